using System.Diagnostics;
using System.Numerics;
using Karst.Bundles;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;
using Karst.Engine.UI;
using Karst.Testing;
using Main.UIFrame;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

/// <summary>
/// Floating HUD numbers over world objects in a hidden window under an X server of its own: two
/// cubes seen by the main camera, each followed by a HUD text on a canvas of the UI camera, and the
/// numbers made from the game's own label template through the instance pool.
/// </summary>
public sealed class HudWindowTests(ITestOutputHelper output)
{
    private const int Width = 960;
    private const int Height = 540;

    [SkippableFact]
    public void HUD_numbers_show_over_the_world_objects_they_follow()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        var folder = Directory.CreateTempSubdirectory("karst-hud-window").FullName;
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            using var host = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Audio = false }, AppPaths.Under(folder));
            host.Open();
            BundleManager.Instance.RuntimeMode = false;
            BundleManager.Instance.ProjectFolder = Path.Combine(Repository.Root, "game");
            BundleManager.Instance.Release(BundleManager.Instance.Initialize());
            SceneRoots();
            TimeMgr.Instance.Awake();
            new SceneObject("TimeBehaviour").AddComponent<TimerDriver>();
            var left = Hud(Cube("Left", new Vector3(-2.5f, 0, 0)));
            var right = Hud(Cube("Right", new Vector3(2.5f, 0.5f, 0)));
            host.Step();
            var before = WindowScreenshot.Take(host, Path.Combine(folder, "before.png"), Width, Height);

            left.Hud.ShowText(EHudType.EHT_MonsterBehurt_Normal, -25, 3f);
            right.Hud.ShowText(EHudType.EHT_DropGold, 120, 3f);
            // Past the scale curve's peak, well inside the 3 s hold.
            var shown = Stopwatch.StartNew();
            while (shown.Elapsed < TimeSpan.FromSeconds(0.5))
            {
                host.Step();
            }
            var after = WindowScreenshot.Take(host, Path.Combine(folder, "hud.png"), Width, Height);
            output.WriteLine($"screenshots in {folder}");

            var camera = RootTools.MainCamera;
            foreach (var (cube, text) in new[] { (left, "-25"), (right, "+120") })
            {
                var label = cube.Hud.SceneObject.GetComponentInChildren<UIHudLabel>()!;
                Assert.Equal(text, label.Label!.Content);
                var box = Around(camera, cube);
                var ink = Pixels.Count(after, box, IsNumber);
                output.WriteLine($"{cube.Name}: {ink} number pixels in {box}, {Pixels.Count(before, box, IsNumber)} before");
                Assert.True(ink > 150, $"the number {text} is drawn over the {cube.Name} cube ({ink} pixels)");
                Assert.Equal(0, Pixels.Count(before, box, IsNumber));
                Assert.True(Pixels.Count(after, box, IsCube) > 500, $"the {cube.Name} cube shows around its number");
            }
            // Nothing of the numbers' colour anywhere else.
            var everywhere = Pixels.Count(after, new Rect(0, 0, Width, Height), IsNumber);
            var near = Pixels.Count(after, Around(camera, left), IsNumber) + Pixels.Count(after, Around(camera, right), IsNumber);
            Assert.Equal(everywhere, near);
            Assert.Empty(log.Messages(LogLevel.Error));
            // Kept for a look when the test fails.
            Directory.Delete(folder, recursive: true);
        }
        finally
        {
            BundleManager.Instance.Shutdown();
            EngineLog.RemoveSink(log);
        }
    }

    private sealed record HudCube(string Name, Transform Transform, UIHudText Hud);

    /// <summary>The screen box around where the main camera shows the cube's centre.</summary>
    private static Rect Around(Camera camera, HudCube cube)
    {
        var centre = camera.WorldToScreenPoint(cube.Transform.Position);
        return new Rect(centre.X - 120, centre.Y - 60, 240, 120);
    }

    private static Transform Cube(string name, Vector3 position)
    {
        var cube = new SceneObject(name);
        cube.Transform.Position = position;
        cube.AddComponent<MeshRenderer>().Color = new Color(0.25f, 0.45f, 0.85f);
        return cube.Transform;
    }

    private static HudCube Hud(Transform owner)
    {
        var made = new SceneObject(owner.Name + " HUD", typeof(RectTransform));
        made.Transform.SetParent(UIRoot.UICanvasRect, false);
        var hud = made.AddComponent<UIHudText>();
        hud.CurveHash.Add(EHudType.EHT_Default, new HudCurve());
        hud.Init(owner);
        return new HudCube(owner.Name, owner, hud);
    }

    /// <summary>The shell's scene roots: MainScript with a perspective camera, UIRoot with a canvas drawn by its UI camera over the world.</summary>
    private static void SceneRoots()
    {
        var main = new SceneObject(RootTools.MainScriptName);
        var eye = new SceneObject(RootTools.MainCameraName);
        eye.Transform.SetParent(main.Transform, false);
        eye.Transform.Position = new Vector3(0, 1, -8);
        eye.Transform.LookAt(Vector3.Zero);
        eye.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.06f, 0.1f);
        var ui = new SceneObject(UIRoot.RootName);
        var uiEye = new SceneObject(UIRoot.CameraName);
        uiEye.Transform.SetParent(ui.Transform, false);
        var uiCamera = uiEye.AddComponent<Camera>();
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.Orthographic = true;
        uiCamera.Depth = 1;
        var canvasObject = new SceneObject(UIRoot.CanvasName, typeof(RectTransform));
        canvasObject.Transform.SetParent(ui.Transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        canvas.PlaneDistance = 10;
        RootTools.InitRoot();
    }

    // The label template's colour, #FFD24A, as drawn (its alpha is 1 during the hold).
    private static bool IsNumber(Color32 p) => p.R > 200 && p.G is > 150 and < 240 && p.B < 130;

    private static bool IsCube(Color32 p) => p.B > 120 && p.R < 120;
}
