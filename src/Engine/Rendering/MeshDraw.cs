using System.Numerics;
using Karst.Engine.Textures;

namespace Karst.Engine.Rendering;

/// <summary>One built-in mesh to draw: its local-to-world matrix (row-vector form), tint and texture.</summary>
public readonly record struct MeshDraw(PrimitiveType Primitive, Matrix4x4 World, Color Color, Texture2D? Texture, int SortingOrder)
{
    /// <summary>Opaque meshes draw first, in any order; see-through ones after, sorted.</summary>
    public bool IsOpaque => Color.A >= 1f;
}
