/*
 * Turns a scene object and everything under it into a JSON tree, with two tables for what the JSON
 * can only name. Write first numbers the hierarchy's objects and components, then WriteObject
 * recurses through it, and WriteFields and WriteValue call each other to unfold stored fields. The
 * numbering must be complete before writing starts, since a field may point to an object that
 * comes later in the tree. Live and Types fill up during the writing, so read them, and call
 * LocalId, after Write has returned.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Karst.Engine.Serialization;

/// <summary>
/// Writes a live hierarchy as a document of the scene format, for copying: objects and components
/// inside the hierarchy get local ids, anything outside (other objects, assets) is kept by identity.
/// </summary>
internal sealed class ObjectGraphWriter
{
    /// <summary>
    /// Keyed by reference, so an Equals override on an engine type can't merge two objects into one
    /// id.
    /// </summary>
    private readonly Dictionary<EngineObject, long> locals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, EngineObject> live = [];

    private readonly Dictionary<string, Type> types = [];

    /// <summary>The objects outside the hierarchy that the document refers to, by instance id.</summary>
    public IReadOnlyDictionary<long, EngineObject> Live => live;

    /// <summary>The component types the document names, so that a copy finds exactly the same types.</summary>
    public IReadOnlyDictionary<string, Type> Types => types;

    public JsonObject Write(SceneObject root)
    {
        long next = 1;
        // Inactive objects are walked too, because WriteObject visits every child and its id
        // lookup throws for one that was not numbered.
        foreach (var t in root.Transform.Hierarchy(includeInactive: true))
        {
            locals[t.SceneObject] = next++;
            foreach (var c in t.SceneObject.Components)
            {
                // Ids run on through objects and components: a root with two components takes 1, 2
                // and 3, and the next object gets 4. Components that WriteObject skips still use
                // up a number, so the written ids can have gaps.
                locals[c] = next++;
            }
        }
        return new JsonObject { ["objects"] = new JsonArray(WriteObject(root)) };
    }

    /// <summary>
    /// Throws KeyNotFoundException for an object that Write has not numbered.
    /// </summary>
    public long LocalId(EngineObject obj) => locals[obj];

    private JsonObject WriteObject(SceneObject obj)
    {
        var node = new JsonObject
        {
            ["id"] = locals[obj],
            ["name"] = obj.Name,
            ["active"] = obj.ActiveSelf,
            ["tag"] = obj.Tag,
            ["layer"] = obj.Layer,
            ["static"] = obj.IsStatic,
        };
        node[obj.Transform is RectTransform ? "rectTransform" : "transform"] = WriteTransform(obj.Transform);
        var components = new JsonArray();
        foreach (var c in obj.Components)
        {
            // The transform is already written under its own key above, and a destroyed component
            // must not come back in the copy.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            if (c is ISerializationCallbackReceiver receiver)
            {
                // Has to run before WriteFields below, which reads the fields this call prepares.
                receiver.OnBeforeSerialize();
            }
            var type = c.GetType();
            types[type.FullName!] = type;
            var entry = new JsonObject { ["id"] = locals[c], ["type"] = type.FullName };
            if (c is Behaviour b)
            {
                entry["enabled"] = b.Enabled;
            }
            entry["fields"] = WriteFields(c);
            components.Add(entry);
        }
        node["components"] = components;
        var children = new JsonArray();
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            children.Add(WriteObject(obj.Transform.GetChild(i).SceneObject));
        }
        node["children"] = children;
        return node;
    }

    private static JsonObject WriteTransform(Transform t)
    {
        // The reader applies the properties in order. A rectangle's local position (which carries its
        // depth) comes before its layout, so that the anchored position, not a local position worked out
        // in the original parent's rectangle, places it in the copy's parent (which may differ in size
        // while the copy is built).
        var node = new JsonObject
        {
            ["localPosition"] = Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
            ["localRotation"] = Floats(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
            ["localScale"] = Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
        };
        // JsonObject keeps insertion order, so these layout values land after localPosition.
        if (t is RectTransform r)
        {
            node["anchorMin"] = Floats(r.AnchorMin.X, r.AnchorMin.Y);
            node["anchorMax"] = Floats(r.AnchorMax.X, r.AnchorMax.Y);
            node["pivot"] = Floats(r.Pivot.X, r.Pivot.Y);
            node["sizeDelta"] = Floats(r.SizeDelta.X, r.SizeDelta.Y);
            node["anchoredPosition"] = Floats(r.AnchoredPosition.X, r.AnchoredPosition.Y);
        }
        return node;
    }

    private JsonObject WriteFields(object target)
    {
        var node = new JsonObject();
        foreach (var field in StoredFields.Of(target.GetType()))
        {
            node[field.Name] = WriteValue(field.GetValue(target));
        }
        return node;
    }

    private JsonNode? WriteValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // A hit means the target is in the hierarchy, so the reference is written as its
                // local id; otherwise the instance id is written and the object itself is kept in
                // Live.
                if (locals.TryGetValue(obj, out var id))
                {
                    return new JsonObject { ["ref"] = id };
                }
                live[obj.InstanceId] = obj;
                return new JsonObject { ["live"] = obj.InstanceId };
            case string s:
                return s;
            case bool b:
                return b;
            case char c:
                return c.ToString();
            case Enum e:
                // Written by name; a value with no matching name comes out as its number in text.
                return e.ToString();
            case float f:
                return f;
            case double d:
                return d;
            case decimal m:
                return m;
            case byte or sbyte or short or ushort or int or uint or long:
                return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            // Kept apart from the other integers because Convert.ToInt64 overflows above
            // long.MaxValue.
            case ulong u:
                return u;
            case Vector2 v:
                return Floats(v.X, v.Y);
            case Vector3 v:
                return Floats(v.X, v.Y, v.Z);
            case Vector4 v:
                return Floats(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return Floats(q.X, q.Y, q.Z, q.W);
            case Color c:
                return Floats(c.R, c.G, c.B, c.A);
            case Rect r:
                return Floats(r.X, r.Y, r.Width, r.Height);
            // Arrays and lists both land here, and null items stay as JSON nulls, so positions are
            // kept.
            case IList list:
                var array = new JsonArray();
                foreach (var item in list)
                {
                    array.Add(WriteValue(item));
                }
                return array;
            default:
                // Any other value is written inline, field by field, so a record held by two
                // fields appears twice. For a struct, the callback and WriteFields work on the
                // same boxed copy, so what the callback prepares reaches the document but not the
                // live field.
                if (value is ISerializationCallbackReceiver receiver)
                {
                    receiver.OnBeforeSerialize();
                }
                return WriteFields(value);
        }
    }

    private static JsonArray Floats(params float[] values) => new([.. values.Select(v => (JsonNode)v)]);
}
