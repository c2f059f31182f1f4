using Karst.Engine.Lifecycle;
using Karst.Engine.Scenes;

namespace Karst.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, a static flag, a transform and its
/// other components. Made with <c>new SceneObject(name)</c> it joins the active scene at once.
/// Main thread only.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;
    private string tag = Tags.Untagged;
    private Scene? scene;

    /// <summary>Makes an active scene object in the active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(name, detached: false)
    {
    }

    /// <summary>Makes an active scene object in the active scene with the given components added in order.</summary>
    public SceneObject(string name, params Type[] componentTypes)
        : this(name, detached: false, rectTransform: componentTypes.Contains(typeof(RectTransform)))
    {
        foreach (var type in componentTypes)
        {
            if (type != typeof(RectTransform) && type != typeof(Transform))
            {
                AddComponent(type);
            }
        }
    }

    /// <summary>
    /// A detached object is being built (by a scene load or a copy): it belongs to no scene, is not
    /// active in the hierarchy, and its components get no callbacks until it is attached.
    /// </summary>
    internal SceneObject(string name, bool detached, bool rectTransform = false)
    {
        Name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        IsDetached = detached;
        if (!detached)
        {
            MoveToScene(World.Current.Scenes.ActiveSceneForNewObjects);
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene this object (through its root) belongs to; none while detached.</summary>
    public Scene? Scene => Transform.Parent is { } parent ? parent.SceneObject.Scene : scene;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active, in a loaded scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Layer number 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    /// <summary>A tag from the project's tag list; an undefined tag is refused.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (!Tags.IsDefined(value))
            {
                throw new ArgumentException($"Tag '{value}' is not defined: add it to the project settings' tags.", nameof(value));
            }
            tag = value;
        }
    }

    public bool CompareTag(string value) => tag == value;

    public bool IsStatic { get; set; }

    public IReadOnlyList<Component> Components => components;

    internal bool IsDetached { get; private set; }

    /// <summary>Activates or deactivates this object; the change reaches its whole hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        World.Current.Lifecycle.RefreshActivation(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type by its full or short name, as scenes and script code name it.</summary>
    public Component AddComponent(string typeName) => AddComponent(ComponentTypes.Resolve(typeName));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        if (type == typeof(Transform))
        {
            return Transform;
        }
        if (type == typeof(RectTransform))
        {
            return PromoteToRectTransform();
        }
        var component = ComponentFactory.Create(type);
        AttachComponent(component);
        return component;
    }

    /// <summary>Attaches a component made elsewhere (a copy or a scene load); callbacks follow if active.</summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy)
        {
            World.Current.Lifecycle.Activate(component);
        }
    }

    internal void DetachComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public Component? GetComponent(string typeName) =>
        ComponentTypes.TryResolve(typeName, out var type) ? GetComponent(type) : null;

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => [.. components.Where(c => !c.IsDestroyed).OfType<T>()];

    public Component[] GetComponents(Type type) => [.. components.Where(c => !c.IsDestroyed && type.IsInstanceOfType(c))];

    /// <summary>The first match on this object or its children, depth first; inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var node in Transform.Hierarchy(includeInactive))
        {
            if (node.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        [.. Transform.Hierarchy(includeInactive).SelectMany(t => t.SceneObject.GetComponents<T>())];

    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        [.. Transform.Hierarchy(includeInactive).SelectMany(t => t.SceneObject.GetComponents(type))];

    /// <summary>The first match on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>() where T : class
    {
        var found = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            found.AddRange(t.SceneObject.GetComponents<T>());
        }
        return [.. found];
    }

    // ---- finding ----

    /// <summary>
    /// An active object in the loaded scenes by name, or by a path of names "a/b/c" ("/a/b" starts at a
    /// root). None when nothing matches.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => SceneQueries.Find(nameOrPath);

    /// <summary>Active objects with the tag, in the loaded scenes.</summary>
    public static SceneObject[] FindWithTag(string tag) => SceneQueries.FindWithTag(tag);

    // ---- scene membership ----

    /// <summary>Moves a root object into another scene.</summary>
    internal void MoveToScene(Scene target)
    {
        if (Transform.Parent is not null)
        {
            throw new InvalidOperationException($"'{Name}' is not a root object; only roots move between scenes.");
        }
        if (scene == target)
        {
            return;
        }
        scene?.RemoveRoot(this);
        scene = target;
        target.AddRoot(this);
        IsDetached = false;
        World.Current.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Leaves the scene's root list (the transform became a child, or the object is destroyed).</summary>
    internal void LeaveScene()
    {
        scene?.RemoveRoot(this);
        scene = null;
    }

    /// <summary>Sets the active flag of an object that is being built, with no callbacks.</summary>
    internal void SetActiveSelfDetached(bool value) => activeSelf = value;

    /// <summary>
    /// Puts a built hierarchy into the world: under the parent it was linked to while being built, or as
    /// a root of a scene. Objects that end up active get their Awake and OnEnable now, parents first.
    /// </summary>
    internal void AttachBuilt(Scene scene)
    {
        IsDetached = false;
        if (Transform.Parent is null)
        {
            MoveToScene(scene);
            return;
        }
        World.Current.Lifecycle.RefreshActivation(this);
    }

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && !IsDestroyed && (Transform.Parent is { } parent ? parent.SceneObject.ActiveInHierarchy : scene is not null && !IsDetached);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    private RectTransform PromoteToRectTransform()
    {
        if (Transform is RectTransform rect)
        {
            return rect;
        }
        var old = Transform;
        var promoted = new RectTransform();
        promoted.Attach(this);
        promoted.TakeOver(old);
        components[0] = promoted;
        Transform = promoted;
        old.IsDestroyed = true;
        return promoted;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The scene object '{Name}' has been destroyed.");
        }
    }
}
