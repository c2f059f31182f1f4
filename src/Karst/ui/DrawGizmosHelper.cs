using Karst.Engine;
using Karst.Engine.Rendering;

namespace Karst;

/// <summary>
/// Holds the debug-drawing points of its object: it has no behaviour of its own in the frame, and
/// its points are drawn (in <see cref="color"/>) only when the window's debug drawing is on.
/// </summary>
public sealed class DrawGizmosHelper : Component, IGizmoSource
{
    /// <summary>The points to draw; script code fills and clears the list.</summary>
    public List<DrawPoint> DrawPoints = [];

    public Color color = Color.Yellow;

    /// <summary>Draws each point as its type says.</summary>
    public void OnDrawGizmos()
    {
        Gizmos.Color = color;
        foreach (var point in DrawPoints)
        {
            switch (point.m_DrawType)
            {
                case DrawType.DrawIcon:
                    Gizmos.DrawIcon(point.m_Center);
                    break;
                case DrawType.DrawLine:
                    Gizmos.DrawLine(point.m_Start, point.m_End);
                    break;
                case DrawType.DrawRay:
                    Gizmos.DrawRay(point.m_Start, point.m_End);
                    break;
                case DrawType.DrawSphere:
                    Gizmos.DrawSphere(point.m_Center, point.m_Radius);
                    break;
                case DrawType.DrawCube:
                    Gizmos.DrawCube(point.m_Center, point.m_Size);
                    break;
                case DrawType.DrawWireCube:
                    Gizmos.DrawWireCube(point.m_Center, point.m_Size);
                    break;
                case DrawType.DrawWireSphere:
                    Gizmos.DrawWireSphere(point.m_Center, point.m_Radius);
                    break;
            }
        }
    }
}
