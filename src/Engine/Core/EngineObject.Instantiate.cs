using System.Numerics;
using System.Text.Json;
using Karst.Engine.Assets;
using Karst.Engine.Lifecycle;
using Karst.Engine.Serialization;

namespace Karst.Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Makes a scene object hierarchy from a template, in the active scene or under
    /// <paramref name="parent"/>, named after the template with <see cref="CloneSuffix"/>. The root keeps the template's local values, taken as world values when
    /// <paramref name="keepWorldPosition"/> is set. Awake and OnEnable run before this returns.
    /// </summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null, bool keepWorldPosition = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Spawn(Build(template.Root, template.NewContext()), template.Name + CloneSuffix, parent, keepWorldPosition ? Placement.LocalAsWorld : Placement.Local, default, default);
    }

    /// <summary>Makes a hierarchy from a template with its root at a world position and rotation.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Spawn(Build(template.Root, template.NewContext()), template.Name + CloneSuffix, parent, Placement.At, position, rotation);
    }

    /// <summary>
    /// Copies a live scene object (or the scene object of a component, returning the copy's matching
    /// component) with its children and their components' stored fields. References inside the copied
    /// hierarchy point into the copy; references outside stay as they are. The copy is named
    /// "name(Clone)"; with <paramref name="keepWorldPosition"/> it keeps the original's world placement.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool keepWorldPosition = false) where T : EngineObject =>
        Copy(original, parent, keepWorldPosition ? Placement.World : Placement.Local, default, default);

    /// <summary>Copies a live scene object or component with the copy's root at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Copy(original, parent, Placement.At, position, rotation);

    /// <summary>Appended to the name of every copy.</summary>
    public const string CloneSuffix = "(Clone)";

    private enum Placement
    {
        Local,
        LocalAsWorld,
        World,
        At,
    }

    private static T Copy<T>(T original, Transform? parent, Placement placement, Vector3 position, Quaternion rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"'{original.Name}' has been destroyed and cannot be copied.", nameof(original));
        }
        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new NotSupportedException($"Copying a {original.GetType().Name} is not supported; copy scene objects, components or templates."),
        };
        var writer = new ObjectGraphWriter();
        var document = JsonSerializer.SerializeToElement(writer.Write(source));
        var context = new ReadContext($"copy of '{source.Name}'") { Assets = AssetDatabase.Resolver, KnownTypes = writer.Types };
        foreach (var (id, obj) in writer.Live)
        {
            context.Live[id] = obj;
        }
        var root = Build(document, context);
        var world = (Position: source.Transform.Position, Rotation: source.Transform.Rotation);
        if (placement == Placement.World)
        {
            (position, rotation) = world;
            placement = Placement.At;
        }
        Spawn(root, source.Name + CloneSuffix, parent, placement, position, rotation);
        if (original is Component component)
        {
            var id = writer.LocalId(component);
            return (T)context.Locals[id];
        }
        return (T)(EngineObject)root;
    }

    private static SceneObject Build(JsonElement document, ReadContext context) => ObjectGraphReader.Read(document, context)[0];

    private static SceneObject Spawn(SceneObject root, string name, Transform? parent, Placement placement, Vector3 position, Quaternion rotation)
    {
        root.Name = name;
        var t = root.Transform;
        var localPosition = t.LocalPosition;
        var localRotation = t.LocalRotation;
        if (parent is not null)
        {
            t.AttachDetachedParent(parent);
        }
        switch (placement)
        {
            case Placement.LocalAsWorld:
                t.Position = localPosition;
                t.Rotation = localRotation;
                break;
            case Placement.At:
                t.Position = position;
                t.Rotation = rotation;
                break;
        }
        root.AttachBuilt(World.Current.Scenes.ActiveSceneForNewObjects);
        return root;
    }
}
