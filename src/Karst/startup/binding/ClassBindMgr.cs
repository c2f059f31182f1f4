using Karst.Engine;
using Karst.Engine.Scenes;

namespace Karst;

/// <summary>
/// Binds script classes to scene objects: at creation and after every scene load it finds the
/// <see cref="ClassBind"/> components of the loaded scenes (inactive objects included) and runs three
/// passes over them: create every script object, then assign every value, then start those that ask to
/// be started. One per process, on its own scene object that survives scene changes. Main thread.
/// </summary>
public sealed class ClassBindMgr : Behaviour
{
    public static ClassBindMgr? _instance;

    /// <summary>The scenes currently loaded, in load order (the active scene at creation first); the only ones searched.</summary>
    public static List<Scene> LoadedScenes = [];

    /// <summary>The class bindings found by the last full bind.</summary>
    public static List<ClassBind> _cbs = [];

    /// <summary>Creates the manager on a new scene object "ClassBindMgr" kept across scene changes; it binds the scenes loaded so far at once.</summary>
    public static void Instantiate()
    {
        var holder = new SceneObject(nameof(ClassBindMgr));
        _instance = holder.AddComponent<ClassBindMgr>();
        KeepAcrossScenes(holder);
    }

    /// <summary>Binds every <see cref="ClassBind"/> of the loaded scenes.</summary>
    public static void DoBind()
    {
        _cbs = Tools.FindObjectsOfTypeAll<ClassBind>();
        DoBind(_cbs);
    }

    /// <summary>Binds one <see cref="ClassBind"/> (made after the last full bind, e.g. by script code); one the last full bind found is left alone.</summary>
    public static void DoBind(ClassBind cb)
    {
        if (!_cbs.Contains(cb))
        {
            DoBind([cb]);
        }
    }

    /// <summary>The three passes over <paramref name="cbs"/>, each in list order and, within a binding, in entry order.</summary>
    public static void DoBind(List<ClassBind> cbs)
    {
        ArgumentNullException.ThrowIfNull(cbs);
        foreach (var (cb, data) in Entries(cbs))
        {
            if (!data.Added)
            {
                cb.AddClass(data);
            }
        }
        foreach (var (cb, data) in Entries(cbs))
        {
            if (!data.BoundData)
            {
                cb.SetVal(data);
            }
        }
        foreach (var (cb, data) in Entries(cbs))
        {
            if (!data.Activated)
            {
                cb.Active(data);
            }
        }
    }

    private static IEnumerable<(ClassBind Bind, ClassData Data)> Entries(List<ClassBind> cbs)
    {
        foreach (var cb in cbs.ToArray())
        {
            if (!IsAlive(cb))
            {
                continue;
            }
            foreach (var data in cb.scriptsToBind)
            {
                if (data is not null && !data.IsEmpty)
                {
                    yield return (cb, data);
                }
            }
        }
    }

    private void Awake()
    {
        LoadedScenes = [SceneManager.ActiveScene];
        _cbs = [];
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        DoBind();
    }

    private void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        LoadedScenes.Add(scene);
        DoBind();
    }

    private static void OnSceneUnloaded(Scene scene) => LoadedScenes.Remove(scene);
}
