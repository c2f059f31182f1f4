/*
 * Checks the transform hierarchy: world and local values, reparenting, Euler conversion, lookup by
 * name or path, and rectangles laid out from anchors. Tests build small trees of SceneObjects
 * under a headless host and read derived values back. Computed vectors are mostly compared through
 * Near, because rotation and scaling leave rounding errors.
 */
using System.Numerics;
using Karst.Engine.Hosting;

namespace Karst.Engine.Tests.Transforms;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, not by component. A NaN in the result also fails, since the comparison
    /// is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_parents_and_points_convert_both_ways()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorldPosition: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Turning +90 about y maps +z to +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        // Directions are rotated but not scaled: the result has length 1 despite the parent's
        // scale of 2.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        // Undoes the steps in reverse: minus (10, 0, 0) leaves (2, 0, 0), turning back gives (0,
        // 0, 2), and halving gives (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(new Vector3(0, 90, 0), child.WorldEulerAngles);

        parent.Position = new Vector3(0, 5, 0);
        // The child was not touched, so its world position must follow the moved parent: (0, 5, 0)
        // plus the offset (2, 0, 0).
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void Set_parent_keeps_world_placement_only_when_asked()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 5, 5);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(5, 5, 5);

        a.SetParent(parent, keepWorldPosition: true);
        b.SetParent(parent, keepWorldPosition: false);

        Near(new Vector3(5, 5, 5), a.Position);
        // (5, 5, 5) minus (1, 2, 3) is (4, 3, 2), halved by the parent's scale.
        Near(new Vector3(2, 1.5f, 1), a.LocalPosition);
        Near(Vector3.One, a.LossyScale);
        // Here (5, 5, 5) stays the local value, so it is doubled and added to (1, 2, 3).
        Near(new Vector3(11, 12, 13), b.Position);
        Assert.Equal(parent, a.Parent);
        Assert.Equal([a, b], [parent.GetChild(0), parent.GetChild(1)]);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        // a is already a child of parent, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(a));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 15)]
    [InlineData(89.5f, 10, 0)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // q and -q are the same rotation, hence the absolute value. The angles themselves are not
        // compared, because different triples can describe one rotation, such as 350 and -10
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerAngles.FromQuaternion(q)} differs from ({x}, {y}, {z})");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // z 90 takes +x to +y; then x 90 takes +y to +z; then y 90 takes +z to +x.
        var q = EulerAngles.ToQuaternion(new Vector3(90, 90, 90));
        // The order shows in the result: turning x first, then y, then z would take +x to (0, 0,
        // -1) instead.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void Find_by_name_and_path_and_global_find_of_active_objects()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);

        Assert.Equal(b.Transform, root.Transform.Find("a/b"));
        // Transform.Find starts at the direct children, so a grandchild needs its full path, while
        // SceneObject.Find reaches it by bare name.
        Assert.Null(root.Transform.Find("b"));
        Assert.Equal(b, SceneObject.Find("b"));
        Assert.Equal(b, SceneObject.Find("a/b"));
        Assert.Equal(b, SceneObject.Find("/root/a/b"));
        // A leading slash ties the path to a top-level object, and a is not one; without the slash
        // "a/b" matches deeper in the tree.
        Assert.Null(SceneObject.Find("/a/b"));
        a.SetActive(false);
        // b was never switched off itself, but an inactive parent hides it from the global search.
        // Transform.Find still returns it.
        Assert.Null(SceneObject.Find("b"));
        Assert.Equal(b.Transform, root.Transform.Find("a/b"));
    }

    [Fact]
    public void Rect_transform_resolves_its_rectangle_from_anchors_pivot_and_parent()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        var canvasRect = (RectTransform)canvas.Transform;
        canvasRect.SizeDelta = new Vector2(800, 600);
        var panel = new SceneObject("panel", typeof(RectTransform));
        var rect = (RectTransform)panel.Transform;
        rect.SetParent(canvasRect, keepWorldPosition: false);
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        // SizeDelta is added to the span between the anchors. That span is 800 wide and 0 high, so
        // the panel is 780 by 100, and the pivot at bottom centre puts its corner at (-390, 0).
        rect.SizeDelta = new Vector2(-20, 100);
        rect.AnchoredPosition = new Vector2(0, 10);

        Assert.Equal(new Rect(-390, 0, 780, 100), rect.Rect);
        // Bottom edge of the canvas is y = -300 in its space; the pivot sits 10 above it.
        Near(new Vector3(0, -290, 0), rect.LocalPosition);

        // The rectangle follows its parent's size without being set again: 1000 - 20 = 980.
        canvasRect.SizeDelta = new Vector2(1000, 600);
        Assert.Equal(980, rect.Rect.Width);
        // The conversion also runs backwards: measured from the anchor point (0, -300), this
        // position is (5, 20).
        rect.LocalPosition = new Vector3(5, -280, 0);
        Assert.Equal(new Vector2(5, 20), rect.AnchoredPosition);
    }
}
