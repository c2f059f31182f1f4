using System.Security.Cryptography;

namespace Karst;

/// <summary>
/// The bytes of a content file as the device holds them now, the base a patch may apply to: a
/// loose file in the save folder (which wins), or its entry in the resource store (the store's path,
/// the entry's offset and length), with their SHA-256.
/// </summary>
public sealed record HeldFile(string Path, long Offset, long Length, string Sha256)
{
    /// <summary>A read-only stream of exactly these bytes. Any thread.</summary>
    public Stream Open() => new FileSlice(Path, Offset, Length);

    /// <summary>
    /// The file of <paramref name="name"/> the device holds in <paramref name="saveFolder"/>: its
    /// loose file, else its entry in <paramref name="store"/> (none when set aside as damaged); none
    /// when it holds neither. Hashes the bytes (SHA-256). Any thread while nothing else uses the store.
    /// </summary>
    public static HeldFile? Find(string saveFolder, string name, ResourceStore store, IReadOnlySet<string> damaged)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(damaged);
        var loose = ContentNames.FileIn(saveFolder, name);
        if (loose is not null && File.Exists(loose))
        {
            return Hashed(loose, 0, new FileInfo(loose).Length);
        }
        return !damaged.Contains(name) && store.HasFiles && store.GetFile(name) is { offset: >= 0 } entry ? Hashed(store.name, entry.offset, entry.len) : null;
    }

    private static HeldFile? Hashed(string path, long offset, long length)
    {
        try
        {
            using var bytes = new FileSlice(path, offset, length);
            return new HeldFile(path, offset, length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.PrintWarning($"The file held at {path} ({offset}, {length} bytes) cannot be read as a patch's base: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// One way to fetch a content file: its own bytes (<see cref="Form"/> none), its zstd-compressed copy,
/// or a patch from the <see cref="Base"/> the device holds, as the signed manifest vouches for them.
/// </summary>
public sealed record DownloadForm(ManifestFile File, ManifestForm? Form, HeldFile? Base)
{
    /// <summary>The bytes to fetch.</summary>
    public long Length => Form?.Length ?? File.Length;

    /// <summary>Where the form lies in the download base: the file's own name, or its form's under zstd/.</summary>
    public string Name => Form is null ? File.Name : ContentForms.NameOf(File, Form);

    /// <summary>What the form is, for the log.</summary>
    public string Kind => Form is null ? "the file" : Form.Base is null ? "the compressed copy" : "the patch from the held file";

    /// <summary>
    /// The forms to try for <paramref name="file"/>, the smallest first and the file itself last: a
    /// patch when the device holds its base (<paramref name="held"/>, by SHA-256), the compressed copy,
    /// each only when smaller than the file. A refused form falls back to the next. Empty when the
    /// manifest does not know the file (then it is fetched whole, as without forms).
    /// </summary>
    public static IReadOnlyList<DownloadForm> Choices(ManifestFile? file, HeldFile? held)
    {
        if (file is null)
        {
            return [];
        }
        var whole = new DownloadForm(file, null, null);
        var smaller = new List<DownloadForm>();
        if (held is not null && file.PatchFrom(held.Sha256) is { } patch)
        {
            smaller.Add(new DownloadForm(file, patch, held));
        }
        if (file.Compressed is { } compressed)
        {
            smaller.Add(new DownloadForm(file, compressed, null));
        }
        return [.. smaller.Where(f => f.Length < whole.Length).OrderBy(f => f.Length), whole];
    }

    /// <summary>
    /// <paramref name="forms"/> (as <see cref="Choices"/> makes them) in the order of the bytes each
    /// still needs, its partial file beside <paramref name="savePath"/> counted, the file itself last
    /// and only those that need fewer bytes than it before it: a download cut off in one form goes on
    /// in that form, and a complete partial file is stored without a request.
    /// </summary>
    internal static IReadOnlyList<DownloadForm> ByBytesLeft(IReadOnlyList<DownloadForm> forms, string savePath, string hash)
    {
        if (forms.Count < 2)
        {
            return forms;
        }
        long Left(DownloadForm form) => form.Length - DownloadItem.PartialLength(form.Form is null
            ? DownloadItem.MakeTempPath(savePath, hash, form.File.Name)
            : FormDecoding.EncodedPathOf(savePath, hash, form));
        var whole = forms[^1];
        var wholeLeft = Left(whole);
        return [.. forms.SkipLast(1).Where(f => Left(f) < wholeLeft).OrderBy(Left), whole];
    }
}
