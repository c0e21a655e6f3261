/*
 * Tests timed scenes of the game: film audio, the cut-out scare, lamps and fans, the vent fall,
 * the opening and ending films, and a victim being dragged away. Tests that need the player or the
 * game manager use Level; the others use a bare TestWorld. Both advance only when stepped, so
 * waits are given in frames or simulated seconds, and many assertions sit just before and just
 * after a deadline. Cue times, delays and step lengths therefore belong together: changing one
 * means adding up the others again.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Timelines;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Dialogue;

public class CutsceneTests
{
    /// <summary>
    /// From 30 to 600 frames a second, so that a timing rule which holds at one frame length only
    /// is caught.
    /// </summary>
    public static TheoryData<float> FrameTimes => new() { 1f / 30f, 1f / 60f, 1f / 144f, 1f / 600f };

    /// <summary>
    /// Builds a ten-second film without playing it. Ambience has the first clip from 0 to 3 and the
    /// second from 5 to 8, with a gap between; Music has the second clip from 1 to 9. The second
    /// clip sits in both tracks, so a player that looked sources up by clip would mix them up.
    /// </summary>
    private static (Level Level, TimelineDirector Director, TimelineAudioPlayer Player, AudioClip First, AudioClip Second) Film(float frameTime)
    {
        var level = new Level(frameTime);
        var first = Level.Tone("Ambience", seconds: 4f);
        var second = Level.Tone("Music", seconds: 4f);
        var timeline = new Timeline("Film", duration: 10);
        timeline.Add(new AudioTrack("Ambience")).AddClip(0, 3, first).AddClip(5, 8, second);
        timeline.Add(new AudioTrack("Music")).AddClip(1, 9, second);
        var o = level.World.CreateObject("Director");
        var director = o.AddComponent(new TimelineDirector { Timeline = timeline });
        var player = o.AddComponent<TimelineAudioPlayer>();
        // Runs one frame before the caller starts the film, so the components are already set up
        // when Play is called.
        level.Step();
        return (level, director, player, first, second);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Film_audio_starts_at_the_playhead_falls_silent_in_gaps_and_tracks_play_apart(float dt)
    {
        var (level, director, player, first, second) = Film(dt);
        director.Play();

        // The director moves in the frame's timeline step, after the player has read its time.
        level.Step(2);
        var ambience = player.audioTracks[0].source!;
        var music = player.audioTracks[1].source!;
        Assert.Same(first, ambience.Clip);
        Assert.True(ambience.IsPlaying);
        Assert.False(music.IsPlaying);

        // The playhead is now a little past 1.5, inside Music's clip, which began at 1.
        level.StepSeconds(1.5);
        Assert.True(music.IsPlaying);
        Assert.NotSame(ambience, music);

        // About 3.5: Ambience is in its gap from 3 to 5. Its clip must be cleared, not just
        // stopped, while Music plays on.
        level.StepSeconds(2.0);
        Assert.False(ambience.IsPlaying);
        Assert.Null(ambience.Clip);
        Assert.True(music.IsPlaying);

        // About 5.5, half a second into Ambience's second clip.
        level.StepSeconds(2.0);
        Assert.Same(second, ambience.Clip);
        Assert.True(ambience.IsPlaying);

        // Entered one frame past the clip's start, at that offset into its audio.
        Assert.InRange(ambience.PlayPosition, 0.0, dt + 1e-4);
    }

    [Theory]
    [InlineData(0.6, true)]
    [InlineData(0.4, false)]
    public void A_jump_of_over_half_a_second_re_seeks_the_clip_and_a_smaller_one_does_not(double jump, bool seeks)
    {
        var (level, director, player, _, _) = Film(1f / 60f);
        director.Play();
        level.StepSeconds(1.0);
        var ambience = player.audioTracks[0].source!;
        var before = ambience.PlayPosition;

        // The step that follows adds one frame of 1/60, so the smaller jump reaches the player as
        // about 0.417, still under the half second.
        director.CurrentTime += jump;
        level.Step();
        // The clip starts at 0 on the timeline, so after a seek the offset into its audio equals
        // the film time. Without a seek the position stays put, as it does not advance by itself
        // in these tests.
        var expected = seeks ? player.currentTime : before;
        Assert.Equal(expected, ambience.PlayPosition, 4);
    }

    [Fact]
    public void Pausing_the_game_pauses_and_clears_every_track_and_resuming_restarts_each_at_its_offset()
    {
        var (level, director, player, first, second) = Film(1f / 60f);
        director.Play();
        // At 2 seconds both tracks are inside a clip, so the pause has two sources to silence.
        level.StepSeconds(2.0);
        level.World.Time.TimeScale = 0f;
        level.Step(3);
        Assert.All(player.audioTracks, t => Assert.False(t.source!.IsPlaying));
        Assert.All(player.audioTracks, t => Assert.Null(t.source!.Clip));

        // The director moves again in the first running frame; the player hears it in the next.
        level.World.Time.TimeScale = 1f;
        level.Step(2);
        Assert.Same(first, player.audioTracks[0].source!.Clip);
        Assert.Same(second, player.audioTracks[1].source!.Clip);
        Assert.Equal(player.currentTime, player.audioTracks[0].source!.PlayPosition, 4);
        // Music's clip starts at 1 on the timeline, so its offset is the film time less 1;
        // Ambience's starts at 0 and needs no correction.
        Assert.Equal(player.currentTime - 1.0, player.audioTracks[1].source!.PlayPosition, 4);
    }

    [Theory]
    [InlineData(1f, -30f)]
    [InlineData(-1f, 30f)]
    [InlineData(0f, 30f)]
    public void The_cut_out_swings_out_toward_the_side_the_player_passes_once(float side, float angle)
    {
        var level = new Level();
        var alcove = level.Box("Cut-out volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var pivot = level.World.CreateObject("Cut-out");
        var scare = alcove.SceneObject.AddComponent(new CutoutJumpscare { cutout = pivot });
        // The player is placed inside the volume from the start. Only a positive side gives -30;
        // standing exactly in the middle counts with the negative side and gives 30.
        var player = level.Player(position: new Vector3(side, 0f, 0f));
        level.StepSeconds(2.0);
        Assert.True(scare.hasScared);
        Assert.InRange(GameMath.Angle(GameMath.Euler(0f, 90f, angle), pivot.Transform.LocalRotation), 0f, 0.05f);

        // The way back past it does nothing more.
        var first = scare.targetRotation;
        // Leaves the volume first, so that coming back is a fresh entry. From the opposite side it
        // would pick the other angle if the scare could run twice.
        player.Transform.Position = new Vector3(-side * 5f, 0f, 8f);
        level.Step(2);
        player.Transform.Position = new Vector3(-side, 0f, 0f);
        level.Step(2);
        Assert.Equal(first, scare.targetRotation);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_flickering_lamp_shows_the_mean_of_its_last_draws(int smoothing)
    {
        // With one value kept the lamp shows each draw as it is; the same seed then gives the same
        // draws to a lamp that keeps more.
        var draws = Flicker(smoothing: 1);
        var shown = Flicker(smoothing);
        Assert.Equal(draws.Count, shown.Count);
        for (var i = 0; i < draws.Count; i++)
        {
            // The first frames have fewer values than the window, so the mean covers what there
            // is. With a smoothing of 5, entry 2 averages entries 0 to 2 and entry 6 averages 2 to
            // 6.
            var from = Math.Max(0, i - smoothing + 1);
            Assert.Equal(draws.Skip(from).Take(i - from + 1).Average(), shown[i], 4);
        }

        Assert.All(draws, d => Assert.InRange(d, 0.5f, 2f));
        // A lamp stuck at one value would pass the mean check above, so more than half of the
        // draws must differ.
        Assert.True(draws.Distinct().Count() > draws.Count / 2);
    }

    /// <summary>
    /// Runs a lamp for 60 frames of 0.05, which is 3 seconds, and returns the intensity after each
    /// new draw. The fixed seed makes runs comparable, so callers may vary only the smoothing.
    /// </summary>
    private static List<float> Flicker(int smoothing)
    {
        var w = new TestWorld(0.05f, seed: 99);
        var lamp = w.Create("Lamp");
        var light = lamp.AddComponent(new Light { Intensity = 2f });
        var flicker = lamp.AddComponent(new LightFlickerEffect { minIntensity = 0.5f, smoothing = smoothing, flickerInterval = 0.2f });
        var shown = new List<float>();
        var due = -1f;
        for (var i = 0; i < 60; i++)
        {
            w.Step();
            // The next flicker time moves only when a value has been drawn; sampling on that
            // change gives one entry per draw instead of one per frame.
            if (flicker.nextFlickerTime != due)
            {
                due = flicker.nextFlickerTime;
                shown.Add(light.Intensity);
            }
        }

        return shown;
    }

    [Fact]
    public void Police_lights_alternate_at_a_rate_of_their_own_and_a_fan_spins_either_way()
    {
        var w = new TestWorld();
        var car = w.Create("Car");
        var red = car.AddComponent<Light>();
        var blue = car.CreateChild("Blue").AddComponent<Light>();
        var flasher = car.AddComponent(new PoliceLightFlasher { redLight = red, blueLight = blue });
        var fan = w.Create("Fan").AddComponent(new VentFan { spinSpeed = -90f });
        w.Step();
        Assert.InRange(flasher.flashInterval, 0.4f, 0.6f);
        var switches = 0;
        for (var i = 0; i < 300; i++)
        {
            var wasRed = red.Enabled;
            w.Step();
            // Checked in each frame, so the lights may never be both on or both off, not even in
            // the frame where they swap.
            Assert.NotEqual(red.Enabled, blue.Enabled);
            switches += wasRed != red.Enabled ? 1 : 0;
        }

        // 300 frames are 5 seconds. Intervals between 0.4 and 0.6, widened slightly for frame
        // rounding, allow 8 to 13 switches.
        Assert.InRange(switches, (int)(5f / 0.61f), (int)(5f / 0.39f) + 1);
        // 301 frames at 90 degrees a second make 451.5 degrees, or 91.5 past a full turn. Turning
        // backwards, that reads as 360 - 91.5 = 268.5.
        Assert.Equal(360f - ((301f / 60f * 90f) % 360f), GameMath.ToEuler(fan.Transform.LocalRotation).Y, 0);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_vent_fall_locks_the_player_and_hands_control_and_pausing_back_after_twelve_point_eight_seconds(float dt)
    {
        var level = new Level(dt);
        level.Floor();
        var player = level.Player();
        level.Manager.stingerAudio = level.World.CreateObject("Stinger").AddComponent<AudioSource>();
        var graph = new AnimationGraph("Player body");
        graph.BaseLayer.AddState("Idle", null);
        graph.BaseLayer.AddState(VentCutscene.FallState, new AnimationClip("Fall", 12.8f, loop: false));
        // Starts disabled, because the scene must switch the body's animation on for the fall and
        // off again afterwards.
        var body = player.SceneObject.AddComponent(new AnimationController(graph) { Enabled = false });
        var after = new GameEvent("Landed");
        var landed = 0;
        after.RegisterListener(new Listener(() => landed++));
        var music = Level.Tone("Fall stinger");
        var volume = level.Box("Rotten duct floor", new Vector3(0f, 0.25f, 0f), new Vector3(2f, 0.5f, 2f), trigger: true);
        volume.SceneObject.AddComponent(new VentCutscene { playerAnimator = body, afterCutsceneEvent = after, music = music });
        // The player already stands in the volume, so these two frames are enough to begin the
        // fall and take control away.
        level.Step(2);
        Assert.False(level.Manager.canPause);
        Assert.False(player.canMove);
        Assert.False(player.Enabled);
        Assert.True(body.Enabled);
        Assert.Equal(VentCutscene.FallState, body.CurrentStateName);

        level.StepSeconds(2.3);
        Assert.Same(music, level.Manager.stingerAudio.Clip);
        // Brings the total to 10.5 seconds less one frame, counting the two frames above: the
        // landing event must still be outstanding and the player locked.
        level.StepSeconds(10.5 - 2.3 - (3 * dt));
        Assert.Equal(0, landed);
        Assert.False(player.canMove);
        // Ends at 12.9 seconds plus three frames, just past the 12.8 at which control returns. The
        // landing event must have been raised exactly once by then.
        level.StepSeconds(4 * dt + 2.4);
        Assert.Equal(1, landed);
        Assert.True(player.canMove);
        Assert.True(player.Enabled);
        Assert.False(body.Enabled);
        Assert.True(level.Manager.canPause);
    }

    [Fact]
    public void The_opening_loads_the_level_behind_the_film_and_switches_no_sooner_than_four_tenths_of_a_second_after_its_cue()
    {
        var w = new TestWorld();
        // The scenes are registered under the names the controller loads, with next to nothing in
        // them, so only the loading order is tested.
        w.World.Scenes.Register(OpeningCutsceneController.LevelSceneName, (scene, _) => scene.CreateRoot("Level marker"));
        w.World.Scenes.Register(OpeningCutsceneController.SceneName, (scene, _) => { });
        w.World.Scenes.Register(PersistentObject.EndingSceneName, (scene, _) => scene.CreateRoot("Ending marker"));
        w.World.Scenes.LoadScene(OpeningCutsceneController.SceneName);
        var keeper = w.Create("Persistent").AddComponent<PersistentObject>();
        var tape = w.Create("Static");
        keeper.vhsStatic = tape;

        var film = new Timeline("Opening", duration: 3);
        // The last cue lies exactly on the film's end, so it must still fire when the playhead
        // stops there.
        film.Add(new CueTrack("Cues")).AddCue(0.5, "TurnOffStatic").AddCue(1.0, "PreLoadLevel").AddCue(3.0, "ActivatePreloadedLevel");
        // Placed in the opening scene itself, so the film's object belongs to the scene that the
        // switch removes.
        var o = w.World.CreateObject("Film", w.World.Scenes.GetSceneByName(OpeningCutsceneController.SceneName));
        var director = o.AddComponent(new TimelineDirector { Timeline = film });
        var controller = o.AddComponent(new OpeningCutsceneController { director = director });
        w.StepSeconds(0.7);
        Assert.False(tape.ActiveSelf);
        w.StepSeconds(0.5);
        Assert.NotNull(controller.levelLoadOp);
        Assert.Same(controller.endingLoadOp, keeper.endingCutscene);
        // Loading has begun at the cue at 1.0, but the level must not show up while the film is
        // still running.
        Assert.Null(w.World.Scenes.GetSceneByName(OpeningCutsceneController.LevelSceneName));

        // The static coming back on marks the last cue, and the delay is measured from there:
        // nothing after 0.35 seconds, switched after 0.55.
        w.StepUntil(() => tape.ActiveSelf, maxFrames: 400);
        w.StepSeconds(0.35);
        Assert.Null(w.World.Scenes.GetSceneByName(OpeningCutsceneController.LevelSceneName));
        w.StepSeconds(0.2);
        var level = w.World.Scenes.GetSceneByName(OpeningCutsceneController.LevelSceneName);
        Assert.NotNull(level);
        Assert.Same(level, w.World.Scenes.ActiveScene);
        Assert.Null(w.World.Scenes.GetSceneByName(OpeningCutsceneController.SceneName));
        Assert.True(tape.ActiveSelf);
        // The ending was requested along with the level, but it must stay pending when the level
        // is activated.
        Assert.False(keeper.endingCutscene!.IsDone);
    }

    [Fact]
    public void The_ending_film_cracks_the_egg_and_half_a_second_after_its_last_cue_the_menu_replaces_it()
    {
        var w = new TestWorld();
        w.World.Scenes.Register(ActualEndingCutscene.MenuSceneName, (scene, _) => scene.CreateRoot("Menu marker"));
        var egg = w.Create("Egg").AddComponent(new MeshRenderer { SharedMaterial = new Material("Egg") });
        var cracked = new Material("Cracked egg");
        var film = new Timeline("Ending", duration: 2);
        film.Add(new CueTrack("Cues")).AddCue(0.5, "CrackEgg").AddCue(1.0, "OpenDoors").AddCue(2.0, "LoadMenu");
        var o = w.Create("Film");
        var director = o.AddComponent(new TimelineDirector { Timeline = film });
        // Nothing is supplied for the OpenDoors cue, and the film must still reach its last one.
        o.AddComponent(new ActualEndingCutscene { director = director, eggToCrack = egg, crackedEgg = cracked });
        w.StepSeconds(1.0);
        Assert.Same(cracked, egg.SharedMaterial);
        // Total 2.45 seconds: the cue at 2.0 has fired, but its half second runs until 2.5. The
        // next step ends at 2.65.
        w.StepSeconds(1.45);
        Assert.Null(w.World.Scenes.GetSceneByName(ActualEndingCutscene.MenuSceneName));
        w.StepSeconds(0.2);
        Assert.NotNull(w.World.Scenes.GetSceneByName(ActualEndingCutscene.MenuSceneName));
    }

    [Fact]
    public void A_victim_shot_while_being_dragged_off_still_goes_with_the_stinger()
    {
        var level = new Level();
        level.Manager.stingerAudio = level.World.CreateObject("Stinger").AddComponent<AudioSource>();
        var graph = new AnimationGraph("Victim").AddTrigger(VictimAnimation.LookUpTrigger).AddTrigger(VictimAnimation.DragAwayTrigger).AddTrigger(VictimAnimation.GetShotTrigger);
        // The graph has one state and no transitions, so nothing here uses up a trigger and the
        // test can read it seconds later.
        graph.BaseLayer.AddState("Trapped", null);
        var o = level.World.CreateObject("Victim");
        var body = o.AddComponent(new BoxCollider { size = Vector3.One });
        var animator = o.AddComponent(new AnimationController(graph));
        var look = new GameEvent("Look up");
        var drag = new GameEvent("Drag away");
        var stinger = Level.Tone("Drag stinger");
        var trigger = level.World.CreateObject("Dead drag trigger");
        // Switched off beforehand, so that finding it active after Kill proves that Kill turned it
        // on.
        trigger.SetActive(false);
        var victim = o.AddComponent(new VictimAnimation
        {
            lookUpEvent = look,
            dragAwayEvent = drag,
            deadDragAwayEvent = new GameEvent("Dead drag away"),
            animator = animator,
            stinger = stinger,
            deadDragAwayTrigger = trigger,
        });
        level.Step();

        drag.Raise();
        // One second into the drag the stinger is still to be checked. Kill must turn the collider
        // off at once without cancelling what the drag has already set going.
        level.StepSeconds(1.0);
        victim.Kill();
        Assert.True(trigger.ActiveSelf);
        Assert.False(body.Enabled);
        level.StepSeconds(2.0);
        Assert.True(animator.IsTriggerSet(VictimAnimation.DragAwayTrigger));
        Assert.Same(stinger, level.Manager.stingerAudio.Clip);
    }

    /// <summary>
    /// Turns a lambda into an event listener, so that a test can count how often an event is
    /// raised.
    /// </summary>
    private sealed class Listener(Action onRaised) : IGameEventListener
    {
        public void OnEventRaised(GameEvent raisedEvent) => onRaised();
    }
}
