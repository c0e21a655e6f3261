/*
 * Checks three components that move the view or what it holds: a scripted turn towards a point, a
 * positional shake and a held object that lags behind the camera. The tests build a Level, start
 * an effect, advance the world in fixed frames of 1/60 s and read the transforms back. Many of the
 * times sit just short of or just past an effect's duration, so a change to a duration or to the
 * frame time shifts what the assertions see.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Player;

public class PlayerLookOverrideTests
{
    /// <summary>
    /// The eye sits at 1.6 m, so the third target is level with it and gives pitch 0. The 0.0001 m
    /// of depth in the vertical cases leaves a horizontal direction for the yaw.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, 0.0001f, -90f)] // straight above: pitch stops at -90
    [InlineData(0f, -50f, 0.0001f, 90f)] // straight below
    [InlineData(0f, 1.6f, 5f, 0f)]
    public void A_turn_ends_on_the_pitch_of_its_target_within_the_straight_up_and_down_limits(float x, float y, float z, float pitch)
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        player.GetComponent<PlayerLookOverride>()!.ForcePlayerToLookAtPoint(new Vector3(x, y, z), 1f, false);
        level.StepSeconds(1.1);
        Assert.Equal(pitch, player.xRotation, 1);
        Assert.Equal(pitch, GameMath.WrapAngle180(player.cameraPivot!.Transform.LocalEulerAngles.X), 1);
    }

    [Fact]
    public void Looking_goes_on_from_the_end_of_a_turn_and_a_locking_turn_frees_the_player_after()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        var look = player.GetComponent<PlayerLookOverride>()!;
        // The target is 5 m to the left of the eye and 5 m below it: atan(5/5) gives 45 degrees
        // down, and facing -X is a yaw of 270.
        look.ForcePlayerToLookAtPoint(new Vector3(-5f, 1.6f - 5f, 0f), 0.5f, true);
        Assert.False(player.canLook);
        level.StepSeconds(0.55);
        Assert.Equal(45f, player.xRotation, 1);
        Assert.Equal(270f, player.Transform.EulerAngles.Y, 1);
        Assert.False(player.canLook);

        // The lock outlasts the turn: it is still held 0.55 s after the start and gone by 0.87 s.
        level.StepSeconds(0.32);
        Assert.True(player.canLook && player.canMove);
        // A reading of 1 lifts the view by 10 degrees from the turn's end pitch, 45 to 35. If the
        // turn moved the pivot without updating xRotation, this first input would snap the view
        // back.
        level.Input.SetAxis(InputAxis.MouseY, 1f);
        level.Step();
        Assert.Equal(35f, player.xRotation, 1);
        Assert.Equal(270f, player.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_turn_stopped_from_outside_leaves_the_view_where_it_was_and_the_lock_in_place()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        var look = player.GetComponent<PlayerLookOverride>()!;
        look.ForcePlayerToLookAtPoint(new Vector3(5f, 1.6f, 0f), 1f, true);
        level.StepSeconds(0.5);
        // The unlock goes with the routine being stopped, so whoever cuts a locking turn short has
        // to release the player.
        look.StopAllRoutines();
        var yaw = player.Transform.EulerAngles.Y;
        level.StepSeconds(1);
        Assert.Equal(yaw, player.Transform.EulerAngles.Y);
        Assert.InRange(yaw, 30f, 60f);
        Assert.False(player.canLook);
    }
}

public class CameraShakeTests
{
    [Fact]
    public void A_shake_jitters_x_and_y_within_its_strength_and_returns_to_rest()
    {
        var level = new Level();
        var shake = level.W.Create<CameraShake>("Camera");
        // A rest position off the origin shows that the jitter is added to it and that the end
        // restores it rather than zero.
        var rest = new Vector3(0.5f, 1f, 2f);
        shake.Transform.LocalPosition = rest;
        shake.StartShake(0.3f, 0.35f);
        var moved = false;
        // 17 frames are 0.283 s, inside the 0.3 s shake; the three steps after the loop reach
        // 0.333 s, past its end.
        for (var i = 0; i < 17; i++)
        {
            var offset = shake.Transform.LocalPosition - rest;
            Assert.InRange(MathF.Abs(offset.X), 0f, 0.35f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, 0.35f);
            Assert.Equal(0f, offset.Z);
            moved |= offset != Vector3.Zero;
            level.Step();
        }

        Assert.True(moved);
        level.Step(3);
        Assert.Equal(rest, shake.Transform.LocalPosition);
    }

    [Fact]
    public void A_shake_on_an_inactive_object_does_nothing()
    {
        var level = new Level();
        var shake = level.W.Create<CameraShake>("Camera");
        shake.SceneObject.SetActive(false);
        shake.StartShake(1f, 1f);
        shake.SceneObject.SetActive(true);
        level.Step(5);
        Assert.Equal(Vector3.Zero, shake.Transform.LocalPosition);
    }

    [Fact]
    public void Shakes_in_quick_succession_end_where_the_first_began()
    {
        var level = new Level();
        var shake = level.W.Create<CameraShake>("Camera");
        shake.StartShake(0.3f, 0.35f);
        level.Step(5);
        Assert.NotEqual(Vector3.Zero, shake.Transform.LocalPosition);
        // The first shake is 0.083 s old and has the camera displaced. Taking that position as
        // rest would leave the camera off its origin for good.
        shake.StartShake(0.15f, 0.2f);
        level.StepSeconds(0.5);
        Assert.Equal(Vector3.Zero, shake.Transform.LocalPosition);
    }
}

public class PlayerObjectSwayTests
{
    [Fact]
    public void The_held_object_keeps_its_offset_and_closes_a_sixtieth_of_the_turn_each_frame()
    {
        var level = new Level();
        var camera = level.World.CreateObject("Camera");
        var held = level.World.CreateObject("Flashlight");
        held.Transform.Position = new Vector3(0.3f, -0.2f, 0.5f);
        held.AddComponent(new PlayerObjectSway { playerCameraTransform = camera });
        level.Step();

        camera.Transform.Rotation = GameMath.AngleAxis(60f, Vector3.UnitY);
        level.Step();
        var gap = GameMath.Angle(held.Transform.Rotation, camera.Transform.Rotation);
        // One frame closes 1 of the 60 degrees and leaves 59. The position does not lag: the next
        // assertion finds the full offset in the turned camera's space.
        Assert.Equal(60f * (1f - (1f / 60f)), gap, 1);
        Assert.Equal(new Vector3(0.3f, -0.2f, 0.5f), camera.Transform.InverseTransformPoint(held.Transform.Position), new Vector3Comparer(1e-4f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
