using Karst.Engine.Assets;

namespace Karst.Engine.Bundles;

/// <summary>
/// Writes a bundle file (see docs/bundle-format.md): the assets and scenes added, in the order
/// added, behind a table of contents that names each file's byte range, the asset types it imports
/// as, and the bundles this one depends on. Used by the content builder; any thread, one writer per thread.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Path, byte[] Data, IReadOnlyList<string> Types)> assets = [];
    private readonly List<(string Path, byte[] Data)> scenes = [];
    private readonly List<string> dependencies = [];
    private readonly HashSet<string> paths = new(StringComparer.Ordinal);

    /// <param name="name">The bundle's name, normally its file name.</param>
    public AssetBundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Adds an asset by its path ("Assets/UI/Icon.png") with the file's bytes. The types its
    /// extension imports as are recorded from the importers registered now; any asset also loads as
    /// a text asset.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty or already in the bundle.</exception>
    public void AddAsset(string assetPath, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = Claim(assetPath);
        assets.Add((path, data, [.. AssetImporters.TypesFor(path).Select(t => t.FullName ?? t.Name)]));
    }

    /// <summary>Adds a scene file ("Assets/Scenes/Main.scene.json"); once the bundle is open, scene loads find it by path or name.</summary>
    /// <exception cref="ArgumentException">The path is empty or already in the bundle.</exception>
    public void AddScene(string scenePath, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        scenes.Add((Claim(scenePath), data));
    }

    /// <summary>Records that this bundle needs another one (by name) to be open for its assets to resolve.</summary>
    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (!dependencies.Contains(bundleName, StringComparer.Ordinal))
        {
            dependencies.Add(bundleName);
        }
    }

    /// <summary>Writes the bundle to the stream at its current position.</summary>
    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        BundleLayout.WriteHeader(output, Name, dependencies,
            [.. assets.Select(a => (a.Path, (long)a.Data.Length, a.Types))],
            [.. scenes.Select(s => (s.Path, (long)s.Data.Length))]);
        foreach (var (_, data, _) in assets)
        {
            output.Write(data);
        }
        foreach (var (_, data) in scenes)
        {
            output.Write(data);
        }
    }

    /// <summary>Writes the bundle as a whole file, replacing one that is there.</summary>
    public void WriteToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(file);
    }

    private string Claim(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var path = AssetNames.Normalize(assetPath);
        if (!paths.Add(path))
        {
            throw new ArgumentException($"The bundle '{Name}' already holds '{path}'.", nameof(assetPath));
        }
        return path;
    }
}
