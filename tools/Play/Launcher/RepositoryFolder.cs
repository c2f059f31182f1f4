namespace Karst.Play.Launcher;

/// <summary>Finds the repository the main job runs in. The launcher and the job share no assembly, so both compile this file.</summary>
internal static class RepositoryFolder
{
    /// <summary>What either says when it runs outside the repository.</summary>
    public const string NotFound = "The repository (the folder of Karst.slnx) is not above the current folder; run the main job inside it.";

    /// <summary>The folder holding Karst.slnx: above the current folder, else above this program; none outside the repository.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Karst.slnx")))
                {
                    return folder.FullName;
                }
            }
        }
        return null;
    }
}
