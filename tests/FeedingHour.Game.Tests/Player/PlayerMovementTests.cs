/*
 * Pins down how the player looks, walks, crouches, bobs and is held in place. The tests feed axes
 * and keys into a Level's scripted input, advance the world and compare the player's public state,
 * its capsule and its camera with expected numbers. Crouching is a blend over several frames, so
 * tests that need the final pose wait a second after the key. Some cases go through the manager or
 * the pause, and the footstep cases either mix audio after each frame or compare footsteps with
 * the phase of the camera bob.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Game.Dev;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Player;

public class PlayerMovementTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    [InlineData(2.5f)]
    public void One_frame_of_look_input_turns_the_view_by_twice_the_reading(float reading)
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();

        level.Input.SetAxis(InputAxis.MouseX, reading);
        // The vertical reading is a tenth of the horizontal one, which keeps the pitch well clear
        // of its limit at 90.
        level.Input.SetAxis(InputAxis.MouseY, reading / 10f);
        level.Step();

        var yaw = GameMath.WrapAngle180(player.Transform.EulerAngles.Y);
        // With a sensitivity of 5, a reading of 2.5 gives 2 x 2.5 x 5 = 25 degrees of yaw. The
        // root carries the yaw and the pivot the pitch, whose sign is reversed: a positive reading
        // looks up, which is a negative angle.
        Assert.Equal(2f * reading * player.mouseSensitivity, yaw, 3);
        Assert.Equal(-2f * (reading / 10f) * player.mouseSensitivity, player.xRotation, 3);
        Assert.Equal(player.xRotation, GameMath.WrapAngle180(player.cameraPivot!.Transform.LocalEulerAngles.X), 3);
    }

    [Fact]
    public void Pitch_stops_at_straight_down()
    {
        var level = new Level();
        var player = level.Player();
        level.Step();
        level.Input.SetAxis(InputAxis.MouseY, -100f);
        level.Step(3);
        Assert.Equal(90f, player.xRotation);
    }

    /// <summary>
    /// The factors multiply the walking speed. Walking backwards costs a quarter, so crouching
    /// backwards gives 0.8 x 0.75 = 0.6, and a held sprint key adds nothing to either crouched
    /// case.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, false, 1f)]
    [InlineData(1f, 1f, false, false, 1f)] // diagonals are no faster
    [InlineData(0f, 0.5f, false, false, 0.5f)] // a partial stick keeps its length
    [InlineData(0f, -1f, false, false, 0.75f)]
    [InlineData(0f, 1f, true, false, 2f)]
    [InlineData(0f, 1f, true, true, 0.8f)] // crouching replaces the sprint
    [InlineData(0f, -1f, true, true, 0.6f)]
    public void Ground_speed_follows_stick_sprint_crouch_and_direction(float h, float v, bool shift, bool crouched, float factor)
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        if (crouched)
        {
            level.Tap(Key.C);
            level.StepSeconds(1);
        }

        level.Input.SetAxis(InputAxis.Horizontal, h);
        level.Input.SetAxis(InputAxis.Vertical, v);
        level.Input.SetKey(Key.LeftShift, shift);
        level.StepSeconds(0.5);

        var velocity = player.controller!.velocity;
        var ground = new Vector2(velocity.X, velocity.Z).Length();
        Assert.Equal(player.walkSpeed * factor, ground, 2);
        // The flag follows the key even while crouched, when the sprint has no effect on the
        // speed. Code that reads isSprinting cannot take it as proof of a fast player.
        Assert.Equal(shift, player.isSprinting);
    }

    [Fact]
    public void Holding_sprint_while_standing_still_counts_as_sprinting()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        level.Input.SetKey(Key.LeftShift, true);
        level.Step();
        Assert.True(player.isSprinting);
        // The modifier depends on the key and not on movement, so it is 2 with the stick at rest.
        Assert.Equal(2f, player.speedModifier);
    }

    /// <summary>
    /// Crouching and walking backwards give 0.8 x 0.75 = 0.6. The cheat sets 6 in place of that
    /// product; multiplying would give 3.6. Without a DevCheats object in the world the key does
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.6f)]
    [InlineData(true, false, 0.6f)]
    [InlineData(true, true, 6f)]
    public void The_cheat_key_replaces_every_other_modifier_only_when_cheats_are_allowed(bool switchExists, bool canCheat, float expected)
    {
        var level = new Level();
        level.Floor();
        if (switchExists)
        {
            level.World.CreateObject("Dev").AddComponent(new DevCheats { canCheat = canCheat });
        }

        var player = level.Player();
        level.Step();
        level.Tap(Key.C);
        level.Input.SetAxis(InputAxis.Vertical, -1f);
        level.Input.SetKey(Key.LeftControl, true);
        // The crouch began only a frame ago, yet its factor already counts in full: the modifier
        // follows the crouched state, not the height of the blend.
        level.Step();
        Assert.Equal(expected, player.speedModifier, 4);
    }

    [Fact]
    public void Under_a_low_desk_the_crouch_key_keeps_the_player_down_until_there_is_head_room()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();

        level.Tap(Key.C);
        level.StepSeconds(1);
        Assert.True(player.isCrouched);
        Assert.Equal(1f, player.controller!.height, 2);
        // The message is logged on going down. The refused and the successful stand-up below leave
        // the count at 1.
        Assert.Equal(1, level.W.Capture.Messages.Count(m => m == "下蹲"));

        // The capsule's top is at 1 m; the desk's underside at 1.3 m is within the 1 m probe.
        var desk = level.Box("Desk", new Vector3(0f, 1.4f, 0f), new Vector3(2f, 0.2f, 2f));
        level.Tap(Key.C);
        level.StepSeconds(1);
        Assert.True(player.isCrouched);
        // The standing eye height of 1.6 m times the crouch depth of 0.5 gives 0.8 m.
        Assert.Equal(0.8f, player.cameraPivot!.Transform.LocalPosition.Y, 2);

        // A trigger volume overhead (a story trigger, a checkpoint) is no ceiling.
        level.World.Destroy(desk.SceneObject);
        // The trigger's underside is at 1.6 - 0.3 = 1.3 m, the same as the desk's, so being a
        // trigger is what makes the difference.
        level.Box("Story trigger", new Vector3(0f, 1.6f, 0f), new Vector3(2f, 0.6f, 2f), trigger: true);
        level.Step();
        level.Tap(Key.C);
        level.StepSeconds(1);
        Assert.False(player.isCrouched);
        Assert.Equal(2f, player.controller.height, 2);
        Assert.Equal(1.6f, player.cameraPivot.Transform.LocalPosition.Y, 2);
        Assert.Equal(1, level.W.Capture.Messages.Count(m => m == "下蹲"));
    }

    [Fact]
    public void Crouching_keeps_the_bottom_of_the_capsule_on_the_floor()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        level.Tap(Key.C);
        level.StepSeconds(1);
        // A capsule 1 m high with its centre at 0.5 m spans 0 to 1 m. Shrinking the height without
        // lowering the centre would lift the bottom off the floor.
        Assert.Equal(0.5f, player.controller!.center.Y, 2);
        Assert.Equal(0f, player.controller.Bottom.Y, 1);
    }

    [Fact]
    public void Hiding_crouches_and_holds_the_player_until_a_forced_stand_snaps_it_up()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        // Hiding differs from a full lock: movement stops, but the player may still look around.
        level.Manager.HidePlayer();
        Assert.True(player.isCrouched);
        Assert.False(player.canMove);
        Assert.True(player.canLook);
        level.StepSeconds(1);
        Assert.Equal(0.8f, player.cameraPivot!.Transform.LocalPosition.Y, 2);

        // Standing up by force needs no head room and does not blend.
        level.Box("Vent", new Vector3(0f, 1.4f, 0f), new Vector3(2f, 0.2f, 2f));
        // The vent's underside at 1.3 m is low enough to refuse a stand-up by key. No frame is run
        // after this call, so the exact comparisons below show that the pose is set at once.
        player.ForceUncrouch();
        Assert.False(player.isCrouched);
        Assert.Equal(1.6f, player.cameraPivot.Transform.LocalPosition.Y);
        Assert.Equal(2f, player.controller!.height);
    }

    [Fact]
    public void A_pause_freezes_an_unfinished_crouch_blend_which_resumes_afterwards()
    {
        var level = new Level();
        level.Floor();
        var pause = level.W.Create<PauseManager>("Pause");
        var player = level.Player();
        level.Step();
        level.Tap(Key.C);
        level.Step(2);
        var pivot = player.cameraPivot!.Transform;
        var heldAt = pivot.LocalPosition.Y;
        // Three frames in, the pivot must be strictly between 0.8 and 1.6 m; otherwise there would
        // be no unfinished blend for the pause to hold.
        Assert.InRange(heldAt, 0.81f, 1.59f);

        pause.TogglePause(true);
        level.Input.SetAxis(InputAxis.MouseX, 3f);
        level.Step(30);
        Assert.Equal(heldAt, pivot.LocalPosition.Y);
        Assert.Equal(0f, GameMath.WrapAngle180(player.Transform.EulerAngles.Y), 4);

        // The second call resumes the game. The mouse axis is cleared before the next frame so
        // that the reading held during the pause does not turn the view.
        pause.TogglePause(true);
        level.Input.SetAxis(InputAxis.MouseX, 0f);
        level.StepSeconds(1);
        Assert.Equal(0.8f, pivot.LocalPosition.Y, 2);
    }

    [Fact]
    public void Locked_controls_stop_moving_and_looking_and_the_last_call_wins()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        level.Step();
        level.Manager.LockControls(true);
        level.Input.SetAxis(InputAxis.Vertical, 1f);
        level.Input.SetAxis(InputAxis.MouseX, 1f);
        level.StepSeconds(0.5);
        Assert.Equal(0f, player.Transform.Position.Z, 3);
        Assert.Equal(0f, GameMath.WrapAngle180(player.Transform.EulerAngles.Y), 3);

        level.Input.SetAxis(InputAxis.MouseX, 0f);
        // Locks are not counted: two locks followed by one release leave the player free. A system
        // that releases its own lock therefore also ends one set by another.
        level.Manager.LockControls(true);
        level.Manager.LockControls(false);
        level.StepSeconds(0.5);
        // Half a second of walking covers 1.5 m, which is 3 m/s. None of the time spent locked
        // adds to it.
        Assert.Equal(1.5f, player.Transform.Position.Z, 1);
    }

    [Theory]
    [InlineData(true, 1f, "", 0.2f)]
    [InlineData(true, 1f, "CarpetSurface", 0.3f)]
    [InlineData(true, 0.4f, "", 0f)] // too slow to bob: no steps
    [InlineData(false, 1f, "", 0f)] // airborne: the bob reaches its trough but nothing sounds
    public void Footsteps_sound_by_surface_only_on_the_ground_and_at_walking_pace(bool floor, float stick, string tag, float expectedPeak)
    {
        var level = new Level();
        if (floor)
        {
            level.Floor().SceneObject.Tag = tag.Length > 0 ? tag : "Untagged";
        }

        var player = level.Player();
        player.footstepAudioSource = player.SceneObject.AddComponent<AudioSource>();
        // Footsteps play at 0.8 of the clip's level, so dividing by 0.8 makes the peak in the mix
        // come out at 0.2, or 0.3 for carpet. The two levels differ so that the peak tells which
        // set of clips was played.
        player.footstepClips = [Level.Tone("Step", 0.2f / 0.8f, 0.05f)];
        player.carpetFootstepClips = [Level.Tone("Carpet", 0.3f / 0.8f, 0.05f)];
        level.Step();

        level.Input.SetAxis(InputAxis.Vertical, stick);
        var loudest = 0f;
        // 90 frames are 1.5 s. The mixer is pulled after each frame because a clip lasts just 0.05
        // s and its peak would be missed by mixing once at the end.
        for (var i = 0; i < 90; i++)
        {
            level.Step();
            loudest = MathF.Max(loudest, level.MixPeak());
        }

        Assert.Equal(expectedPeak, loudest, 3);
        if (stick < 0.5f)
        {
            // Below bobbing pace the camera has to rest exactly where it started, with no leftover
            // offset.
            Assert.Equal(player.initialLocalPos, player.playerCamera!.Transform.LocalPosition);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, true)]
    [InlineData(144f, true)]
    [InlineData(30f, false)]
    [InlineData(144f, false)]
    public void Every_bob_period_plays_one_footstep_at_any_frame_rate(float fps, bool sprint)
    {
        var level = new Level(frameTime: 1f / fps);
        level.Floor();
        var player = level.Player();
        player.footstepAudioSource = player.SceneObject.AddComponent<AudioSource>();
        player.footstepClips = [Level.Tone("Step", 0.2f, 0.01f)];
        level.Step();

        level.Input.SetAxis(InputAxis.Vertical, 1f);
        level.Input.SetKey(Key.LeftShift, sprint);
        var steps = 0;
        var fired = false;
        for (var i = 0; i < (int)(8f * fps); i++)
        {
            level.Step();
            // Counts the moments at which the flag goes from false to true. It stays set for
            // several frames of a cycle, so counting frames would give more steps at higher frame
            // rates.
            if (player.footstepFiredThisCycle && !fired)
            {
                steps++;
            }

            fired = player.footstepFiredThisCycle;
        }

        // The camera has reached the low point of its wave once per period since it began to bob.
        var trough = (1.5 * Math.PI) - Math.Acos(0.99);
        // The trough is the phase, about 4.57, at which the sine first falls to -0.99 on its way
        // to the minimum at 1.5 pi. A timer of 17 gives floor((17 - 4.57) / 6.28) + 1 = 2 troughs,
        // and one of 4 gives 0.
        var troughsPassed = (int)Math.Floor((player.bobTimer - trough) / (2 * Math.PI)) + 1;
        // Without a minimum, a bob that never started would pass the comparison below as 0 equals
        // 0.
        Assert.True(troughsPassed > 15, $"only {troughsPassed} periods");
        Assert.Equal(troughsPassed, steps);
    }

    [Fact]
    public void Return_to_start_puts_the_player_back_and_frees_it_a_tenth_of_a_second_later()
    {
        var level = new Level();
        level.Floor();
        // Starting away from the origin shows that the reset goes back to the starting place and
        // not to zero.
        var player = level.Player(position: new Vector3(1f, 0f, 2f));
        level.Step();
        level.Input.SetAxis(InputAxis.Vertical, 1f);
        level.StepSeconds(0.5);
        level.Input.SetAxis(InputAxis.Vertical, 0f);

        player.ResetPlayerPositionAndRotation();
        Assert.False(player.canMove);
        Assert.Equal(new Vector3(1f, 0f, 2f), player.Transform.Position);
        // The reset moves the player at once but holds it. It is still held after 0.07 s and free
        // after 0.12 s, which brackets the tenth of a second.
        level.StepSeconds(0.07);
        Assert.False(player.canLook);
        level.StepSeconds(0.05);
        Assert.True(player.canLook && player.canMove);
    }
}
