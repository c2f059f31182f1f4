using Karst.Engine.Scenes;

namespace Karst.Bundles;

/// <summary>The handle of a scene load: the scene's name at once, the loaded scene once done.</summary>
public sealed class SceneRequest : BundleRequest
{
    internal SceneRequest(Action<BundleRequest> lastReleased, string scenePath, LoadSceneMode mode)
        : base(lastReleased)
    {
        ScenePath = scenePath;
        SceneName = BuildSceneList.NameOf(scenePath);
        Mode = mode;
    }

    public string ScenePath { get; }

    /// <summary>The scene path's file name without its extension.</summary>
    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>The loaded scene once done; none when the load failed.</summary>
    public Scene? Scene { get; private set; }

    internal LoadedBundle? Bundle { get; set; }

    /// <summary>The engine's scene load once it has started.</summary>
    internal SceneLoadOperation? Operation { get; set; }

    internal void Succeed(Scene scene)
    {
        Scene = scene;
        Succeed();
    }

    public override string ToString() => $"scene request '{ScenePath}'";
}
