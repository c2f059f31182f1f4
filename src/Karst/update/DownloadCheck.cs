using System.Globalization;

namespace Karst;

/// <summary>How a download attempt failed, which decides what happens to its partial file and to the queue.</summary>
public enum DownloadFailure
{
    /// <summary>No failure.</summary>
    None = 0,

    /// <summary>The transfer broke off, timed out or was answered wrongly: the partial file is kept and resumed.</summary>
    Transfer = 1,

    /// <summary>The bytes are wrong (length or hash): the partial file is thrown away and fetched again from 0.</summary>
    Content = 2,

    /// <summary>The signed manifest does not vouch for the file: nothing is stored, and the queue reports it and stops.</summary>
    Untrusted = 3,

    /// <summary>The decoder refused a compressed copy or patch (altered, cut short, on another base): both partial files are thrown away and the queue takes the file's next form.</summary>
    Refused = 4,
}

/// <summary>What the file work that ends a download found: none (stored), or the error, how it failed, and whether the file was a wrong copy (another length or hash).</summary>
internal readonly record struct DownloadOutcome(string? Error, DownloadFailure Failure, bool WrongCopy = false)
{
    public static DownloadOutcome Stored => new(null, DownloadFailure.None);
}

/// <summary>
/// The file work that ends a download, run on a worker thread so that no frame waits for it: checks
/// the partial file's length, its content hash and (when the signed manifest vouches for the file)
/// its SHA-256 in one read, then moves it into place; or throws a partial file away. Touches nothing
/// but the two files it is given.
/// </summary>
internal sealed record DownloadCheck(string TempPath, string SavePath, long Len, string Hash, bool CheckHash, ManifestFile? Expected, int ManifestVersion)
{
    /// <summary>For a form's download, its encoded partial file: deleted once the decoded file is stored or thrown away.</summary>
    public string? Encoded { get; init; }

    /// <summary>The failure and its text, or <see cref="DownloadOutcome.Stored"/> once the file is stored.</summary>
    public DownloadOutcome Store()
    {
        try
        {
            var partial = new FileInfo(TempPath);
            if (!partial.Exists)
            {
                return new(DownloadItem.MissingFileError, DownloadFailure.Transfer);
            }
            if (partial.Length != Len)
            {
                return Discard(DownloadItem.LengthError + partial.Length.ToString(CultureInfo.InvariantCulture), DownloadFailure.Content) with { WrongCopy = true };
            }
            var (crc, sha256) = CheckHash || Expected is not null ? VersionStore.HashFile(TempPath, Expected is not null) : (Hash, null);
            if (!VersionStore.SameHash(crc, Hash))
            {
                return Discard(DownloadItem.HashError + Hash, DownloadFailure.Content) with { WrongCopy = true };
            }
            if (Expected is { } expected && ContentTrust.Mismatch(expected, partial.Length, sha256!, $"the download '{expected.Name}'", ManifestVersion) is { } mismatch)
            {
                return Discard(mismatch, DownloadFailure.Untrusted);
            }
            // Moving the partial file into place (it lies in the same folder) stores it as a copy and
            // a delete would, without room for it twice. The old file is removed first: a rename over
            // an existing file makes some file systems (ext4) flush the new file's data at once.
            File.Delete(SavePath);
            File.Move(TempPath, SavePath, overwrite: true);
            DeleteEncoded();
            return DownloadOutcome.Stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(e.Message, DownloadFailure.Transfer);
        }
    }

    /// <summary>Deletes the partial file: its bytes can never become the listed file.</summary>
    public DownloadOutcome Discard(string error, DownloadFailure failure)
    {
        FileRemoval.TryDelete(TempPath);
        DeleteEncoded();
        return new(error, failure);
    }

    private void DeleteEncoded()
    {
        if (Encoded is not null)
        {
            FileRemoval.TryDelete(Encoded);
        }
    }
}
