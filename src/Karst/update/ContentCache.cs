using System.Globalization;

namespace Karst;

/// <summary>A file of the save folder that no accepted release needs, and its size in bytes.</summary>
public sealed record UnusedFile(string Name, long Bytes);

/// <summary>
/// The save folder's files that the release in force does not need: loose files whose names its
/// version list "ver" does not name (or that are not the length it gives: stale copies), partial
/// downloads of files it does not list (those of a listed file are kept, so a tag download resumes
/// after a restart), the half-built store of a killed repack, a manifest that was being kept, and a
/// server list that was arriving. The version list itself, the package's list, the store and the
/// kept manifest always stay. The update flow removes them after each successful update; script code
/// asks for them (<see cref="Unused"/>) and removes them (<see cref="ClearUnused"/>) on demand.
/// Main thread, or a worker while no download or repack runs.
/// </summary>
public static class ContentCache
{
    private static readonly string[] OwnFiles =
        [VersionStore.VersionListFileName, ContentNames.PackageListFileName, VersionStore.StoreFileName, ContentManifest.FileName];

    /// <summary>The unused files of this run's save folder (<see cref="Updater.SaveFolder"/>), by name with their bytes.</summary>
    public static IReadOnlyList<UnusedFile> Unused() => FindUnused(Updater.SaveFolder);

    /// <summary>Removes the unused files of this run's save folder; returns those removed (logged each), with their bytes.</summary>
    public static IReadOnlyList<UnusedFile> ClearUnused() => RemoveUnused(Updater.SaveFolder);

    /// <summary>
    /// The unused files of <paramref name="saveFolder"/> against its own "ver". When the list is
    /// missing or cannot be read, nothing counts as unused: without it nothing can be told apart.
    /// </summary>
    public static List<UnusedFile> FindUnused(string saveFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(saveFolder);
        if (!Directory.Exists(saveFolder))
        {
            return [];
        }
        ParsedVersionList list;
        try
        {
            list = VersionStore.ParseVersionList(Path.Combine(saveFolder, VersionStore.VersionListFileName));
        }
        catch (VersionListException e)
        {
            Log.PrintWarning($"No unused content is looked for: {e.Message}.");
            return [];
        }
        // A partial download is named after its file's hash and a digest of its name (and a form's SHA-256 after that).
        var partials = list.Entries.Select(e => Path.GetFileNameWithoutExtension(DownloadItem.MakeTempPath(saveFolder, e.hash, e.name)))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        var unused = new List<UnusedFile>();
        foreach (var file in new DirectoryInfo(saveFolder).EnumerateFiles())
        {
            if (!Needed(file, list.Lookup, partials))
            {
                unused.Add(new UnusedFile(file.Name, file.Length));
            }
        }
        return unused;
    }

    /// <summary>Removes what <see cref="FindUnused"/> finds; a file that cannot be removed is logged and left out of the result.</summary>
    public static List<UnusedFile> RemoveUnused(string saveFolder) => Remove(saveFolder, FindUnused(saveFolder));

    /// <summary>
    /// Removes what earlier runs left half-done: the unused partial downloads, the half-built store and
    /// the manifest that was being kept, but no content file. The update flow runs it once its
    /// downloads are queued, before they start.
    /// </summary>
    public static List<UnusedFile> RemoveLeftovers(string saveFolder) =>
        Remove(saveFolder, [.. FindUnused(saveFolder).Where(f => f.Name.EndsWith(ContentNames.PartialSuffix, StringComparison.OrdinalIgnoreCase)
            || f.Name is ContentNames.RepackFileName or ContentTrust.StagingFileName)]);

    private static List<UnusedFile> Remove(string saveFolder, List<UnusedFile> files)
    {
        var removed = new List<UnusedFile>();
        foreach (var file in files)
        {
            var path = Path.Combine(saveFolder, file.Name);
            try
            {
                File.Delete(path);
                removed.Add(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.PrintWarning($"The unused file {path} could not be removed: {e.Message}");
            }
        }
        if (removed.Count > 0)
        {
            Log.Print(string.Format(CultureInfo.InvariantCulture, "Removed {0} unused files ({1} bytes) from {2}: {3}.",
                removed.Count, removed.Sum(f => f.Bytes), saveFolder, string.Join(", ", removed.Select(f => f.Name))));
        }
        return removed;
    }

    private static bool Needed(FileInfo file, IReadOnlyDictionary<string, FileEntry> listed, HashSet<string> partials)
    {
        var name = file.Name;
        if (OwnFiles.Contains(name))
        {
            return true;
        }
        if (name.EndsWith(ContentNames.PartialSuffix, StringComparison.OrdinalIgnoreCase))
        {
            var stem = name[..^ContentNames.PartialSuffix.Length];
            // "{hash}.{digest}", then ".{form}" and ".out" for a form's partials.
            var parts = stem.Split('.');
            return parts.Length >= 2 && partials.Contains(parts[0] + "." + parts[1]);
        }
        return listed.TryGetValue(name, out var entry) && entry.len == file.Length;
    }
}
