/*
 * Checks the contact tests between pairs of shapes and the broad phase that picks the pairs to be
 * tested. The narrow phase is held against a table of hand-worked gaps and normals, and its
 * answers near the margin against the full sphere contacts. The broad phase is run on random boxes
 * and compared with a plain search over all pairs. The random inputs come from fixed seeds, so a
 * failure can be repeated, and no host or scene is needed.
 */
using System.Numerics;
using Karst.Engine.Physics;

namespace Karst.Engine.Tests.Physics;

/// <summary>The narrow phase on world shapes, and the broad phase against the all-pairs reference.</summary>
public sealed class ShapeTests
{
    /// <summary>
    /// This must stay above Cases. Static fields are initialised in the order they are written, so
    /// below it Root2 would still be 0 there and the turned box's gap would come out as 1.5.
    /// </summary>
    private static readonly float Root2 = MathF.Sqrt(2);

    private static ColliderShape Sphere(float x, float y, float z, float r) => ColliderShape.Sphere(new Vector3(x, y, z), r);

    /// <summary>
    /// The half extent is the same on all axes, so half = 1 gives a cube with sides of 2.
    /// </summary>
    private static ColliderShape Box(float x, float y, float z, float half, float turnZDegrees = 0, float turnYDegrees = 0) =>
        ColliderShape.Box(new Vector3(x, y, z), EulerAngles.ToQuaternion(new Vector3(0, turnYDegrees, turnZDegrees)), new Vector3(half));

    /// <summary>
    /// The half segment leaves out the round caps: with the defaults the tip lies 1 + 0.5 = 1.5
    /// from the centre.
    /// </summary>
    private static ColliderShape Capsule(float x, float y, float z, Vector3 axis, float halfSegment = 1, float r = 0.5f) =>
        ColliderShape.Capsule(new Vector3(x, y, z), axis, halfSegment, r);

    /// <summary>
    /// Separation is the gap between the surfaces and is negative when they overlap. A sphere
    /// centre at 0.8 inside a box with its face at 1 has to travel 0.2 plus its radius 0.5 to get
    /// out, hence -0.7. For the boxes face to face, x overlaps by 0.1 and y by 1.7, so the normal
    /// follows x, the shorter way out.
    /// </summary>
    private static readonly Dictionary<string, (ColliderShape A, ColliderShape B, float Separation, Vector3 Normal)> Cases = new()
    {
        ["spheres apart"] = (Sphere(0, 0, 0, 0.5f), Sphere(1.5f, 0, 0, 0.5f), 0.5f, -Vector3.UnitX),
        ["sphere above a box"] = (Sphere(0, 2.5f, 0, 1), Box(0, 0, 0, 1), 0.5f, Vector3.UnitY),
        ["sphere centre inside a box leaves by the nearest face"] = (Sphere(0.8f, 0, 0, 0.5f), Box(0, 0, 0, 1), -0.7f, Vector3.UnitX),
        ["box turned 45 degrees reaches with its edge"] = (Box(0, 0, 0, 1, turnYDegrees: 45), Sphere(2, 0, 0, 0.5f), 2 - Root2 - 0.5f, -Vector3.UnitX),
        ["upright capsule beside a box"] = (Capsule(0, 0, 0, Vector3.UnitY), Box(2, 0, 0, 1), 0.5f, -Vector3.UnitX),
        ["lying capsule sunk into a box's top"] = (Capsule(0, 1.4f, 0, Vector3.UnitX), Box(0, 0, 0, 1), -0.1f, Vector3.UnitY),
        ["crossing capsules"] = (Capsule(0, 0, 0, Vector3.UnitX), Capsule(0, 0.8f, 0, Vector3.UnitZ), -0.2f, -Vector3.UnitY),
        ["sphere on a capsule's tip"] = (Sphere(0, 2, 0, 0.5f), Capsule(0, 0, 0, Vector3.UnitY), 0f, Vector3.UnitY),
        ["boxes overlapping face to face"] = (Box(0, 0, 0, 1), Box(1.9f, 0.3f, 0, 1), -0.1f, -Vector3.UnitX),
        ["boxes with a gap"] = (Box(0, 0, 0, 1), Box(0, 2.3f, 0, 1), 0.3f, -Vector3.UnitY),
        ["box standing on its edge above a box"] = (Box(0, 0, 0, 1), Box(0, 1.1f + (Root2 / 2), 0, 0.5f, turnZDegrees: 45), 0.1f, -Vector3.UnitY),
    };

    /// <summary>
    /// The theory passes only the names, which label the cases in the test results; the shapes are
    /// looked up in Cases.
    /// </summary>
    public static TheoryData<string> Pairs => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Contacts_report_the_gap_and_a_normal_from_the_second_shape_to_the_first(string name)
    {
        var (a, b, separation, normal) = Cases[name];
        // A margin of 1 is wider than any gap in the table, so the separated pairs are reported as
        // well.
        Assert.True(ContactTests.Test(a, b, 1f, out var contact), name);
        Assert.Equal(separation, contact.Separation, 3);
        Assert.True(Vector3.Distance(normal, contact.Normal) < 1e-3f, $"{name}: normal {contact.Normal}");

        // The same pair seen the other way round has the opposite normal.
        Assert.True(ContactTests.Test(b, a, 1f, out var reversed), name);
        Assert.Equal(separation, reversed.Separation, 3);
        Assert.True(Vector3.Distance(-normal, reversed.Normal) < 1e-3f, $"{name} reversed: normal {reversed.Normal}");

        // A margin below the gap reports nothing.
        Assert.False(ContactTests.Test(a, b, separation - 0.01f, out _), name);
    }

