using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;
using Karst.Engine.Scenes;
using Karst.Engine.Threading;

namespace Karst.Bundles;

/// <summary>
/// Loads assets and scenes by their asset path ("Assets/HotUpdateResources/UI/MessageBox.template.json").
/// In runtime mode they come from bundles, found through the bundle manifest; in development mode
/// straight from the project folder. Every load hands out a request handle with a use count:
/// loading the same path and type again hands out the same handle with one more use, and when the
/// last use is released the manager lets go of the asset and, once no request needs it, of its
/// bundle (whose loaded assets are destroyed then; bundle lifetime lives in <see cref="BundleCache"/>). While initialised the manager is the engine's
/// <see cref="AssetDatabase.Resolver"/>, so scenes and templates resolve their asset references
/// through it; assets loaded for references stay loaded until <see cref="Shutdown"/>.
/// A bundle is opened from <see cref="UpdateFolder"/> when a file of its name lies there, otherwise
/// through <see cref="BuiltInLoader"/> with its built-in path, so downloaded content always wins.
/// Main thread only.
/// </summary>
public sealed class BundleManager : IAssetResolver
{
    /// <summary>The name of the manager's scene object, which exists while it is initialised.</summary>
    public const string SceneObjectName = "BundleManager";

    private const string NotInitialized = "The bundle manager is not initialised: call Initialize first.";
    private const string ReleasedEarly = "The request was released before it finished.";
    private const string ShutDown = "The bundle manager was shut down.";

    private readonly Dictionary<(string Path, Type Type), AssetRequest> assets = [];
    private readonly HashSet<(string Path, Type Type)> referenced = [];
    private readonly List<SceneRequest> runningScenes = [];

    // Bundles the manifest lists that are not on the device yet, each with the note that says why and what to do.
    private readonly Dictionary<string, string> notOnDevice = new(StringComparer.Ordinal);
    private BundleMap? map;
    private readonly BundleCache cache;
    private FolderAssetResolver? folder;
    private FolderSceneSource? folderScenes;
    private SceneObject? sceneObject;
    private BundleManagerBehaviour? behaviour;
    private BundleRequest? initializing;
    private int generation;
    private bool shuttingDown;

    /// <summary>A manager of its own (tools and tests); the shell uses <see cref="Instance"/>.</summary>
    public BundleManager()
    {
        cache = new BundleCache(name => map!.Bundles[name].Dependencies, OpenFile, OpenFileAsync);
    }

    /// <summary>The shell's manager.</summary>
    public static BundleManager Instance { get; } = new();

    /// <summary>Where downloaded bundles lie: a folder path ending in "/" (the update flow's save folder). Empty for none.</summary>
    public string UpdateFolder { get; set; } = string.Empty;

    /// <summary>True: assets come from bundles. False (development mode): from <see cref="ProjectFolder"/>. Read by <see cref="Initialize"/>.</summary>
    public bool RuntimeMode { get; set; }

    /// <summary>Development mode's project folder: the folder that holds "Assets" (normally "game").</summary>
    public string ProjectFolder { get; set; } = "game";

    /// <summary>The folder of the built-in bundles; none for the package content (<see cref="Application.StreamingAssetsPath"/>).</summary>
    public string? BuiltInFolder { get; set; }

    /// <summary>Opens bundles by built-in path when no loose file lies in the update folder; the shell sets its version store's loader.</summary>
    public IBundleFileLoader BuiltInLoader { get; set; } = new DirectBundleFileLoader();

    /// <summary>True once <see cref="Initialize"/> has succeeded, until <see cref="Shutdown"/>.</summary>
    public bool IsInitialized => map is not null || folder is not null;

    /// <summary>The manager's scene object, kept across scene loads; none before <see cref="Initialize"/> and after <see cref="Shutdown"/>.</summary>
    public SceneObject? SceneObject => EngineObject.IsAlive(sceneObject) ? sceneObject : null;

