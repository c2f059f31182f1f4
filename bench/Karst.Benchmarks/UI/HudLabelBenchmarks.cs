using System.Numerics;
using BenchmarkDotNet.Attributes;
using Karst.Benchmarks.Assets;
using Karst.Engine;
using Karst.Engine.Animation;
using Karst.Engine.Rendering;
using Karst.Engine.UI;
using Karst.Testing;
using Main.UIFrame;

namespace Karst.Benchmarks.UI;

/// <summary>
/// A headless frame with 200 floating HUD numbers alive: 20 moving monsters, each followed by a HUD
/// text on a canvas of the UI camera with 10 numbers from the game's label template rising, fading
/// and scaling (curves that run for days, so none ends during the run). Once warm, a frame must
/// allocate 0 bytes. The baseline is the same frame with the monsters moving and no HUD.
/// </summary>
[MemoryDiagnoser]
public class HudLabelBenchmarks
{
    private const int Owners = 20;
    private const int LabelsPerOwner = 10;

    private BenchWorld world = null!;
    private readonly Transform[] owners = new Transform[Owners];
    private int frame;

    [GlobalSetup(Target = nameof(FrameWithoutHud))]
    public void SetupWithoutHud() => Build(withHud: false);

    [GlobalSetup(Target = nameof(FrameWith200Labels))]
    public void SetupWith200Labels()
    {
        Build(withHud: true);
        if (UIRoot.UICanvasRect.SceneObject.GetComponentsInChildren<UIHudLabel>().Count(l => l.mEnable) != Owners * LabelsPerOwner)
        {
            throw new InvalidOperationException("The HUD labels did not all come from the pool.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutHud() => Frame();

    [Benchmark]
    public void FrameWith200Labels() => Frame();

    private void Frame()
    {
        frame++;
        for (var i = 0; i < owners.Length; i++)
        {
            owners[i].Position = new Vector3((i % 5) - 2 + MathF.Sin(frame * 0.01f), (i / 5) - 1.5f, 10);
        }
        world.Host.Step();
    }

    private void Build(bool withHud)
    {
        world = new BenchWorld();
        world.Write(UIHudText.LabelAddress, File.ReadAllText(Repository.GameFile(UIHudText.LabelAddress)));
        UIRoots();
        var curve = new HudCurve
        {
            CurveY = AnimationCurve.EaseInOut(0, 0, 1_000_000, 150),
            CurveAlpha = AnimationCurve.EaseInOut(0, 1, 1_000_000, 0),
            CurveScale = AnimationCurve.EaseInOut(0, 0.3f, 1_000_000, 0.6f),
        };
        for (var i = 0; i < Owners; i++)
        {
            owners[i] = new SceneObject("Monster " + i).Transform;
            if (!withHud)
            {
                continue;
            }
            var hud = new SceneObject("HUD " + i, typeof(RectTransform));
            hud.Transform.SetParent(UIRoot.UICanvasRect, false);
            var text = hud.AddComponent<UIHudText>();
            text.CurveHash.Add(EHudType.EHT_Default, curve);
            text.Init(owners[i]);
            for (var n = 0; n < LabelsPerOwner; n++)
            {
                text.ShowText(EHudType.EHT_Default, n - 5, 0);
            }
        }
        // Warm: lists, layouts and caches reach their size.
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    /// <summary>UIRoot with a canvas drawn by its UI camera, as the game scene has it.</summary>
    private static void UIRoots()
    {
        var ui = new SceneObject(UIRoot.RootName);
        var eye = new SceneObject(UIRoot.CameraName);
        eye.Transform.SetParent(ui.Transform, false);
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        var canvasObject = new SceneObject(UIRoot.CanvasName, typeof(RectTransform));
        canvasObject.Transform.SetParent(ui.Transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10;
        UIRoot.InitUIRoot();
    }
}
