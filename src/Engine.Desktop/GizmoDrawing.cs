using System.Numerics;
using Karst.Engine.Rendering;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// Draws debug shapes over a drawn frame through the main camera's pass (the first world camera's
/// when no camera is tagged main), without depth test so that nothing hides them. Main thread
/// only, between BeginDrawing and EndDrawing.
/// </summary>
internal static class GizmoDrawing
{
    private const float IconRadius = 0.08f;
    private const float IconArm = 0.25f;

    public static void Draw(WindowRenderer renderer, RenderList list, IReadOnlyList<Gizmo> gizmos, int screenWidth, int screenHeight)
    {
        if (gizmos.Count == 0 || FindPass(list) is not { } pass)
        {
            return;
        }
        renderer.Begin3D(pass);
        Rlgl.DisableDepthTest();
        foreach (var gizmo in gizmos)
        {
            DrawOne(gizmo);
        }
        renderer.End3D(screenWidth, screenHeight);
    }

    /// <summary>The main camera's pass, else the first world (not overlay) camera's, else none.</summary>
    private static CameraPass? FindPass(RenderList list)
    {
        var main = Camera.Main;
        CameraPass? world = null;
        foreach (var pass in list.Passes)
        {
            if (pass.Camera == main)
            {
                return pass;
            }
            if (world is null && !pass.IsOverlay)
            {
                world = pass;
            }
        }
        return world;
    }

    private static void DrawOne(in Gizmo g)
    {
        var color = WindowRenderer.ToRl(g.Color);
        var a = GlCoordinates.Point(g.A);
        switch (g.Shape)
        {
            case GizmoShape.Icon:
                Raylib.DrawSphere(a, IconRadius, color);
                Raylib.DrawLine3D(a - new Vector3(IconArm, 0, 0), a + new Vector3(IconArm, 0, 0), color);
                Raylib.DrawLine3D(a - new Vector3(0, IconArm, 0), a + new Vector3(0, IconArm, 0), color);
                Raylib.DrawLine3D(a - new Vector3(0, 0, IconArm), a + new Vector3(0, 0, IconArm), color);
                break;
            case GizmoShape.Line:
                Raylib.DrawLine3D(a, GlCoordinates.Point(g.B), color);
                break;
            case GizmoShape.Ray:
                Raylib.DrawLine3D(a, GlCoordinates.Point(g.A + g.B), color);
                break;
            case GizmoShape.Sphere:
                Raylib.DrawSphere(a, g.Radius, color);
                break;
            case GizmoShape.WireSphere:
                Raylib.DrawSphereWires(a, g.Radius, 12, 16, color);
                break;
            case GizmoShape.Cube:
                Raylib.DrawCubeV(a, Vector3.Abs(g.B), color);
                break;
            case GizmoShape.WireCube:
                Raylib.DrawCubeWiresV(a, Vector3.Abs(g.B), color);
                break;
        }
    }
}
