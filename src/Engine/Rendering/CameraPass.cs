using System.Numerics;

namespace Karst.Engine.Rendering;

/// <summary>
/// One camera's share of a frame: what it clears, where it draws, how it projects, and the ranges of
/// the render list's meshes and quads it draws, already in drawing order. A value, copied out of the
/// list, so building a frame allocates no pass objects.
/// </summary>
public readonly record struct CameraPass(
    Camera Camera,
    bool IsOverlay,
    Rect PixelRect,
    CameraClearFlags ClearFlags,
    Color Background,
    Vector3 Position,
    Quaternion Rotation,
    Matrix4x4 View,
    Matrix4x4 Projection)
{
    /// <summary>Index of the pass's first mesh in <see cref="RenderList.Meshes"/>.</summary>
    public int FirstMesh { get; init; }

    public int MeshCount { get; init; }

    /// <summary>Index of the pass's first quad in <see cref="RenderList.Quads"/>.</summary>
    public int FirstQuad { get; init; }

    public int QuadCount { get; init; }
}
