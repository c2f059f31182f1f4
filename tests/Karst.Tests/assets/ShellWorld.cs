using System.Numerics;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;
using Karst.Engine.Timing;
using Karst.Engine.UI;
using Main.UIFrame;

namespace Karst.Tests.Assets;

/// <summary>Advances the timer service at the start of each frame, as the engine-callback bridge does.</summary>
public sealed class TimerDriver : Behaviour
{
    private void Update() => TimeMgr.Instance.Update();
}

/// <summary>
/// A headless world for the shell's world services: frames of 250 ms on a manual clock (four per
/// sweep of the pool), the timer service started and driven each frame, a fresh pool and effect
/// manager, and the bundle manager in development mode over a project folder of test templates.
/// </summary>
public sealed class ShellWorld : IDisposable
{
    public const string Monster = "Assets/HotUpdateResources/Prefab/Monster.template.json";
    public const string Crate = "Assets/HotUpdateResources/Prefab/Crate.template.json";

    private readonly TempFolder folder = new();

    public ShellWorld(double frameSeconds = 0.25)
    {
        Host = new HeadlessHost(AppPaths.Under(folder.File("app")), frameSeconds);
        AddressMgr.ResetManager();
        EffectManager.ResetManager();
        TimeMgr.Instance.Awake();
        new SceneObject("TimeBehaviour").AddComponent<TimerDriver>();
        Template(Monster, "Monster", "[1, 2, 3]");
        Template(Crate, "Crate", "[0, 0.5, 0]");
        BundleManager.Instance.RuntimeMode = false;
        BundleManager.Instance.ProjectFolder = folder.Path;
        var init = BundleManager.Instance.Initialize();
        Host.Step();
        Assert.Equal("", init.Error);
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; } = new();

    /// <summary>Writes a file of the project at an address.</summary>
    public void Write(string address, string content) => folder.Write(address, content);

    /// <summary>Deletes a file of the project at an address.</summary>
    public void Delete(string address) => System.IO.File.Delete(folder.File(address));

    /// <summary>Writes a one-object template (with a mesh) at an address of the project.</summary>
    public void Template(string address, string name, string localPosition, string extraComponents = "") =>
        folder.Write(address, $$"""
            { "objects": [ { "name": "{{name}}", "transform": { "localPosition": {{localPosition}} },
              "components": [ { "type": "Karst.Engine.Rendering.MeshRenderer", "fields": { "primitive": "Cube" } }{{extraComponents}} ] } ] }
            """);

    /// <summary>Writes an effect template with one particle system per (loop, start delay, start lifetime), on children of its root.</summary>
    public void Effect(string name, params (bool Loop, float Delay, float Lifetime)[] systems)
    {
        var children = string.Join(", ", systems.Select((s, i) => $$"""
            { "name": "System{{i}}", "components": [ { "type": "Karst.Engine.Particles.ParticleSystem",
              "fields": { "main": { "loop": {{(s.Loop ? "true" : "false")}}, "playOnAwake": false,
                "startDelay": { "Min": {{s.Delay}}, "Max": {{s.Delay}} }, "startLifetime": { "Min": {{s.Lifetime}}, "Max": {{s.Lifetime}} } } } } ] }
            """));
        folder.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, EffectManager.EffectHeadPath, name), $$"""
            { "objects": [ { "name": "{{name}}", "children": [ {{children}} ] } ] }
            """);
    }

    /// <summary>The scene roots the shell expects: MainScript with its Main Camera, UIRoot with Canvas and UI Camera; then the roots and layers are read.</summary>
    public void SceneRoots()
    {
        var main = new SceneObject(RootTools.MainScriptName);
        var camera = new SceneObject(RootTools.MainCameraName);
        camera.Transform.SetParent(main.Transform, false);
        camera.AddComponent<Camera>().FieldOfView = 50;
        var ui = new SceneObject(UIRoot.RootName);
        var canvas = new SceneObject(UIRoot.CanvasName, typeof(RectTransform), typeof(Canvas));
        canvas.Transform.SetParent(ui.Transform, false);
        var uiCamera = new SceneObject(UIRoot.CameraName);
        uiCamera.Transform.SetParent(ui.Transform, false);
        var cam = uiCamera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 7;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 50;
        Layers.Configure(["Default", null, null, null, null, "UI", null, null, "HideUI", "Effect3D", "Effect2D", "Entity"]);
        AppLayers.InitLayers();
        RootTools.InitRoot();
    }

    /// <summary>Steps frames until the condition holds (at most 40), giving workers (a scene parsed off the main thread) time to hand over.</summary>
    public void Until(Func<bool> condition) =>
        Assert.True(Host.RunUntil(condition, 40, TimeSpan.FromMilliseconds(200)), "the condition did not come true within 40 frames");

    /// <summary>Steps frames until <paramref name="sweeps"/> more sweeps of the pool have run.</summary>
    public void Sweeps(int sweeps) => Host.StepSeconds(sweeps * AssetTime.UpdateTime / 1000.0);

    public static Vector3 Park => new(-5000, -5000, 0);

    public void Dispose()
    {
        BundleManager.Instance.Shutdown();
        AssetTime.SetAssetUpdateTime(1000);
        AssetTime.SetAssetRetainTime(3);
        Layers.Configure([]);
        Time.TimeScale = 1;
        Host.Dispose();
        Log.Dispose();
        folder.Dispose();
    }
}
