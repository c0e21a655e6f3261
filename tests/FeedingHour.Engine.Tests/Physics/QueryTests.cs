/*
 * Checks the ray, sphere and capsule queries of the physics system against scenes whose distances
 * can be worked out by hand. Each test builds its own TestWorld, places colliders and queries
 * right away without stepping the world, so a created, moved or destroyed collider has to be
 * reflected at once. The cases cover filtering by state, layer and trigger flag, surface distances
 * and normals of turned or scaled shapes, the order and truncation of hit lists, and allocation.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Tests.Support;

namespace FeedingHour.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Passed to Assert.Equal as an absolute tolerance, not as a number of decimal places.
    /// </summary>
    private const float Eps = 1e-4f;

    public enum Setup
    {
        Plain,
        Trigger,
        Disabled,
        Inactive,
        Destroyed,
        UnseenLayer,
        OtherLayer,
        ParentInactive,
    }

    /// <summary>A box at x = 5 (1 m cube), a ray from the origin along +x, varied by how the box is set up and what the query asks.</summary>
    [Theory]
    [InlineData(Setup.Plain, QueryTriggers.Collide, -1, true)]
    [InlineData(Setup.Trigger, QueryTriggers.Collide, -1, true)]
    [InlineData(Setup.Trigger, QueryTriggers.Ignore, -1, false)]
    [InlineData(Setup.Disabled, QueryTriggers.Collide, -1, false)]
    [InlineData(Setup.Inactive, QueryTriggers.Collide, -1, false)]
    [InlineData(Setup.ParentInactive, QueryTriggers.Collide, -1, false)]
    [InlineData(Setup.Destroyed, QueryTriggers.Collide, -1, false)]
    [InlineData(Setup.UnseenLayer, QueryTriggers.Collide, -1, true)]
    [InlineData(Setup.UnseenLayer, QueryTriggers.Collide, 0, false)]
    [InlineData(Setup.OtherLayer, QueryTriggers.Collide, 1 << 8, true)]
    [InlineData(Setup.OtherLayer, QueryTriggers.Collide, 1 << 9, false)]
    public void Ray_and_overlap_see_only_live_colliders_on_the_asked_layers(Setup setup, QueryTriggers triggers, int mask, bool expected)
    {
        var w = new TestWorld();
        var parent = w.Create("Parent");
        var box = w.Box("Box", new Vector3(5f, 0f, 0f), Vector3.One);
        // Parenting lets one case switch the box off through its ancestor. The parent is never
        // moved, so the distances below still count on the box at x = 5.
        box.SceneObject.SetParent(parent);
        switch (setup)
        {
            case Setup.Trigger: box.isTrigger = true; break;
            case Setup.Disabled: box.Enabled = false; break;
            case Setup.Inactive: box.SceneObject.SetActive(false); break;
            case Setup.ParentInactive: parent.SetActive(false); break;
            // No step follows before the queries, so a destroyed object has to vanish from them
            // within the same frame.
            case Setup.Destroyed: w.World.Destroy(box.SceneObject); break;
            // Found when every layer is asked for but missed when no mask is passed, so the
            // default query mask has to leave this layer out.
            case Setup.UnseenLayer: box.SceneObject.Layer = PhysicsLayers.Unseen; break;
            // Layer 8 is bit 1 << 8 of the mask: that row finds the box, while the row asking for
            // 1 << 9 misses it.
            case Setup.OtherLayer: box.SceneObject.Layer = 8; break;
        }

        // -1 stands for "every layer"; 0 for "the default query mask".
        LayerMask? layers = mask == 0 ? null : mask;
        var hitRay = w.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, layers, triggers);
        var found = new Collider[4];
        // The box's near face is at x = 4.5 and the sphere reaches 3.8 + 0.75 = 4.55, so they
        // overlap by only 0.05.
        var overlaps = w.World.OverlapSphere(new Vector3(3.8f, 0f, 0f), 0.75f, found, layers, triggers);
        var inCapsule = new Collider[4];
        // The segment runs from y = -2 to 2, well past the box's ±0.5, so the overlap comes from
        // the capsule's side and not from its round ends.
        var capsuleOverlaps = w.World.OverlapCapsule(new Vector3(3.8f, -2f, 0f), new Vector3(3.8f, 2f, 0f), 0.75f, inCapsule, layers, triggers);

        Assert.Equal(expected, hitRay);
        // The buffer has room for 4, so a count of 1 shows that the box is reported once and that
        // nothing else is.
        Assert.Equal(expected ? 1 : 0, overlaps);
        Assert.Equal(expected ? 1 : 0, capsuleOverlaps);
        Assert.Equal(expected, w.World.CheckCapsule(new Vector3(3.8f, -2f, 0f), new Vector3(3.8f, 2f, 0f), 0.75f, layers, triggers));
        if (expected)
        {
            Assert.Same(box, hit.Collider);
            Assert.Same(box, found[0]);
            Assert.Equal(4.5f, hit.Distance, Eps);
            Assert.Equal(-Vector3.UnitX, hit.Normal);
        }
    }

    /// <summary>
    /// Each row holds a name, Euler angles in degrees, a scale and the expected ray distance. That
    /// distance is the centre at x = 5 minus the half extent along x: 5 - 0.5 = 4.5 for the first
    /// row, 5 - 0.7071 = 4.2929 for the second and 5 - 1.5 = 3.5 for the third.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> TurnedAndScaledCases => new()
    {
        // A 2 × 1 × 1 box turned 90° about y: its long side now runs along z, so along x it is 1 thick.
        { "turned 90", new Vector3(0f, 90f, 0f), new Vector3(2f, 1f, 1f), 4.5f },

        // Turned 45°: a unit cube shows an edge, half a diagonal (√2 / 2) in front of its centre.
        { "turned 45", new Vector3(0f, 45f, 0f), Vector3.One, 5f - (MathF.Sqrt(2f) / 2f) },

        // Scale 3 along x: a unit box spans 3 m.
        { "scaled", Vector3.Zero, new Vector3(3f, 1f, 1f), 3.5f },
    };

    /// <summary>
    /// The collider keeps its default size, so the distances hold only if that is a unit cube
    /// shaped by the transform's rotation and scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnedAndScaledCases))]
    public void Turned_and_scaled_boxes_are_hit_where_their_surface_is(string name, Vector3 euler, Vector3 scale, float distance)
    {
        var w = new TestWorld();
        var o = w.Create(name);
        o.Transform.Position = new Vector3(5f, 0f, 0f);
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = scale;
        o.AddComponent<BoxCollider>();

        Assert.True(w.Physics().Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));
        Assert.Equal(distance, hit.Distance, 1e-3f);
    }

    /// <summary>
    /// The slab spans 0 to 2 in x and z with its top at y = 0, so both rays run exactly in the
    /// plane of a side face. The limits have to count as inside, and the normal reported has to be
    /// the top's, not the side's.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_ray_straight_down_on_the_very_edge_of_a_box_still_hits_it(float x)
    {
        var w = new TestWorld();
        w.Box("Slab", new Vector3(1f, -0.5f, 1f), new Vector3(2f, 1f, 2f));

        Assert.True(w.Physics().Raycast(new Vector3(x, 3f, 1f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, Eps);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void A_collider_that_moves_is_found_at_its_new_place_in_the_same_frame()
    {
        var w = new TestWorld();
        var box = w.Box("Box", new Vector3(5f, 0f, 0f), Vector3.One);
        var physics = w.Physics();
        // This first query lets any cached placement form, so that the queries after the move
        // would expose a stale one.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f));

        box.Transform.Position = new Vector3(0f, 0f, 5f);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(4.5f, hit.Distance, Eps);

        // A changed size has to show up just as a changed position does: the centre stays at z = 5
        // and the half depth grows to 1.5, so the face moves to 3.5.
        box.size = new Vector3(1f, 1f, 3f);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Equal(3.5f, hit.Distance, Eps);
    }

    [Fact]
    public void Spheres_and_capsules_are_hit_on_their_surface_with_outward_normals()
    {
        var w = new TestWorld();
        var sphere = w.Create("Sphere");
        sphere.Transform.Position = new Vector3(0f, 0f, 10f);
        sphere.AddComponent<SphereCollider>().radius = 2f;
        var capsule = w.Create("Capsule");
        capsule.Transform.Position = new Vector3(10f, 0f, 0f);
        // Height and radius stay at their defaults, and the capsule distances below depend on
        // those values.
        capsule.AddComponent<CapsuleCollider>();

        var physics = w.Physics();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.Distance, Eps);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // A ray down onto the capsule's top cap (height 2, radius 0.5: top at y = 1).
        Assert.True(physics.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal(4f, hit.Distance, Eps);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // Sideways into the cylinder part.
        Assert.True(physics.Raycast(new Vector3(10f, 0.3f, -5f), Vector3.UnitZ, out hit));
        // At y = 0.3 the ray is within the straight part, which spans y = -0.5 to 0.5. The side
        // faces it at z = -0.5, so starting from z = -5 it travels 4.5.
        Assert.Equal(4.5f, hit.Distance, Eps);
        Assert.Same(capsule, hit.SceneObject);
    }

    [Fact]
    public void Every_hit_comes_nearest_first_and_a_short_buffer_keeps_the_nearest()
    {
        var w = new TestWorld();
        for (var i = 5; i >= 1; i--)
        {
            // Boxes are created farthest first, so returning them in creation order would fail the
            // checks. B3 is the only trigger.
            w.Box($"B{i}", new Vector3(i * 2f, 0f, 0f), new Vector3(0.5f, 1f, 1f), trigger: i == 3);
        }

        var physics = w.Physics();
        var hits = new RaycastHit[8];
        // The length limit cuts off B5: its near face is at 10 - 0.25 = 9.75, beyond 9, while B4's
        // is at 7.75. Only the first count entries are compared, because the buffer is longer than
        // the result.
        var count = physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, 9f);
        Assert.Equal(["B1", "B2", "B3", "B4"], hits[..count].Select(h => h.SceneObject.Name));

        count = physics.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, 100f, triggers: QueryTriggers.Ignore);
        Assert.Equal(["B1", "B2", "B4", "B5"], hits[..count].Select(h => h.SceneObject.Name));

        // Five boxes lie on the ray but two fit. The count must stop at the buffer's length, and
        // the entries kept must be the nearest ones, not the first ones found.
        var two = new RaycastHit[2];
        count = physics.RaycastAll(Vector3.Zero, Vector3.UnitX, two, 100f);
        Assert.Equal(["B1", "B2"], two[..count].Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void A_ray_from_inside_a_volume_or_up_from_the_top_of_a_capsule_sees_what_is_beyond()
    {
        var w = new TestWorld();
        var volume = w.Box("Volume", Vector3.Zero, new Vector3(10f, 10f, 10f), trigger: true);
        var player = w.Player(Vector3.Zero, radius: 0.4f, height: 1.8f);
        var physics = w.Physics();

        // The ray starts inside the trigger volume, which reaches up to y = 5, and exactly on the
        // capsule's top at y = 1.8. Neither may count as a hit, and within 1 m there is nothing
        // else.
        Assert.False(physics.Raycast(player.Top, Vector3.UnitY, 1f));

        var ceiling = w.Box("Ceiling", new Vector3(0f, 2.5f, 0f), new Vector3(4f, 0.2f, 4f));
        Assert.True(physics.Raycast(player.Top, Vector3.UnitY, out var hit, 1f));
        Assert.Same(ceiling, hit.Collider);
        // The ceiling's underside is at 2.5 - 0.1 = 2.4, which is 0.6 above the player's top.
        Assert.Equal(2.4f - 1.8f, hit.Distance, Eps);

        // Crouched: a lower, shorter capsule; the ray from its top still reaches the ceiling only.
        player.height = 1.0f;
        // The centre has to follow the height to keep the feet at y = 0. The top drops to 1.0, so
        // the ceiling is now 1.4 away and the ray needs the longer limit of 2.
        player.center = new Vector3(0f, 0.5f, 0f);
        Assert.True(physics.Raycast(player.Top, Vector3.UnitY, out hit, 2f));
        Assert.Same(ceiling, hit.Collider);
        Assert.NotSame(volume, hit.Collider);
    }

    [Fact]
    public void Overlap_sphere_finds_turned_boxes_by_their_true_shape()
    {
        var w = new TestWorld();
        w.Box("Turned", Vector3.Zero, new Vector3(4f, 1f, 0.2f), GameMath.Euler(0f, 45f, 0f));
        var physics = w.Physics();
        var found = new Collider[2];

        // A yaw of 45° turns local x towards (1, 0, -1): (1.2, 0, -1.2) lies along the long side,
        // (1.2, 0, 1.2) across it, outside.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(1.2f, 0f, -1.2f), 0.2f, found));
        // This point is as far from the centre as the other, about 1.70, but measured across the
        // 0.2 thickness, so it misses the box by about 1.6. It still lies inside the box's
        // axis-aligned bounds, which reach about 1.48 along x and z, so testing bounds alone would
        // report it.
        Assert.Equal(0, physics.OverlapSphere(new Vector3(1.2f, 0f, 1.2f), 0.2f, found));
        Assert.True(physics.CheckSphere(new Vector3(1.2f, 0f, -1.2f), 0.2f));
        Assert.False(physics.CheckSphere(new Vector3(1.2f, 0f, 1.2f), 0.2f));
    }

    /// <summary>
    /// The small box's face lies at z = -2 + 0.1 = -1.9. From z = -1.7 a radius of 0.2 just reaches
    /// it, while z = -1.69 leaves a gap of 0.01.
    /// </summary>
    [Theory]
    [InlineData(1.2f, -1.2f, 0.2f, true)] // along the turned box's long side
    [InlineData(1.2f, 1.2f, 0.2f, false)] // across it, inside its bounds but outside the box
    [InlineData(-2f, -1.7f, 0.2f, true)] // touching the small box's face counts
    [InlineData(-2f, -1.69f, 0.2f, false)]
    public void Overlap_capsule_finds_turned_boxes_by_their_true_shape(float x, float z, float radius, bool expected)
    {
        var w = new TestWorld();
        w.Box("Turned", Vector3.Zero, new Vector3(4f, 1f, 0.2f), GameMath.Euler(0f, 45f, 0f));
        w.Box("Small", new Vector3(-2f, 0f, -2f), new Vector3(0.2f, 1f, 0.2f));
        var physics = w.Physics();
        var found = new Collider[4];

        // An upright capsule from below the boxes to above them: only its sides can meet them.
        var p0 = new Vector3(x, -3f, z);
        var p1 = new Vector3(x, 3f, z);
        // The yes-or-no check and the buffer-filling query must agree on each row, the touching
        // case included.
        Assert.Equal(expected, physics.CheckCapsule(p0, p1, radius));
        Assert.Equal(expected, physics.OverlapCapsule(p0, p1, radius, found) > 0);
    }

    [Fact]
    public void A_ray_without_a_length_limit_hits_only_what_lies_on_it()
    {
        var w = new TestWorld();
        w.Box("Box", new Vector3(0f, 0f, 5f), Vector3.One);
        var capsule = w.Create("Capsule").AddComponent<CapsuleCollider>();
        capsule.Transform.Position = new Vector3(0f, 0f, -5f);
        var physics = w.Physics();

        // Missing both by a metre: an unlimited ray once took every miss, infinitely far, for a hit.
        Assert.False(physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitZ, out _));
        Assert.False(physics.Raycast(new Vector3(2f, 0f, 0f), -Vector3.UnitZ, out _));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, Eps);
        Assert.True(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        // The capsule's default radius of 0.5 puts its side at z = -4.5, so both directions give
        // the same distance.
        Assert.Equal(4.5f, hit.Distance, Eps);
    }

    [Fact]
    public void Queries_after_warm_up_allocate_nothing()
    {
        var w = new TestWorld();
        for (var i = 0; i < 50; i++)
        {
            // Lays out ten columns and five rows, 3 m apart; the integer division picks the row.
            // For i = 23 that is column 3, row 2, at (9, 0, 6). Each seventh box is a trigger, so
            // both kinds are in the scene.
            w.Box($"B{i}", new Vector3(i % 10 * 3f, 0f, i / 10 * 3f), Vector3.One, trigger: i % 7 == 0);
        }

        var physics = w.Physics();
        var hits = new RaycastHit[16];
        var found = new Collider[16];
        // The buffers are created once outside this function, so the bytes measured come from the
        // queries and not from the test's own arrays.
        void Run()
        {
            // At z = 0.2 the ray passes through all ten boxes of the first row, which fits the
            // 16-entry buffer.
            physics.Raycast(new Vector3(-1f, 0f, 0.2f), Vector3.UnitX, out _, 100f);
            physics.RaycastAll(new Vector3(-1f, 0f, 0.2f), Vector3.UnitX, hits, 100f);
            physics.OverlapSphere(new Vector3(6f, 0f, 6f), 2f, found);
            physics.OverlapCapsule(new Vector3(6f, -1f, 6f), new Vector3(6f, 1f, 6f), 1f, found);
            physics.CheckCapsule(new Vector3(3f, -1f, 3f), new Vector3(3f, 1f, 3f), 0.5f);
        }

        // Repeating the set a hundred times lets an allocation that happens only now and then show
        // up too.
        var bytes = Allocations.SteadyStateBytes(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                Run();
            }
        });

        Assert.Equal(0, bytes);
    }
}
