using System.Numerics;
using Karst;
using Karst.Engine.Rendering;

namespace HotUpdateScripts.Game;

/// <summary>
/// The monsters' grid paths as debug drawing (F3 in the window): each living monster's way to the
/// ball, a line from where it stands through the cells still ahead of it, on the shell's gizmo helper
/// of the arena object. The points are filled only while debug drawing is on and are reused from
/// frame to frame. Main thread.
/// </summary>
public sealed class PathGizmos(DrawGizmosHelper helper)
{
    // Just above the floor, so that the floor does not hide the lines.
    private static readonly Vector3 Lift = new(0, 0.15f, 0);

    private readonly List<DrawPoint> spare = [];

    /// <summary>Draws the paths of <paramref name="monsters"/> as they are now.</summary>
    public void Refresh(List<Monster> monsters)
    {
        var points = helper.DrawPoints;
        spare.AddRange(points);
        points.Clear();
        if (!Gizmos.Enabled)
        {
            return;
        }
        foreach (var monster in monsters)
        {
            if (!monster.Alive)
            {
                continue;
            }
            var from = monster.Position + Lift;
            foreach (var node in monster.Path)
            {
                var to = ArenaGrid.ToWorld(node) + Lift;
                points.Add(Line(from, to));
                from = to;
            }
        }
    }

    private DrawPoint Line(Vector3 from, Vector3 to)
    {
        DrawPoint point;
        if (spare.Count > 0)
        {
            point = spare[^1];
            spare.RemoveAt(spare.Count - 1);
        }
        else
        {
            point = new DrawPoint();
        }
        point.m_DrawType = DrawType.DrawLine;
        point.m_Start = from;
        point.m_End = to;
        return point;
    }
}
