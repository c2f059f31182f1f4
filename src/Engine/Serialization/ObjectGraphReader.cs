/*
 * Turns a parsed scene document into detached trees of scene objects in two passes. ReadDocument
 * first walks the nodes depth first through ReadObject and ReadComponent, which create the objects
 * and components, enter their ids in the context's Locals and queue the component fields; then it
 * fills the queued fields. An exception from either pass ends in Read, which discards what was
 * made and reports a SceneFormatException. The queue holds elements of the caller's JsonDocument,
 * so that must not be disposed before Read returns. The context's Locals must not hold ids from
 * another document, or they collide.
 */
using System.Numerics;
using System.Text.Json;

namespace Karst.Engine.Serialization;

/// <summary>
/// Builds scene objects from a scene or template document. Everything is made detached and checked
/// first (component types, field names, values, references); only a complete, valid graph is
/// returned, so a bad file loads nothing half. Callbacks run later, when the caller attaches the roots.
/// </summary>
internal sealed class ObjectGraphReader
{
    private readonly ReadContext context;
    /// <summary>
    /// Holds children as well as roots, so Discard can reach each object without walking the tree.
    /// </summary>
    private readonly List<SceneObject> made = [];
    /// <summary>
    /// Filled in the first pass and drained in the second; the place is kept so that a late error
    /// can still name its spot in the file.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string Place)> pendingFields = [];

    private ObjectGraphReader(ReadContext context)
    {
        this.context = context;
    }

    /// <summary>Reads the "objects" array; throws <see cref="SceneFormatException"/> naming the file and place.</summary>
    public static IReadOnlyList<SceneObject> Read(JsonElement document, ReadContext context)
    {
        var reader = new ObjectGraphReader(context);
        try
        {
            return reader.ReadDocument(document);
        }
        catch (Exception e)
        {
            reader.Discard();
            // A format error already carries its exact place and goes on unchanged; anything else
            // is wrapped with an empty place, which the message shows as "the top".
            if (e is SceneFormatException)
            {
                throw;
            }
            throw context.Error("", e.Message, e);
        }
    }

