using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Physics;

/// <summary>
/// The controller keeps the capsule in the world whatever it is asked: it never ends a move sunk into
/// a solid deeper than its skin, never comes out on the far side of something, is put back when it ends
/// up below every floor, and does not pass through thin walls, floors or volumes in long frames.
/// Everything that depends on the step runs at 30, 60 and 144 fps and at a stalled 0.25 s frame.
/// </summary>
public class ControllerSafetyTests
{
    private const float Skin = 0.02f;

    public static TheoryData<float> FrameTimes => [1f / 30f, 1f / 60f, 1f / 144f, 0.25f];

    /// <summary>Each fixture's name, crossed with every frame time.</summary>
    public static TheoryData<string, float> TightPlaces()
    {
        var data = new TheoryData<string, float>();
        foreach (var place in new[] { "sloped ceiling", "sloped ceiling over a thin floor", "acute corner", "narrow gap", "shelf edge", "crate stack" })
        {
            foreach (var dt in new[] { 1f / 30f, 1f / 60f, 1f / 144f, 0.25f })
            {
                data.Add(place, dt);
            }
        }

        return data;
    }

    [Theory]
    [InlineData("open floor", 0f, 3f, false, true)]
    [InlineData("shelf right overhead", 0f, 1.4f, false, false)]
    [InlineData("shelf edge over one shoulder", 0.25f, 1.4f, false, false)] // the middle of the head is clear
    [InlineData("shelf beside the shoulder", 0.45f, 1.4f, false, true)]
    [InlineData("story volume overhead", 0f, 1.4f, true, true)]
    public void Standing_up_asks_for_room_for_the_whole_capsule(string place, float shelfEdgeX, float shelfUnderside, bool trigger, bool fits)
    {
        var w = new TestWorld();
        w.Floor();
        var player = w.Player(Vector3.Zero, height: 1f);
        player.center = new Vector3(0f, 0.5f, 0f);

        // A thin shelf, 2 m deep, whose near edge is at shelfEdgeX and which runs off towards +x.
        w.Box("Shelf", new Vector3(shelfEdgeX + 1f, shelfUnderside + 0.025f, 0f), new Vector3(2f, 0.05f, 2f), trigger: trigger);
        var standing = new Vector3(0f, 0.9f, 0f);

        Assert.True(fits == player.Fits(1.8f, standing), place);
        Assert.Equal(fits, player.TryResize(1.8f, standing));
        Assert.Equal(fits ? 1.8f : 1f, player.height);

        // Shrinking is always allowed: the smaller capsule lies inside the one that was there.
        Assert.True(player.TryResize(0.8f, new Vector3(0f, 0.4f, 0f)));
        Assert.Equal(0f, player.Bottom.Y, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(TightPlaces))]
    public void Walking_into_tight_places_never_ends_a_frame_sunk_into_them(string place, float dt)
    {
        var w = new TestWorld(dt);
        var room = Room(w, floorThickness: place.EndsWith("thin floor", StringComparison.Ordinal) ? 0.05f : 1f);
        switch (place)
        {
            case "sloped ceiling":
            case "sloped ceiling over a thin floor":
                // A roof slab coming down to the floor ahead: the ceiling push meets the floor push.
                w.Box("Roof", new Vector3(0f, 0.6f, 2.2f), new Vector3(6f, 0.1f, 3f), GameMath.Euler(25f, 0f, 0f));
                break;
            case "acute corner":
                w.Box("Wall A", new Vector3(-0.6f, 1f, 2.4f), new Vector3(0.1f, 2f, 3f), GameMath.Euler(0f, 15f, 0f));
                w.Box("Wall B", new Vector3(0.6f, 1f, 2.4f), new Vector3(0.1f, 2f, 3f), GameMath.Euler(0f, -15f, 0f));
                break;
            case "narrow gap":
                w.Box("Post A", new Vector3(-0.52f, 1f, 2f), new Vector3(0.5f, 2f, 0.5f));
                w.Box("Post B", new Vector3(0.52f, 1f, 2f), new Vector3(0.5f, 2f, 0.5f));
                break;
            case "shelf edge":
                // A thin desk top at head height of a crouched capsule lifted by its step.
                w.Box("Desk top", new Vector3(0f, 1.105f, 2.6f), new Vector3(4f, 0.05f, 2f));
                break;
            case "crate stack":
                w.Box("Crate", new Vector3(0.3f, 0.2f, 1.8f), new Vector3(0.6f, 0.4f, 0.6f), GameMath.Euler(0f, 30f, 0f));
                w.Box("Crate on top", new Vector3(-0.1f, 0.9f, 2f), new Vector3(0.8f, 0.6f, 0.8f), GameMath.Euler(10f, 10f, 5f));
                break;
        }

        var player = w.Player(Vector3.Zero, radius: 0.3f, height: 1f);
        player.stepOffset = 0.15f;

        // Sprint at the fixture from a fan of headings, the game's downward push included, for six seconds.
        var frames = (int)MathF.Ceiling(6f / dt);
        for (var i = 0; i < frames; i++)
        {
            w.Step();
            var heading = MathF.Sin(i * dt * 1.7f) * 0.9f;
            var walk = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * 6f;
            player.Move(new Vector3(walk.X, -1100f * dt, walk.Z) * dt);
            AssertInRoom(w, player, room, $"{place} frame {i}");
        }
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_capsule_that_grows_into_a_desk_edge_while_walking_at_it_gets_out_into_the_room(float dt)
    {
        var w = new TestWorld(dt);
        var room = Room(w);
        w.Box("Desk top", new Vector3(-2f, 1.105f, 0f), new Vector3(2f, 0.05f, 2f)); // front edge at x = -1

        // Crouched, sprinting at the desk; with its shoulder already under the edge the capsule starts to
        // grow back to full height at the crouch blend's rate, without asking for room.
        var player = w.Player(new Vector3(0.5f, 0f, 0f), radius: 0.3f, height: 1f);
        player.center = new Vector3(0f, 0.5f, 0f);
        player.stepOffset = 0.15f;
        var growing = false;
        for (var i = 0; i < (int)MathF.Ceiling(3f / dt); i++)
        {
            w.Step();
            player.Move(new Vector3(-6f, -1100f * dt, 0f) * dt);
            AssertInRoom(w, player, room, $"frame {i}");
            growing |= player.Transform.Position.X < -0.97f;
            if (growing)
            {
                var k = MathF.Min(1f, dt * 10f);
                player.height += (1.8f - player.height) * k;
                player.center += (new Vector3(0f, 0.9f, 0f) - player.center) * k;
            }
        }

        // Out the short way: away from the desk, standing on the floor in front of it.
        Assert.Equal(1.8f, player.height, 0.01f);
        Assert.Equal(-0.7f, player.Transform.Position.X, 0.02f);
        Assert.Equal(0f, player.Transform.Position.Y, 0.01f);
        Assert.True(player.isGrounded);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_capsule_with_no_free_way_out_stays_put_and_walks_out_sinking_no_deeper(float dt)
    {
        var w = new TestWorld(dt);
        var room = Room(w);
        w.Box("Low shelf", new Vector3(0f, 1.225f, 0f), new Vector3(6f, 0.05f, 6f)); // underside 1.2 m, x and z -3..3
        var player = w.Player(Vector3.Zero, radius: 0.3f, height: 1f);
        w.Step();

        // Snapped to full height in the middle: every way out is longer than the search reaches.
        player.height = 1.8f;
        player.center = new Vector3(0f, 0.9f, 0f);
        Assert.False(player.Settle());
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        var stuckDepth = DeepestStatic(w, player);
        Assert.InRange(stuckDepth, 0.5f, 0.7f);

        // Walking out, each frame is no deeper than it started; past the shelf's edge it is clear.
        for (var i = 0; i < (int)MathF.Ceiling(3f / dt); i++)
        {
            w.Step();
            player.Move(new Vector3(3f, -1100f * dt, 0f) * dt);
            Assert.True(DeepestStatic(w, player) <= stuckDepth + 1e-4f, $"frame {i}: deeper at {player.Transform.Position}");
            Assert.True(player.Transform.Position.Y > -Skin, $"frame {i}: sank to {player.Transform.Position}");
        }

        Assert.True(player.Transform.Position.X > 3.2f, $"still at {player.Transform.Position}");
        AssertInRoom(w, player, room, "out from under the shelf");
    }

    [Theory]
    [InlineData(0.4f, -1f)] // the middle is short of the wall's midline: back out the near side
    [InlineData(0.6f, 1f)] // past it, the far side is the short way out and nothing lies across it
    public void A_capsule_placed_inside_a_thick_wall_leaves_by_the_nearer_face_along_a_free_way(float intoWall, float side)
    {
        var w = new TestWorld();
        w.Floor();
        const float thickness = 0.3f;
        w.Box("Wall", new Vector3(0f, 1.5f, 0f), new Vector3(10f, 3f, thickness));
        var player = w.Player(new Vector3(0f, 0f, (-thickness / 2f) + (intoWall * thickness)), radius: 0.3f);
        w.Step();

        Assert.True(player.Settle());
        Assert.Equal(side * ((thickness / 2f) + 0.3f), player.Transform.Position.Z, 0.03f);
        Assert.Equal(0f, player.Transform.Position.Y, 0.01f);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_floor_that_vanishes_underfoot_puts_the_capsule_back_where_it_stood_with_one_warning(float dt)
    {
        var w = new TestWorld(dt);
        var floor = w.Floor();
        var player = w.Player(new Vector3(1f, 0f, 1f));
        w.Step();
        player.Move(new Vector3(0f, -0.1f, 0f));

        floor.Enabled = false;
        for (var i = 0; i < (int)MathF.Ceiling(3f / dt); i++)
        {
            w.Step();
            player.Move(new Vector3(0f, -1100f * dt * dt * 3f, 0f));
            Assert.Equal(0f, player.Transform.Position.Y, 1e-4f);
        }

        Assert.True(player.Recoveries > 1);
        Assert.Single(Warnings(w), m => m.Contains("fell below every floor", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1f, 0f, 1f), player.LastGroundedPosition);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Walking_off_a_ledge_lands_on_a_lower_floor_and_walking_off_the_world_is_undone(float dt)
    {
        var w = new TestWorld(dt);
        w.Box("Upper", new Vector3(0f, 1.5f, 0f), new Vector3(4f, 1f, 4f)); // top at y = 2, edge at z = 2
        w.Box("Lower", new Vector3(0f, -0.5f, 6f), new Vector3(4f, 1f, 8f)); // top at y = 0, z 2..10
        var player = w.Player(new Vector3(0f, 2f, 0f));

        // Over the edge to the lower floor: a real fall, no recovery.
        WalkFor(w, player, new Vector3(0f, 0f, 3f), 1.5f);
        Assert.Equal(0f, player.Transform.Position.Y, 1e-3f);
        Assert.Equal(0, player.Recoveries);

        // On past the lower floor's far edge, where nothing lies below: kept at the edge (at most
        // sliding over it on the round bottom).
        WalkFor(w, player, new Vector3(0f, 0f, 3f), 4f);
        Assert.True(player.Recoveries > 0, $"at {player.Transform.Position}");
        Assert.InRange(player.Transform.Position.Y, -0.4f, 1e-3f);
        Assert.InRange(player.Transform.Position.Z, 9.5f, 10.4f);
        Assert.Single(Warnings(w));
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Long_and_short_frames_alike_never_pass_a_thin_wall_a_thin_floor_or_a_thin_volume(float dt)
    {
        var w = new TestWorld(dt);
        w.Floor(200f);
        w.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(20f, 3f, 0.05f));
        var volume = w.Box("Volume", new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 0.05f), trigger: true);
        var log = volume.SceneObject.AddComponent<ContactLog>();
        var player = w.Player(Vector3.Zero);

        // A chase sprint at 8 m/s: at 0.25 s a frame that is 2 m, far more than the wall is thick.
        WalkFor(w, player, new Vector3(0f, 0f, 8f), 2f);
        Assert.Equal(6f - 0.025f - 0.4f, player.Transform.Position.Z, 1e-3f);
        Assert.Equal(["Volume:Enter:Player"], log.lines.FindAll(l => l.Contains("Enter", StringComparison.Ordinal)));

        // Dropped from 30 m onto a 5 cm slab over nothing: it lands on the slab.
        var slab = new TestWorld(dt);
        slab.Box("Slab", new Vector3(0f, -0.025f, 0f), new Vector3(4f, 0.05f, 4f));
        var faller = slab.Player(new Vector3(0f, 30f, 0f));
        for (var i = 0; i < (int)MathF.Ceiling(2f / dt); i++)
        {
            slab.Step();
            faller.Move(new Vector3(0f, -1100f * dt * 3f * dt, 0f));
        }

        Assert.Equal(0f, faller.Transform.Position.Y, 1e-3f);
        Assert.True(faller.isGrounded);
        Assert.Equal(0, faller.Recoveries);
    }

    [Fact]
    public void Moves_resizes_room_checks_and_settles_allocate_nothing_after_warm_up()
    {
        var w = new TestWorld();
        Room(w);
        w.Box("Shelf", new Vector3(1f, 1.4f, 0f), new Vector3(2f, 0.05f, 2f));
        var player = w.Player(new Vector3(0.2f, 0f, 0f), radius: 0.3f, height: 1f);
        w.Step();
        var side = 1f;
        void Run()
        {
            side = -side;
            player.Move(new Vector3(0.05f * side, -0.9f, 0.03f));
            player.Fits(1.8f, new Vector3(0f, 0.9f, 0f));
            player.TryResize(1.8f, new Vector3(0f, 0.9f, 0f));
            player.TryResize(1f, new Vector3(0f, 0.5f, 0f));

            // Snapped tall under the shelf and settled out again, then put back under it.
            player.height = 1.8f;
            player.center = new Vector3(0f, 0.9f, 0f);
            player.Settle();
            player.height = 1f;
            player.center = new Vector3(0f, 0.5f, 0f);
            player.Transform.Position = new Vector3(0.2f, 0f, 0f);
        }

        var bytes = Support.Allocations.SteadyStateBytes(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                Run();
            }
        });

        Assert.Equal(0, bytes);
    }

    /// <summary>A closed 8 × 8 m room with a floor (its top at 0), four walls and a ceiling at 2.6 m, centred on the origin.</summary>
    private static Aabb Room(TestWorld w, float floorThickness = 1f)
    {
        w.Box("Floor", new Vector3(0f, -floorThickness / 2f, 0f), new Vector3(8f, floorThickness, 8f));
        w.Box("North", new Vector3(0f, 1.3f, 4.1f), new Vector3(8.4f, 2.6f, 0.2f));
        w.Box("South", new Vector3(0f, 1.3f, -4.1f), new Vector3(8.4f, 2.6f, 0.2f));
        w.Box("East", new Vector3(4.1f, 1.3f, 0f), new Vector3(0.2f, 2.6f, 8f));
        w.Box("West", new Vector3(-4.1f, 1.3f, 0f), new Vector3(0.2f, 2.6f, 8f));
        w.Box("Ceiling", new Vector3(0f, 2.7f, 0f), new Vector3(8.4f, 0.2f, 8.4f));
        return new Aabb(new Vector3(-4f, 0f, -4f), new Vector3(4f, 2.6f, 4f));
    }

    /// <summary>How deep the capsule sinks into the solids that never move, and the deepest of them.</summary>
    private static float DeepestStatic(TestWorld w, CharacterController player) => DeepestStatic(w, player, out _);

    private static float DeepestStatic(TestWorld w, CharacterController player, out Collider? deepestIn)
    {
        var shape = player.WorldShape;
        var deepest = 0f;
        deepestIn = null;
        var colliders = w.Physics().Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c != player && !c.isTrigger && !c.HasBody &&
                Geometry.CapsulePenetration(shape.P0, shape.P1, shape.Radius, c.WorldShape, out _, out var depth) && depth > deepest)
            {
                deepest = depth;
                deepestIn = c;
            }
        }

        return deepest;
    }

    private static void AssertInRoom(TestWorld w, CharacterController player, Aabb room, string when)
    {
        var depth = DeepestStatic(w, player, out var into);
        Assert.True(depth <= Skin + 1e-4f, $"{when}: {depth:F3} m into {into?.SceneObject.Name} at {player.Transform.Position}");

        var p = player.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{when}: {p}");
        Assert.True(p.Y >= room.Min.Y - Skin && p.X > room.Min.X && p.X < room.Max.X && p.Z > room.Min.Z && p.Z < room.Max.Z, $"{when}: left the room at {p}");
    }

    private static List<string> Warnings(TestWorld w)
    {
        var warnings = new List<string>();
        foreach (var (level, message) in w.Capture.Lines)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(message);
            }
        }

        return warnings;
    }

    private static void WalkFor(TestWorld w, CharacterController player, Vector3 perSecond, float seconds)
    {
        var dt = w.FrameTime;
        for (var i = 0; i < (int)MathF.Ceiling(seconds / dt); i++)
        {
            w.Step();
            player.Move(new Vector3(perSecond.X, -1100f * dt, perSecond.Z) * dt);
        }
    }
}
