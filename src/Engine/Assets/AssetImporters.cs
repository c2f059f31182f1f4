using System.Collections.Concurrent;

namespace Karst.Engine.Assets;

/// <summary>
/// Makes assets from file bytes, by file extension and asset type. The engine registers text, template
/// and settings importers; other features (textures, fonts, audio) register theirs. Both the
/// development folder and bundles import through this table.
/// </summary>
public static class AssetImporters
{
    /// <summary>Makes an asset from its path (for names and errors) and its bytes.</summary>
    public delegate EngineObject Importer(string assetPath, byte[] data);

    private static readonly ConcurrentDictionary<string, List<(Type Type, Importer Import)>> ByExtension = new(StringComparer.OrdinalIgnoreCase);

    static AssetImporters()
    {
        BuiltInImporters.RegisterAll();
    }

    /// <summary>Registers an importer for files ending in <paramref name="extension"/> (".png", ".template.json").</summary>
    public static void Register(string extension, Type assetType, Importer importer)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(importer);
        var list = ByExtension.GetOrAdd(extension, _ => []);
        lock (list)
        {
            list.RemoveAll(e => e.Type == assetType);
            list.Add((assetType, importer));
        }
    }

    /// <summary>
    /// Imports the bytes as the requested type: the importer of the longest matching extension whose
    /// asset type fits; any file imports as a text asset. Returns none when no importer fits.
    /// </summary>
    public static EngineObject? Import(string assetPath, byte[] data, Type requested)
    {
        foreach (var (extension, list) in ByExtension.OrderByDescending(p => p.Key.Length))
        {
            if (!assetPath.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            (Type Type, Importer Import)[] entries;
            lock (list)
            {
                entries = [.. list];
            }
            foreach (var (type, import) in entries)
            {
                // A more specific request (a settings type) is met when the import turns out to be one.
                if ((requested.IsAssignableFrom(type) || type.IsAssignableFrom(requested)) &&
                    import(assetPath, data) is { } asset && requested.IsInstanceOfType(asset))
                {
                    return Named(asset, assetPath);
                }
            }
        }
        return requested.IsAssignableFrom(typeof(TextAsset)) ? Named(new TextAsset(data), assetPath) : null;
    }

    /// <summary>The asset types registered for a path's extension, most specific first.</summary>
    public static IReadOnlyList<Type> TypesFor(string assetPath) =>
        [.. ByExtension.Where(p => assetPath.EndsWith(p.Key, StringComparison.OrdinalIgnoreCase))
            .OrderByDescending(p => p.Key.Length)
            .SelectMany(p => p.Value.Select(e => e.Type))];

    private static EngineObject Named(EngineObject asset, string assetPath)
    {
        if (string.IsNullOrEmpty(asset.Name))
        {
            asset.Name = AssetNames.NameOf(assetPath);
        }
        return asset;
    }
}

