using System.Text.Json;
using Karst.Engine.Assets;
using Karst.Engine.Lifecycle;
using Karst.Engine.Logging;
using Karst.Engine.Serialization;
using Karst.Engine.Threading;

namespace Karst.Engine.Scenes;

/// <summary>
/// Loads and unloads scenes, by name, path or build index, single or additive, at once or over
/// frames. A scene is built in full (and checked) before anything of the old scenes goes, so a bad
/// scene file fails with an error that names the file and the place and changes nothing.
/// Main thread only, except that sources may be read on a worker.
/// </summary>
public static class SceneManager
{
    private static readonly List<ISceneSource> Sources = [];
    private static BuildSceneList? buildList;

    /// <summary>Raised after a scene is loaded and its objects have had Awake and OnEnable.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects are destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    public static Scene ActiveScene => World.Current.Scenes.ActiveSceneForNewObjects;

    public static int SceneCount => World.Current.Scenes.Loaded.Count;

    public static Scene GetSceneAt(int index) => World.Current.Scenes.Loaded[index];

    public static Scene? GetSceneByName(string name) => World.Current.Scenes.Loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>The player's scene list (build index order); set by the host from the project settings.</summary>
    public static BuildSceneList? BuildScenes
    {
        get => buildList;
        set
        {
            lock (Sources)
            {
                if (buildList is not null)
                {
                    Sources.Remove(buildList);
                }
                buildList = value;
                if (value is not null)
                {
                    Sources.Add(value);
                }
            }
        }
    }

    /// <summary>Adds a source that is asked before the earlier ones (bundles come before the build list).</summary>
    public static void AddSource(ISceneSource source)
    {
        lock (Sources)
        {
            Sources.Insert(0, source);
        }
    }

    public static void RemoveSource(ISceneSource source)
    {
        lock (Sources)
        {
            Sources.Remove(source);
        }
    }

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded)
        {
            throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
        }
        var registry = World.Current.Scenes;
        var old = registry.Active;
        if (old == scene)
        {
            return;
        }
        registry.Active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
    }

    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(NameForIndex(buildIndex), mode);

    /// <summary>Loads a scene now; throws when it is unknown or its file is not valid (nothing changes then).</summary>
    public static Scene LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var data = FindData(nameOrPath) ?? throw new ArgumentException(UnknownScene(nameOrPath), nameof(nameOrPath));
        return Activate(data, Parse(data), mode);
    }

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(NameForIndex(buildIndex), mode);

    /// <summary>
    /// Loads a scene over frames: the file is read and parsed on a worker, then built on the main
    /// thread. A failure is logged and reported in <c>Error</c>.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(nameOrPath);
        var context = MainThread.Context;
        _ = Task.Run(() =>
        {
            try
            {
                var data = FindData(nameOrPath) ?? throw new ArgumentException(UnknownScene(nameOrPath));
                var document = Parse(data);
                context.Post(_ => OnParsed(operation, data, document, mode), null);
            }
            catch (Exception e)
            {
                context.Post(_ => Fail(operation, e), null);
            }
        });
        return operation;
    }

    /// <summary>Unloads a loaded scene: destroys its objects now and raises <see cref="SceneUnloaded"/>.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var done = new SceneLoadOperation(scene.Name);
        if (scene.IsLoaded)
        {
            Unload(scene);
        }
        done.Finish(null, null);
        return done;
    }

    private static void OnParsed(SceneLoadOperation operation, SceneData data, JsonDocument document, LoadSceneMode mode)
    {
        operation.SetProgress(0.9f);
        void Build()
        {
            try
            {
                operation.Finish(Activate(data, document, mode), null);
            }
            catch (Exception e)
            {
                Fail(operation, e);
            }
        }
        if (operation.AllowSceneActivation)
        {
            Build();
        }
        else
        {
            operation.ActivationAllowed += () => MainThread.Post(Build);
        }
    }

    private static void Fail(SceneLoadOperation operation, Exception e)
    {
        EngineLog.Error($"Loading the scene '{operation.Request}' failed: {e.Message}");
        operation.Finish(null, e.Message);
    }

    private static Scene Activate(SceneData data, JsonDocument document, LoadSceneMode mode)
    {
        IReadOnlyList<SceneObject> roots;
        using (document)
        {
            roots = ObjectGraphReader.Read(document.RootElement, new ReadContext(data.Path) { Assets = AssetDatabase.Resolver });
        }
        var registry = World.Current.Scenes;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in registry.Loaded.ToArray())
            {
                Unload(old);
            }
        }
        var scene = registry.AddNew(data.Name, data.Path, data.BuildIndex);
        if (mode == LoadSceneMode.Single || registry.Active is null)
        {
            SetActiveScene(scene);
        }
        foreach (var root in roots)
        {
            root.AttachBuilt(scene);
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private static void Unload(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(root);
        }
        World.Current.Scenes.Remove(scene);
        SceneUnloaded?.Invoke(scene);
    }

    private static JsonDocument Parse(SceneData data) => ContentJson.Parse(data.Path, data.Json);

    private static SceneData? FindData(string nameOrPath)
    {
        ISceneSource[] sources;
        lock (Sources)
        {
            sources = [.. Sources];
        }
        return sources.Select(s => s.Find(nameOrPath)).FirstOrDefault(d => d is not null);
    }

    private static string NameForIndex(int buildIndex)
    {
        var list = buildList?.ScenePaths ?? [];
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"There is no scene {buildIndex} in the player's scene list ({list.Count} scenes).");
        }
        return list[buildIndex];
    }

    private static string UnknownScene(string nameOrPath) =>
        $"The scene '{nameOrPath}' is neither in the player's scene list nor in any scene source.";

    /// <summary>Forgets events and sources (a new host starts clean).</summary>
    internal static void Reset()
    {
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        lock (Sources)
        {
            Sources.Clear();
            buildList = null;
        }
    }
}
