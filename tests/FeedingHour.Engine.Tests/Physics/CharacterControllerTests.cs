/*
 * Checks how CharacterController moves a capsule through small worlds built from boxes: landing,
 * sliding, stepping, climbing slopes and stopping at walls, ceilings and other capsules. A test
 * builds its own TestWorld, places a player, and drives it with Move for one displacement or Walk
 * for a speed held over some seconds. It then compares the end position and flags with values
 * worked out from the box geometry. Transform.Position is the point under the capsule's feet, so a
 * player standing on a floor with its top at 0 reads y = 0.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Must equal the radius that w.Player gives by default: no test here passes one, yet expected
    /// stop positions subtract this value from wall faces.
    /// </summary>
    private const float Radius = 0.4f;

    [Fact]
    public void Stands_on_the_floor_under_a_strong_downward_push_and_reports_its_velocity()
    {
        var w = new TestWorld();
        w.Floor();
        var player = w.Player(new Vector3(0f, 0.5f, 0f));

        // The game pushes down by about 0.9 m a frame to keep the capsule on the ground.
        for (var i = 0; i < 10; i++)
        {
            w.Step();
            player.Move(new Vector3(0.05f, -0.9f, 0f));
        }

        Assert.True(player.isGrounded);
        Assert.Equal(0f, player.Transform.Position.Y, 1e-4f);
        Assert.Equal(0.5f, player.Transform.Position.X, 1e-4f);
        // 0.05 m in a frame of 1/60 s is 3 m/s. Velocity follows the distance really covered, so Y
        // reads 0 below although 0.9 m down was asked for.
        Assert.Equal(new Vector3(0.05f * 60f, 0f, 0f).X, player.velocity.X, 1e-2f);
        Assert.Equal(0f, player.velocity.Y, 1e-2f);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var w = new TestWorld();
        w.Floor();
        w.Box("Wall", new Vector3(0f, 1.5f, 2f), new Vector3(20f, 3f, 0.2f));
        var player = w.Player(Vector3.Zero);

        // Diagonally into the wall (which faces -z at z = 1.9): z stops at the wall, x keeps going.
        player.Walk(new Vector3(2f, 0f, 2f), 2f);
        var p = player.Transform.Position;
        Assert.Equal(1.9f - Radius, p.Z, 1e-3f);
        // The wall takes nothing from the sideways part: 2 m/s for 2 s is the full 4 m.
        Assert.Equal(4f, p.X, 1e-2f);
        Assert.True(player.isGrounded);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(50f)]
    public void A_long_move_in_one_call_still_stops_at_a_thin_wall(float distance)
    {
        var w = new TestWorld();
        w.Floor(200f);
        w.Box("Wall", new Vector3(0f, 1.5f, 2f), new Vector3(20f, 3f, 0.05f));
        var player = w.Player(Vector3.Zero);
        // A small push down puts the capsule on the floor first, so the long move starts from a
        // grounded state.
        player.Move(new Vector3(0f, -0.1f, 0f));

        player.Move(new Vector3(0f, 0f, distance));
        // The near face is half the 0.05 m thickness before z = 2, and the capsule's middle stays
        // one radius short of it: 2 - 0.025 - 0.4 = 1.575, whatever the distance asked.
        Assert.Equal(2f - 0.025f - Radius, player.Transform.Position.Z, 1e-3f);
    }

    [Theory]
    [InlineData(1.85f)] // a door lintel a hand above the head
    [InlineData(2.05f)]
    public void Walks_under_a_low_lintel_its_step_height_would_reach(float lintelBottom)
    {
        var w = new TestWorld();
        w.Floor();
        w.Box("Lintel", new Vector3(0f, lintelBottom + 0.25f, 3f), new Vector3(4f, 0.5f, 0.3f));
        var player = w.Player(Vector3.Zero);
        // The cases depend on this default. A 1.8 m capsule lifted by 0.3 m reaches 2.1 m, above
        // both lintel undersides, so a step lift that ignored headroom would catch on them.
        Assert.Equal(0.3f, player.stepOffset);

        player.Walk(new Vector3(0f, 0f, 2f), 3f);
        var p = player.Transform.Position;
        // Free walking covers 6 m and the lintel spans z = 2.85 to 3.15, so passing 5 means the
        // capsule went right under it.
        Assert.True(p.Z > 5f, $"stopped at z = {p.Z}");
        Assert.Equal(0f, p.Y, 1e-3f);
        Assert.True(player.isGrounded);
    }

    [Theory]
    [InlineData(0f, 0f)] // flush
    [InlineData(0.004f, 0f)] // a hair higher on the far side
    [InlineData(-0.004f, 0f)]
    [InlineData(0f, 0.3f)] // floor boxes of different thickness
    public void Walks_across_the_seam_between_two_floor_boxes(float farTopOffset, float farExtraThickness)
    {
        var w = new TestWorld();
        w.Box("Near floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 4f));
        var farHeight = 1f + farExtraThickness;
        // Centring the box half its height below farTopOffset keeps its top there whatever the
        // thickness: with 0.3 extra the height is 1.3, the centre -0.65 and the top still 0. The
        // boxes meet at z = 2.
        w.Box("Far floor", new Vector3(0f, farTopOffset - (farHeight / 2f), 4f), new Vector3(10f, farHeight, 4f));
        var player = w.Player(new Vector3(0.3f, 0f, 0f));
        player.stepOffset = 0.15f;

        // The game presses the capsule down hard every frame while it walks.
        for (var i = 0; i < 120; i++)
        {
            w.Step();
            // The factor scales both parts: at 60 frames per second it is 0.05, giving 0.05 m
            // forward and about 0.92 m down in each call.
            player.Move(new Vector3(0f, -1100f * w.FrameTime, 1f) * (3f * w.FrameTime));
        }

        Assert.True(player.Transform.Position.Z > 4.5f, $"stuck at z = {player.Transform.Position.Z}");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_a_step_up_to_its_step_offset_and_not_a_higher_one(float stepHeight, bool climbs)
    {
        var w = new TestWorld();
        w.Floor();
        // Centred at half its height, the box has its top at stepHeight; its front face is at z =
        // 2.
        w.Box("Step", new Vector3(0f, stepHeight / 2f, 3f), new Vector3(4f, stepHeight, 2f));
        var player = w.Player(Vector3.Zero);

        player.Walk(new Vector3(0f, 0f, 2f), 2f);
        var p = player.Transform.Position;
        if (climbs)
        {
            Assert.Equal(stepHeight, p.Y, 1e-3f);
            Assert.True(p.Z > 2.5f);
        }
        else
        {
            Assert.Equal(0f, p.Y, 1e-3f);
            // A step that is too high acts as a wall, so the capsule stops one radius before its
            // face, at z = 1.6.
            Assert.Equal(2f - Radius, p.Z, 1e-3f);
        }

        Assert.True(player.isGrounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_a_slope_below_the_limit_and_not_up_a_steeper_one(float angle, bool climbs)
    {
        var w = new TestWorld();
        w.Floor();

        // A long slab tilted about x, its low edge buried at z = 2 and rising towards +z.
        var length = 8f;
        var slab = w.Create("Slope");
        var tilt = GameMath.Euler(-angle, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var along = Vector3.Transform(Vector3.UnitZ, tilt);
        slab.Transform.Rotation = tilt;
        // Going half the length along the slope and half the 1 m thickness down its normal puts
        // the low edge of the top face exactly at y = 0, z = 2, level with the floor.
        slab.Transform.Position = new Vector3(0f, 0f, 2f) + (along * (length / 2f)) - (up * 0.5f);
        slab.AddComponent<BoxCollider>().size = new Vector3(6f, 1f, length);
        var player = w.Player(Vector3.Zero);

        player.Walk(new Vector3(0f, 0f, 2f), 3f, gravity: 30f);
        var p = player.Transform.Position;
        if (climbs)
        {
            // Four metres along the slope side, standing on it: height matches the slope under the foot.
            Assert.True(p.Z > 5f, $"only reached z = {p.Z}");
            // At z = 5 the 30° surface is 3 × tan 30° ≈ 1.73 m high, so this rules out a capsule
            // that went forward through the slab instead of up it.
            Assert.True(p.Y > 1.5f, $"only reached y = {p.Y}");
            Assert.True(player.isGrounded);
        }
        else
        {
            Assert.True(p.Y < 0.35f, $"climbed to y = {p.Y}");
            // The 60° surface is already about 0.35 m high at z = 2.2, so the two bounds together
            // keep the capsule at the foot of the slope.
            Assert.True(p.Z < 2.2f, $"reached z = {p.Z}");
        }
    }

    [Fact]
    public void Standing_on_a_walkable_slope_does_not_slide_down_it()
    {
        var w = new TestWorld();
        var slope = w.Box("Slope", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), GameMath.Euler(-30f, 0f, 0f));
        var player = w.Player(new Vector3(0f, 1f, 0f));
        player.Walk(Vector3.Zero, 0.5f, gravity: 30f);
        // Taken after the drop from y = 1 has ended, so the comparison below measures only creep
        // during the next two seconds.
        var settled = player.Transform.Position;

        player.Walk(Vector3.Zero, 2f, gravity: 30f);
        Assert.True(player.isGrounded);
        Assert.Equal(settled.Z, player.Transform.Position.Z, 1e-3f);
        Assert.Equal(settled.Y, player.Transform.Position.Y, 1e-3f);
        Assert.NotNull(slope);
    }

    [Fact]
    public void A_disabled_controller_neither_moves_nor_blocks_and_can_be_placed_anywhere()
    {
        var w = new TestWorld();
        w.Floor();
        var player = w.Player(Vector3.Zero);
        var other = w.Player(new Vector3(0f, 0f, 3f));
        other.SceneObject.Name = "Other";

        other.Enabled = false;
        // A disabled controller ignores the request outright: no flags come back and the position
        // stays as it was.
        Assert.Equal(CollisionFlags.None, other.Move(new Vector3(0f, 0f, 1f)));
        Assert.Equal(3f, other.Transform.Position.Z);

        player.Walk(new Vector3(0f, 0f, 2f), 2f);
        // The path runs straight through z = 3, where the other capsule stands; had it blocked,
        // the player would have stopped near 2.2.
        Assert.True(player.Transform.Position.Z > 3.9f);

        // Switched on again, the other capsule blocks.
        other.Transform.Position = new Vector3(0f, 0f, 6f);
        other.Enabled = true;
        player.Walk(new Vector3(0f, 0f, 2f), 2f);
        // Two capsules touch when their middles are two radii apart, here at 6 - 0.8 = 5.2, well
        // short of the 4 m this walk could cover.
        Assert.Equal(6f - (2f * Radius), player.Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void A_low_ceiling_stops_an_upward_move_and_is_reported_above()
    {
        var w = new TestWorld();
        w.Floor();
        w.Box("Ceiling", new Vector3(0f, 2.1f, 0f), new Vector3(4f, 0.2f, 4f));
        var player = w.Player(Vector3.Zero);

        var flags = player.Move(new Vector3(0f, 1f, 0f));
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        // The ceiling's underside is at 2.1 - 0.1 = 2 and the head is 1.8 m above the feet, so
        // only 0.2 m of the 1 m asked for is travelled.
        Assert.Equal(2f - 1.8f, player.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void A_long_frame_with_a_huge_downward_push_still_lands_on_the_floor()
    {
        var w = new TestWorld();
        w.Floor();
        // A second floor with its top at y = -20 lies in the path of the push, so landing on just
        // any floor is not enough: the height must be that of the first one hit.
        w.Box("Lower", new Vector3(0f, -20.5f, 0f), new Vector3(40f, 1f, 40f));
        var player = w.Player(new Vector3(0f, 0.2f, 0f));

        // A quarter-second frame with the game's downward term: hundreds of metres down in one call.
        player.Move(new Vector3(0.5f, -206f, 0f));
        Assert.Equal(0f, player.Transform.Position.Y, 1e-4f);
        Assert.True(player.isGrounded);
    }
}
