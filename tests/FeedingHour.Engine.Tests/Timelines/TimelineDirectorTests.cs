/*
 * Runs a TimelineDirector frame by frame in a TestWorld and checks what its tracks do to the
 * scene. Film puts the director and a Cutscene on one scene object; a cue names an operation, the
 * Cutscene method of that name answers it, and the calls list records the order. Tests set up
 * bindings and end behaviour first, then call Play, then Step the world. Each step moves the
 * director by frame time multiplied by time scale, unless it uses real time, and the expected
 * values follow from that sum.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Tests.Animation;
using FeedingHour.Engine.Timelines;

namespace FeedingHour.Engine.Tests.Timelines;

/// <summary>The cue receiver of a cutscene: each operation notes its name and the director's time.</summary>
internal sealed class Cutscene : Component
{
    public readonly List<string> calls = [];
    public TimelineDirector? director;
    /// <summary>
    /// Null unless a test sets it, in which case the StopHere cue can act on the director while the
    /// director is still working through a frame.
    /// </summary>
    public Action? onStopHere;

    public void TurnOffStatic() => Note("TurnOffStatic");

    public void AddBlood01() => Note("AddBlood01");

    public void AddBlood02() => Note("AddBlood02");

    public void Roar() => Note("Roar");

    /// <summary>
    /// The argument becomes part of the recorded text, so a cue with 0.1f is expected as
    /// "ShakeCamera:0.1".
    /// </summary>
    public void ShakeCamera(float magnitude) => Note($"ShakeCamera:{magnitude}");

    public void ActivatePreloadedLevel() => Note("ActivatePreloadedLevel");

    public void StopHere()
    {
        Note("StopHere");
        // Comes after Note, so the call is on record even when the callback stops the director.
        onStopHere?.Invoke();
    }

    /// <summary>
    /// List order is firing order, which is what the tests compare.
    /// </summary>
    private void Note(string call) => calls.Add(call);
}

public class TimelineDirectorTests
{
    /// <summary>
    /// Returns the director without starting it, so the caller can still bind tracks and set the
    /// end behaviour before Play. The receiver sits on the director's own object, where its cues
    /// find it without any binding.
    /// </summary>
    private static (TestWorld World, TimelineDirector Director, Cutscene Cutscene) Film(Timeline timeline, float frameTime = 0.1f)
    {
        var w = new TestWorld(frameTime);
        var obj = w.Create("Director");
        var cutscene = obj.AddComponent<Cutscene>();
        var director = obj.AddComponent<TimelineDirector>();
        director.Timeline = timeline;
        cutscene.director = director;
        return (w, director, cutscene);
    }

    private static void LongFrame(TestWorld w)
    {
        // The loop clamps a real frame to a quarter second; at 8× that is one 2 s game frame.
        w.FrameTime = 0.25f;
        w.World.Time.TimeScale = 8f;
        w.Step();
    }

    [Fact]
    public void Cues_fire_in_time_order_exactly_once_across_a_long_frame()
    {
        var timeline = new Timeline("Opening", duration: 3);
        // Cues are added out of order and spread over two tracks on purpose: firing must follow
        // time across the whole timeline, not the order of adding.
        timeline.Add(new CueTrack("Blood")).AddCue(1.5, "AddBlood02").AddCue(0.5, "AddBlood01");
        timeline.Add(new CueTrack("Static")).AddCue(0, "TurnOffStatic").AddCue(1.0, "ShakeCamera", 0.1f).AddCue(2.5, "Roar");
        var (w, director, cutscene) = Film(timeline);
        director.Play();

        LongFrame(w);
        Assert.Equal(2.0, director.CurrentTime, 6);
        // One frame covers 0 to 2 s, including the cue at exactly 0; Roar at 2.5 is still ahead.
        Assert.Equal(["TurnOffStatic", "AddBlood01", "ShakeCamera:0.1", "AddBlood02"], cutscene.calls);

        w.World.Time.TimeScale = 1f;
        w.FrameTime = 0.1f;
        // Four steps of 0.1 reach 2.4, just short of Roar, and must not repeat the cues already
        // fired.
        w.Step(4);
        Assert.Equal(["TurnOffStatic", "AddBlood01", "ShakeCamera:0.1", "AddBlood02"], cutscene.calls);
        // Two steps reach 2.6. Stopping at one would land on 2.5 itself, where rounding could
        // decide whether the cue fires.
        w.Step(2);
        Assert.Equal("Roar", cutscene.calls[^1]);
        Assert.Equal(5, cutscene.calls.Count);
    }

    [Fact]
    public void The_director_holds_at_the_end_and_a_cue_at_the_end_fires_once()
    {
        var timeline = new Timeline("Ending");
        timeline.Add(new CueTrack("Cues")).AddCue(0.3, "Roar").AddCue(1.0, "ActivatePreloadedLevel");
        var (w, director, cutscene) = Film(timeline, frameTime: 0.3f);
        // No duration was given, so it comes from the last cue.
        Assert.Equal(1.0, director.Duration);
        director.Play();

        // The fourth frame would reach 1.2 and is held at 1.0; the six after it stay there and
        // must not fire the end cue again.
        w.Step(10);
        Assert.Equal(1.0, director.CurrentTime);
        // Holding at the end still counts as playing, so HasReachedEnd is what tells a finished
        // film from a running one.
        Assert.True(director.IsPlaying);
        Assert.True(director.HasReachedEnd);
        Assert.Equal(["Roar", "ActivatePreloadedLevel"], cutscene.calls);
    }

    [Fact]
    public void A_director_that_stops_at_the_end_goes_back_to_zero_and_plays_again_from_the_start()
    {
        var timeline = new Timeline("Short", duration: 1);
        timeline.Add(new CueTrack("Cues")).AddCue(0, "TurnOffStatic").AddCue(1.0, "Roar");
        var (w, director, cutscene) = Film(timeline, frameTime: 0.25f);
        director.EndBehaviour = EndBehaviour.Stop;
        director.Play();
        // Four quarters add up to exactly 1.0 in binary, so the end falls on the fourth frame. The
        // cue at the end fires before the time returns to zero.
        w.Step(4);
        Assert.False(director.IsPlaying);
        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Equal(0.0, director.CurrentTime);
        Assert.Equal(["TurnOffStatic", "Roar"], cutscene.calls);

        director.Play();
        w.Step(4);
        // Stopping re-arms the cues, so the second run repeats both of them, the one at 0
        // included.
        Assert.Equal(["TurnOffStatic", "Roar", "TurnOffStatic", "Roar"], cutscene.calls);
    }

    [Fact]
    public void The_director_stands_still_while_the_time_scale_is_zero_and_while_paused()
    {
        var timeline = new Timeline("Film", duration: 5);
        timeline.Add(new CueTrack("Cues")).AddCue(0.55, "Roar");
        var (w, director, cutscene) = Film(timeline);
        director.Play();
        w.Step(5);
        var time = director.CurrentTime;
        Assert.Equal(0.5, time, 5);

        w.World.Time.TimeScale = 0f;
        w.Step(20);
        // Compared without tolerance: a zero time scale must not move the time at all.
        Assert.Equal(time, director.CurrentTime);
        Assert.Empty(cutscene.calls);

        w.World.Time.TimeScale = 1f;
        director.Pause();
        w.Step(20);
        Assert.Equal(time, director.CurrentTime);
        Assert.False(director.IsPlaying);

        director.Resume();
        // One frame goes from 0.5 to 0.6 and passes the cue at 0.55. The 40 idle frames before it
        // are not caught up.
        w.Step();
        Assert.Equal(0.6, director.CurrentTime, 5);
        Assert.Equal(["Roar"], cutscene.calls);

        // A director on real time is the one thing that keeps going through a paused game.
        director.UseRealTime = true;
        w.World.Time.TimeScale = 0f;
        w.Step();
        // With the time scale at zero, the unscaled 0.1 s frame still takes the director from 0.6
        // to 0.7.
        Assert.Equal(0.7, director.CurrentTime, 5);
    }

    [Fact]
    public void Seeking_skips_the_cues_in_between_and_plays_on_from_there()
    {
        var timeline = new Timeline("Film", duration: 4);
        timeline.Add(new CueTrack("Cues")).AddCue(1, "AddBlood01").AddCue(2, "AddBlood02").AddCue(3, "Roar");
        var (w, director, cutscene) = Film(timeline, frameTime: 0.25f);
        director.Play();
        // The seek jumps over the cue at 1, but the cue on the landing time itself is still to
        // come and fires on the next step. Six steps then lead to 3.5, past Roar.
        director.CurrentTime = 2;
        w.Step(6);
        Assert.Equal(["AddBlood02", "Roar"], cutscene.calls);

        // Seeking back makes later cues due again: three steps go from 0.5 to 1.25 and pass
        // AddBlood01, which the first seek had skipped.
        director.CurrentTime = 0.5;
        w.Step(3);
        Assert.Equal(["AddBlood02", "Roar", "AddBlood01"], cutscene.calls);
    }

    [Fact]
    public void A_cue_that_stops_its_director_ends_the_frame_there()
    {
        var timeline = new Timeline("Film", duration: 3);
        timeline.Add(new CueTrack("Cues")).AddCue(0.5, "StopHere").AddCue(1, "Roar");
        var (w, director, cutscene) = Film(timeline);
        cutscene.onStopHere = director.Stop;
        director.Play();
        // This single frame spans 0 to 2 s, so Roar at 1 is already due when the cue at 0.5 stops
        // the director; it must be dropped all the same.
        LongFrame(w);
        Assert.Equal(["StopHere"], cutscene.calls);
        Assert.Equal(DirectorState.Stopped, director.State);
    }

    [Theory]
    [InlineData(PostPlaybackState.Active, true)]
    [InlineData(PostPlaybackState.Inactive, false)]
    [InlineData(PostPlaybackState.Revert, false)]
    [InlineData(PostPlaybackState.LeaveAsIs, true)]
    public void An_activation_track_shows_its_object_inside_its_clips_and_leaves_its_post_state(PostPlaybackState post, bool activeAfter)
    {
        var timeline = new Timeline("Slate", duration: 3);
        var track = timeline.Add(new ActivationTrack("Slate", post)).AddClip(1, 2).AddClip(2.5, 3);
        var (w, director, _) = Film(timeline, frameTime: 0.25f);
        var slate = w.Create("EndSlate");
        // Hidden before playback starts, which is the state that Revert must bring back. That is
        // why Revert and Inactive both expect false.
        slate.SetActive(false);
        director.Bind(track, slate);
        director.EndBehaviour = EndBehaviour.Stop;
        director.Play();

        var seen = new List<bool>();
        // Eleven steps end at 2.75, one short of the end, so the post state has not been applied
        // yet.
        for (var i = 0; i < 11; i++)
        {
            w.Step();
            seen.Add(slate.ActiveSelf);
        }

        // Times 0.25 … 2.75: hidden before 1, shown in [1, 2), hidden, shown from 2.5.
        Assert.Equal([false, false, false, true, true, true, true, false, false, true, true], seen);
        w.Step();
        Assert.Equal(DirectorState.Stopped, director.State);
        // The last clip runs up to the end at 3, so the object is visible when playback stops;
        // LeaveAsIs therefore expects true.
        Assert.Equal(activeAfter, slate.ActiveSelf);
    }

    [Fact]
    public void Transform_tracks_move_their_object_and_animation_tracks_play_states_at_clip_starts()
    {
        var timeline = new Timeline("Camera", duration: 2);
        // Between the two keys z goes from 0 to 4 in 2 s, so 0.5 s gives z = 1.
        var move = timeline.Add(new TransformTrack("Camera", position: new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero), new Keyframe<Vector3>(2f, new Vector3(0f, 0f, 4f)))));
        var anim = timeline.Add(new AnimationTrack("Captain")).AddClip(0.5, 2, "Wave");
        var (w, director, _) = Film(timeline, frameTime: 0.25f);
        var camera = w.Create("Camera");
        var graph = new AnimationGraph("Captain");
        // The states carry no clip because the test looks only at the name of the current state.
        // Idle is the one the controller is in before the track acts.
        graph.BaseLayer.AddState("Idle", null);
        graph.BaseLayer.AddState("Wave", null);
        var captain = w.Create("Captain").AddComponent(new AnimationController(graph));
        director.Bind(move, camera);
        // Binding works by track name as well as by the track object used for the camera; the name
        // must match the one given to the AnimationTrack.
        director.Bind("Captain", captain.SceneObject);
        director.Play();

        w.Step(2);
        Assert.Equal(new Vector3(0f, 0f, 1f), camera.Transform.LocalPosition);
        // The time is 0.5, exactly the clip's start, yet the controller still reports Idle; Wave
        // is expected one frame later.
        Assert.Equal("Idle", captain.CurrentStateName);
        w.Step();
        Assert.Equal("Wave", captain.CurrentStateName);
        // Thirteen steps in all would make 3.25 s, beyond the duration of 2, so the camera must
        // rest on its last key.
        w.Step(10);
        Assert.Equal(new Vector3(0f, 0f, 4f), camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_director_can_start_on_its_own_and_warns_about_cues_nobody_answers()
    {
        var timeline = new Timeline("Film", duration: 1);
        timeline.Add(new CueTrack("Cues")).AddCue(0, "Roar").AddCue(0.1, "NoSuchOperation");
        var w = new TestWorld(0.25f);
        var obj = w.Create("Director");
        var cutscene = obj.AddComponent<Cutscene>();
        var director = obj.AddComponent<TimelineDirector>();
        director.Timeline = timeline;
        // Set before the first step and with no call to Play, so this flag alone starts the
        // director.
        director.PlayOnStart = true;
        // One 0.25 s frame passes both cues, at 0 and at 0.1.
        w.Step();
        Assert.True(director.IsPlaying);
        Assert.Equal(["Roar"], cutscene.calls);
        // The unknown operation is logged once, with its name in quotes, and the director keeps
        // playing.
        Assert.Single(w.Capture.Messages, m => m.Contains("'NoSuchOperation'", StringComparison.Ordinal));
    }

    [Fact]
    public void Audio_tracks_read_back_in_output_order_with_their_clips()
    {
        // One second of audio (48000 samples at 48000 per second), yet placed on a 4 s span below:
        // the span comes from the timeline, not from the length of the sound.
        var music = new AudioClip("music", new float[48000], 48000, 1);
        var roar = new AudioClip("roar", new float[24000], 48000, 1);
        var voice = new AudioClip("voice", new float[4800], 48000, 1);
        var timeline = new Timeline("Opening");
        timeline.Add(new AudioTrack("Music")).AddClip(0, 4, music).AddClip(5, 6.5, roar, clipIn: 0.25);
        timeline.Add(new CueTrack("Cues")).AddCue(1, "Roar");
        timeline.Add(new AudioTrack("Voice")).AddClip(2, 3, voice);
        // No step is taken; the test only reads the timeline back through the director.
        var (_, director, _) = Film(timeline);

        var outputs = director.Timeline!.Outputs;
        Assert.Equal(["Music:Audio", "Cues:Cue", "Voice:Audio"], outputs.Select(o => $"{o.Name}:{o.Kind}"));
        var clips = ((AudioTrack)outputs[0]).Clips;
        Assert.Equal([(0.0, 4.0, music, 0.0), (5.0, 6.5, roar, 0.25)], clips.Select(c => (c.Start, c.End, c.Clip, c.ClipIn)));
        Assert.Same(voice, ((AudioTrack)outputs[2]).Clips[0].Clip);
        // The latest clip end on any track, 6.5, sets the duration.
        Assert.Equal(6.5, director.Duration);

        var track = new AudioTrack("Overlap").AddClip(0, 2, music);
        // A start at 1.5 falls inside the clip from 0 to 2, and clips on one audio track may not
        // overlap.
        Assert.Throws<ArgumentException>(() => track.AddClip(1.5, 3, roar));
    }
}