    [Fact]
    public void Pairs_turned_away_early_are_the_pairs_the_full_contact_finds_apart()
    {
        // Spheres and turned boxes at gaps around the margin, down to the last bits of a float.
        var random = new Random(5);
        var box = Box(0, 0, 0, 1, turnZDegrees: 30, turnYDegrees: 20);
        foreach (var margin in new[] { 0f, 0.01f, 1f })
        {
            // The first 1000 rounds place the gap within 0.000005 of the margin, where rounding
            // decides the answer. The rest spread it by up to 0.1 to either side.
            for (var i = 0; i < 2000; i++)
            {
                var direction = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
                var radius = 0.1f + random.NextSingle();
                var gap = margin + ((random.NextSingle() - 0.5f) * (i < 1000 ? 1e-5f : 0.2f));
                var sphere = ColliderShape.Sphere(direction * (1.5f + radius + gap), radius);
                var other = ColliderShape.Sphere(Vector3.Zero, 1.5f);
                // The comparison is strict, so a separation equal to the margin counts as apart,
                // and the quick answer must agree with the full one on that.
                Assert.Equal(ContactTests.SpheresContact(sphere.Center, radius, other.Center, 1.5f).Separation < margin, ContactTests.Test(sphere, other, margin, out _));

                // Off the box along the normal of the nearest surface point, found by the full test.
                var surface = ContactTests.SphereBox(direction * 3, 0f, box);
                var nearBox = ColliderShape.Sphere(surface.Point + (surface.Normal * (radius + gap)), radius);
                // The expected answer comes from the full contact of the sphere as placed, not
                // from gap, so rounding in the placement cannot make the two disagree.
                var full = ContactTests.SphereBox(nearBox.Center, radius, box).Separation < margin;
                Assert.Equal(full, ContactTests.Test(nearBox, box, margin, out _));
                // The box comes first here, so that both argument orders are held to the same
                // answer.
                Assert.Equal(full, ContactTests.Test(box, nearBox, margin, out _));
            }
        }
    }

    [Fact]
    public void Contact_points_lie_between_the_surfaces()
    {
        ContactTests.Test(Sphere(0, 2.5f, 0, 1), Box(0, 0, 0, 1), 1f, out var above);
        // The sphere's lowest point is at 1.5 and the box's top at 1, so the point lies halfway,
        // at 1.25.
        Assert.True(Vector3.Distance(new Vector3(0, 1.25f, 0), above.Point) < 1e-4f, $"{above.Point}");
        ContactTests.Test(Box(0, 0, 0, 1), Box(0, 1.95f, 0, 0.5f), 1f, out var stacked);
        // The upper box's bottom is at 1.95 - 0.5 = 1.45 and the lower one's top at 1, which puts
        // the middle at 1.225.
        Assert.True(Vector3.Distance(new Vector3(0, 1.225f, 0), stacked.Point) < 1e-3f, $"{stacked.Point}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_spatial_hash_finds_exactly_the_pairs_that_all_pairs_finds(int seed)
    {
        var random = new Random(seed);
        var bounds = new List<Bounds>();
        var isFixed = new List<bool>();
        // Keeps both lists in step, since a pair's numbers are indices into them.
        void Add(Vector3 center, Vector3 size, bool still)
        {
            bounds.Add(new Bounds(center - (size / 2), center + (size / 2)));
            isFixed.Add(still);
        }
        for (var i = 0; i < 400; i++)
        {
            var center = new Vector3(random.NextSingle() * 30, random.NextSingle() * 3, random.NextSingle() * 30);
            var size = new Vector3(0.1f + (random.NextSingle() * 2), 0.1f + (random.NextSingle() * 2), 0.1f + (random.NextSingle() * 2));
            // About one box in three is marked as fixed.
            Add(center, size, random.Next(3) == 0);
        }
        // A floor under everything, a long wall, and a parked heap of identical boxes far away.
        Add(new Vector3(15, -0.05f, 15), new Vector3(40, 0.1f, 40), still: true);
        Add(new Vector3(15, 1, 0), new Vector3(40, 2, 0.5f), still: false);
        for (var i = 0; i < 30; i++)
        {
            Add(new Vector3(-5000, -5000, 0), Vector3.One, still: false);
        }

        var fast = new PairList();
        var reference = new PairList();
        new SpatialHashBroadPhase().FindPairs(bounds.ToArray(), isFixed.ToArray(), fast);
        new AllPairsBroadPhase().FindPairs(bounds.ToArray(), isFixed.ToArray(), reference);

        // Pairs are compared with their order kept, so (3, 7) and (7, 3) would differ and both
        // searches must name the members in the same order. The found pairs stay a list because a
        // set would hide duplicates.
        var found = Enumerable.Range(0, fast.Count).Select(i => (fast.First(i), fast.Second(i))).ToList();
        var expected = Enumerable.Range(0, reference.Count).Select(i => (reference.First(i), reference.Second(i))).ToHashSet();
        // SetEquals below ignores repeats, so a pair reported twice has to be caught here.
        Assert.Equal(found.Count, found.Distinct().Count());
        Assert.True(expected.SetEquals(found), $"{expected.Count} pairs expected, {found.Count} found, {expected.Except(found).Count()} missed");
        // Thirty identical boxes make 30 * 29 / 2 = 435 pairs. Asking for more makes sure that the
        // random boxes, floor and wall add overlaps of their own.
        Assert.True(expected.Count > 435, "the parked heap alone makes 435 pairs");
    }
}
