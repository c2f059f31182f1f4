using Karst.Bundles;
using Karst.ContentBuilder.Checks;
using Karst.Engine.Assets;
using Karst.Engine.Scenes;

namespace Karst.ContentBuilder;

/// <summary>
/// The content to pack, read from the "Assets/HotUpdateResources" folder: one bundle per first-level
/// folder (named as the folder in lower case), every file under it with its address, the hot-fix
/// package and its signature in the bundle of the package's folder, and the bundle manifest, whose
/// dependencies come from the asset references of the scenes and templates. Files that carry a
/// content tag (<see cref="ContentTagging"/>) go into a bundle of their own per folder and tag,
/// "folder.tag", which the start-up flow does not fetch; nothing outside a tag may refer to tagged
/// content. Names ending in "~" and names starting with "." are skipped at every depth. Any thread.
/// </summary>
internal sealed class ContentCatalog
{
    /// <summary>The address every content file starts with.</summary>
    public const string AddressRoot = "Assets/HotUpdateResources";

    /// <summary>Extensions taken as plain text or binary data (text assets) besides those the engine's importers take.</summary>
    public static readonly IReadOnlyList<string> PlainExtensions = [".txt", ".csv", ".json", ".bytes", ".sig"];

    /// <summary>The package's bundle: its folder under <see cref="AddressRoot"/>, in lower case ("dll").</summary>
    public static readonly string PackageBundle = MainScript.PackagePath[(AddressRoot.Length + 1)..].Split('/')[0].ToLowerInvariant();

    /// <summary>File names of the update folder that no bundle may take.</summary>
    private static readonly string[] ReservedNames = [BundleManifest.BundleName, VersionStore.VersionListFileName, VersionStore.StoreFileName];

    private ContentCatalog(List<ContentFile> files, BundleManifest manifest, List<string> notes, Dictionary<string, JsonTree> documents, List<ContentTag> tags)
    {
        Files = files;
        Manifest = manifest;
        Notes = notes;
        Documents = documents;
        Tags = tags;
    }

    /// <summary>Every file in address order, the package and its signature (and, when asked for, its symbols) included.</summary>
    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>The bundles in name order, each with its dependencies, assets and scenes in address order; checked as the bundle manager checks it.</summary>
    public BundleManifest Manifest { get; }

    /// <summary>The scenes, templates and settings files by address, as read.</summary>
    public IReadOnlyDictionary<string, JsonTree> Documents { get; }

    /// <summary>Things the person building should know that do not stop the build.</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>The content tags in name order, each with every bundle it needs beyond the start set (its own, and the tagged bundles they depend on).</summary>
    public IReadOnlyList<ContentTag> Tags { get; }

