/*
 * Draws each cylinder level of PrimitiveMeshes and a raylib cylinder with the same segment count
 * in a hidden window, then compares the two pictures pixel by pixel. The window host opens first,
 * because the mesh, shader and drawing calls need its graphics context. Picture renders one mesh
 * in a frame of its own and passes the image on to Difference, which frees both images after
 * comparing them.
 */
using System.Numerics;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Testing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

/// <summary>
/// The window's own cylinders (fewer stacks up the side, welded) against raylib's, drawn large with
/// the lit shader at every level of detail: the same pixels.
/// </summary>
public sealed unsafe class PrimitiveMeshesWindowTests(ITestOutputHelper output)
{
    private const int Size = 400;

    [SkippableFact]
    public void Cylinders_look_as_raylib_makes_them_at_every_level_of_detail()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        using var folder = new TempFolder();
        using var host = new WindowHost(new WindowOptions { Hidden = true, Audio = false, Width = Size, Height = Size }, AppPaths.Under(folder.Path));
        host.Open();
        // Declared after the host, so it is disposed before it, while the window still exists.
        using var meshes = new PrimitiveMeshes();
        meshes.Initialise();
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        try
        {
            // Coarser levels follow the full one at consecutive indices, so the order of segments
            // must match: first + 2 is compared with 12 segments.
            var first = meshes.FullDetail(Rendering.PrimitiveType.Cylinder);
            int[] segments = [24, 16, 12, 8];
            for (var level = 0; level < segments.Length; level++)
            {
                var ours = meshes[first + level].Mesh;
                var raylibs = Raylib.GenMeshCylinder(0.5f, 2, segments[level]);
                var (differing, mean) = Difference(Picture(ours, material), Picture(raylibs, material));
                output.WriteLine($"{segments[level]} segments: {ours.TriangleCount} triangles against {raylibs.TriangleCount}; {differing} pixels differ, mean {mean:0.000}");
                // Freed before the asserts, so a failing level does not leak it; the other mesh
                // stays with meshes.
                Raylib.UnloadMesh(raylibs);
                Assert.True(ours.TriangleCount < raylibs.TriangleCount / 2, $"{ours.TriangleCount} triangles");
                Assert.True(differing < 10, $"{differing} pixels differ at {segments[level]} segments");
            }
        }
        finally
        {
            Raylib.UnloadShader(lit);
        }
    }

    /// <summary>The mesh from above and the side, filling most of the window, lit; read back from the frame.</summary>
    private static Image Picture(Mesh mesh, Material material)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(new Camera3D(new Vector3(2.2f, 2.6f, 2.4f), new Vector3(0, 1, 0), Vector3.UnitY, 45, CameraProjection.Perspective));
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        // Read before EndDrawing, which swaps the buffers.
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    /// <summary>Pixels whose channels differ by more than 16, and the mean difference of a channel; both images are unloaded.</summary>
    private static (int Differing, double Mean) Difference(Image a, Image b)
    {
        // Four bytes per pixel in both images, as the (i * 4) + c indexing below requires.
        Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
        byte* p = (byte*)a.Data, q = (byte*)b.Data;
        var differing = 0;
        long total = 0;
        for (var i = 0; i < a.Width * a.Height; i++)
        {
            // The largest channel difference decides, so a pixel counts once: differences of 10,
            // 20 and 5 add 35 to total but 1 to differing. Alpha is left out.
            var most = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(p[(i * 4) + c] - q[(i * 4) + c]);
                total += d;
                most = Math.Max(most, d);
            }
            differing += most > 16 ? 1 : 0;
        }
        var pixels = a.Width * a.Height;
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
        // Three channels per pixel: a 400 × 400 picture divides by 480,000.
        return (differing, total / (3.0 * pixels));
    }
}
