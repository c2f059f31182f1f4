namespace Karst.Engine.Scenes;

/// <summary>The loaded scenes of a world, the active one, and the hidden scene of objects kept across changes.</summary>
internal sealed class SceneRegistry
{
    private readonly List<Scene> loaded = [];
    private Scene? active;

    public SceneRegistry()
    {
        KeepAcrossScenesScene = new Scene("KeepAcrossScenes", string.Empty, -1) { IsLoaded = true };
    }

    /// <summary>Holds the roots marked to survive scene changes; no scene list shows it.</summary>
    public Scene KeepAcrossScenesScene { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The active scene; a blank one is made when objects are created before any scene loads.</summary>
    public Scene ActiveSceneForNewObjects => active ??= AddNew("Untitled", string.Empty, -1);

    public Scene? Active
    {
        get => active;
        set => active = value;
    }

    public Scene AddNew(string name, string path, int buildIndex)
    {
        var scene = new Scene(name, path, buildIndex) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    public void Remove(Scene scene)
    {
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene)
        {
            active = loaded.Count > 0 ? loaded[0] : null;
        }
    }

    /// <summary>Every loaded scene including the kept-across one, for searches.</summary>
    public IEnumerable<Scene> AllForSearch()
    {
        foreach (var scene in loaded)
        {
            yield return scene;
        }
        yield return KeepAcrossScenesScene;
    }
}
