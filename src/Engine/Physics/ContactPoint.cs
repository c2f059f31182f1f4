using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// A point where two colliders touch, as one of them sees it: <see cref="Normal"/> points from the
/// other collider towards this one; <see cref="Separation"/> is the gap (negative while they overlap).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);
