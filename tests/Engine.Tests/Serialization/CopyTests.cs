/*
 * Covers copying objects with EngineObject.Instantiate, from a parsed template and from live
 * objects. The main rule is about references: one that points inside the copied tree must point to
 * the counterpart in the new copy, while one that points outside it is kept. Names, transforms,
 * stored fields and the order of Awake calls are checked as well. Holder components write to the
 * static CallLog, which the constructor clears, so the log holds only calls made since the test
 * began.
 */
using System.Numerics;
using Karst.Engine.Assets;
using Karst.Engine.Hosting;
using Karst.Engine.Serialization;
using Karst.Engine.Tests.Support;

namespace Karst.Engine.Tests.Serialization;

public sealed class CopyTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public CopyTests() => CallLog.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The path names no file to be read, since the bytes are passed in; it serves to identify the
    /// template in error messages.
    /// </summary>
    private static ObjectTemplate Template(string json) => ObjectTemplate.Parse("Assets/Test/Monster.template.json", System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The two holders refer to each other (2 to 4 and 4 to 2), and Monster's holder also targets
    /// the object Model (3). Ids 3 and 4 are used before the text defines them, so references
    /// cannot be resolved in a single pass from top to bottom.
    /// </summary>
    private const string Pair = """
        { "objects": [ { "id": 1, "name": "Monster",
            "transform": { "localPosition": [1, 0, 0] },
            "components": [ { "id": 2, "type": "Holder", "fields": { "Count": 3, "Peer": { "ref": 4 }, "Target": { "ref": 3 } } } ],
            "children": [ { "id": 3, "name": "Model", "components": [ { "id": 4, "type": "Holder", "fields": { "Peer": { "ref": 2 } } } ] } ] } ] }
        """;

    [Fact]
    public void Template_copies_remap_references_into_each_copy()
    {
        var template = Template(Pair);
        var a = EngineObject.Instantiate(template);
        // The given position replaces the template's own (1, 0, 0) instead of being added to it.
        var b = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);

        foreach (var copy in new[] { a, b })
        {
            var holder = copy.GetComponent<Holder>()!;
            var model = copy.Transform.Find("Model")!.SceneObject;
            // The comparison is by identity within each copy, so a reference into the template or
            // into the other copy would fail.
            Assert.Same(model, holder.Target);
            Assert.Same(model.GetComponent<Holder>(), holder.Peer);
            Assert.Same(holder, model.GetComponent<Holder>()!.Peer);
            Assert.Equal(3, holder.Count);
        }
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 5), b.Transform.Position);
        Assert.Equal("Monster(Clone)", a.Name);
        // Awake runs for the parent before the child, copy by copy, and the "(Clone)" suffix is
        // already in place by then.
        Assert.Equal(["Monster(Clone).Awake", "Model.Awake", "Monster(Clone).Awake", "Model.Awake"], CallLog.Calls);
    }

    [Fact]
    public void Template_under_a_parent_keeps_local_values_or_takes_them_as_world_values()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var template = Template(Pair);
        var local = EngineObject.Instantiate(template, parent);
        var world = EngineObject.Instantiate(template, parent, keepWorldPosition: true);
        // The template's x of 1 is local here, giving 10 + 1 = 11; below, it is taken as a world
        // value and the parent's offset does not count.
        Assert.Equal(new Vector3(11, 0, 0), local.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Same(parent, local.Transform.Parent);
    }

    [Fact]
    public void Live_copies_take_stored_fields_and_keep_outside_references()
    {
        var outside = new SceneObject("outside");
        var original = EngineObject.Instantiate(Template(Pair));
        var holder = original.GetComponent<Holder>()!;
        holder.Count = 11;
        holder.NotStored = 5;
        holder.Names.Add("n");
        holder.Nested.Values = [1, 2];
        var model = original.Transform.Find("Model")!.GetComponent<Holder>()!;
        // This target lies outside the tree being copied, so the copy must keep this very object.
        model.Target = outside;
        original.Transform.Position = new Vector3(3, 3, 3);

        // Given a component, Instantiate copies the object that it sits on and returns the
        // matching component of the copy.
        var copyOfModel = EngineObject.Instantiate(model);
        Assert.NotSame(model, copyOfModel);
        Assert.Equal("Model(Clone)", copyOfModel.Name);

        var copy = EngineObject.Instantiate(original, parent: null, keepWorldPosition: true);
        var copied = copy.GetComponent<Holder>()!;
        // The original was itself a copy named "Monster(Clone)", so the suffix appears twice.
        Assert.Equal("Monster(Clone)(Clone)", copy.Name);
        // Count is carried over, while NotStored falls back to 0 although the original holds 5.
        Assert.Equal((11, 0), (copied.Count, copied.NotStored));
        Assert.Equal(["n"], copied.Names);
        // Equal contents are not enough: a list shared by both would let a change in one copy show
        // up in the other.
        Assert.NotSame(holder.Names, copied.Names);
        Assert.Equal([1f, 2f], copied.Nested.Values);
        Assert.NotSame(holder.Nested, copied.Nested);
        Assert.Same(copy.Transform.Find("Model")!.SceneObject, copied.Target);
        Assert.Same(outside, copy.Transform.Find("Model")!.GetComponent<Holder>()!.Target);
        Assert.Equal(new Vector3(3, 3, 3), copy.Transform.Position);
    }

    [Fact]
    public void A_copy_of_a_stretched_rectangle_keeps_its_childrens_places_and_depth()
    {
        // A list row stretched across its 400-wide parent: a label anchored to its left edge, a score to its right.
        var canvas = (RectTransform)new SceneObject("Canvas", typeof(RectTransform)).Transform;
        canvas.SizeDelta = new Vector2(400, 300);
        // Anchored across the parent's top edge with no extra width, the row is 400 wide and 30
        // high.
        var row = Rect("Row", canvas, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 30), Vector2.Zero);
        var label = Rect("Label", row, new(0, 0), new(0, 1), new(0, 0.5f), new(52, 0), new(8, 0));
        // Depth is not part of the anchored position, so it is set separately and checked
        // separately at the end.
        label.LocalPosition = label.LocalPosition with { Z = 3 };
        Rect("Score", row, new(1, 0), new(1, 1), new(1, 0.5f), new(100, 0), new(-10, 0));

        var copy = EngineObject.Instantiate(row.SceneObject, canvas, keepWorldPosition: false);

        foreach (var part in new[] { "Label", "Score" })
        {
            var (original, copied) = ((RectTransform)row.Find(part)!, (RectTransform)copy.Transform.Find(part)!);
            Assert.Equal(original.AnchoredPosition, copied.AnchoredPosition);
            // Both rows hang from the same canvas with the same values, so even their children's
            // world corners must coincide.
            Assert.Equal(original.GetWorldCorners(), copied.GetWorldCorners());
        }
        Assert.Equal(3, copy.Transform.Find("Label")!.LocalPosition.Z);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rect = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        // The parent is set first, and AnchoredPosition last, since an anchored position only has
        // a meaning relative to the parent, the anchors and the pivot.
        rect.SetParent(parent, keepWorldPosition: false);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition) = (anchorMin, anchorMax, pivot, size, position);
        return rect;
    }

    [Fact]
    public void A_bad_template_fails_when_it_is_loaded()
    {
        // Count is a whole number, so 1.5 is refused, and the message must name both the template
        // and the place in its JSON.
        var error = Assert.Throws<SceneFormatException>(() => Template("""{ "objects": [ { "name": "x", "components": [ { "type": "Holder", "fields": { "Count": 1.5 } } ] } ] }"""));
        Assert.Contains("Assets/Test/Monster.template.json", error.Message);
        Assert.Contains("objects[0].components[0].fields.Count", error.Message);
        // A template has one root object; two are refused.
        Assert.Throws<SceneFormatException>(() => Template("""{ "objects": [ { "name": "a" }, { "name": "b" } ] }"""));
        // Failure at load leaves nothing behind: no Awake has run and no object "x" exists.
        Assert.Empty(CallLog.Calls);
        Assert.Null(SceneObject.Find("x"));
    }
}
