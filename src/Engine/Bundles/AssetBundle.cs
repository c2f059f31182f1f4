using Karst.Engine.Assets;
using Karst.Engine.Logging;
using Karst.Engine.Scenes;
using Karst.Engine.Threading;
using Microsoft.Win32.SafeHandles;

namespace Karst.Engine.Bundles;

/// <summary>
/// An open bundle: its table of contents is held in memory and each file is read on demand from the
/// bundle's file at the bundle's offset, so a bundle inside a bigger file (the resource store) is
/// used where it lies, never extracted. Assets are imported through <see cref="AssetImporters"/> and
/// shared per path and type until the bundle is unloaded. While open, a bundle with scenes is a
/// scene source of <see cref="SceneManager"/>, so scene loads find its scenes by path or name.
/// Opening and loading run on the main thread; the asynchronous forms read on a worker and finish on
/// the main thread. A bundle notices when its file is replaced or changed and then refuses to read.
/// </summary>
public sealed class AssetBundle : ISceneSource
{
    private readonly Dictionary<string, BundleEntry> assets;
    private readonly Dictionary<string, BundleEntry> scenes;
    private readonly Dictionary<(string Path, Type Type), EngineObject> loaded = [];
    private readonly long fileLength;
    private readonly DateTime fileWriteTime;

    private AssetBundle(string filePath, long offset, BundleLayout layout, long fileLength, DateTime fileWriteTime)
    {
        FilePath = filePath;
        Offset = offset;
        Name = layout.Name;
        Length = layout.Length;
        Dependencies = layout.Dependencies;
        AllAssetPaths = [.. layout.Assets.Select(a => a.Path)];
        AllScenePaths = [.. layout.Scenes.Select(s => s.Path)];
        assets = ToLookup(layout.Assets);
        scenes = ToLookup(layout.Scenes);
        this.fileLength = fileLength;
        this.fileWriteTime = fileWriteTime;
    }

    /// <summary>The name the bundle was written with.</summary>
    public string Name { get; }

    /// <summary>The file the bundle is read from.</summary>
    public string FilePath { get; }

    /// <summary>Where the bundle starts in <see cref="FilePath"/>.</summary>
    public long Offset { get; }

    /// <summary>The bundle's length in bytes, header included.</summary>
    public long Length { get; }

    /// <summary>The bundles this one needs, by name, as written.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>The paths of the assets, in the order written.</summary>
    public IReadOnlyList<string> AllAssetPaths { get; }

