namespace Karst;

/// <summary>
/// Where the smaller forms of a content file lie in a version's download base, beside its own bytes:
/// <c>zstd/NAME.zst</c>, the zstd-compressed copy, and <c>zstd/NAME.from-BASE16.zst</c>, a zstd
/// frame that rebuilds the file from an earlier one (its base, the frame's reference prefix), named by
/// the first 16 hexadecimal digits of the base's SHA-256. A patch applies to bytes, not to a version:
/// the same earlier file, whatever version it came with, has one patch, and a player finds it by the
/// SHA-256 of the file it holds. The signed manifest vouches for each form (<see cref="ManifestForm"/>),
/// with the base's whole SHA-256; the names only say where to fetch. The subfolder keeps these names
/// apart from every content name, so a player that knows none of this never meets them. Any thread.
/// </summary>
public static class ContentForms
{
    /// <summary>The subfolder of a download base that holds the forms.</summary>
    public const string Folder = "zstd";

    /// <summary>The ending of every form's name: each is one zstd frame.</summary>
    public const string Suffix = ".zst";

    /// <summary>Hexadecimal digits of the base's SHA-256 in a patch's name.</summary>
    public const int BaseDigits = 16;

    /// <summary>Largest window of a frame: what a player decodes (2 GB).</summary>
    public const int MaxWindowLog = 31;

    /// <summary>The window a compressed copy's frame may ask for: the zstd decoder's default limit, which the standard tool also keeps (128 MB).</summary>
    public const int CompressedWindowLog = 27;

    /// <summary>The compressed copy of the file <paramref name="name"/>, relative to the download base.</summary>
    public static string CompressedName(string name) => $"{Folder}/{name}{Suffix}";

    /// <summary>The patch of the file <paramref name="name"/> from the base whose SHA-256 is <paramref name="baseSha256"/>, relative to the download base.</summary>
    public static string PatchName(string name, string baseSha256)
    {
        ArgumentNullException.ThrowIfNull(baseSha256);
        return $"{Folder}/{name}.from-{baseSha256[..BaseDigits].ToLowerInvariant()}{Suffix}";
    }

    /// <summary>The name of <paramref name="form"/> of <paramref name="file"/>: its patch name when it has a base, else its compressed copy's.</summary>
    public static string NameOf(ManifestFile file, ManifestForm form)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(form);
        return form.Base is null ? CompressedName(file.Name) : PatchName(file.Name, form.Base);
    }

    /// <summary>
    /// The window (as a power of two) of a patch from a base of <paramref name="baseLength"/> bytes to a
    /// file of <paramref name="length"/>: large enough that every byte of the base stays in reach while
    /// the file is written (the base and the file together fit the window).
    /// </summary>
    public static int PatchWindowLog(long baseLength, long length) =>
        (int)Math.Clamp(64 - long.LeadingZeroCount(Math.Max(1, baseLength + length)), 10, MaxWindowLog);
}