    /// <summary>Whether a file of this address is an asset the build can pack: an engine importer takes it, or it is plain data.</summary>
    public static bool IsKnownAssetType(string address) =>
        AssetImporters.TypesFor(address).Count > 0 || PlainExtensions.Any(e => address.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Reads the folder and checks it; every problem found is reported at once. The files of each
    /// folder of <paramref name="overlays"/>, laid out as the content folder is, replace the files of
    /// the same path or add to them (a version's changes), in order: a later overlay wins; so do
    /// their tag files. <paramref name="tagOptions"/> tag content from the command line.
    /// </summary>
    /// <exception cref="BuildException">The folder or an overlay is missing, a file lies outside the first-level folders, has an unknown type, or shares its address (ignoring case) with another, two folders make one bundle name or a reserved one, a scene or template is not valid JSON, a tag names nothing or is malformed, content outside a tag refers to tagged content, or the bundles' dependencies go round in a circle.</exception>
    public static ContentCatalog Scan(string folder, IReadOnlyList<string>? overlays = null, bool withSymbols = false, IReadOnlyList<TagOption>? tagOptions = null)
    {
        overlays ??= [];
        if (!Directory.Exists(folder))
        {
            throw new BuildException($"The content folder '{folder}' does not exist.");
        }
        if (overlays.FirstOrDefault(o => !Directory.Exists(o)) is { } missing)
        {
            throw new BuildException($"The overlay folder '{missing}' does not exist.");
        }
        var files = new List<ContentFile>();
        var problems = new List<string>();
        var notes = new List<string>();
        var sources = Collect(folder, AddressRoot, problems).ToDictionary(f => f.Key, f => (Path: f.Value, Layer: (string?)null));
        foreach (var overlay in overlays)
        {
            var shown = Display.PathOf(overlay);
            foreach (var (relative, file) in Collect(overlay, $"the overlay {shown}", problems))
            {
                notes.Add(sources.TryGetValue(relative, out var under)
                    ? $"'{relative}' comes from the overlay {shown}{(under.Layer is null ? "" : $" (over the overlay {under.Layer})")}."
                    : $"'{relative}' is added by the overlay {shown}.");
                sources[relative] = (file, shown);
            }
        }
        var tagFiles = sources.Where(s => IsTagFile(s.Key)).ToDictionary(s => s.Key, s => s.Value.Path);
        foreach (var tagFile in tagFiles.Keys)
        {
            sources.Remove(tagFile);
        }
        var tags = ContentTagging.Resolve(tagFiles, tagOptions ?? [], sources.Keys.Where(r => AddressRoot + "/" + r is not (MainScript.PackagePath or MainScript.SignaturePath)).ToList(), problems);
        var bundleFolders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in sources.Keys.Select(r => r.Split('/')[0]).Distinct().Order(StringComparer.Ordinal))
        {
            var bundle = name.ToLowerInvariant();
            if (ReservedNames.Contains(bundle))
            {
                problems.Add($"the folder '{name}' would make the bundle '{bundle}', a file name the build keeps for itself ({string.Join(", ", ReservedNames)}).");
            }
            else if (ContentNames.Refusal(bundle) is { } refusal)
            {
                problems.Add($"the folder '{name}' cannot make a bundle: {refusal}.");
            }
            else if (!bundleFolders.TryAdd(bundle, name))
            {
                problems.Add($"the folders '{bundleFolders[bundle]}' and '{name}' would both make the bundle '{bundle}'.");
            }
        }
        foreach (var (folderName, tag) in tags.Select(t => (t.Key.Split('/')[0], t.Value)).Distinct())
        {
            var tagged = TaggedBundle(folderName, tag);
            if (bundleFolders.TryGetValue(tagged, out var other))
            {
                problems.Add($"the folder '{other}' and the files of '{folderName}' tagged '{tag}' would both make the bundle '{tagged}'; rename the folder or the tag.");
            }
        }
        foreach (var (relative, (file, layer)) in sources.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            var tag = tags.GetValueOrDefault(relative);
            var bundle = tag is null ? relative.Split('/')[0].ToLowerInvariant() : TaggedBundle(relative, tag);
            var address = AddressRoot + "/" + relative;
            if (address is MainScript.PackagePath or MainScript.SignaturePath or MainScript.SymbolsPath)
            {
                notes.Add($"skipped '{relative}': the build makes the package, its signature and its symbols afresh.");
            }
            else if (address.EndsWith(BuildSceneList.Extension, StringComparison.OrdinalIgnoreCase))
            {
                files.Add(new ContentFile(address, ContentKind.Scene, bundle, file) { Layer = layer, Tag = tag });
            }
            else if (IsKnownAssetType(address))
            {
                files.Add(new ContentFile(address, ContentKind.Asset, bundle, file) { Layer = layer, Tag = tag });
            }
            else
            {
                problems.Add($"'{relative}' is of a type the build does not know: no engine importer takes it and it is not plain data ({string.Join(", ", PlainExtensions)}).");
            }
        }
        files.Add(new ContentFile(MainScript.PackagePath, ContentKind.Asset, PackageBundle, null));
        files.Add(new ContentFile(MainScript.SignaturePath, ContentKind.Asset, PackageBundle, null));
        if (withSymbols)
        {
            files.Add(new ContentFile(MainScript.SymbolsPath, ContentKind.Asset, PackageBundle, null));
        }
        foreach (var clash in files.GroupBy(f => f.Address, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            problems.Add($"one address is claimed more than once (addresses must differ in more than letter case): {string.Join(", ", clash)}.");
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Address, b.Address));
        var documents = new Dictionary<string, JsonTree>(StringComparer.Ordinal);
        var dependencies = FindDependencies(files, problems, documents);
        var manifest = problems.Count == 0 ? CheckedManifest(files, dependencies, problems) : null;
        if (manifest is null)
        {
            throw new BuildException($"The content in '{folder}' cannot be built:{string.Concat(problems.Select(p => Environment.NewLine + "  - " + p))}");
        }
        return new ContentCatalog(files, manifest, notes, documents, TagRecords(files, manifest));
    }

    /// <summary>Whether a content path is a tag file, read for its tags and never packed.</summary>
    private static bool IsTagFile(string relative) => relative == ContentTagging.FileName || relative.EndsWith("/" + ContentTagging.FileName, StringComparison.Ordinal);

    /// <summary>The bundle of the files of a first-level folder that carry <paramref name="tag"/>: "folder.tag", the folder in lower case.</summary>
    private static string TaggedBundle(string relative, string tag) => relative.Split('/')[0].ToLowerInvariant() + "." + tag;