    /// <summary>The paths of the scenes, in the order written.</summary>
    public IReadOnlyList<string> AllScenePaths { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Opens the bundle that starts at <paramref name="offset"/> of the file, reading only its table
    /// of contents. A missing file or one that holds no bundle there logs an error and gives none.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var bundle = Open(path, offset);
            bundle.Activate();
            return bundle;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            EngineLog.Error(OpenFailed(path, offset, e));
            return null;
        }
    }

    /// <summary>Opens a bundle like <see cref="LoadFromFile"/>, reading its table of contents on a worker; the operation completes on the main thread.</summary>
    public static AssetBundleLoadOperation LoadFromFileAsync(string path, long offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var operation = new AssetBundleLoadOperation(path, offset);
        var context = MainThread.Context;
        _ = Task.Run(() =>
        {
            AssetBundle? bundle = null;
            string? error = null;
            try
            {
                bundle = Open(path, offset);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the operation must still finish.
                error = OpenFailed(path, offset, e);
            }
            context.Post(_ =>
            {
                if (bundle is not null)
                {
                    bundle.Activate();
                }
                else
                {
                    EngineLog.Error(error!);
                }
                operation.Finish(bundle, error);
            }, null);
        });
        return operation;
    }

    /// <summary>True when the bundle holds an asset or a scene of that path.</summary>
    public bool Contains(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var normalized = AssetNames.Normalize(path);
        return assets.ContainsKey(normalized) || scenes.ContainsKey(normalized);
    }

    /// <summary>The full names of the asset types the asset's extension imported as when the bundle was written; empty for other paths.</summary>
    public IReadOnlyList<string> AssetTypesOf(string assetPath) =>
        assets.TryGetValue(AssetNames.Normalize(assetPath), out var entry) ? entry.Types : [];

    public T? LoadAsset<T>(string assetPath) where T : EngineObject => LoadAsset(assetPath, typeof(T)) as T;

    /// <summary>
    /// The asset at the path as the type asked for, read and imported now (or the one loaded before).
    /// None when the bundle does not hold the path; none with a logged error when the bundle is
    /// unloaded, its file cannot be read, or the asset does not import as that type. Main thread.
    /// </summary>
    public EngineObject? LoadAsset(string assetPath, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        var key = (AssetNames.Normalize(assetPath), type);
        if (IsUnloaded)
        {
            EngineLog.Error(UnloadedError(key.Item1));
            return null;
        }
        if (loaded.TryGetValue(key, out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }
        if (!assets.TryGetValue(key.Item1, out var entry))
        {
            return null;
        }
        byte[] data;
        try
        {
            data = ReadBytes(entry);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            EngineLog.Error(ReadFailed(entry, e));
            return null;
        }
        return Import(entry, data, type, out _);
    }

    /// <summary>
    /// Loads an asset over frames: the bytes are read on a worker and imported on the main thread,
    /// where the operation completes. Failures are those of <see cref="LoadAsset(string, Type)"/>,
    /// reported in <c>Error</c>.
    /// </summary>
    public AssetLoadOperation LoadAssetAsync(string assetPath, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        var key = (AssetNames.Normalize(assetPath), type);
        var operation = new AssetLoadOperation(key.Item1, type);
        if (IsUnloaded)
        {
            EngineLog.Error(UnloadedError(key.Item1));
            operation.Finish(null, UnloadedError(key.Item1));
            return operation;
        }
        if (loaded.TryGetValue(key, out var cached) && !cached.IsDestroyed)
        {
            operation.Finish(cached, null);
            return operation;
        }
        if (!assets.TryGetValue(key.Item1, out var entry))
        {
            operation.Finish(null, $"The bundle '{Name}' holds no asset '{key.Item1}'.");
            return operation;
        }
        var context = MainThread.Context;
        _ = Task.Run(() =>
        {
            byte[]? data = null;
            string? error = null;
            try
            {
                data = ReadBytes(entry);
            }
            catch (Exception e)
            {
                error = ReadFailed(entry, e);
            }
            context.Post(_ => FinishLoad(operation, entry, data, error), null);
        });
        return operation;
    }

    /// <summary>
    /// Closes the bundle: its scenes leave the scene sources and later loads fail. With
    /// <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too;
    /// otherwise they stay usable. Main thread.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        SceneManager.RemoveSource(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded.Values)
            {
                EngineObject.DestroyImmediate(asset);
            }
        }
        loaded.Clear();
    }

    /// <summary>A scene of this bundle by path or name, read from the file now; any thread.</summary>
    SceneData? ISceneSource.Find(string nameOrPath)
    {
        if (IsUnloaded)
        {
            return null;
        }
        var entry = scenes.TryGetValue(AssetNames.Normalize(nameOrPath), out var byPath)
            ? byPath
            : scenes.Values.FirstOrDefault(s => BuildSceneList.NameOf(s.Path) == nameOrPath);
        return entry is null ? null : new SceneData(BuildSceneList.NameOf(entry.Path), entry.Path, -1, ReadBytes(entry));
    }

    public override string ToString() => $"{Name} ({FilePath} at {Offset})";

    private static AssetBundle Open(string path, long offset)
    {
        using var file = OpenFile(path);
        var length = RandomAccess.GetLength(file);
        var layout = BundleLayout.Read(file, offset, length);
        return new AssetBundle(path, offset, layout, length, File.GetLastWriteTimeUtc(file));
    }

    private void Activate()
    {
        if (scenes.Count > 0)
        {
            SceneManager.AddSource(this);
        }
    }

    private void FinishLoad(AssetLoadOperation operation, BundleEntry entry, byte[]? data, string? error)
    {
        var key = (entry.Path, operation.AssetType);
        if (IsUnloaded)
        {
            error = UnloadedError(entry.Path);
        }
        else if (loaded.TryGetValue(key, out var cached) && !cached.IsDestroyed)
        {
            // A synchronous load of the same asset got there first.
            operation.Finish(cached, null);
            return;
        }
        else if (data is not null)
        {
            var asset = Import(entry, data, operation.AssetType, out error);
            operation.Finish(asset, error);
            return;
        }
        EngineLog.Error(error!);
        operation.Finish(null, error);
    }

    private EngineObject? Import(BundleEntry entry, byte[] data, Type type, out string? error)
    {
        EngineObject? asset;
        try
        {
            asset = AssetImporters.Import(entry.Path, data, type);
        }
        catch (Exception e)
        {
            // Importers belong to many features; a broken asset fails its load, not the caller.
            error = $"The asset '{entry.Path}' of the bundle '{Name}' could not be imported: {e.Message}";
            EngineLog.Error(error);
            return null;
        }
        if (asset is null)
        {
            error = $"The asset '{entry.Path}' of the bundle '{Name}' does not import as {type.Name} " +
                $"(it imports as {string.Join(", ", entry.Types.Append(typeof(TextAsset).FullName))}).";
            EngineLog.Error(error);
            return null;
        }
        error = null;
        loaded[(entry.Path, type)] = asset;
        return asset;
    }

    private byte[] ReadBytes(BundleEntry entry)
    {
        using var file = OpenFile(FilePath);
        if (RandomAccess.GetLength(file) != fileLength || File.GetLastWriteTimeUtc(file) != fileWriteTime)
        {
            throw new IOException($"the file '{FilePath}' has changed since the bundle '{Name}' was opened from it");
        }
        var data = new byte[entry.Length];
        BundleLayout.ReadExactly(file, data, Offset + entry.Start);
        return data;
    }

    // Others may write, delete or replace the file meanwhile (the resource store is replaced by a
    // repack); the bundle holds no handle between reads and reports such a change when it next reads.
    private static SafeFileHandle OpenFile(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

    private static Dictionary<string, BundleEntry> ToLookup(IReadOnlyList<BundleEntry> entries)
    {
        var lookup = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            lookup[entry.Path] = entry;
        }
        return lookup;
    }

    private static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException;

    private static string OpenFailed(string path, long offset, Exception e) =>
        $"The asset bundle at '{path}' (offset {offset}) could not be opened: {e.Message}";

    private string ReadFailed(BundleEntry entry, Exception e) =>
        $"The asset '{entry.Path}' could not be read from the bundle '{Name}': {e.Message}";

    private string UnloadedError(string path) => $"The asset '{path}' cannot be loaded: the bundle '{Name}' has been unloaded.";
}
