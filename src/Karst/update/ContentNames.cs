namespace Karst;

/// <summary>Content file names as version lists and the store give them, and where they lie.</summary>
internal static class ContentNames
{
    /// <summary>The part after the last "/": names are looked up by it.</summary>
    public static string LastComponent(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// The full path of a content name inside <paramref name="folder"/>, or none when the name would
    /// leave it: empty, rooted, with a ".." part, or resolving to the folder itself. Names come from
    /// the server, so nothing outside the save folder may ever be written or read through them.
    /// </summary>
    public static string? FileIn(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || name[0] is '/' or '\\' || Path.IsPathRooted(name) ||
            name.Split('/', '\\').Contains(".."))
        {
            return null;
        }
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(root, name));
            return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal) ? full : null;
        }
        catch (ArgumentException)
        {
            // Characters no path may hold.
            return null;
        }
    }

    /// <summary>Logs the refusal of a name that would leave its folder.</summary>
    public static void LogRefused(string name, string folder, string where) =>
        Log.PrintError($"{where}: the content name '{name}' would leave the folder '{folder}'; the entry is refused.");

    /// <summary>The folder a file lies in ("." for a bare file name).</summary>
    public static string FolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(folder) ? "." : folder;
    }
}
