using Karst.Engine.Assets;

namespace Karst.Engine;

/// <summary>
/// The player's built-in resources: files under "Resources" in the player's data folder, loaded by
/// name without extension ("MessageBox" finds "MessageBox.template.json"; "UI/Icon" finds
/// "UI/Icon.png"). Each name and type is loaded once and then shared.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(string Folder, string Name, Type Type), EngineObject> Cache = [];
    private static readonly Lock Gate = new();

    /// <summary>The folder searched; by default "Resources" under <see cref="Application.DataPath"/>.</summary>
    public static string Folder => FolderOverride ?? Path.Combine(Application.DataPath, "Resources");

    /// <summary>Points the built-in resources somewhere else (tools and tests).</summary>
    public static string? FolderOverride { get; set; }

    public static T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The resource of that name as the type asked for, or none.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var folder = Folder;
        var key = (folder, AssetNames.Normalize(name), type);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached) && !cached.IsDestroyed)
            {
                return cached;
            }
        }
        var directory = Path.GetDirectoryName(Path.Combine(folder, key.Item2)) ?? folder;
        var fileName = Path.GetFileName(key.Item2);
        if (!Directory.Exists(directory) || !Path.GetFullPath(directory).StartsWith(Path.GetFullPath(folder), StringComparison.Ordinal))
        {
            return null;
        }
        foreach (var file in Directory.EnumerateFiles(directory, fileName + ".*").Order(StringComparer.Ordinal))
        {
            if (AssetNames.NameOf(file) != fileName)
            {
                continue;
            }
            var asset = AssetImporters.Import(AssetNames.Normalize(Path.GetRelativePath(folder, file)), File.ReadAllBytes(file), type);
            if (asset is not null)
            {
                lock (Gate)
                {
                    Cache[key] = asset;
                }
                return asset;
            }
        }
        return null;
    }

    /// <summary>Forgets loaded resources so the next load reads the files again.</summary>
    public static void UnloadAll()
    {
        lock (Gate)
        {
            Cache.Clear();
        }
    }
}
