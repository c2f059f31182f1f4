/*
 * Finds the repository by walking up from the test binaries' folder to the nearest one holding
 * Karst.slnx, and builds the other paths from it.
 */
namespace Karst.ContentBuilder.Tests.Support;

/// <summary>The repository the tests run in: its game and its player settings template.</summary>
public static class Repository
{
    /// <summary>
    /// Set once, when the type is first used; if the search fails, that first use gets a
    /// TypeInitializationException around the message below.
    /// </summary>
    public static string Root { get; } = Find();

    public static string Game => Path.Combine(Root, "game");

    public static string Content => Path.Combine(Game, "Assets", "HotUpdateResources");

    public static string GameProject => Path.Combine(Game, "HotUpdateScripts", "HotUpdateScripts.csproj");

    public static string SettingsTemplate => Path.Combine(Root, "src", "Player", PlayerSettings.FileName);

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Karst.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
