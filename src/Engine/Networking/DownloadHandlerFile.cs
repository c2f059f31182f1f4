namespace Karst.Engine.Networking;

/// <summary>
/// Writes the reply body to a file. The body goes to a temporary file beside the target, which
/// replaces the file at <see cref="Path"/> only when the request succeeds; a failed, aborted or
/// HTTP-error transfer leaves the old file as it was. The target's folder is created if missing.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private string? partPath;

    /// <param name="path">The file to write; relative paths are taken from the current folder.</param>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>Full path of the file the body is written to.</summary>
    public string Path { get; }

    // An error page is not the file's content.
    internal override bool TakesErrorReply => false;

    internal override async Task ReceiveAsync(WebRequest request, Stream body, CancellationToken token)
    {
        var part = $"{Path}.{Guid.NewGuid():N}.part";
        FileStream file;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TransferException(WebRequestResult.DataProcessingError, e.Message);
        }
        try
        {
            await using (file.ConfigureAwait(false))
            {
                await CopyAsync(request, body, file, token).ConfigureAwait(false);
            }
        }
        catch
        {
            File.Delete(part);
            throw;
        }
        // Closed and whole: the main thread moves it into place when the request completes.
        partPath = part;
    }

    internal override void OnFinished(bool succeeded, bool bodyComplete)
    {
        var part = partPath;
        partPath = null;
        if (part is null)
        {
            return;
        }
        try
        {
            if (succeeded)
            {
                File.Move(part, Path, overwrite: true);
            }
        }
        finally
        {
            File.Delete(part);
        }
    }
}