    /// <summary>
    /// Makes the manager's scene object unless it exists, and loads the mapping from paths to bundles
    /// (runtime mode: the manifest bundle, found like any bundle) or takes the project folder
    /// (development mode). Wait for the handle; an empty error means success. Initialising an
    /// initialised manager succeeds at once and changes nothing.
    /// </summary>
    public BundleRequest Initialize()
    {
        if (initializing is { IsDone: false })
        {
            initializing.Retain();
            return initializing;
        }
        EnsureSceneObject();
        var request = new BundleRequest(null);
        if (IsInitialized)
        {
            request.Succeed();
        }
        else if (!RuntimeMode)
        {
            UseProjectFolder(request);
        }
        else
        {
            initializing = request;
            var started = generation;
            var open = OpenFileAsync(BundleManifest.BundleName);
            open.Completed += _ => ReadManifest(request, open.AssetBundle, started);
        }
        return request;
    }

    /// <summary>
    /// Names the bundles of the manifest that are not on the device yet (content fetched later, by
    /// tag), each with a note that says why and what to do ("of the tag 'arena2', not downloaded
    /// yet: …"), replacing the names given before. A load of an address in one of them, or in a
    /// bundle that needs one, fails at once with that note instead of looking for the file.
    /// </summary>
    public void SetNotOnDevice(IReadOnlyDictionary<string, string> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        notOnDevice.Clear();
        foreach (var (name, note) in bundles)
        {
            notOnDevice[name] = note;
        }
    }

    /// <summary>A bundle named by <see cref="SetNotOnDevice"/> has come: its addresses load from now on.</summary>
    public void Arrived(string bundleName) => notOnDevice.Remove(bundleName);

    /// <summary>
    /// Why <paramref name="assetPath"/> (an asset or a scene) cannot be loaded because its bundle,
    /// or one it needs, is not on the device yet; none when nothing it needs is missing (or the
    /// manifest does not place it).
    /// </summary>
    public string? NotOnDevice(string assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        var path = AssetNames.Normalize(assetPath);
        return map is not null && (map.AssetBundles.TryGetValue(path, out var name) || map.SceneBundles.TryGetValue(path, out name)) ? MissingRefusal(path, name) : null;
    }

    /// <summary>Loads an asset now: the handle's asset, or its error, is there on return.</summary>
    public AssetRequest LoadAsset(string assetPath, Type type)
    {
        var request = Obtain(assetPath, type, out _);
        if (!request.IsDone && !request.Loading)
        {
            LoadNow(request);
        }
        return request;
    }

    /// <summary>
    /// Starts loading an asset and returns its handle at once; the handle completes on a later frame
    /// (at once when it fails before any work, or when the asset was loaded before).
    /// </summary>
    public AssetRequest LoadAssetAsync(string assetPath, Type type)
    {
        var request = Obtain(assetPath, type, out var shared);
        if (request.IsDone || shared)
        {
            return request;
        }
        var started = generation;
        if (map is null)
        {
            MainThread.Post(() =>
            {
                if (!request.IsDone && started == generation)
                {
                    LoadNow(request);
                }
            });
            return request;
        }
        if (!map.AssetBundles.TryGetValue(request.AssetPath, out var name))
        {
            Fail(request, NotInBundles(request.AssetPath));
            return request;
        }
        if (MissingRefusal(request.AssetPath, name) is { } missing)
        {
            Fail(request, missing);
            return request;
        }
        var entry = request.Bundle = cache.Acquire(name);
        cache.OpenLater(entry, error =>
        {
            if (request.IsDone)
            {
                return;
            }
            if (error is not null)
            {
                Fail(request, error);
                return;
            }
            request.SetProgress(0.5f);
            var load = entry.Bundle!.LoadAssetAsync(request.AssetPath, request.AssetType);
            load.Completed += _ => Finish(request, load.Asset, entry);
        });
        return request;
    }

    /// <summary>Gives up an asset obtained through <paramref name="request"/>: the same as <see cref="Release"/>.</summary>
    public void UnloadAsset(AssetRequest request) => Release(request);

    /// <summary>Lowers the handle's use count by one; see <see cref="BundleRequest.Release"/>.</summary>
    public void Release(BundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Release();
    }

