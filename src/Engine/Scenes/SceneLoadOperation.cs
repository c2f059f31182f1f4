namespace Karst.Engine.Scenes;

/// <summary>A scene load in progress. Progress stops at 0.9 while <see cref="AllowSceneActivation"/> is false.</summary>
public sealed class SceneLoadOperation : ResultOperation<Scene>
{
    private bool allowActivation = true;

    internal SceneLoadOperation(string request)
    {
        Request = request;
    }

    /// <summary>The name, path or index asked for.</summary>
    public string Request { get; }

    /// <summary>When false, a loaded scene waits (at progress 0.9) until this is set again.</summary>
    public bool AllowSceneActivation
    {
        get => allowActivation;
        set
        {
            allowActivation = value;
            if (value)
            {
                ActivationAllowed?.Invoke();
            }
        }
    }

    /// <summary>The loaded scene once done; none when the load failed.</summary>
    public Scene? Scene => Result;

    internal event Action? ActivationAllowed;
}
