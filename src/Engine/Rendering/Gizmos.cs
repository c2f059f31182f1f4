using System.Numerics;

namespace Karst.Engine.Rendering;

/// <summary>The shapes of debug drawing.</summary>
public enum GizmoShape
{
    /// <summary>A small marker at <see cref="Gizmo.A"/>.</summary>
    Icon,

    /// <summary>A line from <see cref="Gizmo.A"/> to <see cref="Gizmo.B"/>.</summary>
    Line,

    /// <summary>A line from <see cref="Gizmo.A"/> along the direction <see cref="Gizmo.B"/>.</summary>
    Ray,

    /// <summary>A solid sphere at <see cref="Gizmo.A"/> of <see cref="Gizmo.Radius"/>.</summary>
    Sphere,

    /// <summary>A solid box at <see cref="Gizmo.A"/> of size <see cref="Gizmo.B"/>.</summary>
    Cube,

    /// <summary>A box's edges at <see cref="Gizmo.A"/> of size <see cref="Gizmo.B"/>.</summary>
    WireCube,

    /// <summary>A sphere's outline at <see cref="Gizmo.A"/> of <see cref="Gizmo.Radius"/>.</summary>
    WireSphere,
}

/// <summary>One debug shape in world space.</summary>
public readonly record struct Gizmo(GizmoShape Shape, Vector3 A, Vector3 B, float Radius, Color Color);

/// <summary>A component that draws debug shapes through <see cref="Gizmos"/> when debug drawing is on.</summary>
public interface IGizmoSource
{
    /// <summary>Draws this component's shapes with the <see cref="Gizmos"/> calls; main thread, while a window draws a frame with debug drawing on.</summary>
    void OnDrawGizmos();
}

/// <summary>
/// Debug drawing: when <see cref="Enabled"/>, a window host asks every <see cref="IGizmoSource"/>
/// component of the loaded scenes for its shapes once per drawn frame (<see cref="Collect"/>) and
/// draws them over the frame through the main camera. Draw calls outside a collection are ignored,
/// so nothing piles up while debug drawing is off. Main thread only.
/// </summary>
public static class Gizmos
{
    private static readonly List<Gizmo> Shapes = [];
    private static bool collecting;

    /// <summary>Whether windows draw the debug shapes (the window host's F3 key turns it on and off).</summary>
    public static bool Enabled { get; set; }

    /// <summary>The colour of the shapes drawn next; white at the start of each collection.</summary>
    public static Color Color { get; set; } = Color.White;

    public static void DrawIcon(Vector3 center) => Add(GizmoShape.Icon, center, Vector3.Zero, 0);

    public static void DrawLine(Vector3 from, Vector3 to) => Add(GizmoShape.Line, from, to, 0);

    public static void DrawRay(Vector3 from, Vector3 direction) => Add(GizmoShape.Ray, from, direction, 0);

    public static void DrawSphere(Vector3 center, float radius) => Add(GizmoShape.Sphere, center, Vector3.Zero, radius);

    public static void DrawWireSphere(Vector3 center, float radius) => Add(GizmoShape.WireSphere, center, Vector3.Zero, radius);

    public static void DrawCube(Vector3 center, Vector3 size) => Add(GizmoShape.Cube, center, size, 0);

    public static void DrawWireCube(Vector3 center, Vector3 size) => Add(GizmoShape.WireCube, center, size, 0);

    /// <summary>The shapes of every enabled <see cref="IGizmoSource"/> on an active object of the loaded scenes, in scene order; valid until the next call.</summary>
    public static IReadOnlyList<Gizmo> Collect()
    {
        Shapes.Clear();
        collecting = true;
        try
        {
            foreach (var source in EngineObject.FindAll<IGizmoSource>())
            {
                if (source is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }
                Color = Color.White;
                source.OnDrawGizmos();
            }
        }
        finally
        {
            collecting = false;
            Color = Color.White;
        }
        return Shapes;
    }

    private static void Add(GizmoShape shape, Vector3 a, Vector3 b, float radius)
    {
        if (collecting)
        {
            Shapes.Add(new Gizmo(shape, a, b, radius, Color));
        }
    }
}