    /// <summary>
    /// Loads a scene over frames, replacing the loaded scenes or, with <paramref name="additive"/>,
    /// beside them. The handle names the scene at once; it completes when the scene is loaded, and
    /// holds the scene's bundle until it is released.
    /// </summary>
    public SceneRequest LoadSceneAsync(string scenePath, bool additive)
    {
        ArgumentException.ThrowIfNullOrEmpty(scenePath);
        var request = new SceneRequest(OnReleased, AssetNames.Normalize(scenePath), additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (!IsInitialized)
        {
            request.Fail(NotInitialized);
        }
        else if (map is null)
        {
            StartSceneLoad(request);
        }
        else if (!map.SceneBundles.TryGetValue(request.ScenePath, out var name))
        {
            request.Fail($"The scene '{request.ScenePath}' is in no bundle of the manifest.");
        }
        else if (MissingRefusal(request.ScenePath, name) is { } missing)
        {
            request.Fail(missing);
        }
        else
        {
            var entry = request.Bundle = cache.Acquire(name);
            cache.OpenLater(entry, error =>
            {
                if (request.IsDone)
                {
                    return;
                }
                if (error is not null)
                {
                    ReleaseHold(request);
                    request.Fail(error);
                    return;
                }
                request.SetProgress(0.5f);
                StartSceneLoad(request);
            });
        }
        return request;
    }

    /// <summary>
    /// Lets go of everything: running requests fail, every bundle is unloaded with its assets, the
    /// mapping and the project folder are forgotten, the manager stops being the asset resolver and
    /// its scene object is destroyed. The settings stay; <see cref="Initialize"/> starts again.
    /// </summary>
    public void Shutdown()
    {
        if (shuttingDown)
        {
            return;
        }
        shuttingDown = true;
        try
        {
            generation++;
            initializing?.Fail(ShutDown);
            initializing = null;
            foreach (var request in assets.Values.ToArray())
            {
                request.Fail(ShutDown);
            }
            assets.Clear();
            referenced.Clear();
            runningScenes.Clear();
            cache.UnloadAll();
            map = null;
            folder = null;
            if (folderScenes is not null)
            {
                SceneManager.RemoveSource(folderScenes);
                folderScenes = null;
            }
            if (AssetDatabase.Resolver == this)
            {
                AssetDatabase.Resolver = null;
            }
            var owned = sceneObject;
            sceneObject = null;
            behaviour = null;
            EngineObject.DestroyImmediate(owned);
        }
        finally
        {
            shuttingDown = false;
        }
    }

    /// <summary>
    /// Development mode: forgets what was loaded of <paramref name="assetPaths"/> (files changed in the
    /// project folder), so that the next load of each reads its file again. Handles given out before
    /// keep the asset they hold. Does nothing in runtime mode, where bundles do not change under a run.
    /// </summary>
    public void ForgetChangedFiles(IEnumerable<string> assetPaths)
    {
        ArgumentNullException.ThrowIfNull(assetPaths);
        if (folder is null)
        {
            return;
        }
        foreach (var path in assetPaths.Select(AssetNames.Normalize))
        {
            folder.Unload(path);
            foreach (var key in assets.Keys.Where(k => k.Path == path).ToArray())
            {
                assets.Remove(key);
                referenced.Remove(key);
            }
        }
    }

    /// <summary>The path a bundle has among the built-in content.</summary>
    public string BuiltInPath(string bundleName) =>
        (BuiltInFolder ?? Application.StreamingAssetsPath).TrimEnd('/', '\\') + "/" + bundleName;

    /// <summary>
    /// An asset that a scene or template refers to. It stays loaded until <see cref="Shutdown"/>;
    /// none when it cannot be loaded (the engine logs the missing reference).
    /// </summary>
    EngineObject? IAssetResolver.Load(string assetPath, Type type)
    {
        if (!IsInitialized)
        {
            return null;
        }
        var request = LoadAsset(assetPath, type);
        var asset = request.Asset;
        // The first reference keeps the use it was given; later ones give theirs back at once.
        if (asset is null || !referenced.Add((request.AssetPath, type)))
        {
            request.Release();
        }
        return asset;
    }

    internal void UpdateProgress()
    {
        foreach (var request in runningScenes)
        {
            request.SetProgress(0.5f + 0.5f * request.Operation!.Progress);
        }
    }

    internal void OnSceneObjectDestroyed(BundleManagerBehaviour destroyed)
    {
        if (destroyed == behaviour)
        {
            sceneObject = null;
            Shutdown();
        }
    }

    private void EnsureSceneObject()
    {
        if (EngineObject.IsAlive(sceneObject))
        {
            return;
        }
        sceneObject = new SceneObject(SceneObjectName);
        behaviour = sceneObject.AddComponent<BundleManagerBehaviour>();
        behaviour.Manager = this;
        EngineObject.KeepAcrossScenes(sceneObject);
    }

    private void UseProjectFolder(BundleRequest request)
    {
        var root = Path.GetFullPath(ProjectFolder);
        if (!Directory.Exists(Path.Combine(root, "Assets")))
        {
            request.Fail($"The project folder '{root}' holds no Assets folder.");
            return;
        }
        folder = new FolderAssetResolver(root);
        folderScenes = new FolderSceneSource(folder);
        SceneManager.AddSource(folderScenes);
        AssetDatabase.Resolver = this;
        request.Succeed();
    }

    private void ReadManifest(BundleRequest request, AssetBundle? bundle, int started)
    {
        if (started != generation)
        {
            bundle?.Unload(true);
            return;
        }
        if (bundle is null)
        {
            initializing = null;
            request.Fail($"The bundle manifest '{BundleManifest.BundleName}' could not be opened from the update folder '{UpdateFolder}' " +
                $"or from '{BuiltInPath(BundleManifest.BundleName)}' (see the log).");
            return;
        }
        var load = bundle.LoadAssetAsync(BundleManifest.AssetPath, typeof(TextAsset));
        load.Completed += _ =>
        {
            try
            {
                if (started != generation)
                {
                    return;
                }
                initializing = null;
                if (load.Asset is not TextAsset text)
                {
                    request.Fail($"The bundle '{BundleManifest.BundleName}' holds no manifest '{BundleManifest.AssetPath}': {load.Error}");
                    return;
                }
                map = new BundleMap(BundleManifest.Parse(text.Text));
                AssetDatabase.Resolver = this;
                request.Succeed();
            }
            catch (InvalidDataException e)
            {
                request.Fail(e.Message);
            }
            finally
            {
                bundle.Unload(true);
            }
        };
    }

    private AssetRequest Obtain(string assetPath, Type type, out bool shared)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        var key = (AssetNames.Normalize(assetPath), type);
        if (assets.TryGetValue(key, out var existing))
        {
            existing.Retain();
            shared = true;
            return existing;
        }
        shared = false;
        var request = new AssetRequest(OnReleased, key.Item1, type);
        if (!IsInitialized)
        {
            request.Fail(NotInitialized);
            return request;
        }
        assets[key] = request;
        return request;
    }

