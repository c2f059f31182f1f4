using System.Numerics;

namespace Karst.Engine.Particles;

/// <summary>Where particles start and which way they go.</summary>
public enum ParticleShapeType
{
    /// <summary>From the system's position, in any direction.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ShapeModule.Radius"/>, outwards.</summary>
    Sphere,

    /// <summary>From a disc of <see cref="ShapeModule.Radius"/>, along +z spread by up to <see cref="ShapeModule.Angle"/> degrees.</summary>
    Cone,
}

/// <summary>The emission shape, in the system's local space.</summary>
public sealed class ShapeModule
{
    [SerializeField] private ParticleShapeType shapeType = ParticleShapeType.Cone;
    [SerializeField] private float radius = 1f;
    [SerializeField] private float angle = 25f;

    public ParticleShapeType ShapeType
    {
        get => shapeType;
        set => shapeType = value;
    }

    public float Radius
    {
        get => radius;
        set => radius = Math.Max(0, value);
    }

    /// <summary>The cone's half-angle in degrees.</summary>
    public float Angle
    {
        get => angle;
        set => angle = Math.Clamp(value, 0, 90);
    }

    /// <summary>A start position and unit direction for one particle.</summary>
    internal (Vector3 Position, Vector3 Direction) Sample(Random random)
    {
        if (shapeType == ParticleShapeType.Sphere)
        {
            var outwards = RandomDirection(random);
            return (outwards * radius * MathF.Cbrt(random.NextSingle()), outwards);
        }
        if (shapeType == ParticleShapeType.Cone)
        {
            var turn = random.NextSingle() * MathF.Tau;
            var r = MathF.Sqrt(random.NextSingle());
            var onDisc = new Vector3(MathF.Cos(turn) * r, MathF.Sin(turn) * r, 0);
            // Particles leave the rim at the full angle and the centre straight ahead.
            var spread = MathF.Tan(angle * MathF.PI / 180f);
            return (onDisc * radius, Vector3.Normalize(new Vector3(onDisc.X * spread, onDisc.Y * spread, 1)));
        }
        return (Vector3.Zero, RandomDirection(random));
    }

    private static Vector3 RandomDirection(Random random)
    {
        var z = (random.NextSingle() * 2) - 1;
        var turn = random.NextSingle() * MathF.Tau;
        var ring = MathF.Sqrt(1 - (z * z));
        return new Vector3(ring * MathF.Cos(turn), ring * MathF.Sin(turn), z);
    }
}
