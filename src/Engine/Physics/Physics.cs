using System.Numerics;
using Karst.Engine.Lifecycle;
using Karst.Engine.Rendering;

namespace Karst.Engine.Physics;

/// <summary>
/// The physics settings of the project (gravity, the contact offset, which layers collide) and the
/// queries of the running world: rays and swept spheres against the colliders as their transforms are
/// now. The world steps on the frame loop's fixed step, after <c>FixedUpdate</c>. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    // Bit j of entry i is set when layers i and j collide; all do until told otherwise.
    private static readonly uint[] Matrix = NewMatrix();

    private static float contactOffset = 0.01f;

    /// <summary>Accelerates dynamic bodies that use gravity, in units per second squared.</summary>
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Solid colliders closer than this count as touching (so a body resting on a floor stays in contact).</summary>
    public static float DefaultContactOffset
    {
        get => contactOffset;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            contactOffset = value;
        }
    }

    /// <summary>Whether casts hit triggers when they do not say.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Makes colliders on two layers pass through each other (or meet again), in both directions; triggers between them stay silent too.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (ignore)
        {
            Matrix[layer1] &= ~(1u << layer2);
            Matrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            Matrix[layer1] |= 1u << layer2;
            Matrix[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return !LayersCollide(layer1, layer2);
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public static void ResetLayerCollisions() => Array.Fill(Matrix, uint.MaxValue);

    /// <summary>The nearest collider on the mask's layers that a ray from <paramref name="origin"/> along <paramref name="direction"/> meets within <paramref name="maxDistance"/>; a collider the ray starts in is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Current.Physics.Cast(origin, CheckDirection(direction), 0f, maxDistance, layerMask, HitsTriggers(triggers), out hit);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Current.Physics.CastAll(origin, CheckDirection(direction), 0f, maxDistance, layerMask, HitsTriggers(triggers));

    /// <summary>
    /// The first collider that a sphere of <paramref name="radius"/> touches when swept from
    /// <paramref name="origin"/> along <paramref name="direction"/>; <see cref="RaycastHit.Distance"/> is
    /// how far the sphere's centre travelled, <see cref="RaycastHit.Point"/> the point touched. Colliders
    /// the sphere overlaps at the start are not hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        return World.Current.Physics.Cast(origin, CheckDirection(direction), radius, maxDistance, layerMask, HitsTriggers(triggers), out hit);
    }

    internal static bool LayersCollide(int layer1, int layer2) => (Matrix[layer1] & (1u << layer2)) != 0;

    private static bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    private static Vector3 CheckDirection(Vector3 direction) =>
        direction.LengthSquared() > 0 && float.IsFinite(direction.LengthSquared())
            ? direction
            : throw new ArgumentException($"A cast needs a direction; {direction} has none.", nameof(direction));

    private static void CheckLayer(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer, name);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count, name);
    }

    private static uint[] NewMatrix()
    {
        var matrix = new uint[Layers.Count];
        Array.Fill(matrix, uint.MaxValue);
        return matrix;
    }
}
