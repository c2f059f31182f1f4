/*
 * Fires rays and swept spheres at a fixed scene of one box, one sphere and one capsule and checks
 * what they hit, how far away and with which normal. The constructor builds the scene afresh for
 * each test, and no test steps the host, so the queries must read the transforms, layers and
 * active flags as they stand at the call. The tests cover exact hit geometry, casts that hit
 * nothing, the filters by layer, trigger and distance, and colliders moved or switched off between
 * casts.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.Physics;
using Karst.Engine.Rendering;
using static Karst.Engine.Tests.Physics.PhysicsScene;

namespace Karst.Engine.Tests.Physics;

/// <summary>Rays and swept spheres against the colliders where their transforms put them.</summary>
public sealed class CastTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The expected distances depend on this layout: the box spans -1 to 1 on each axis, the
    /// sphere's near side is at z = 5, and the capsule, left at its default size, has its side at x
    /// = 5.5 and its top at y = 1.8.
    /// </summary>
    public CastTests()
    {
        Wall("Box", Vector3.Zero, new Vector3(2, 2, 2));
        var ball = new SceneObject("Sphere");
        ball.Transform.Position = new Vector3(0, 0, 6);
        ball.AddComponent<SphereCollider>().Radius = 1;
        var pill = new SceneObject("Capsule");
        pill.Transform.Position = new Vector3(6, 0.8f, 0);
        pill.AddComponent<CapsuleCollider>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// In the edge case the centre travels at y = 1.3, which is 0.3 above the box's top edge. With
    /// radius 0.5 it touches when it is sqrt(0.25 - 0.09) = 0.4 short of the edge, at x = -1.4.
    /// That gives the distance 3.6 and the normal (-0.4, 0.3) / 0.5 = (-0.8, 0.6).
    /// </summary>
    [Theory]
    [InlineData("ray into a box face", -5f, 0f, 0f, 1f, 0f, 0f, 0f, "Box", 4f, -1f, 0f, 0f)]
    [InlineData("ray into a sphere", 0f, 0f, 2f, 0f, 0f, 1f, 0f, "Sphere", 3f, 0f, 0f, -1f)]
    [InlineData("ray into a capsule's side", 3f, 0.8f, 0f, 1f, 0f, 0f, 0f, "Capsule", 2.5f, -1f, 0f, 0f)]
    [InlineData("ray down onto a capsule's cap", 6f, 5f, 0f, 0f, -1f, 0f, 0f, "Capsule", 3.2f, 0f, 1f, 0f)]
    [InlineData("sphere swept into a box face", -5f, 0f, 0f, 1f, 0f, 0f, 0.5f, "Box", 3.5f, -1f, 0f, 0f)]
    [InlineData("sphere swept past a box's edge, touching it", -5f, 1.3f, 0f, 1f, 0f, 0f, 0.5f, "Box", 3.6f, -0.8f, 0.6f, 0f)]
    public void Casts_report_the_distance_and_the_surface_normal(string name, float ox, float oy, float oz, float dx, float dy, float dz, float radius, string collider, float distance, float nx, float ny, float nz)
    {
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);
        // A radius of 0 selects the ray query. A miss becomes a default hit whose collider is
        // null, so the next assertion fails with the case's name. Physics is written in full
        // because the bare name means the test namespace here.
        var hit = radius == 0
            ? Karst.Engine.Physics.Physics.Raycast(origin, direction, out var h) ? h : default
            : Karst.Engine.Physics.Physics.SphereCast(origin, radius, direction, out h) ? h : default;
        Assert.True(hit.Collider is not null, name);
        Assert.Equal(collider, hit.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.Normal) < 1e-3f, $"{name}: normal {hit.Normal}");
        // The point touched lies on the surface: one radius behind the swept centre, against the normal.
        var touched = origin + (direction * distance) - (hit.Normal * radius);
        Assert.True(Vector3.Distance(touched, hit.Point) < 1e-3f, $"{name}: point {hit.Point}");
    }

    /// <summary>
    /// A collider that the cast already overlaps at its start is not reported. In the last case the
    /// centre is 0.2 from the face at x = -1 with a radius of 0.5, an overlap of 0.3.
    /// </summary>
    [Theory]
    [InlineData("passing over the box", -5f, 1.6f, 0f, 0.5f)]
    [InlineData("starting inside the box", 0.5f, 0f, 0f, 0f)]
    [InlineData("starting as a sphere touching the box", -1.2f, 0f, 0f, 0.5f)]
    public void Casts_that_pass_by_or_start_inside_hit_nothing(string name, float ox, float oy, float oz, float radius)
    {
        var origin = new Vector3(ox, oy, oz);
        // The limit of 3 keeps the capsule out of reach: the ray that starts inside the box at x =
        // 0.5 ends at 3.5.
        Assert.False(Karst.Engine.Physics.Physics.SphereCast(origin, radius, Vector3.UnitX, out _, 3f), name);
    }

    [Fact]
    public void Masks_triggers_and_distance_decide_what_a_ray_may_hit()
    {
        var gate = Wall("Gate", new Vector3(-3, 0, 0), new Vector3(0.2f, 2, 2), trigger: true).Box;
        // Along this ray the gate's face is 2.9 away and the box's face 5.
        var ray = new Ray(new Vector3(-6, 0, 0), Vector3.UnitX);

        Assert.True(Karst.Engine.Physics.Physics.Raycast(ray, out var hit));
        Assert.Equal("Gate", hit.SceneObject.Name);
        Assert.True(Karst.Engine.Physics.Physics.Raycast(ray, out hit, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("Box", hit.SceneObject.Name);
        // A reach of 2.5 ends at x = -3.5, before the gate and the box.
        Assert.False(Karst.Engine.Physics.Physics.Raycast(ray, out _, maxDistance: 2.5f, triggers: QueryTriggerInteraction.Ignore));

        // Layer 2 is outside the default mask, so the ray now passes the gate without being told
        // to ignore triggers. Only a mask that names the layer finds it again.
        gate.SceneObject.Layer = 2;
        Assert.Equal("Box", Karst.Engine.Physics.Physics.Raycast(ray, out hit) ? hit.SceneObject.Name : null);
        Assert.True(Karst.Engine.Physics.Physics.Raycast(ray, out hit, layerMask: 1 << 2));
        Assert.Equal("Gate", hit.SceneObject.Name);

        // The hits are expected in order of distance. The ray meets the capsule too, since at y =
        // 0 it passes 0.3 below the centre of the lower cap, whose radius is 0.5.
        var all = Karst.Engine.Physics.Physics.RaycastAll(new Vector3(-6, 0, 0), Vector3.UnitX, layerMask: Karst.Engine.Physics.Physics.AllLayers);
        Assert.Equal(["Gate", "Box", "Capsule"], all.Select(h => h.SceneObject.Name));
        // A zero vector has no direction to cast along, so it is refused with an exception instead
        // of counting as a miss.
        Assert.Throws<ArgumentException>(() => Karst.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void A_cast_sees_a_collider_where_its_transform_is_now()
    {
        var box = SceneObject.Find("Box")!;
        box.Transform.Position = new Vector3(0, 10, 0);
        // The limit of 5 ends the ray at x = 0. That is enough for the box's face, 4 away when it
        // stands at the origin, and too short for the capsule.
        Assert.False(Karst.Engine.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, 5f));
        // The box is moved back while inactive, so the next cast shows that inactive objects are
        // skipped and the last one that the move was not lost.
        box.SetActive(false);
        box.Transform.Position = Vector3.Zero;
        Assert.False(Karst.Engine.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, 5f));
        box.SetActive(true);
        Assert.True(Karst.Engine.Physics.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _, 5f));
    }
}
