using System.Numerics;
using Karst.Bundles;
using Karst.ContentBuilder;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Logging;
using Karst.Engine.Particles;
using Karst.Engine.Rendering;
using Karst.Engine.Timing;
using Karst.Engine.UI;
using Karst.Testing;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

/// <summary>Advances the shell's timer service each frame, as the engine-callback bridge does.</summary>
public sealed class TimerDriver : Behaviour
{
    private void Update() => TimeMgr.Instance.Update();
}

/// <summary>
/// The game's content built by the content builder into bundles; the window loads them in runtime
/// mode and the effect manager plays the game's hit spark and kill burst, which must show in a
/// screenshot of a hidden window under Xvfb.
/// </summary>
public sealed class EffectWindowTests(ITestOutputHelper output)
{
    private const int Width = 960;
    private const int Height = 540;

    [SkippableFact]
    public void Effects_played_from_templates_in_built_bundles_show_in_the_window()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        var folder = Directory.CreateTempSubdirectory("karst-effect-window").FullName;
        var downloads = BuildContent(folder);
        using var xvfb = XvfbServer.Start();
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        // The window runs on the real clock: on a loaded machine a slow frame could carry the short
        // hit spark past its end before the screenshot, so a frame counts as a sixtieth at most.
        var maximumDeltaTime = Time.MaximumDeltaTime;
        Time.MaximumDeltaTime = 1f / 60;
        try
        {
            using var host = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Audio = false }, AppPaths.Under(folder));
            host.Open();
            ProjectSettings.Load(Path.Combine(Repository.Root, "game", "ProjectSettings.json")).Apply();
            var manager = BundleManager.Instance;
            manager.RuntimeMode = true;
            manager.UpdateFolder = downloads + "/";
            var init = manager.Initialize();
            StepUntil(host, () => init.IsDone);
            Assert.Equal("", init.Error);

            SceneRoots();
            TimeMgr.Instance.Awake();
            new SceneObject("TimeBehaviour").AddComponent<TimerDriver>();
            var spark = EffectManager.PlayEffect("HitSpark", (Transform?)null, new Vector3(-2, 0, 0), Quaternion.Identity, false);
            var burst = EffectManager.PlayEffect("KillBurst", (Transform?)null, new Vector3(2, 0, 0), Quaternion.Identity, false);
            Assert.Equal((1, 2), (spark, burst));
            StepUntil(host, () => Particles("HitSpark(Clone)") > 0 && Particles("KillBurst(Clone)") > 0);
            for (var i = 0; i < 4; i++)
            {
                host.Step();
            }

            var shot = WindowScreenshot.Take(host, Path.Combine(folder, "effects.png"), Width, Height);
            var camera = RootTools.MainCamera;
            var left = camera.WorldToScreenPoint(new Vector3(-2, 0, 0));
            var right = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
            var sparks = Pixels.Count(shot, Around(left), p => p.R > 180 && p.G > 140 && p.B < 200);
            var reds = Pixels.Count(shot, Around(right), p => p.R > 120 && p.G < 90);
            var empty = Pixels.Count(shot, Around(new Vector3(Width / 2f, Height - 60, 0)), p => p.R > 120);
            output.WriteLine($"screenshot: {sparks} spark pixels at {left}, {reds} burst pixels at {right}, {empty} bright pixels in the empty sky");
            Assert.True(sparks > 150, $"the hit spark shows only {sparks} bright yellow pixels");
            Assert.True(reds > 300, $"the kill burst shows only {reds} red pixels");
            Assert.Equal(0, empty);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally
        {
            Time.MaximumDeltaTime = maximumDeltaTime;
            BundleManager.Instance.Shutdown();
            EngineLog.RemoveSink(log);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Builds version 1 of the game's content with the content builder; returns the download folder holding every bundle.</summary>
    private string BuildContent(string folder)
    {
        var text = new StringWriter();
        var code = BuilderCommand.Run(
            ["--version", "1", "--out", Path.Combine(folder, "out"), "--keys", Path.Combine(folder, "keys"), "--game", Path.Combine(Repository.Root, "game"),
             "--settings", Path.Combine(Repository.Root, "src", "Player", "playersettings.json")],
            text, text, interactive: false, new SolutionBuiltGame());
        output.WriteLine(text.ToString());
        Assert.Equal(0, code);
        return Path.Combine(folder, "out", "server", "DLC", "1");
    }

    /// <summary>The scene objects the shell expects: MainScript with a camera looking at the origin, UIRoot with its canvas and UI camera.</summary>
    private static void SceneRoots()
    {
        var main = new SceneObject(RootTools.MainScriptName);
        var eye = new SceneObject(RootTools.MainCameraName);
        eye.Transform.SetParent(main.Transform, false);
        eye.Transform.Position = new Vector3(0, 0, -7);
        var camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.04f, 0.05f, 0.08f);
        var ui = new SceneObject(Main.UIFrame.UIRoot.RootName);
        new SceneObject(Main.UIFrame.UIRoot.CanvasName, typeof(RectTransform), typeof(Canvas)).Transform.SetParent(ui.Transform, false);
        var uiEye = new SceneObject(Main.UIFrame.UIRoot.CameraName);
        uiEye.Transform.SetParent(ui.Transform, false);
        var uiCamera = uiEye.AddComponent<Camera>();
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.CullingMask = Layers.GetMask("UI");
        uiCamera.Depth = 1;
        AppLayers.InitLayers();
        RootTools.InitRoot();
    }

    private static int Particles(string objectName) =>
        SceneObject.Find(objectName)?.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) ?? 0;

    private static void StepUntil(WindowHost host, Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++)
        {
            host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(20));
            host.Step();
        }
        Assert.True(condition(), "the condition did not come true within 300 frames");
    }

    /// <summary>The screen box within 80 pixels of a screen point.</summary>
    private static Rect Around(Vector3 centre) => new((int)centre.X - 80, (int)centre.Y - 80, 160, 160);

    /// <summary>The game's assembly as the solution's build made it, so that this test compiles nothing itself.</summary>
    private sealed class SolutionBuiltGame : IGameCompiler
    {
        public string Compile(string projectFile, IReadOnlyList<string> defines)
        {
            var built = Path.Combine(Path.GetDirectoryName(projectFile)!, "bin", "Release", "net10.0", DotnetGameCompiler.AssemblyFileName);
            return File.Exists(built) ? built : throw new BuildException($"The game's assembly is not built at '{built}': build the solution in Release first.");
        }
    }
}
