using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;

namespace Karst.Benchmarks.Assets;

/// <summary>Advances the timer service each frame, as the engine-callback bridge does.</summary>
public sealed class TimerDriver : Behaviour
{
    private void Update() => TimeMgr.Instance.Update();
}

/// <summary>
/// A headless world for the shell's world services: the timer service driven each frame, the
/// scene roots the shell expects, and the bundle manager in development mode over a project folder
/// of its own, holding a monster template and a short effect.
/// </summary>
public sealed class BenchWorld : IDisposable
{
    public const string Monster = "Assets/HotUpdateResources/Prefab/Monster.template.json";

    private readonly string folder = Directory.CreateTempSubdirectory("karst-bench-world").FullName;

    public BenchWorld()
    {
        Host = new HeadlessHost(AppPaths.Under(Path.Combine(folder, "app")));
        TimeMgr.Instance.Awake();
        new SceneObject("TimeBehaviour").AddComponent<TimerDriver>();
        Write(Monster, """
            { "objects": [ { "name": "Monster", "transform": { "localPosition": [0, 0.5, 0] },
              "components": [ { "type": "Karst.Engine.Rendering.MeshRenderer", "fields": { "primitive": "Sphere", "color": "#C04040" } },
                              { "type": "Karst.Engine.Physics.SphereCollider", "fields": { "radius": 0.5 } } ],
              "children": [ { "name": "Eye", "transform": { "localPosition": [0.2, 0.3, 0.4], "localScale": [0.2, 0.2, 0.2] },
                  "components": [ { "type": "Karst.Engine.Rendering.MeshRenderer", "fields": { "primitive": "Sphere" } } ] },
                { "name": "Eye", "transform": { "localPosition": [-0.2, 0.3, 0.4], "localScale": [0.2, 0.2, 0.2] },
                  "components": [ { "type": "Karst.Engine.Rendering.MeshRenderer", "fields": { "primitive": "Sphere" } } ] } ] } ] }
            """);
        Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, EffectManager.EffectHeadPath, "Spark"), """
            { "objects": [ { "name": "Spark", "components": [ { "type": "Karst.Engine.Particles.ParticleSystem",
              "fields": { "main": { "loop": false, "playOnAwake": false, "duration": 0.1, "startLifetime": { "Min": 0.1, "Max": 0.1 }, "maxParticles": 8 },
                          "emission": { "rateOverTime": 0, "bursts": [ { "Time": 0, "Count": 8 } ] } } } ] } ] }
            """);
        var main = new SceneObject(RootTools.MainScriptName);
        new SceneObject(RootTools.MainCameraName).Transform.SetParent(main.Transform, false);
        main.Transform.Find(RootTools.MainCameraName)!.SceneObject.AddComponent<Camera>();
        RootTools.InitMain();
        BundleManager.Instance.RuntimeMode = false;
        BundleManager.Instance.ProjectFolder = folder;
        BundleManager.Instance.Initialize();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        BundleManager.Instance.Shutdown();
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Writes a file of the project at an address.</summary>
    public void Write(string address, string content)
    {
        var path = Path.Combine(folder, address);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }
}
