using System.Numerics;

namespace Karst.Engine.Desktop;

/// <summary>
/// The engine's world is left-handed (x right, y up, z forward, away from the viewer); OpenGL's is
/// right-handed. Mirroring z maps one onto the other without changing what a camera sees.
/// </summary>
internal static class GlCoordinates
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A model matrix for raylib (column-vector form) from an engine local-to-world matrix (row-vector
    /// form), with a fix-up applied first in the mesh's own space.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 engineWorld, Matrix4x4 meshFix) =>
        Matrix4x4.Transpose(meshFix * Mirror * engineWorld * Mirror);
}