    private void LoadNow(AssetRequest request)
    {
        request.Loading = true;
        try
        {
            if (map is null)
            {
                LoadFromFolder(request);
                return;
            }
            if (request.Bundle is null)
            {
                if (!map.AssetBundles.TryGetValue(request.AssetPath, out var name))
                {
                    Fail(request, NotInBundles(request.AssetPath));
                    return;
                }
                if (MissingRefusal(request.AssetPath, name) is { } missing)
                {
                    Fail(request, missing);
                    return;
                }
                request.Bundle = cache.Acquire(name);
            }
            var entry = request.Bundle;
            var error = cache.OpenNow(entry);
            if (error is not null)
            {
                Fail(request, error);
                return;
            }
            Finish(request, entry.Bundle!.LoadAsset(request.AssetPath, request.AssetType), entry);
        }
        finally
        {
            request.Loading = false;
        }
    }

    private void LoadFromFolder(AssetRequest request)
    {
        EngineObject? asset;
        try
        {
            asset = folder!.Load(request.AssetPath, request.AssetType);
        }
        catch (Exception e)
        {
            // Importers belong to many features; a broken asset fails its request, not the caller.
            Fail(request, $"The asset '{request.AssetPath}' could not be loaded: {e.Message}");
            return;
        }
        if (asset is null)
        {
            Fail(request, $"The asset '{request.AssetPath}' ({request.AssetType.Name}) is not in the project folder '{folder.ProjectRoot}'.");
            return;
        }
        request.Succeed(asset);
    }

