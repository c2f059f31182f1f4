using System.Numerics;

namespace Karst.Engine.Rendering;

/// <summary>
/// One camera's share of a frame: what it clears, where it draws, how it projects, and the ranges of
/// the render list's meshes and quads it draws, already in drawing order.
/// </summary>
public sealed record CameraPass(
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
    public int FirstMesh { get; internal set; }

    public int MeshCount { get; internal set; }

    public int FirstQuad { get; internal set; }

    public int QuadCount { get; internal set; }
}
