namespace Karst.Testing;

/// <summary>The repository the tests run in, for the game's shipped files.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>A file of the game's content by its asset path ("Assets/...").</summary>
    public static string GameFile(string assetPath) => Path.Combine(Root, "game", assetPath);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Karst.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
