using System.Globalization;

namespace Karst.ContentBuilder;

/// <summary>Paths and sizes as the build's output shows them.</summary>
internal static class Display
{
    /// <summary>The path relative to the current folder when it lies inside it, else in full; folders end in "/".</summary>
    public static string PathOf(string path)
    {
        var full = Path.GetFullPath(path);
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        var shown = relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
        return Directory.Exists(full) && !shown.EndsWith('/') ? shown + "/" : shown;
    }

    /// <summary>"812 B", "12.3 KB", "4.0 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };

    /// <summary>"1 file", "3 files"; the plural is the singular with an "s" unless given.</summary>
    public static string Count(int count, string singular, string? plural = null) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? singular : plural ?? singular + "s");
}
