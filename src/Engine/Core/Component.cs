namespace Karst.Engine;

/// <summary>
/// A part of a scene object. A component carried by another component (its <see cref="Host"/>, such
/// as a script object inside an adaptor) answers its scene object and transform through the host.
/// </summary>
public abstract partial class Component : EngineObject
{
    private SceneObject? sceneObject;

    /// <summary>The component that carries this one, or none. Set by whoever creates the carried object.</summary>
    public Component? Host { get; set; }

    /// <summary>The scene object this component belongs to (through the host when carried).</summary>
    public SceneObject SceneObject => Host is not null ? Host.SceneObject : sceneObject
        ?? throw new InvalidOperationException($"The component {GetType().Name} is not attached to a scene object.");

    /// <summary>True when attached directly or through a host.</summary>
    public bool IsAttached => Host is not null ? Host.IsAttached : sceneObject is not null;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => IsAttached ? SceneObject.Name : base.Name;
        set
        {
            if (IsAttached)
            {
                SceneObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    internal SceneObject? AttachedObject => sceneObject;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    // Lifecycle bookkeeping, owned by the engine's lifecycle code.
    internal bool Awakened { get; set; }

    internal bool DestroyPending { get; set; }
}
