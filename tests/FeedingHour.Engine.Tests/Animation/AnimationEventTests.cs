/*
 * Checks when clip events fire, how often, in what order and on which object. A test builds a
 * graph with one looping or held clip, lets Rig attach it to a controller beside an EventJournal,
 * and steps a TestWorld by whole frames. The controller calls the journal method named by the
 * event, and the journal stores the call with the game time at that moment. Tests then compare
 * those two lists with the crossings worked out by hand.
 */
using FeedingHour.Engine.Animation;
using static FeedingHour.Engine.Tests.Animation.AnimationFixtures;

namespace FeedingHour.Engine.Tests.Animation;

public class AnimationEventTests
{
    public static TheoryData<float, float, int> FrameRates => new()
    {
        // frame seconds, time scale (a 0.25 s frame at 8× is one 2 s frame), frames
        { 1f / 10f, 1f, 42 },
        { 1f / 30f, 1f, 127 },
        { 1f / 60f, 1f, 255 },
        { 1f / 240f, 1f, 1020 },
        { 0.25f, 8f, 2 },
    };

    /// <summary>
    /// The time scale is set after Rig has built the world and before any step, so every frame
    /// advances game time by frameTime × timeScale, for example 0.25 × 8 = 2 s.
    /// </summary>
    private static (Testing.TestWorld World, EventJournal Journal) Walking(AnimationClip clip, float frameTime, float timeScale)
    {
        var graph = new AnimationGraph("Walk");
        graph.BaseLayer.AddState("Walk", clip);
        var (w, _, journal, _) = Rig(graph, frameTime);
        w.World.Time.TimeScale = timeScale;
        return (w, journal);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void An_event_fires_once_per_loop_at_any_frame_rate(float frameTime, float timeScale, int frames)
    {
        // About 4.2 s of a 1 s walk (4 s exactly for the 2 s frames): four passes over 0.5 s.
        var (w, journal) = Walking(SlideX("Walk", "Body/Leg", 1f).AddEvent(0.5f, "Footstep"), frameTime, timeScale);
        w.Step(frames);
        Assert.Equal(4, journal.calls.Count);

        // Each call lands in the frame whose time span holds its crossing.
        for (var k = 0; k < journal.times.Count; k++)
        {
            // Pass k crosses the event at k + 0.5, but the journal stamps the time of the frame
            // that notices it. With 2 s frames the crossings at 0.5 and 1.5 are both stamped 2.0,
            // which still lies within one frame of each.
            var due = k + 0.5;
            Assert.InRange(journal.times[k], due, due + (frameTime * timeScale) + 1e-6);
        }
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void An_event_at_time_zero_fires_at_the_start_of_every_loop(float frameTime, float timeScale, int frames)
    {
        var (w, journal) = Walking(SlideX("Walk", "Body/Leg", 1f).AddEvent(0f, "Footstep"), frameTime, timeScale);
        w.Step(frames);

        // A loop starts at 0, 1, 2, 3 and, in the runs a little over 4 s long, at 4.
        var run = frames * (double)frameTime * timeScale;
        // Rounding up counts the loop starts before the end of the run: 4.2 s gives 5, and exactly
        // 4 s gives 4 because the start at 4 belongs to the next frame. The small subtraction
        // keeps float error from adding a loop.
        Assert.Equal((int)Math.Ceiling(run - 1e-4), journal.calls.Count);
        // Game time has already advanced when the first frame fires the event, so the first stamp
        // is one delta rather than 0.
        Assert.Equal(w.Time.DeltaTime, journal.times[0], 5);
    }

    [Fact]
    public void A_long_frame_fires_every_crossing_in_time_order_with_its_argument()
    {
        // Events are added out of time order, and two share 0.7 s. The expected list sorts by time
        // and keeps the tied pair in the order they were added.
        var clip = SlideX("Reload", "Body/Leg", 1f)
            .AddEvent(0.7f, "Volume", 0.5f)
            .AddEvent(0.2f, "Say", "shell")
            .AddEvent(0.7f, "Count", 3);
        var (w, journal) = Walking(clip, 0.25f, 8f);
        // One 2 s frame crosses 0.2, 0.7, 0.7, 1.2, 1.7 and 1.7, so the whole set appears twice.
        w.Step();
        Assert.Equal(["Say:shell", "Volume:0.5", "Count:3", "Say:shell", "Volume:0.5", "Count:3"], journal.calls);
    }

    [Fact]
    public void A_held_clip_fires_its_events_once_including_one_at_its_very_end()
    {
        var clip = SlideX("Throw", "Body/Leg", 1f, length: 0.5f, loop: false).AddEvent(0.25f, "Mark").AddEvent(0.5f, "Footstep");
        var (w, journal) = Walking(clip, 0.1f, 1f);
        // Running 2.5 s past the end of the half-second clip would expose a repeated event while
        // the last pose is held.
        w.StepSeconds(3);
        Assert.Equal(["Mark", "Footstep"], journal.calls);
    }

    [Fact]
    public void An_event_at_the_end_of_a_looping_clip_fires_at_each_loop_end_and_not_at_the_start()
    {
        var (w, journal) = Walking(SlideX("Walk", "Body/Leg", 1f).AddEvent(1f, "Footstep"), 0.1f, 1f);
        w.Step();
        Assert.Empty(journal.calls);
        // 25 frames make 2.5 s in total, which contains the loop ends at 1 s and 2 s only.
        w.Step(24);
        Assert.Equal(2, journal.calls.Count);
        Assert.InRange(journal.times[0], 1.0, 1.1 + 1e-6);
    }

    [Fact]
    public void Events_reach_every_component_of_the_receiver_and_one_without_a_receiver_is_warned_about()
    {
        var clip = SlideX("Walk", "Body/Leg", 1f).AddEvent(0.5f, "Footstep").AddEvent(0.6f, "Roar");
        var graph = new AnimationGraph("Walk");
        graph.BaseLayer.AddState("Walk", clip);
        var (w, controller, journal, _) = Rig(graph, 0.1f);
        // A second journal on the controller's own object must get the same call. EventJournal has
        // no Roar method, so that event can only produce the warning.
        var second = controller.SceneObject.AddComponent<EventJournal>();
        w.StepSeconds(1);

        Assert.Equal(["Footstep"], journal.calls);
        Assert.Equal(["Footstep"], second.calls);
        Assert.Single(w.Capture.Messages, m => m.Contains("'Roar'", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_can_go_to_another_object_and_a_destroyed_receiver_is_skipped()
    {
        var clip = SlideX("Walk", "Body/Leg", 1f).AddEvent(0.5f, "Footstep");
        var graph = new AnimationGraph("Walk");
        graph.BaseLayer.AddState("Walk", clip);
        var (w, controller, journal, _) = Rig(graph, 0.1f);
        var gun = w.Create("Gun").AddComponent<EventJournal>();
        controller.EventReceiver = gun.SceneObject;
        w.StepSeconds(1);
        Assert.Empty(journal.calls);
        Assert.Single(gun.calls);

        w.World.Destroy(gun);
        // The second pass reaches the event again at 1.5 s, so a count that stays at one shows the
        // call was skipped, and the log shows it raised no error.
        w.StepSeconds(1);
        Assert.Single(gun.calls);
        Assert.Equal(0, w.Capture.Count(FeedingHour.Engine.Core.LogLevel.Error));
    }
}
