namespace Karst.Engine.Rendering;

/// <summary>
/// The built-in meshes, in their own space: a cube of side 1, a sphere of diameter 1, a plane of
/// 10 × 10 lying in x-z facing +y, a quad of 1 × 1 in x-y facing -z, a cylinder of diameter 1 and height 2 along y.
/// </summary>
public enum PrimitiveType
{
    Cube,
    Sphere,
    Plane,
    Quad,
    Cylinder,
}
