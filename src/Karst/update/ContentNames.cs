using System.Buffers;
using System.Text;

namespace Karst;

/// <summary>
/// Content file names as version lists, the store and the download queue take them from the server,
/// and the one place where such a name becomes a path. A content name is a plain file name: no
/// folder part, not "." or "..", no control character or character a file name cannot hold on this
/// system, valid Unicode, at most <see cref="MaxNameBytes"/> bytes of UTF-8, and none of the names
/// the update keeps for its own files ("ver", "ver.tmp", "res", the manifest and its state, partial
/// downloads and the half-built store). Any thread.
/// </summary>
public static class ContentNames
{
    /// <summary>The ending of a partial download's file name.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>The half-built resource store of a repack, beside the store.</summary>
    public const string RepackFileName = VersionStore.StoreFileName + ".repack";

    /// <summary>The copy of the package's version list in the save folder.</summary>
    public const string PackageListFileName = VersionStore.VersionListFileName + ".tmp";

    /// <summary>Longest name in bytes of UTF-8: what a file system takes as one file name.</summary>
    public const int MaxNameBytes = 255;

    private static readonly string[] FlowFiles =
        [VersionStore.VersionListFileName, PackageListFileName, RepackFileName, ContentManifest.FileName, ContentTrust.StagingFileName];

    private static readonly SearchValues<char> Forbidden = SearchValues.Create(
        [.. Path.GetInvalidFileNameChars(), '/', '\\', .. Enumerable.Range(0, 32).Select(c => (char)c), '\u007f']);

    /// <summary>
    /// Why <paramref name="name"/> is no content file name, or none when it is one.
    /// <paramref name="storeAllowed"/> accepts "res" itself: the version list's first entry, and the
    /// download of the whole store.
    /// </summary>
    public static string? Refusal(string? name, bool storeAllowed = false)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }
        if (name.AsSpan().IndexOfAny(Forbidden) >= 0)
        {
            return name.AsSpan().IndexOfAny('/', '\\') >= 0
                ? $"the name '{name}' has a folder part; content names are plain file names"
                : $"the name '{Printable(name)}' holds a character no file name may hold";
        }
        if (name is "." or "..")
        {
            return $"the name '{name}' is no file name";
        }
        if (!IsValidUnicode(name))
        {
            return $"the name '{Printable(name)}' is not valid Unicode";
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return $"the name '{name[..32]}…' is longer than {MaxNameBytes} bytes";
        }
        if ((name == VersionStore.StoreFileName && !storeAllowed) || FlowFiles.Contains(name) ||
            name.EndsWith(PartialSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return $"the name '{name}' is one the update keeps for its own files";
        }
        return null;
    }

    /// <summary>
    /// The full path of a content name inside <paramref name="folder"/>, or none when the name is no
    /// content name or would resolve outside the folder (checked on the full paths). Names come from
    /// the server: nothing outside the save folder is ever written or read through them.
    /// </summary>
    public static string? FileIn(string folder, string name, bool storeAllowed = false)
    {
        if (Refusal(name, storeAllowed) is not null)
        {
            return null;
        }
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(root, name));
            return full.Length > root.Length && full.StartsWith(root, StringComparison.Ordinal) &&
                full.AsSpan(root.Length).IndexOfAny('/', '\\') < 0 ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Why <paramref name="savePath"/> is not where the content file <paramref name="name"/> belongs
    /// (the name inside the save path's own folder, written without "." or ".." parts), or none.
    /// </summary>
    public static string? SavePathRefusal(string? savePath, string name, bool storeAllowed = false)
    {
        if (Refusal(name, storeAllowed) is { } refusal)
        {
            return refusal;
        }
        var inside = !string.IsNullOrEmpty(savePath) &&
            !savePath.Split('/', '\\').Any(part => part is "." or "..") &&
            LastComponent(savePath.Replace('\\', '/')) == name &&
            FileIn(FolderOf(savePath), name, storeAllowed) is { } full && full == Path.GetFullPath(savePath);
        return inside ? null : $"the save path '{savePath}' is not the name '{name}' inside a save folder";
    }

    /// <summary>Logs why <paramref name="name"/> has no file inside <paramref name="folder"/> (see <see cref="FileIn"/>): no content name, or one that would leave the folder.</summary>
    public static void LogRefused(string where, string name, string folder) =>
        Log.PrintError($"{where}: {Refusal(name) ?? $"the content name '{name}' would leave the folder '{folder}'"}; the entry is refused.");

    /// <summary>The part after the last "/": names are looked up by it.</summary>
    public static string LastComponent(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The folder a file lies in ("." for a bare file name).</summary>
    public static string FolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        return string.IsNullOrEmpty(folder) ? "." : folder;
    }

    private static bool IsValidUnicode(string text)
    {
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out var used) != OperationStatus.Done)
            {
                return false;
            }
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>The name with what cannot be shown in a log line replaced by "?".</summary>
    private static string Printable(string name) =>
        string.Concat(name.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c));
}
