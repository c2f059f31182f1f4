/*
 * Tests the static services that tie the shell to its scene: the roots found by RootTools and
 * UIRoot, the UI layers, the layer numbers of AppLayers, and the settings made through AppSet and
 * CameraMgr. Tests that need roots call SceneRoots on their ShellWorld first, which builds the
 * objects and then runs InitLayers and InitRoot. Because these services keep static state, Dispose
 * puts back values that the world itself does not restore, and one test resets engine settings at
 * its end.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Physics;
using Karst.Engine.Timing;
using Main.UIFrame;

namespace Karst.Tests.Assets;

/// <summary>Scene roots, UI layers, layer numbers, device settings and the tall-screen rule.</summary>
public sealed class SceneRootsTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose()
    {
        Screen.SetSize(960, 540);
        AppSet.DownDis = 200;
        AppSet.IsInfinityDisplay = false;
        Physics.ResetLayerCollisions();
        Tags.Configure([]);
        world.Dispose();
    }

    /// <summary>
    /// The cast holds because an object created with the RectTransform type has it as its
    /// Transform.
    /// </summary>
    private static RectTransform Panel(string name) => (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;

    [Fact]
    public void Roots_are_found_kept_across_scenes_and_the_pool_and_audio_sources_made_under_MainScript()
    {
        world.SceneRoots();
        Assert.Equal("Main Camera", RootTools.MainCamera.Name);
        Assert.Same(RootTools.MainScript, RootTools.Pool.Parent);
        Assert.Same(RootTools.MainScript, AudioSourRoot.AudioSour.Transform.Parent);
        Assert.Same(RootTools.MainScript, AudioSourRoot.AudioShot.Transform.Parent);
        Assert.False(AudioSourRoot.AudioSour.PlayOnAwake || AudioSourRoot.AudioSour.Loop);
        Assert.Equal("KeepAcrossScenes", RootTools.MainScript.SceneObject.Scene!.Name);
        Assert.Equal("KeepAcrossScenes", UIRoot.Root.SceneObject.Scene!.Name);
        Assert.Equal(UIRoot.CanvasName, UIRoot.UICanvas.Name);
    }

    /// <summary>
    /// A null child means that the parent itself is removed. The messages are compared exactly,
    /// with their uneven spacing and punctuation.
    /// </summary>
    [Theory]
    [InlineData("MainScript", "Main Camera", "Create Main Camera Under MainScript")]
    [InlineData("UIRoot", null, "Create UIRoot Child{ UI Camera 、 Canvas、 EventSystem }")]
    [InlineData("UIRoot", "Canvas", "Create  UI Camera 、 Canvas EventSystem   Under UIRoot")]
    public void A_missing_root_raises_its_fixed_error(string parent, string? child, string message)
    {
        world.SceneRoots();
        var target = child is null ? SceneObject.Find(parent)! : SceneObject.Find(parent)!.Transform.Find(child)!.SceneObject;
        // Destroyed at once and not at the end of a frame, since InitRoot looks for the objects in
        // the next statement.
        EngineObject.DestroyImmediate(target);
        var e = Assert.Throws<InvalidOperationException>(RootTools.InitRoot);
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Layers_take_their_place_by_order_number_and_panels_of_one_order_share_a_layer()
    {
        world.SceneRoots();
        UIRoot.SetParent(Panel("ten"), 10);
        UIRoot.SetParent(Panel("thirty"), 30);
        var a = Panel("twenty a");
        var b = Panel("twenty b");
        // Order 20 is added last but has to land between 10 and 30, at sibling index 1.
        UIRoot.SetParent(a, 20);
        UIRoot.SetParent(b, 20);

        var canvas = UIRoot.UICanvasRect;
        // Goes through the canvas children in sibling order and looks up the order number of each;
        // Single also fails if a child is not exactly one registered layer.
        Assert.Equal([10, 20, 30], Enumerable.Range(0, canvas.ChildCount).Select(i => UIRoot.m_UIOrders.Single(p => p.Value == canvas.GetChild(i)).Key));
        Assert.Equal(1, UIRoot.m_UIOrders[20].GetSiblingIndex());
        Assert.Same(a.Parent, b.Parent);
        Assert.Equal(AppLayers.UI, a.Parent!.SceneObject.Layer);
        // SetParent gives the panel the size of the canvas and a scale of one.
        Assert.Equal((canvas.SizeDelta, Vector3.One), (b.SizeDelta, b.LocalScale));
    }

    [Fact]
    public void A_second_InitRoot_keeps_the_layers_pool_and_audio_sources_it_made_and_a_new_canvas_gets_layers_of_its_own()
    {
        world.SceneRoots();
        var first = Panel("first");
        UIRoot.SetParent(first, 10);
        var (pool, music, shots) = (RootTools.Pool, AudioSourRoot.AudioSour, AudioSourRoot.AudioShot);

        RootTools.InitRoot();
        var second = Panel("second");
        UIRoot.SetParent(second, 10);

        Assert.Same(first.Parent, second.Parent);
        Assert.Equal(1, UIRoot.UICanvasRect.ChildCount);
        Assert.Equal((pool, music, shots), (RootTools.Pool, AudioSourRoot.AudioSour, AudioSourRoot.AudioShot));
        Assert.Equal(4, RootTools.MainScript.ChildCount); // the camera, the pool and the two sources

        // Another canvas in place of the first: it starts without layers.
        EngineObject.DestroyImmediate(UIRoot.UICanvas.SceneObject);
        // The new canvas takes the same name under the same UIRoot, which is how InitRoot finds
        // it.
        new SceneObject(UIRoot.CanvasName, typeof(RectTransform), typeof(Karst.Engine.UI.Canvas)).Transform.SetParent(UIRoot.Root, false);
        RootTools.InitRoot();
        var third = Panel("third");
        UIRoot.SetParent(third, 10);
        // The panel's parent is its layer, and the layer's parent must be the new canvas; a layer
        // remembered from the destroyed canvas would fail here.
        Assert.Same(UIRoot.UICanvasRect, third.Parent!.Parent);
    }

    /// <summary>
    /// The rule goes by height over width: 2160/1080 = 2.0 and 1900/1000 = 1.9 count as tall, while
    /// 1920/1080 = 1.78 does not and keeps the offset of 200.
    /// </summary>
    [Theory]
    [InlineData(1080, 2160, true, 0f)]
    [InlineData(1080, 1920, false, 200f)]
    [InlineData(1000, 1900, true, 0f)]
    public void Tall_screens_need_no_top_adapter(int width, int height, bool tall, float down)
    {
        Screen.SetSize(width, height);
        AppSet.InfinityDisplay();
        Assert.Equal((tall, down), (AppSet.IsInfinityDisplay, AppSet.DownDis));
        var top = Panel("top");
        top.AnchoredPosition = new Vector2(5, -10);
        AppSet.TopAdapter(top);
        // The adapter moves the panel down by DownDis and leaves x alone: y becomes -210 on the
        // ordinary screen and stays at -10 on tall ones.
        Assert.Equal(new Vector2(5, -10 - down), top.AnchoredPosition);
    }

    [Fact]
    public void The_games_project_settings_give_every_named_layer_a_number()
    {
        // Reads the game's real settings file and not the layer names that SceneRoots configures,
        // so renaming a layer there breaks this test.
        var settings = ProjectSettings.Load(Path.Combine(Repository.Root, "game", "ProjectSettings.json"));
        settings.Apply();
        AppLayers.InitLayers();
        var numbers = new[] { AppLayers.Default, AppLayers.UI, AppLayers.HideUI, AppLayers.Effect3D, AppLayers.Effect2D, AppLayers.Entity };
        // A layer number serves as a bit position in a 32-bit mask, so it must be 0 to 31; a name
        // that is not found gives -1.
        Assert.All(numbers, n => Assert.InRange(n, 0, 31));
        Assert.Equal(numbers.Length, numbers.Distinct().Count());
        Assert.Equal(1 << AppLayers.Entity, AppLayers.RayEntity);
        // With no names configured, Entity is not found and becomes -1, while Default is still 0.
        Layers.Configure([]);
        AppLayers.InitLayers();
        Assert.Equal((-1, 0), (AppLayers.Entity, AppLayers.Default));
    }

    [Fact]
    public void Device_and_frame_settings_reach_the_engine()
    {
        AppSet.AppConstSet(false, 30, false, Screen.NeverSleep);
        Assert.Equal((false, 0, 30, false, Screen.NeverSleep), (Input.MultiTouchEnabled, QualitySettings.VSyncCount, Application.TargetFrameRate, Application.RunInBackground, Screen.SleepTimeout));
        AppSet.QuilatySet(1, 0.01f);
        Assert.Equal((1, 0.01f), (QualitySettings.Level, Time.FixedDeltaTime));
        AppSet.ChangeTimeScale(0);
        Assert.Equal(0f, Time.TimeScale);
        // Dispose does not cover these engine settings, so they are put back here for later tests;
        // the time scale is restored by the world.
        Input.MultiTouchEnabled = true;
        Application.RunInBackground = true;
        Screen.SleepTimeout = Screen.SystemSetting;
        QualitySettings.Level = 2;
    }

    [Fact]
    public void The_camera_manager_moves_and_turns_the_main_camera()
    {
        world.SceneRoots();
        CameraMgr.SetPosition(new Vector3(1, 2, 3));
        CameraMgr.SetRotation(new Vector3(0, 90, 0));
        var t = RootTools.MainCamera.Transform;
        // Compared with a tolerance, because position and angles pass through floating-point
        // transforms and do not come back bit for bit.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), t.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), t.WorldEulerAngles) < 1e-3f);
    }
}
