using System.Globalization;
using System.Numerics;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Rendering;
using Karst.Testing;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

/// <summary>
/// A crowded frame drawn again and again in a window: the memory the GL driver takes for a frame
/// and frees when it is drawn stays mapped for the next, instead of being faulted in anew every
/// frame (on Mesa's software rasteriser, megabytes of binned triangles a frame).
/// </summary>
public sealed class DriverMemoryWindowTests(ITestOutputHelper output)
{
    private const int Count = 1500;

    [SkippableFact]
    public void Frames_of_a_crowd_of_meshes_fault_no_pages_in_again()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        Skip.IfNot(OperatingSystem.IsLinux(), "Page faults are read from /proc.");
        using var xvfb = XvfbServer.Start();
        using var folder = new TempFolder();
        using var host = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = 960, Height = 540 }, AppPaths.Under(folder.Path));
        host.Open();
        var root = new SceneObject("crowd");
        var eye = new SceneObject("camera");
        eye.Transform.SetParent(root.Transform, false);
        eye.Transform.Position = new Vector3(0, 0, -20);
        eye.AddComponent<Camera>();
        // Spheres and as many cubes in 50 rows of 30 over the whole view: some 200,000 triangles a frame.
        for (var i = 0; i < Count; i++)
        {
            foreach (var primitive in (ReadOnlySpan<PrimitiveType>)[PrimitiveType.Sphere, PrimitiveType.Cube])
            {
                var mesh = new SceneObject(primitive.ToString());
                mesh.Transform.SetParent(root.Transform, false);
                mesh.Transform.Position = new Vector3((i % 30) - 14.5f, (i / 30 * 0.32f) - 8, primitive == PrimitiveType.Cube ? 2 : 0);
                mesh.AddComponent<MeshRenderer>().Primitive = primitive;
            }
        }
        try
        {
            for (var frame = 0; frame < 10; frame++)
            {
                host.Step();
            }
            var before = MinorFaults();
            const int Frames = 30;
            for (var frame = 0; frame < Frames; frame++)
            {
                host.Step();
            }
            var perFrame = (MinorFaults() - before) / (double)Frames;
            output.WriteLine($"{perFrame:0.0} page faults a frame");
            // Faulted in anew, the driver's frame memory would be a thousand pages and more a frame.
            Assert.True(perFrame < 100, $"{perFrame:0.0} page faults a frame");
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// This thread's minor page faults so far (the 10th field of its stat file, after the name in
    /// parentheses): the thread that draws, where the driver bins the frame, without the runtime's
    /// compiler threads.
    /// </summary>
    private static long MinorFaults()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[7], CultureInfo.InvariantCulture);
    }
}
