namespace Karst.ContentBuilder;

/// <summary>
/// A temporary folder beside the output folder that a build fills; <see cref="Commit"/> puts it in
/// the output folder's place (an old output is moved aside first and deleted after), and disposing
/// an uncommitted one deletes it, so a failed build leaves no output, or the old one as it was.
/// An existing output folder is replaced only when it is empty or was made by this tool (it holds
/// <see cref="MarkerFileName"/>), so a mistyped <c>--out</c> cannot delete someone's files.
/// </summary>
internal sealed class StagingFolder : IDisposable
{
    /// <summary>The file every build output holds at its top, naming the build.</summary>
    public const string MarkerFileName = "content-build.json";

    private bool committed;

    private readonly string aside;

    private StagingFolder(string target, string path, string aside)
    {
        Target = target;
        Path = path;
        this.aside = aside;
    }

    /// <summary>The output folder, as a full path.</summary>
    public string Target { get; }

    /// <summary>The folder being filled.</summary>
    public string Path { get; }

    /// <summary>Checks that the output folder may be replaced and makes the temporary folder beside it.</summary>
    /// <exception cref="BuildException">The output is a file, or a folder this tool did not make, or the folder beside it cannot be written.</exception>
    public static StagingFolder Create(string outputFolder)
    {
        var target = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(outputFolder));
        CheckReplaceable(target);
        var parent = System.IO.Path.GetDirectoryName(target)
            ?? throw new BuildException($"The output folder '{outputFolder}' is a file system root; name a folder inside one.");
        var stem = System.IO.Path.Combine(parent, $".{System.IO.Path.GetFileName(target)}.{Guid.NewGuid():N}");
        var path = stem + ".building";
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"The build folder '{path}' beside the output could not be made: {e.Message}", e);
        }
        return new StagingFolder(target, path, stem + ".old");
    }

    /// <summary>Refuses an output that is a file, or a non-empty folder without the marker.</summary>
    public static void CheckReplaceable(string target)
    {
        if (File.Exists(target))
        {
            throw new BuildException($"The output '{target}' is a file; name a folder.");
        }
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() &&
            !File.Exists(System.IO.Path.Combine(target, MarkerFileName)))
        {
            throw new BuildException($"The output folder '{target}' is not empty and was not made by the content builder (it has no {MarkerFileName}); it is left alone. Name another folder or empty this one.");
        }
    }

    /// <summary>Puts the filled folder in the output's place.</summary>
    public void Commit()
    {
        var old = Directory.Exists(Target) ? aside : null;
        if (old is not null)
        {
            Directory.Move(Target, old);
        }
        try
        {
            Directory.Move(Path, Target);
        }
        catch (Exception) when (old is not null)
        {
            // Put the old output back before the failure goes on.
            Directory.Move(old, Target);
            throw;
        }
        committed = true;
        if (old is not null)
        {
            Directory.Delete(old, recursive: true);
        }
    }

    public void Dispose()
    {
        if (!committed && Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
