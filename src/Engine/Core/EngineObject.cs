using Karst.Engine.Lifecycle;

namespace Karst.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Each has a name and an
/// instance id unique in the process. A destroyed object stays a valid .NET reference, so code that
/// asks "does it still exist" uses <see cref="IsAlive"/>.
/// </summary>
public abstract partial class EngineObject
{
    private static int lastInstanceId;
    private string name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref lastInstanceId);
    }

    /// <summary>Unique in the process, never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (at the end of the frame, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False for none and for a destroyed object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (a scene object with its children).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delaySeconds"/> of scaled time later.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        World.Current.Destroyer.Schedule(obj!, delaySeconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            World.Current.Destroyer.DestroyNow(obj!);
        }
    }

    /// <summary>Keeps a scene object (or a component's scene object) out of scene changes: no scene lists it.</summary>
    public static void KeepAcrossScenes(EngineObject? obj)
    {
        var target = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (!IsAlive(target))
        {
            return;
        }
        target!.Transform.Root.SceneObject.MoveToScene(World.Current.Scenes.KeepAcrossScenesScene);
    }

    /// <summary>Called by the destroyer; assets release their data here.</summary>
    internal virtual void OnDestroyedByEngine()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
