using System.Globalization;

namespace Karst;

/// <summary>
/// The file work of downloading a compressed copy or a patch (<see cref="DownloadForm"/>): the form's
/// bytes, as the server sends them, go to an encoded partial file, which is what a resumed request
/// continues (its "Range" counts the server's bytes, and the bytes the manifest vouches for), and
/// through a <see cref="ContentDecoder"/> into a scratch output file, which becomes the content file
/// once the form has ended and checked out. A zstd decoder's state cannot be stored, so each start
/// replays the encoded partial into a fresh decoder and a fresh output (far quicker than fetching
/// it). Both partials are named after the file's hash, a digest of its name and the form's SHA-256,
/// so that two forms of a file never mix. One thread at a time: <see cref="Prepare"/> on a worker
/// (or the thread that starts the download), then the blocks on the transfer's thread.
/// </summary>
internal sealed class FormDecoding : IDisposable
{
    /// <summary>The ending of the scratch output's name, before <see cref="ContentNames.PartialSuffix"/>.</summary>
    public const string OutputSuffix = ".out";

    private const int ReplayBlock = 1 << 16;

    private readonly DownloadForm form;
    private FileStream? encoded;
    private FileStream? output;
    private ContentDecoder? decoder;

    public FormDecoding(DownloadForm form, string savePath, string hash)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (form.Form is null)
        {
            throw new ArgumentException("The file itself is fetched without decoding.", nameof(form));
        }
        this.form = form;
        EncodedPath = EncodedPathOf(savePath, hash, form);
        OutputPath = EncodedPath[..^ContentNames.PartialSuffix.Length] + OutputSuffix + ContentNames.PartialSuffix;
    }

    /// <summary>The partial file of the form's bytes.</summary>
    public string EncodedPath { get; }

    /// <summary>The scratch file of the decoded content.</summary>
    public string OutputPath { get; }

    /// <summary>The encoded partial of <paramref name="form"/> for the file of <paramref name="hash"/> at <paramref name="savePath"/>: "{hash}.{digest of the name}.{16 digits of the form's SHA-256}.part".</summary>
    public static string EncodedPathOf(string savePath, string hash, DownloadForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var plain = DownloadItem.MakeTempPath(savePath, hash, form.File.Name);
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}{2}", plain[..^ContentNames.PartialSuffix.Length], form.Form!.Sha256[..ContentForms.BaseDigits], ContentNames.PartialSuffix);
    }

    /// <summary>
    /// Opens the encoded partial (keeping what it holds) and a fresh output, makes the decoder (a
    /// patch loads its base), and decodes what the partial holds; returns the partial's length, where
    /// the request goes on. On a worker, or on the thread that starts the download when it reads little.
    /// </summary>
    /// <exception cref="ContentDecodeException">The partial, or the base, is not what the manifest vouches for.</exception>
    /// <exception cref="IOException">A file cannot be read or written.</exception>
    public long Prepare()
    {
        Directory.CreateDirectory(ContentNames.FolderOf(EncodedPath));
        encoded = new FileStream(EncodedPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        output = new FileStream(OutputPath, FileMode.Create, FileAccess.Write, FileShare.None, ReplayBlock);
        decoder = NewDecoder(output);
        var block = new byte[ReplayBlock];
        int read;
        while ((read = encoded.Read(block, 0, block.Length)) > 0)
        {
            decoder.Write(block.AsSpan(0, read));
        }
        return encoded.Length;
    }

    /// <summary>The server sent the whole form instead of the rest: both files and the decoder start again from nothing.</summary>
    public void Restart()
    {
        decoder!.Dispose();
        encoded!.SetLength(0);
        output!.SetLength(0);
        decoder = NewDecoder(output);
    }

    /// <summary>The next received block: appended to the encoded partial, then decoded into the output.</summary>
    /// <exception cref="ContentDecodeException">The block makes the form other than vouched (too long, no zstd frame, decoding past the file's length).</exception>
    /// <exception cref="IOException">The disk refused the bytes.</exception>
    public void Write(ReadOnlySpan<byte> block)
    {
        encoded!.Write(block);
        decoder!.Write(block);
    }

    /// <summary>The form has ended: checks it and its output against the manifest, and closes both files (the output holds the file).</summary>
    /// <exception cref="ContentDecodeException">The form or its output is not what the manifest vouches for.</exception>
    public void Finish()
    {
        decoder!.Finish();
        output!.Flush();
        Dispose();
    }

    /// <summary>Closes the files and deletes both: their bytes can never become the listed file.</summary>
    public void Discard()
    {
        Dispose();
        FileRemoval.TryDelete(EncodedPath);
        FileRemoval.TryDelete(OutputPath);
    }

    /// <summary>Closes the files, which stay on the disk (a resumed download replays the encoded one).</summary>
    public void Dispose()
    {
        decoder?.Dispose();
        decoder = null;
        foreach (var stream in (ReadOnlySpan<FileStream?>)[encoded, output])
        {
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
                // A close that fails loses only bytes that a resumed download fetches again.
            }
        }
        encoded = null;
        output = null;
    }

    private ContentDecoder NewDecoder(Stream into)
    {
        if (form.Base is not { } held)
        {
            return new ContentDecoder(form.File, form.Form!, into);
        }
        using var baseBytes = held.Open();
        return new ContentDecoder(form.File, form.Form!, into, baseBytes);
    }
}
