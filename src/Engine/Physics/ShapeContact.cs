using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// How two shapes A and B touch: <see cref="Normal"/> points from B towards A (the way A is pushed
/// out), <see cref="Separation"/> is the gap between them (negative while they overlap) and
/// <see cref="Point"/> lies midway between their surfaces.
/// </summary>
internal struct ShapeContact
{
    public Vector3 Normal;
    public float Separation;
    public Vector3 Point;

    public readonly ShapeContact Flipped() => new() { Normal = -Normal, Separation = Separation, Point = Point };
}
