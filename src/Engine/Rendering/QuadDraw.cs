using System.Numerics;
using Karst.Engine.Textures;

namespace Karst.Engine.Rendering;

/// <summary>
/// A textured quad in world space (a sprite or a particle): corners lower left, upper left, upper right,
/// lower right; texture coordinates with a bottom-left origin. Quads draw blended, after opaque meshes.
/// </summary>
public readonly record struct QuadDraw(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Rect Uv, Color Color, Texture2D? Texture, int SortingOrder)
{
    public Vector3 Center => (A + B + C + D) / 4f;
}
