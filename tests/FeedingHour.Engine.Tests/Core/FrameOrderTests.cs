/*
 * Pins down what a world does within one frame and how its clocks and random numbers behave. Probe
 * and a callback on each FrameStep write into one shared journal, which shows where component
 * hooks, routines and wall-clock waits fall between the engine's steps. The other tests need no
 * component: one advances a TestWorld by known frame times, the other draws from two generators
 * with the same seed.
 */
using System.Collections;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class Probe : Component
    {
        public List<string> journal = [];

        protected internal override void OnFirstUpdate()
        {
            journal.Add("first update");
            // Both loops yield before they log, so NextFrames first shows up in the second frame,
            // while EndOfFrames is already resumed at the end of this one.
            StartRoutine(NextFrames());
            StartRoutine(EndOfFrames());
            // The task is not awaited, so the hook returns at once. Even a delay of 0 resumes only
            // in the next frame, between Input and Contacts.
            _ = Delayed();
        }

        protected internal override void OnUpdate() => journal.Add("update");

        protected internal override void OnLateUpdate() => journal.Add("late update");

        private IEnumerator NextFrames()
        {
            while (true)
            {
                yield return null;
                journal.Add("routine");
            }
        }

        private IEnumerator EndOfFrames()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                journal.Add("end of frame");
            }
        }

        private async Task Delayed()
        {
            await World.DelayWallClock(0);
            journal.Add("wall clock");
        }
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_fixed_order()
    {
        var w = new TestWorld();
        var probe = new Probe();
        var journal = probe.journal;
        // A new FrameStep value would add an entry here and so change both expected lists.
        foreach (var step in Enum.GetValues<FrameStep>())
        {
            w.World.OnStep(step, () => journal.Add(step.ToString()));
        }

        w.Create().AddComponent(probe);
        w.Step();
        Assert.Equal(
            ["Input", "first update", "Contacts", "update", "Agents", "Animation", "Timelines", "late update", "Draw", "Audio", "end of frame"],
            journal);

        journal.Clear();
        w.Step();
        Assert.Equal(
            ["Input", "wall clock", "Contacts", "update", "routine", "Agents", "Animation", "Timelines", "late update", "Draw", "Audio", "end of frame"],
            journal);
    }

    [Fact]
    public void Clocks_follow_the_time_scale_and_clamp_long_frames()
    {
        var w = new TestWorld(frameTime: 0.1f);
        w.Step(10);
        Assert.Equal(1.0, w.Time.Time, 6);
        w.Time.TimeScale = 0f;
        w.Step(5);
        Assert.Equal(1.0, w.Time.Time, 6);
        Assert.Equal(0f, w.Time.DeltaTime);
        Assert.Equal(1.5, w.Time.RealTime, 6);
        Assert.Equal(0.1f, w.Time.RealDeltaTime, 6);

        w.Time.TimeScale = 2f;
        w.World.RunFrame(3.0);
        // The 3 s frame is cut to 0.25 s of real time, and the scale of 2 applies after the cut,
        // giving 0.5 s.
        Assert.Equal(0.25f, w.Time.RealDeltaTime, 6);
        Assert.Equal(0.5f, w.Time.DeltaTime, 6);
        Assert.Equal(16, w.Time.FrameCount);
    }

    [Fact]
    public void Seeded_random_replays_and_stays_in_range()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new bool[5];
        for (var i = 0; i < 2000; i++)
        {
            var v = a.Value;
            Assert.Equal(v, b.Value);
            Assert.InRange(v, 0f, 0.99999994f);
            var r = a.Range(-0.1f, 0.1f);
            // b makes the same draws and drops the results; without them its next Value would no
            // longer match a's.
            b.Range(-0.1f, 0.1f);
            Assert.InRange(r, -0.1f, 0.1f);
            var k = a.Range(0, 5);
            b.Range(0, 5);
            // With five slots a draw of 5 would throw, so the upper bound of the integer Range has
            // to be exclusive.
            seen[k] = true;
        }

        Assert.All(seen, Assert.True);
        Assert.NotEqual(new GameRandom(1).Value, new GameRandom(2).Value);
    }
}
