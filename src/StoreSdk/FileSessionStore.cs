namespace Karst.StoreSdk;

/// <summary>
/// Keeps the session in one file (such as one in the player's data folder) that only its owner may
/// read or write: on Unix the file is made with mode 0600 in a folder of mode 0700; on Windows the
/// per-user data folder's access rules apply. A save writes a temporary file beside it and moves it
/// into place, so a crash leaves the old session or the new one, never half of one.
/// </summary>
public sealed class FileSessionStore : ISessionStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    /// <param name="path">The session file.</param>
    public FileSessionStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    public string? Load()
    {
        try
        {
            return File.Exists(Path) ? File.ReadAllText(Path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public void Save(string session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temporary = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            options.UnixCreateMode = OwnerOnly;
            // A left-over temporary file keeps its old mode when opened again: start from a new one.
            File.Delete(temporary);
        }
        using (var file = new FileStream(temporary, options))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(session);
            writer.Flush();
            file.Flush(flushToDisk: true);
        }
        File.Move(temporary, Path, overwrite: true);
    }

    public void Clear()
    {
        File.Delete(Path);
        File.Delete(Path + ".tmp");
    }
}
