namespace Karst.ContentBuilder.Tests.Support;

/// <summary>The game's sources and content copied into a test's folder, without build outputs, for a test to change.</summary>
public static class GameCopy
{
    /// <summary>Copies the game into <paramref name="folder"/>/game and returns that folder.</summary>
    public static string Make(TempFolder folder)
    {
        var game = folder.File("game");
        foreach (var file in Directory.EnumerateFiles(Repository.Game, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Repository.Game, file).Replace('\\', '/');
            if (relative.Contains("/bin/", StringComparison.Ordinal) || relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains('~', StringComparison.Ordinal))
            {
                continue;
            }
            var target = Path.Combine(game, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return game;
    }
}