    private List<SceneObject> ReadDocument(JsonElement document)
    {
        if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("objects", out var objects) ||
            objects.ValueKind != JsonValueKind.Array)
        {
            throw context.Error("", "expected an object with an \"objects\" array.");
        }
        var roots = new List<SceneObject>();
        var i = 0;
        foreach (var node in objects.EnumerateArray())
        {
            roots.Add(ReadObject(node, null, $"objects[{i++}]"));
        }
        // Fields last: every object and component of the file exists, so references resolve.
        foreach (var (component, fields, place) in pendingFields)
        {
            ValueReader.FillFields(component, fields, context, place);
            // The callback runs while the component is still detached and straight after its own
            // fields are filled. Components later in the queue may still have unfilled fields, so
            // a receiver must not rely on the data of others.
            if (component is ISerializationCallbackReceiver receiver)
            {
                receiver.OnAfterDeserialize();
            }
        }
        return roots;
    }

    /// <summary>
    /// Creates one object, then its components, then its children by recursion. Children are linked
    /// through the parent's transform, so only the top-level caller uses the returned object. Place
    /// grows with the depth, as in "objects[0].children[2]".
    /// </summary>
    private SceneObject ReadObject(JsonElement node, SceneObject? parent, string place)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw context.Error(place, "expected an object.");
        }
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw context.Error(place, "an object needs a \"name\".");
        // The kind of transform is fixed when the object is constructed, so the key is looked up
        // before the loop over the properties. Its mere presence decides; ReadTransform checks the
        // value later.
        var hasRect = node.TryGetProperty("rectTransform", out var rectNode);
        var obj = new SceneObject(name, detached: true, rectTransform: hasRect);
        // Recorded before Register and the property checks, which can throw, so that Discard also
        // covers a half-read object.
        made.Add(obj);
        Register(node, obj, place);
        if (parent is not null)
        {
            obj.Transform.AttachDetachedParent(parent.Transform);
        }

        foreach (var property in node.EnumerateObject())
        {
            var at = $"{place}.{property.Name}";
            var value = property.Value;
            switch (property.Name)
            {
                // These keys are read outside this loop and are listed so that the default case
                // does not refuse them.
                case "id" or "name" or "components" or "children":
                    break;
                case "active":
                    obj.SetActiveSelfDetached(Read<bool>(value, at));
                    break;
                case "tag":
                    var tag = Read<string>(value, at);
                    if (!Tags.IsDefined(tag))
                    {
                        throw context.Error(at, $"the tag '{tag}' is not defined in the project settings.");
                    }
                    obj.Tag = tag;
                    break;
                case "layer":
                    obj.Layer = ReadLayer(value, at);
                    break;
                case "static":
                    obj.IsStatic = Read<bool>(value, at);
                    break;
                // With both keys present, "transform" fails this condition and is refused as
                // unknown, so an object has one source for its transform.
                case "transform" when !hasRect:
                    ReadTransform(obj.Transform, value, at);
                    break;
                case "rectTransform":
                    ReadTransform(obj.Transform, value, at);
                    break;
                default:
                    throw context.Error(at, $"unknown object property '{property.Name}'.");
            }
        }

        if (node.TryGetProperty("components", out var components))
        {
            var ci = 0;
            foreach (var c in Array(components, $"{place}.components"))
            {
                ReadComponent(obj, c, $"{place}.components[{ci++}]");
            }
        }
        if (node.TryGetProperty("children", out var children))
        {
            var ci = 0;
            foreach (var c in Array(children, $"{place}.children"))
            {
                ReadObject(c, obj, $"{place}.children[{ci++}]");
            }
        }
        return obj;
    }

    /// <summary>
    /// Adds the component at once but only queues its fields, since they may refer to objects
    /// further down the file. A component without a "fields" entry is never queued, so it also gets
    /// no OnAfterDeserialize call.
    /// </summary>
    private void ReadComponent(SceneObject obj, JsonElement node, string place)
    {
        var typeName = node.ValueKind == JsonValueKind.Object && node.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()!
            : throw context.Error(place, "a component needs a \"type\".");
        Type? type = null;
        // Without KnownTypes the left side is null, which also counts as "not true", so the lookup
        // falls through to ComponentTypes. A name found in KnownTypes skips that search, which
        // gives a copy the exact types of its source.
        if (context.KnownTypes?.TryGetValue(typeName, out type) != true && !ComponentTypes.TryResolve(typeName, out type))
        {
            throw context.Error($"{place}.type", $"unknown component type '{typeName}'.");
        }
        // A SceneObject gets its transform from its constructor, so one listed here would be a
        // second.
        if (typeof(Transform).IsAssignableFrom(type!))
        {
            throw context.Error($"{place}.type", "the transform is given by the object's \"transform\" or \"rectTransform\", not as a component.");
        }
        var component = obj.AddComponent(type!);
        Register(node, component, place);
        foreach (var property in node.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type" or "id":
                    break;
                // On a component that is not a Behaviour the condition fails, and "enabled" is
                // reported as an unknown property.
                case "enabled" when component is Behaviour behaviour:
                    behaviour.Enabled = Read<bool>(property.Value, $"{place}.enabled");
                    break;
                case "fields":
                    pendingFields.Add((component, property.Value, $"{place}.fields"));
                    break;
                default:
                    throw context.Error($"{place}.{property.Name}", $"unknown component property '{property.Name}'.");
            }
        }
    }

    private void ReadTransform(Transform transform, JsonElement node, string place)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw context.Error(place, "expected an object.");
        }
        // Null for a plain transform, which makes the anchor, pivot and size keys below fall
        // through to the unknown-property error.
        var rect = transform as RectTransform;
        // Values are applied in file order, so where two setters affect the same state, the later
        // key has the last word. ObjectGraphWriter relies on this by writing localPosition last.
        foreach (var property in node.EnumerateObject())
        {
            var at = $"{place}.{property.Name}";
            var value = property.Value;
            switch (property.Name)
            {
                case "localPosition":
                    transform.LocalPosition = Read<Vector3>(value, at);
                    break;
                case "localEulerAngles":
                    transform.LocalEulerAngles = Read<Vector3>(value, at);
                    break;
                case "localRotation":
                    transform.LocalRotation = Read<Quaternion>(value, at);
                    break;
                case "localScale":
                    transform.LocalScale = Read<Vector3>(value, at);
                    break;
                case "anchorMin" when rect is not null:
                    rect.AnchorMin = Read<Vector2>(value, at);
                    break;
                case "anchorMax" when rect is not null:
                    rect.AnchorMax = Read<Vector2>(value, at);
                    break;
                case "pivot" when rect is not null:
                    rect.Pivot = Read<Vector2>(value, at);
                    break;
                case "sizeDelta" when rect is not null:
                    rect.SizeDelta = Read<Vector2>(value, at);
                    break;
                case "anchoredPosition" when rect is not null:
                    rect.AnchoredPosition = Read<Vector2>(value, at);
                    break;
                case "id":
                    break;
                default:
                    throw context.Error(at, $"unknown transform property '{property.Name}'.");
            }
        }
    }

    /// <summary>
    /// Accepts a layer name or a number. A negative result from NameToLayer means an unknown name,
    /// and a number must lie from 0 up to but not including Layers.Count. The range in the error
    /// text is written out by hand and has to follow that constant.
    /// </summary>
    private int ReadLayer(JsonElement value, string place)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var layer = Layers.NameToLayer(value.GetString()!);
            return layer >= 0 ? layer : throw context.Error(place, $"the layer '{value.GetString()}' is not named in the project settings.");
        }
        var number = Read<int>(value, place);
        return number is >= 0 and < Layers.Count ? number : throw context.Error(place, $"layer {number} is outside 0 to 31.");
    }

    /// <summary>
    /// Objects and components share one id space: if an object has id 1 and its first component
    /// also has id 1, the read fails at "objects[0].components[0].id". An id is optional, and a
    /// node without one is not entered in Locals.
    /// </summary>
    private void Register(JsonElement node, EngineObject target, string place)
    {
        if (!node.TryGetProperty("id", out var idNode))
        {
            return;
        }
        var id = Read<long>(idNode, $"{place}.id");
        if (!context.Locals.TryAdd(id, target))
        {
            throw context.Error($"{place}.id", $"the id {id} is used twice in this file.");
        }
    }

    private T Read<T>(JsonElement value, string place) => (T)ValueReader.Read(value, typeof(T), context, place)!;

    /// <summary>
    /// A key that is present must hold an array, so "children": null is an error while leaving the
    /// key out is fine.
    /// </summary>
    private JsonElement.ArrayEnumerator Array(JsonElement value, string place) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw context.Error(place, "expected an array.");

    /// <summary>Throws away everything made so far; none of it ever ran a callback.</summary>
    private void Discard()
    {
        // Only the flags are set, since these objects were never attached to a scene; any
        // reference that leaked out then sees them as destroyed.
        foreach (var obj in made)
        {
            obj.IsDestroyed = true;
            foreach (var c in obj.Components)
            {
                c.IsDestroyed = true;
            }
        }
    }
}
