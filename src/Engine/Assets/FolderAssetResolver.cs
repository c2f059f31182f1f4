namespace Karst.Engine.Assets;

/// <summary>
/// Loads assets straight from a project folder: "Assets/x/y.png" is the file "x/y.png" under the
/// folder that holds "Assets". Each path and type is imported once and then shared.
/// </summary>
public sealed class FolderAssetResolver(string projectRoot) : IAssetResolver
{
    private readonly Dictionary<(string, Type), EngineObject> loaded = [];
    private readonly Lock gate = new();

    public string ProjectRoot { get; } = Path.GetFullPath(projectRoot);

    public EngineObject? Load(string assetPath, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var key = (AssetNames.Normalize(assetPath), type);
        lock (gate)
        {
            if (loaded.TryGetValue(key, out var cached) && !cached.IsDestroyed)
            {
                return cached;
            }
        }
        var file = FullPath(key.Item1);
        if (file is null || !File.Exists(file))
        {
            return null;
        }
        var asset = AssetImporters.Import(key.Item1, File.ReadAllBytes(file), type);
        if (asset is not null)
        {
            lock (gate)
            {
                loaded[key] = asset;
            }
        }
        return asset;
    }

    /// <summary>Forgets every loaded copy of the path, so the next load reads the file again.</summary>
    public void Unload(string assetPath)
    {
        var path = AssetNames.Normalize(assetPath);
        lock (gate)
        {
            foreach (var key in loaded.Keys.Where(k => k.Item1 == path).ToArray())
            {
                loaded.Remove(key);
            }
        }
    }

    /// <summary>The file of an asset path, or none when the path would leave the project folder.</summary>
    public string? FullPath(string assetPath)
    {
        if (Path.IsPathRooted(assetPath))
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(ProjectRoot, assetPath));
        return full.StartsWith(ProjectRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