    private void Finish(AssetRequest request, EngineObject? asset, LoadedBundle entry)
    {
        if (request.IsDone)
        {
            return;
        }
        if (asset is not null)
        {
            request.Succeed(asset);
            return;
        }
        Fail(request, entry.Bundle!.Contains(request.AssetPath)
            ? $"The asset '{request.AssetPath}' could not be loaded as {request.AssetType.Name} from the bundle '{entry.Name}' (see the log)."
            : $"The bundle '{entry.Name}' does not hold '{request.AssetPath}', although the manifest puts it there.");
    }

    /// <summary>Fails a request and lets go of what it holds; the caller still owns its uses.</summary>
    private void Fail(AssetRequest request, string error)
    {
        Forget(request);
        request.Fail(error);
    }

    private void Forget(AssetRequest request)
    {
        var key = (request.AssetPath, request.AssetType);
        if (assets.TryGetValue(key, out var cached) && cached == request)
        {
            assets.Remove(key);
            referenced.Remove(key);
        }
        if (request.Bundle is { } entry)
        {
            request.Bundle = null;
            cache.Release(entry);
        }
    }

    private void OnReleased(BundleRequest request)
    {
        // A running engine scene load cannot be stopped: its bundle goes when the load ends.
        switch (request)
        {
            case AssetRequest asset:
                Forget(asset);
                asset.Fail(ReleasedEarly);
                break;
            case SceneRequest scene when scene.IsDone || scene.Operation is null:
                ReleaseHold(scene);
                scene.Fail(ReleasedEarly);
                break;
        }
    }

    private void StartSceneLoad(SceneRequest request)
    {
        var operation = request.Operation = SceneManager.LoadSceneAsync(request.ScenePath, request.Mode);
        runningScenes.Add(request);
        operation.Completed += _ =>
        {
            runningScenes.Remove(request);
            if (operation.Scene is { } scene)
            {
                request.Succeed(scene);
            }
            else
            {
                request.Fail(operation.Error ?? $"The scene '{request.ScenePath}' could not be loaded.");
            }
            if (request.UseCount == 0)
            {
                ReleaseHold(request);
            }
        };
    }

    private void ReleaseHold(SceneRequest request)
    {
        if (request.Bundle is { } entry)
        {
            request.Bundle = null;
            cache.Release(entry);
        }
    }

    private AssetBundle? OpenFile(string name) =>
        LooseFile(name) is { } loose ? AssetBundle.LoadFromFile(loose) : BuiltInLoader.Load(BuiltInPath(name));

    private AssetBundleLoadOperation OpenFileAsync(string name) =>
        LooseFile(name) is { } loose ? AssetBundle.LoadFromFileAsync(loose) : BuiltInLoader.LoadAsync(BuiltInPath(name));

    private string? LooseFile(string name)
    {
        if (UpdateFolder.Length == 0)
        {
            return null;
        }
        var path = UpdateFolder + name;
        return File.Exists(path) ? path : null;
    }

    private static string NotInBundles(string assetPath) => $"The asset '{assetPath}' is in no bundle of the manifest.";

    /// <summary>The refusal of <paramref name="path"/>, held by <paramref name="bundle"/>, when that bundle or one it needs is not on the device yet.</summary>
    private string? MissingRefusal(string path, string bundle)
    {
        if (notOnDevice.Count == 0)
        {
            return null;
        }
        if (notOnDevice.TryGetValue(bundle, out var note))
        {
            return $"'{path}' is in the bundle '{bundle}' {note}";
        }
        var needed = new Stack<string>(map!.Bundles[bundle].Dependencies);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (needed.TryPop(out var dependency))
        {
            if (!seen.Add(dependency))
            {
                continue;
            }
            if (notOnDevice.TryGetValue(dependency, out note))
            {
                return $"'{path}' needs the bundle '{dependency}' {note}";
            }
            foreach (var next in map.Bundles[dependency].Dependencies)
            {
                needed.Push(next);
            }
        }
        return null;
    }
}