    /// <summary>Each tag with its own bundles and the tagged bundles they depend on, all in name order.</summary>
    private static List<ContentTag> TagRecords(List<ContentFile> files, BundleManifest manifest)
    {
        var tagged = files.Where(f => f.Tag is not null).Select(f => f.Bundle).ToHashSet(StringComparer.Ordinal);
        var dependencies = manifest.Bundles.ToDictionary(b => b.Name, b => b.Dependencies, StringComparer.Ordinal);
        var records = new List<ContentTag>();
        foreach (var tag in files.Where(f => f.Tag is not null).GroupBy(f => f.Tag!).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var needed = new SortedSet<string>(StringComparer.Ordinal);
            var open = new Stack<string>(tag.Select(f => f.Bundle).Distinct());
            while (open.TryPop(out var bundle))
            {
                if (needed.Add(bundle))
                {
                    foreach (var dependency in dependencies[bundle].Where(tagged.Contains))
                    {
                        open.Push(dependency);
                    }
                }
            }
            records.Add(new ContentTag(tag.Key, [.. needed]));
        }
        return records;
    }

    private static BundleManifest? CheckedManifest(List<ContentFile> files, Dictionary<string, SortedSet<string>> dependencies, List<string> problems)
    {
        var manifest = new BundleManifest();
        foreach (var bundle in files.GroupBy(f => f.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            manifest.Bundles.Add(new BundleInfo
            {
                Name = bundle.Key,
                Dependencies = [.. dependencies[bundle.Key]],
                Assets = [.. bundle.Where(f => f.Kind == ContentKind.Asset).Select(f => f.Address)],
                Scenes = [.. bundle.Where(f => f.Kind == ContentKind.Scene).Select(f => f.Address)],
            });
        }
        try
        {
            BundleManifest.Parse(manifest.ToJson());
            return manifest;
        }
        catch (InvalidDataException e)
        {
            problems.Add($"{e.Message} (what a bundle depends on comes from the assets its scenes and templates refer to)");
            return null;
        }
    }

    /// <summary>What each bundle depends on, from the asset references of its scenes, templates and settings, which are read into <paramref name="documents"/>; a reference to a file outside the content is left to the content checks.</summary>
    private static Dictionary<string, SortedSet<string>> FindDependencies(List<ContentFile> files, List<string> problems, Dictionary<string, JsonTree> documents)
    {
        var byAddress = files.ToDictionary(f => f.Address, StringComparer.Ordinal);
        var dependencies = files.Select(f => f.Bundle).Distinct().ToDictionary(b => b, _ => new SortedSet<string>(StringComparer.Ordinal));
        foreach (var file in files.Where(f => f.SourcePath is not null && AssetReferences.IsReferencing(f.Address)))
        {
            JsonTree document;
            try
            {
                document = AssetReferences.Read(file.SourcePath!);
            }
            catch (BuildException e)
            {
                problems.Add(e.Message);
                continue;
            }
            documents[file.Address] = document;
            foreach (var reference in AssetReferences.In(document).Select(r => r.Path).Distinct())
            {
                if (byAddress.TryGetValue(reference, out var target) && target.Bundle != file.Bundle)
                {
                    dependencies[file.Bundle].Add(target.Bundle);
                    if (file.Tag is null && target.Tag is not null)
                    {
                        problems.Add($"'{file.Address}' refers to '{reference}', which is tagged '{target.Tag}': the player fetches tagged content only when the game asks for its tag, " +
                            $"so content outside a tag cannot refer to it. Tag '{file.Address}' too, or leave '{reference}' untagged.");
                    }
                }
            }
        }
        return dependencies;
    }

    /// <summary>The files under a content folder's first-level folders by their path relative to it ("/" separated); a file directly in it is a problem.</summary>
    private static Dictionary<string, string> Collect(string folder, string shownAs, List<string> problems)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Entries(folder))
        {
            if (Path.GetFileName(entry) == ContentTagging.FileName && File.Exists(entry))
            {
                found[ContentTagging.FileName] = entry;
                continue;
            }
            if (!Directory.Exists(entry))
            {
                problems.Add($"'{Path.GetFileName(entry)}' lies directly in {shownAs}; every file belongs in a first-level folder, which names its bundle.");
                continue;
            }
            foreach (var file in FilesUnder(entry))
            {
                found[Path.GetRelativePath(folder, file).Replace('\\', '/')] = file;
            }
        }
        return found;
    }

    /// <summary>The entries of a folder in name order, without the skipped ones.</summary>
    private static IEnumerable<string> Entries(string folder) =>
        Directory.EnumerateFileSystemEntries(folder)
            .Where(e => Path.GetFileName(e) is var name && !name.EndsWith('~') && !name.StartsWith('.'))
            .Order(StringComparer.Ordinal);

    private static IEnumerable<string> FilesUnder(string folder)
    {
        foreach (var entry in Entries(folder))
        {
            if (Directory.Exists(entry))
            {
                foreach (var file in FilesUnder(entry))
                {
                    yield return file;
                }
            }
            else
            {
                yield return entry;
            }
        }
    }
}
