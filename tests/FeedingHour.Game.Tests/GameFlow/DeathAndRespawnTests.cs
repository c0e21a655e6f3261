/*
 * Follows a death from GameManager.Die or DieBySpear to the moment the player has control again.
 * Blood and the advert request come at once, static at 5.5 seconds, the reload at 6 and the
 * hand-back at 7.5, all in game time. SavedThenWalkedOff gives most tests a saved pose and a
 * player standing elsewhere, so a respawn can be told from no movement. Variations add a second
 * death, a pause, a tilted view, a spear, red lights, a destroyed tape, a missing checkpoint or an
 * open dialogue.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Tests.GameFlow;

public class DeathAndRespawnTests
{
    private static readonly Vector3 Saved = new(0f, 0f, 0f);
    private static readonly Vector3 Fell = new(6f, 0f, 9f);

    /// <summary>A rig whose player has saved at a checkpoint on the spawn (facing 130°) and then walked away.</summary>
    private static (DeathRig Rig, Checkpoint C0) SavedThenWalkedOff(float frameTime = 1f / 60f)
    {
        var rig = new DeathRig(frameTime);
        var c0 = rig.Checkpoint("C0", Saved);
        rig.Walk(Saved, yaw: 130f);
        // Proves the save took place, so a later failure points at the respawn and not at this
        // setup.
        Assert.Same(c0, rig.Checkpoints.currentCheckpoint);
        // Both place and heading differ from the saved ones, so the reload has to restore the two
        // of them.
        rig.Walk(Fell, yaw: -40f);
        return (rig, c0);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.001f)]
    public void A_death_shows_blood_at_once_static_at_five_and_a_half_reloads_at_six_and_hands_back_at_seven_and_a_half(float frameTime)
    {
        var (rig, _) = SavedThenWalkedOff(frameTime);
        var t0 = rig.Now;
        // Die does its first part before returning: the four assertions after it hold with no
        // frame stepped.
        rig.Manager.Die();
        Assert.True(rig.Manager.HasBeenKilled);
        Assert.True(rig.Blood.SceneObject.ActiveSelf);
        Assert.Equal(1, rig.DeathAdverts);

        var staticOn = rig.TimeWhen(() => rig.Static.ActiveSelf) - t0;
        Assert.True(rig.Manager.HasBeenKilled);
        Assert.False(rig.Rewind.SceneObject.ActiveSelf);
        // HasBeenKilled drops at the reload, not at the end; static and blood still cover the
        // screen for another second and a half.
        var reloaded = rig.TimeWhen(() => !rig.Manager.HasBeenKilled) - t0;
        Assert.True(rig.Rewind.SceneObject.ActiveSelf);
        rig.AssertAt(Saved);
        Assert.True(rig.Blood.SceneObject.ActiveSelf);
        var lifted = rig.TimeWhen(() => !rig.Static.ActiveSelf) - t0;
        Assert.False(rig.Blood.SceneObject.ActiveSelf);
        Assert.False(rig.Rewind.SceneObject.ActiveSelf);

        // Each moment comes in the first frame at or after its second, never a frame late.
        var slack = frameTime + 1e-4;
        Assert.InRange(staticOn, 5.5 - 1e-4, 5.5 + slack);
        // The allowance grows by a frame per stage, since a wait can only begin in the frame that
        // ended the one before. At 30 frames a second the static may start up to about 5.533, the
        // reload up to 6.067 and the end up to 7.600.
        Assert.InRange(reloaded, 6.0 - 1e-4, 6.0 + (2 * slack));
        Assert.InRange(lifted, 7.5 - 1e-4, 7.5 + (3 * slack));
        Assert.Equal(1, rig.DeathAdverts);
    }

    [Fact]
    public void Two_deaths_in_one_frame_and_a_spear_after_them_run_one_respawn()
    {
        var (rig, c0) = SavedThenWalkedOff();
        var reloads = new Witness(rig.Manager);
        c0.onReloadEvent = new GameEvent("Reloaded");
        c0.onReloadEvent.RegisterListener(reloads);
        var thrower = Thrower(rig);
        rig.Manager.Die();
        rig.Manager.Die();
        // The player is already dead, so this call must return without any of its own effects.
        rig.Manager.DieBySpear(thrower);

        // The spear changed nothing: no impale sound, the thrower was not sent anywhere, the gun stays.
        Assert.False(rig.Manager.impaleAudio!.IsPlaying);
        // The speed the agent had before the throw; a spear death that counted would have raised
        // it to 10.
        Assert.Equal(3.5f, thrower.agent!.speed);
        Assert.True(rig.Gun.SceneObject.ActiveSelf);

        rig.Level.StepSeconds(8);
        Assert.Equal(1, reloads.Count);
        Assert.Equal(1, rig.DeathAdverts);
        Assert.False(rig.Static.ActiveSelf);

        // Alive again: the next death is a new one.
        rig.Manager.Die();
        rig.Level.StepSeconds(8);
        Assert.Equal(2, reloads.Count);
    }

    [Fact]
    public void Pausing_during_the_wait_stretches_it_by_the_pause()
    {
        var (rig, _) = SavedThenWalkedOff();
        var pause = rig.Level.W.Create<PauseManager>("Pause");
        // Real time runs on through a pause while game time stands still, so only this clock can
        // show the stretch.
        var t0 = rig.Level.W.Time.RealTime;
        rig.Manager.Die();
        rig.Level.StepSeconds(2);
        pause.TogglePause(true);
        rig.Level.StepSeconds(10);
        Assert.False(rig.Static.ActiveSelf);
        Assert.True(rig.Manager.HasBeenKilled);
        // The call toggles whatever its argument, so the same line that paused the game now
        // resumes it.
        pause.TogglePause(true);
        Assert.True(rig.Level.W.StepUntil(() => rig.Static.ActiveSelf));
        // Two seconds before the pause, ten in it and the remaining three and a half after: 5.5 +
        // 10 = 15.5.
        Assert.Equal(15.5, rig.Level.W.Time.RealTime - t0, 1);
    }

    [Fact]
    public void After_the_respawn_the_view_is_level_and_faces_the_saved_way()
    {
        var (rig, _) = SavedThenWalkedOff();
        rig.Player.HidePlayer();
        rig.ThrowTheView();
        rig.Manager.Die();
        rig.Level.StepSeconds(8);

        var camera = rig.Player.playerCamera!.Transform;
        // A dot product above 0.99999 leaves at most about half a degree of tilt in the camera.
        Assert.True(Quaternion.Dot(Quaternion.Identity, camera.LocalRotation) > 0.99999f);
        Assert.Equal(0f, rig.Player.xRotation, 3);
        // Wrapped to the range around zero first, so that a pitch read as 359.99° counts as nearly
        // level.
        Assert.Equal(0f, GameMath.WrapAngle180(GameMath.ToEuler(rig.Player.cameraPivot!.Transform.LocalRotation).X), 2);
        Assert.Equal(130f, GameMath.ToEuler(rig.Player.Transform.Rotation).Y, 2);
        Assert.False(rig.Player.isCrouched);
        Assert.True(rig.Player.canMove && rig.Player.canLook && rig.Player.canSprint);
    }

    [Fact]
    public void A_spear_death_silences_the_stinger_sends_the_thrower_off_and_the_respawn_takes_the_spear_out()
    {
        var (rig, _) = SavedThenWalkedOff();
        var m = rig.Manager;
        // A five-second clip cannot have run out by the time it is checked, so its silence comes
        // from the death.
        m.stingerAudio!.Clip = Level.Tone("Chase", seconds: 5f);
        m.stingerAudio.Play();
        var thrower = Thrower(rig);

        // What the spear itself does before it calls the manager.
        m.playerPivotAnimator!.Enabled = true;
        m.playerSpear!.Enabled = true;
        m.DieBySpear(thrower);

        Assert.False(m.stingerAudio.IsPlaying);
        Assert.True(m.impaleAudio!.IsPlaying);
        Assert.False(rig.Player.canMove || rig.Player.canLook);
        Assert.False(rig.Gun.canUseGun);
        Assert.False(rig.Gun.SceneObject.ActiveSelf);
        Assert.Same(thrower.runAwayTarget, thrower.target);
        // The thrower is given its escape speed and turning rate as well as a target; changing the
        // target alone would not pass.
        Assert.Equal(10f, thrower.agent!.speed);
        Assert.Equal(460f, thrower.agent.angularSpeed);
        Assert.False(thrower.agent.isStopped);
        Assert.True(Vector3.Distance(thrower.runAwayTarget!.Transform.Position, thrower.agent.destination) < 0.5f, $"heading for {thrower.agent.destination}");
        Assert.True(rig.Blood.SceneObject.ActiveSelf);

        rig.Level.StepSeconds(8);
        // The spear death hid the gun object itself, so the respawn has to activate it again,
        // besides hiding the spear and stopping the pivot animator.
        Assert.True(rig.Gun.SceneObject.ActiveSelf);
        Assert.False(m.playerSpear.Enabled);
        Assert.False(m.playerPivotAnimator.Enabled);
        Assert.True(rig.Player.canMove && rig.Player.canSprint);
    }

    [Fact]
    public void Under_the_static_the_lights_come_back_at_once_and_a_red_turn_begun_before_does_not_go_on()
    {
        var (rig, _) = SavedThenWalkedOff();
        var original = rig.Light.Color;
        rig.Manager.TurnLightsRed();
        // Long enough for the colour to have visibly moved, which the next line confirms before
        // the death.
        rig.Level.StepSeconds(10);
        Assert.NotEqual(original, rig.Light.Color);
        rig.Manager.Die();
        // Just past the reload at six seconds and well before the static lifts at 7.5, so the
        // colour must return in one go and not fade back.
        rig.Level.StepSeconds(6.1);
        Assert.Equal(original, rig.Light.Color);
        // A red turn left running would show itself in these ten seconds.
        rig.Level.StepSeconds(10);
        Assert.Equal(original, rig.Light.Color);
    }

    [Fact]
    public void Without_the_tape_the_static_steps_are_skipped_and_the_rest_runs()
    {
        var (rig, _) = SavedThenWalkedOff();
        // The static and the rewind icon belong to the tape, so the respawn finds neither, yet it
        // must still reload, clear the blood and log no error.
        rig.World.Destroy(rig.Tape.SceneObject);
        rig.Level.Step();
        rig.Manager.Die();
        rig.Level.StepSeconds(8);
        Assert.False(rig.Manager.HasBeenKilled);
        rig.AssertAt(Saved);
        Assert.False(rig.Blood.SceneObject.ActiveSelf);
        Assert.DoesNotContain(rig.Level.W.Capture.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_death_before_any_checkpoint_puts_the_player_back_where_the_level_began_with_the_controls()
    {
        var rig = new DeathRig();
        // Read before the first walk: with no checkpoint entered, this is the only place the
        // respawn can return the player to.
        var start = rig.Player.Transform.Position;
        rig.Walk(Fell, yaw: 70f);
        var deathCamera = rig.World.CreateObject("Grab camera").AddComponent<Camera>();
        rig.Manager.SwitchToCamera(deathCamera);
        rig.Player.LockControls(true);
        rig.Manager.Die();
        rig.Level.StepSeconds(8);
        rig.AssertAt(start);
        Assert.Same(rig.Player.playerCamera, rig.Manager.currentCamera);
        Assert.True(rig.Player.canMove && rig.Player.canLook);
        Assert.False(rig.Manager.IsRespawning);
    }

    [Fact]
    public void A_dialogue_begun_during_the_death_keeps_the_player_until_it_closes()
    {
        var (rig, _) = SavedThenWalkedOff();
        rig.Player.LockControls(true);
        rig.Manager.Die();
        rig.Level.StepSeconds(3);
        // Opened three seconds into the death, so it is still up when the respawn ends at 7.5 and
        // would otherwise hand the controls back.
        rig.Dialogue.StartDialogue([new() { speakerName = "Dorran", text = "You there?" }], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: false);
        rig.Level.StepSeconds(5);
        Assert.False(rig.Manager.HasBeenKilled);
        // The respawn is over, but the dialogue holds the player; unlocking here would let them
        // walk off in mid-conversation.
        Assert.False(rig.Player.canMove);

        // The line has to finish before the key is pressed, so that the press closes the dialogue.
        // The limit of 600 frames is ten seconds at this rig's rate.
        Assert.True(rig.Level.W.StepUntil(() => !rig.Dialogue.isLinePlaying, 600));
        rig.Level.Tap(Engine.Input.Key.E);
        Assert.True(rig.Level.W.StepUntil(() => !rig.Dialogue.dialogueUI!.ActiveSelf, 600));
        Assert.True(rig.Player.canMove);
    }

    private static Dinosaur Thrower(DeathRig rig)
    {
        // Baked before the agent is added, so that the agent has a navigation mesh to find its way
        // on.
        rig.World.GetSystem<NavigationWorld>().BakeFromWorld();
        var body = rig.World.CreateObject("Dinosaur");
        body.Transform.Position = new Vector3(10f, 0f, 10f);
        body.AddComponent<NavAgent>();
        var dinosaur = body.AddComponent<Dinosaur>();
        dinosaur.runAwayTarget = rig.World.CreateObject("Loading dock");
        // Twenty metres from the thrower, so a destination close to this point cannot be confused
        // with one left at its own feet.
        dinosaur.runAwayTarget.Transform.Position = new Vector3(30f, 0f, 10f);
        return dinosaur;
    }
}
