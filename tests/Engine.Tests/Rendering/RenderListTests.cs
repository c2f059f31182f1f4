/*
 * Checks the order in which cameras, meshes and canvases enter the render list, and that
 * rebuilding the list allocates nothing after warm-up. Tests build a scene, step the host so that
 * the attached renderer fills its list, and then read renderer.List for order and
 * renderer.LastFrame for counts. Screen size and layer names are static settings made in the
 * constructor; Dispose clears the layer names again.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.Rendering;

public sealed class RenderListTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HeadlessRenderer renderer;

    public RenderListTests()
    {
        Screen.SetSize(960, 540);
        // Effect3D is at index 8, the layer number that the culling masks below shift by.
        Layers.Configure([null, null, null, null, null, null, null, null, "Effect3D"]);
        renderer = new HeadlessRenderer(host.Loop);
    }

    public void Dispose()
    {
        renderer.Dispose();
        host.Dispose();
        Layers.Configure([]);
    }

    /// <summary>
    /// The default mask -1 has all bits set, so such a camera sees every layer. It stands at z -10
    /// and looks along +z, so a larger z is farther away.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    /// <summary>
    /// An alpha below 1 is what moves a mesh from the opaque group to the see-through group.
    /// </summary>
    private static MeshRenderer MakeMesh(string name, Vector3 position, int layer = 0, float alpha = 1)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Color = new Color(1, 1, 1, alpha);
        return mesh;
    }

    [Fact]
    public void Base_cameras_draw_by_depth_each_followed_by_its_stack_and_each_sees_only_its_layers()
    {
        var effects = Layers.NameToLayer("Effect3D");
        var late = MakeCamera("late", depth: 5, mask: ~(1 << effects));
        var early = MakeCamera("early", depth: -1, mask: ~(1 << effects));
        // Depth -100 would put this camera first if it were sorted with the base cameras. As an
        // overlay in the stack of early it comes right after early instead.
        var overlay = MakeCamera("overlay", depth: -100, mask: 1 << effects);
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.ClearFlags = CameraClearFlags.Depth;
        early.CameraStack.Add(overlay);
        MakeMesh("world", Vector3.Zero);
        MakeMesh("effect", Vector3.Zero, effects);
        // The cameras are at z -10 looking along +z, so z -20 is behind them.
        MakeMesh("behind", new Vector3(0, 0, -20));

        host.Step();

        var list = renderer.List;
        Assert.Equal(["early", "overlay", "late"], list.Passes.Select(p => p.Camera.Name));
        // The base cameras each list world and behind, and the overlay lists effect alone: 2 + 1 +
        // 2 = 5.
        Assert.Equal([2, 1, 2], list.Passes.Select(p => p.MeshCount));
        Assert.True(list.Passes[1].IsOverlay);
        Assert.Equal(CameraClearFlags.Depth, list.Passes[1].ClearFlags);
        // The mesh behind the cameras is in the list but not on screen.
        Assert.Equal(5, renderer.LastFrame.Meshes);
        // World is visible in two passes and effect in one, which makes 3.
        Assert.Equal(3, renderer.LastFrame.MeshesOnScreen);
    }

    [Fact]
    public void See_through_things_draw_after_opaque_ones_by_sorting_order_then_far_to_near()
    {
        MakeCamera("camera", 0);
        MakeMesh("near glass", new Vector3(0, 0, 1), alpha: 0.5f);
        MakeMesh("solid", new Vector3(0, 0, 5));
        MakeMesh("far glass", new Vector3(0, 0, 9), alpha: 0.5f);
        // At z 20 this is the farthest glass and would come first by distance, but sorting order 1
        // puts it after the glass with order 0.
        MakeMesh("ordered glass", new Vector3(0, 0, 20), alpha: 0.5f).SortingOrder = 1;

        host.Step();

        var z = renderer.List.Meshes.Select(m => m.World.Translation.Z);
        Assert.Equal([5f, 9f, 1f, 20f], z);
    }

    [Fact]
    public void Canvases_draw_after_cameras_camera_canvases_first_then_overlays_by_sort_order()
    {
        var camera = MakeCamera("ui camera", 0);
        // Gives each canvas one image without a sprite, which still draws as a plain quad, so the
        // quad count equals the number of canvases.
        Canvas MakeCanvas(string name, int order, bool onCamera)
        {
            var canvas = new SceneObject(name, typeof(RectTransform)).AddComponent<Canvas>();
            canvas.SortingOrder = order;
            if (onCamera)
            {
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = camera;
            }
            var image = new SceneObject("image", typeof(RectTransform));
            image.Transform.SetParent(canvas.Transform, false);
            image.AddComponent<Image>();
            return canvas;
        }
        MakeCanvas("overlay high", 10, false);
        MakeCanvas("overlay low", -3, false);
        MakeCanvas("on camera", 50, true);
        MakeCanvas("overlay low too", -3, false);
        var early = MakeCamera("early camera", -5);
        // MakeCanvas assigned the other camera, so it is replaced here. Order 99 still comes
        // before order 50, because the camera with depth -5 is drawn before the one with depth 0
        // and that decides first.
        MakeCanvas("on early camera", 99, true).WorldCamera = early;

        host.Step();

        // Equal places keep enable order.
        Assert.Equal(["on early camera", "on camera", "overlay low", "overlay low too", "overlay high"], renderer.List.Canvases.Select(c => c.Name));
        Assert.Equal(5, renderer.LastFrame.UIQuads);
        // The overlay image is a 100×100 square in the middle of the screen.
        var quad = renderer.List.UIDraws[renderer.List.Canvases[1].First];
        // Canvases[1] is "on camera" in the order above, and First is the index of its first entry
        // in UIDraws. A and C are opposite corners: 480 - 50 and 270 - 50 here, 480 + 50 and 270 +
        // 50 below.
        Assert.Equal(new Vector2(430, 220), quad.A);
        Assert.Equal(new Vector2(530, 320), quad.C);
    }

    [Fact]
    public void Building_and_walking_the_list_allocates_nothing_once_warm()
    {
        // The scene mixes equal camera depths, a camera stack, opaque and see-through meshes,
        // sprites, a mask, text and a nested canvas, so that sorting and each kind of drawing are
        // part of the measured frames.
        var main = MakeCamera("main", 0);
        MakeCamera("same depth", 0);
        var overlay = MakeCamera("overlay", 1);
        overlay.RenderType = CameraRenderType.Overlay;
        main.CameraStack.Add(overlay);
        MakeMesh("solid", new Vector3(0, 0, 5));
        MakeMesh("glass", new Vector3(0, 0, 3), alpha: 0.5f);
        MakeMesh("glass behind", new Vector3(0, 0, 7), alpha: 0.5f);
        var texture = new Texture2D(8, 8);
        var sprite = Sprite.Create(texture);
        for (var i = 0; i < 3; i++)
        {
            new SceneObject("sprite " + i).AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        SceneObject UIChild(Transform parent, string name)
        {
            var obj = new SceneObject(name, typeof(RectTransform));
            // Passing false keeps the child's local values instead of its world position when it
            // is attached.
            obj.Transform.SetParent(parent, false);
            return obj;
        }
        var screenCanvas = new SceneObject("overlay canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var cameraCanvas = new SceneObject("camera canvas", typeof(RectTransform)).AddComponent<Canvas>();
        cameraCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        cameraCanvas.WorldCamera = main;
        UIChild(cameraCanvas.Transform, "image").AddComponent<Image>().Sprite = sprite;
        var masked = UIChild(screenCanvas.Transform, "mask");
        masked.AddComponent<RectMask2D>();
        UIChild(masked.Transform, "masked image").AddComponent<Image>();
        UIChild(masked.Transform, "label").AddComponent<Text>().Content = "Hello 你好";
        UIChild(screenCanvas.Transform, "nested").AddComponent<Canvas>();
        // These frames are the warm-up, so that one-time allocations happen before the measurement
        // starts.
        host.Step(3);

        var (allocated, rounds) = SteadyAllocation.Measure(() => host.Step(20));

        // The text in rounds serves as the failure message, so a failing run shows what was
        // measured.
        Assert.True(allocated == 0, rounds);
        // Everything was drawn: three passes of three sprites each, and both canvases with their graphics.
        var frame = renderer.LastFrame;
        // Two base cameras and one overlay give 3 passes, times 3 sprites gives 9 quads. The
        // nested canvas has no graphics and adds no canvas pass. The UI quads are the image and
        // the masked image, and the one text is the label.
        Assert.Equal((3, 9, 2, 2, 1), (frame.CameraPasses, frame.Quads, frame.CanvasPasses, frame.UIQuads, frame.Texts));
    }
}
