/*
 * Checks the hunting dinosaur from its arrival through feeding, chase, carry, kill, stun, spear
 * throw and flight. Each test builds its own DinoArena, places a dinosaur or lets a spawner do it,
 * and then alternates between stepping the level and reading public state, animator parameters and
 * audio sources. Tests of timing run at four frame lengths and look a frame or two before and
 * after the expected moment, so a delay counted in frames instead of seconds would fail. Counter
 * records how often a channel was raised.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Storage;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.Tests.Dinosaurs;

public class DinosaurTests
{
    /// <summary>
    /// From 30 to 600 frames per second. Steps are given in seconds with a margin of a few dt, so
    /// the window around a deadline narrows as frames get shorter: two frames are 67 ms at 1/30 s
    /// and about 3 ms at 1/600 s.
    /// </summary>
    public static TheoryData<float> FrameTimes => new() { 1f / 30f, 1f / 60f, 1f / 144f, 1f / 600f };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_spawner_holds_the_player_down_places_the_dinosaur_two_seconds_later_and_lets_go_once_it_is_at_the_bait(float dt)
    {
        var arena = new DinoArena(dt);
        var hunt = arena.Channel("Hunt");
        var arrived = new Counter(arena.Channel("Arrived"));
        var spawner = arena.Level.World.CreateObject("Spawner").AddComponent(new DinoSpawner
        {
            dinoToSpawn = arena.DinosaurTemplate(),
            dinoSpawnPosition = arena.Spawn,
            gameEvent = hunt,
            target = arena.Bait,
            runAwayTarget = arena.RunAway,
            playerExecutionTarget = arena.Execution,
            playerExecutionCamera = arena.ExecutionCamera,
            eventOnDinoArrived = arrived.Channel,
        });
        arena.Level.Step();

        // The raise alone must crouch and lock the player; both are checked before another frame
        // runs.
        hunt.Raise();
        Assert.True(arena.Player.isCrouched);
        Assert.False(arena.Player.canMove);
        // Stops two frames short of the two seconds; the next step of three frames ends one frame
        // past them. At 1/30 s the checks fall at about 1.93 s and 2.03 s.
        arena.Level.StepSeconds(2.0 - (2 * dt));
        Assert.Null(spawner.currentDinosaur);
        arena.Level.StepSeconds(3 * dt);
        var dinosaur = spawner.currentDinosaur!;
        Assert.NotNull(dinosaur);
        Assert.Same(spawner, dinosaur.spawner);
        // Being placed is not arriving: the arrival channel must stay quiet until the dinosaur has
        // walked to the bait.
        Assert.Equal(0, arrived.Raised);

        arena.Level.W.StepUntil(() => arrived.Raised > 0, maxFrames: (int)(10f / dt));
        Assert.Equal(1, arrived.Raised);
        Assert.InRange(Vector3.Distance(dinosaur.Transform.Position, DinoArena.BaitAt), 0f, 2.5f);
        // The lock is released by the arrival, not by the spawn.
        Assert.True(arena.Player.canMove);

        arena.UntilFeeding(dinosaur);
        Assert.True(DinoArena.Animator(dinosaur).IsTriggerSet(DinoAnimation.EatFood));
        Assert.True(dinosaur.eatingAudio!.IsPlaying);
        Assert.True(dinosaur.voiceAudio!.IsPlaying);
        Assert.True(dinosaur.voiceAudio.Loop);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Walking_into_an_armed_alert_volume_starts_one_chase_that_ends_in_the_carry_and_the_kill(float dt)
    {
        var arena = new DinoArena(dt);
        var armed = arena.Channel("Dinosaur arrived");
        var spawner = arena.Level.World.CreateObject("Spawner").AddComponent<DinoSpawner>();
        var dinosaur = arena.Place(arena.DinosaurTemplate());
        // Spawner and dinosaur are linked by hand here, because Place bypasses the spawner that
        // would otherwise set both references.
        dinosaur.spawner = spawner;
        spawner.currentDinosaur = dinosaur;
        arena.UntilFeeding(dinosaur);

        // Lies around the origin, where the player already stands, so once armed it fires without
        // the player having to move.
        var volume = arena.Level.Box("Open floor", new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f), trigger: true);
        var alert = volume.SceneObject.AddComponent(new DinoAlertTrigger { dinoSpawner = spawner, enableOnEvent = armed });
        spawner.alertTriggers = [volume];
        arena.Level.Step(2);
        // Before the arming channel is raised the volume is off, so the player standing in it has
        // set nothing going.
        Assert.False(volume.Enabled);
        Assert.False(dinosaur.alreadyAttackingPlayer);

        armed.Raise();
        Assert.True(volume.Enabled);
        arena.Level.Step(2);
        // The volume is off again after firing, which keeps one alert from starting a chase twice.
        Assert.False(volume.Enabled);
        Assert.True(dinosaur.alreadyAttackingPlayer);
        Assert.True(DinoArena.Animator(dinosaur).GetBool(DinoAnimation.ChasingPlayer));
        Assert.Same(arena.Chill, arena.Level.Manager.stingerAudio!.Clip);
        Assert.True(arena.Level.Manager.stingerAudio.Loop);
        Assert.Same(arena.Player.SceneObject, dinosaur.target);
        Assert.False(dinosaur.eatingAudio!.IsPlaying);

        // A second alert while the chase owns the dinosaur changes nothing.
        alert.StartRoutine(dinosaur.RunAtPlayer(arena.Player.SceneObject, firstTimeAttacking: true));
        Assert.Same(arena.Player.SceneObject, dinosaur.target);

        // The carry must begin within ten seconds, converted to frames for the current frame time.
        arena.Level.W.StepUntil(() => dinosaur.isExecuting, maxFrames: (int)(10f / dt));
        Assert.True(dinosaur.isExecuting);
        Assert.False(arena.Player.canMove);
        Assert.True(arena.GrabCamera.Enabled);
        Assert.Same(arena.HeartBeat, arena.Level.Manager.stingerAudio.Clip);
        // The grab comes before the death: the player is held and the view switched while the
        // manager still counts them alive.
        Assert.False(arena.Level.Manager.HasBeenKilled);

        arena.Level.W.StepUntil(() => arena.Level.Manager.HasBeenKilled, maxFrames: (int)(15f / dt));
        Assert.True(arena.Level.Manager.HasBeenKilled);
        Assert.InRange(Vector3.Distance(dinosaur.Transform.Position, DinoArena.ExecutionAt), 0f, 1.25f + 0.8f);
        Assert.True(arena.ExecutionCamera.Enabled);
        // The view passes from the grab camera to the execution camera, so the first must be off
        // once the second is on.
        Assert.False(arena.GrabCamera.Enabled);
        Assert.True(arena.ExecutionRig.Enabled);
        Assert.False(arena.Level.Manager.stingerAudio.IsPlaying);
        // After the kill the dinosaur turns to its run-away point, so the player is no longer its
        // target.
        Assert.Same(arena.RunAway, dinosaur.target);
    }

    [Fact]
    public void A_chase_that_reaches_the_player_without_touching_them_still_ends_in_the_carry()
    {
        var arena = new DinoArena();
        var dinosaur = arena.Place(arena.DinosaurTemplate(), toBait: false);
        // Switches off the solid body and both hitboxes, so no touch can start the carry and the
        // chase has to end it by getting near enough.
        foreach (var volume in dinosaur.SceneObject.GetComponentsInChildren<BoxCollider>())
        {
            volume.Enabled = false;
        }

        arena.Level.Step();
        arena.Level.Manager.StartRoutine(dinosaur.RunAtPlayer(arena.Player.SceneObject, firstTimeAttacking: true));
        // Here the result of StepUntil is asserted, so running out of the 15 s (900 frames) fails
        // the test at this point.
        Assert.True(arena.Level.W.StepUntil(() => dinosaur.isExecuting, maxFrames: 60 * 15));
        Assert.True(arena.Level.W.StepUntil(() => arena.Level.Manager.HasBeenKilled, maxFrames: 60 * 15));
    }

    /// <summary>
    /// The value falls in a straight line between the limits: at 7 m it is (10 - 7) / (10 - 4) =
    /// 0.5. The 3 m and 14 m cases lie outside them and prove that it is clamped to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(7f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(14f, 0f)]
    public void Player_distance_is_one_at_four_metres_and_zero_at_ten(float distance, float expected)
    {
        var arena = new DinoArena();
        var dinosaur = arena.Place(arena.DinosaurTemplate(), toBait: false);
        dinosaur.Transform.Position = new Vector3(0f, 0f, distance);
        arena.Level.Step();
        dinosaur.target = arena.Player.SceneObject;
        // A halted agent keeps the distance set above; otherwise it would walk towards the player
        // during the step that is measured.
        dinosaur.agent!.isStopped = true;
        arena.Level.Step();
        Assert.Equal(expected, DinoArena.Animator(dinosaur).GetFloat(DinoAnimation.PlayerDistance), 3);
    }

    [Fact]
    public void Player_distance_holds_while_the_target_is_the_bait_and_the_head_turns_only_about_the_vertical()
    {
        var arena = new DinoArena();
        var dinosaur = arena.Place(arena.DinosaurTemplate());
        // An odd value the dinosaur would hardly produce by itself, so finding it unchanged a
        // second later shows that nothing wrote to the parameter.
        DinoArena.Animator(dinosaur).SetFloat(DinoAnimation.PlayerDistance, 0.42f);
        arena.Level.StepSeconds(1.0);
        Assert.Equal(0.42f, DinoArena.Animator(dinosaur).GetFloat(DinoAnimation.PlayerDistance));

        // The bait is low and ahead: the head never pitches down to it.
        var up = Vector3.Transform(Vector3.UnitY, dinosaur.headBone!.Transform.Rotation);
        // The Y part of the turned up vector is the cosine of the head's tilt. Turning about the
        // vertical leaves it at 1, while pitch or roll lowers it.
        Assert.Equal(1f, up.Y, 3);
    }

    /// <summary>
    /// Full strength holds up to 4 m and is gone by 32 m. Halfway, at 18 m, it is half: 0.12 * (32
    /// - 18) / 28 = 0.06.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.12f)]
    [InlineData(4f, 0.12f)]
    [InlineData(18f, 0.06f)]
    [InlineData(32f, 0f)]
    [InlineData(60f, 0f)]
    public void A_footfall_shakes_the_camera_less_the_farther_it_falls(float distance, float strength) =>
        Assert.Equal(strength, DinoFootsteps.ShakeAt(distance), 4);

    /// <summary>
    /// Four ways to reach the same flight. Only the second body hit needs an earlier hit; the other
    /// three must drive the dinosaur off at once.
    /// </summary>
    public static TheoryData<string> FleeingHits => new() { "second body hit", "gullet", "story mode", "one-hit dinosaur" };

    [Theory]
    [MemberData(nameof(FleeingHits))]
    public void Hits_that_drive_it_off_switch_its_hitboxes_off_raise_its_channel_and_end_with_it_gone_at_the_run_away_point(string hit)
    {
        var arena = new DinoArena();
        if (hit == "story mode")
        {
            // Set before the dinosaur is placed, so the setting is there whenever the dinosaur
            // looks it up.
            arena.Level.World.SetService(StoryModeSettings(on: true));
        }

        var dinosaur = arena.Place(arena.DinosaurTemplate());
        var fled = new Counter(arena.Channel("Ran away"));
        dinosaur.eventOnRunAway = fled.Channel;
        dinosaur.onlyNeedsOneHit = hit == "one-hit dinosaur";
        arena.UntilFeeding(dinosaur);
        if (hit == "second body hit")
        {
            dinosaur.Hit(isGullet: false);
            // An ordinary first body hit must not drive it off, or the case would not prove that
            // the second one does.
            Assert.False(dinosaur.isRunningAway);
        }

        dinosaur.Hit(isGullet: hit == "gullet");
        Assert.True(dinosaur.isRunningAway);
        Assert.Equal(1, fled.Raised);
        Assert.All(dinosaur.hitboxes, box => Assert.False(box.Enabled));
        // Guards the check above, which would also pass on an empty list.
        Assert.Equal(2, dinosaur.hitboxes.Count);
        Assert.Equal(dinosaur.runAwaySpeed, dinosaur.agent!.speed);
        // Kept in a local because the source is checked again after the dinosaur's object has been
        // switched off.
        var cry = dinosaur.voiceAudio!;
        Assert.Same(dinosaur.dinoRunAway, cry.Clip);

        // A further hit during the flight, even in the gullet, must not raise the channel again.
        dinosaur.Hit(isGullet: true);
        Assert.Equal(1, fled.Raised);

        arena.Level.W.StepUntil(() => !dinosaur.SceneObject.ActiveSelf, maxFrames: 60 * 20);
        Assert.False(dinosaur.SceneObject.ActiveSelf);
        Assert.InRange(Vector3.Distance(dinosaur.Transform.Position, DinoArena.RunAwayAt), 0f, 2f);
        // The voice began as a child of the dinosaur, which is now inactive. To be active in the
        // hierarchy it must have left that parent, and so the cry can play on.
        Assert.True(cry.SceneObject.ActiveInHierarchy);
        Assert.True(cry.IsPlaying);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_first_hit_while_feeding_flinches_and_turns_on_the_player_eight_tenths_of_a_second_later(float dt)
    {
        var arena = new DinoArena(dt);
        var dinosaur = arena.Place(arena.DinosaurTemplate());
        arena.UntilFeeding(dinosaur);
        var animator = DinoArena.Animator(dinosaur);

        dinosaur.Hit(isGullet: false);
        Assert.True(animator.IsTriggerSet(DinoAnimation.ShotWhileEating));
        Assert.False(animator.GetBool(DinoAnimation.ChasingPlayer));
        // The 0.8 s fall into two stages: after 0.3 s the chase animation is on but the attack has
        // not begun, and 0.5 s later it has. Each step adds one frame so that the deadline is
        // surely passed.
        arena.Level.StepSeconds(0.3 + dt);
        Assert.True(animator.GetBool(DinoAnimation.ChasingPlayer));
        Assert.False(dinosaur.alreadyAttackingPlayer);
        arena.Level.StepSeconds(0.5 + dt);
        Assert.True(dinosaur.alreadyAttackingPlayer);
        Assert.Same(arena.Chill, arena.Level.Manager.stingerAudio!.Clip);
        Assert.Same(arena.Roar, dinosaur.voiceAudio!.Clip);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_first_hit_while_chasing_stuns_it_for_its_stun_duration_and_it_never_throws_a_spear_again(float dt)
    {
        var arena = new DinoArena(dt);
        var dinosaur = arena.Place(arena.DinosaurTemplate(spearChance: 0f), toBait: false);
        // Puts 46 m between the player and the dinosaur at its spawn, so the chase cannot reach
        // them and end in a carry during the test.
        arena.Player.Transform.Position = new Vector3(0f, 0f, -20f);
        arena.Level.Step();
        arena.Level.Manager.StartRoutine(dinosaur.RunAtPlayer(arena.Player.SceneObject, firstTimeAttacking: true));
        arena.Level.StepSeconds(0.5);

        dinosaur.Hit(isGullet: false);
        Assert.True(dinosaur.isStunned);
        Assert.True(dinosaur.spearDisabled);
        Assert.True(dinosaur.agent!.isStopped);
        var stoppedAt = dinosaur.Transform.Position;
        // Two frames before the stun should end it must still hold; the three frames stepped
        // further down carry the time one frame past the end.
        arena.Level.StepSeconds(dinosaur.stunDuration - (2 * dt));
        Assert.True(dinosaur.isStunned);
        Assert.Equal(stoppedAt.Z, dinosaur.Transform.Position.Z, 1);
        arena.Level.StepSeconds(3 * dt);
        Assert.False(dinosaur.isStunned);
        Assert.True(dinosaur.alreadyAttackingPlayer);
        Assert.False(dinosaur.agent.isStopped);

        // A spear chance of one no longer matters once it has been stunned.
        dinosaur.spearChance = 1f;
        // A chase that is already running refuses a second one, so the flag is cleared to let the
        // new call through.
        dinosaur.alreadyAttackingPlayer = false;
        dinosaur.StartRoutine(dinosaur.RunAtPlayer(arena.Player.SceneObject, firstTimeAttacking: false));
        // Longer than the one second a spear chase runs before its wind-up, so a throw that was
        // still allowed would show by now.
        arena.Level.StepSeconds(1.5);
        Assert.False(dinosaur.isPreparingSpear);
    }

    /// <summary>
    /// The phases add up from the start of the chase: one second of running, then 0.8 s of wind-up,
    /// the length of the clip given to the template. The checks fall at 1 s - 2 dt, 1 s + dt, 1.8 s
    /// - 2 dt and 1.8 s + 2 dt.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_spear_chase_runs_a_second_winds_up_for_the_clip_and_the_spear_kills_the_player_who_stands_still(float dt)
    {
        var arena = new DinoArena(dt);
        var dinosaur = arena.Place(arena.DinosaurTemplate(spearChance: 1f, windup: 0.8f), toBait: false);
        arena.Player.Transform.Position = new Vector3(0f, 0f, 4f);
        arena.Level.Step();
        var animator = DinoArena.Animator(dinosaur);
        arena.Level.Manager.StartRoutine(dinosaur.RunAtPlayer(arena.Player.SceneObject, firstTimeAttacking: true));
        // A chase that will throw does not set the chase flag at its start, unlike the plain
        // chase, where the flag is on.
        Assert.False(animator.GetBool(DinoAnimation.ChasingPlayer));

        arena.Level.StepSeconds(1.0 - (2 * dt));
        Assert.False(dinosaur.isPreparingSpear);
        arena.Level.StepSeconds(3 * dt);
        Assert.True(dinosaur.isPreparingSpear);
        Assert.True(animator.IsTriggerSet(DinoAnimation.FireSpear));
        Assert.True(dinosaur.agent!.isStopped);
        Assert.Empty(arena.Level.World.FindAll<Spear>());

        arena.Level.StepSeconds(0.8 - (3 * dt));
        Assert.Empty(arena.Level.World.FindAll<Spear>());
        arena.Level.StepSeconds(4 * dt);
        Assert.False(dinosaur.isPreparingSpear);
        // The throw starts a cooldown, which has to run out even though the player is dead by
        // then.
        Assert.True(dinosaur.hasRecentlyFiredSpear);
        Assert.Single(arena.Level.World.FindAll<Spear>());

        arena.Level.W.StepUntil(() => arena.Level.Manager.HasBeenKilled, maxFrames: (int)(2f / dt));
        Assert.True(arena.Level.Manager.HasBeenKilled);
        // The dinosaur's own reaction is checked one frame after the manager reports the death.
        arena.Level.Step();
        Assert.True(dinosaur.hasKilledPlayer);
        Assert.Same(dinosaur.runAwayTarget, dinosaur.target);
        Assert.True(animator.IsTriggerSet(DinoAnimation.WalkAway));

        // The walk-off ends standing at the run-away point, and the spear cooldown ends on its own.
        arena.Level.W.StepUntil(() => Vector3.Distance(dinosaur.Transform.Position, DinoArena.RunAwayAt) <= 1.5f, maxFrames: (int)(30f / dt));
        arena.Level.Step();
        Assert.True(dinosaur.agent.isStopped);
        Assert.False(animator.IsTriggerSet(DinoAnimation.WalkAway));
        Assert.Equal(0f, animator.GetFloat(DinoAnimation.PlayerDistance));
        arena.Level.StepSeconds(dinosaur.spearDamageCooldown);
        Assert.False(dinosaur.hasRecentlyFiredSpear);
    }

    [Fact]
    public void A_stun_in_the_last_frame_of_the_wind_up_prevents_the_throw_and_silences_it()
    {
        var arena = new DinoArena();
        var dinosaur = arena.Place(arena.DinosaurTemplate(spearChance: 1f, windup: 0.5f), toBait: false);
        arena.Player.Transform.Position = new Vector3(0f, 0f, 4f);
        arena.Level.Step();
        arena.Level.Manager.StartRoutine(dinosaur.RunAtPlayer(arena.Player.SceneObject, firstTimeAttacking: true));
        arena.Level.W.StepUntil(() => dinosaur.isPreparingSpear, maxFrames: 120);
        // Leaves one frame of the half-second wind-up, the latest moment at which a hit can still
        // cancel the throw.
        arena.Level.StepSeconds(0.5 - (1f / 60f));

        dinosaur.Hit(isGullet: false);
        // Well past the moment of release, so a throw that was only postponed would be caught as
        // well.
        arena.Level.StepSeconds(0.5);
        Assert.Empty(arena.Level.World.FindAll<Spear>());
        Assert.False(dinosaur.isPreparingSpear);
        Assert.False(DinoArena.Animator(dinosaur).IsTriggerSet(DinoAnimation.FireSpear));
        Assert.True(dinosaur.spearDisabled);
        Assert.Null(dinosaur.spearRoutine);
    }

    [Fact]
    public void Contact_while_the_player_is_already_dead_or_respawning_starts_nothing_and_a_reset_gives_the_view_back()
    {
        var arena = new DinoArena();
        var dinosaur = arena.Place(arena.DinosaurTemplate(), toBait: false);
        arena.Level.Step();
        // With the player already dead, the execution call must return without taking hold.
        arena.Level.Manager.Die();
        dinosaur.StartExecution();
        Assert.False(dinosaur.isExecuting);

        // A second arena, because the first one's player is dead and the reset needs a carry that
        // really started.
        var fresh = new DinoArena();
        var other = fresh.Place(fresh.DinosaurTemplate(), toBait: false);
        fresh.Level.Step();
        other.StartExecution();
        Assert.True(other.isExecuting);
        Assert.True(fresh.GrabCamera.Enabled);
        Assert.False(fresh.Player.canMove);

        // Resetting in the middle of a carry has to undo what the grab did: the view, the
        // manager's current camera and the movement lock. Otherwise the player would stay frozen
        // behind a dinosaur that is gone.
        other.ResetDinosaur();
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.False(fresh.GrabCamera.Enabled);
        Assert.True(fresh.Player.playerCamera!.Enabled);
        Assert.Same(fresh.Player.playerCamera, fresh.Level.Manager.currentCamera);
        Assert.True(fresh.Player.canMove);
        Assert.False(other.isExecuting);
    }

    private static StoredSettings StoryModeSettings(bool on)
    {
        // The random part of the file name gives each call its own store, so tests running side by
        // side cannot see each other's setting.
        var settings = new StoredSettings(Path.Combine(Path.GetTempPath(), $"fh-dino-{Guid.NewGuid():N}.json"), new Engine.Core.Log());
        settings.SetInt("StoryMode", on ? 1 : 0);
        return settings;
    }

    /// <summary>
    /// Registers itself on construction, so it counts raises from that moment on. Channel hands the
    /// same event to the component under test.
    /// </summary>
    private sealed class Counter : IGameEventListener
    {
        public Counter(GameEvent channel)
        {
            Channel = channel;
            channel.RegisterListener(this);
        }

        public GameEvent Channel { get; }

        public int Raised { get; private set; }

        public void OnEventRaised(GameEvent raisedEvent) => Raised++;
    }
}
