using System.Numerics;

namespace Karst;

/// <summary>
/// One shape of debug drawing: an icon at <see cref="m_Center"/>, a line from <see cref="m_Start"/>
/// to <see cref="m_End"/>, a ray from <see cref="m_Start"/> along <see cref="m_End"/>, a sphere of
/// <see cref="m_Radius"/> or a cube of <see cref="m_Size"/> at <see cref="m_Center"/>. A
/// <see cref="DrawGizmosHelper"/> draws its points when the window's debug drawing is on.
/// </summary>
public sealed class DrawPoint
{
    public DrawPoint()
    {
    }

    /// <summary>A shape at a centre with a radius.</summary>
    public DrawPoint(DrawType drawType, Vector3 center, float radius)
    {
        m_DrawType = drawType;
        m_Center = center;
        m_Radius = radius;
    }

    /// <summary>Cubes take the vectors as centre and size, lines as start and end; other shapes only their type.</summary>
    public DrawPoint(DrawType drawType, Vector3 first, Vector3 second)
    {
        m_DrawType = drawType;
        switch (drawType)
        {
            case DrawType.DrawCube or DrawType.DrawWireCube:
                m_Center = first;
                m_Size = second;
                break;
            case DrawType.DrawLine:
                m_Start = first;
                m_End = second;
                break;
        }
    }

    public DrawType m_DrawType { get; set; }

    public Vector3 m_Center { get; set; }

    public Vector3 m_Size { get; set; }

    public Vector3 m_Start { get; set; }

    public Vector3 m_End { get; set; }

    public float m_Radius { get; set; }
}
