/*
 * Checks when routines start, resume and end, by having them write to a journal that the tests
 * compare line by line. Make gives each test a world with frames of 0.1 seconds and a Host whose
 * iterators are the routines. StartRoutine runs an iterator to its first yield at once, and each
 * Step then resumes those whose wait is over. Time moves only through Step, so the step counts
 * turn directly into seconds.
 */
using System.Collections;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public List<string> journal = [];
        public int calls;

        public IEnumerator Wait(Wait wait, string label)
        {
            journal.Add($"{label} start");
            yield return wait;
            journal.Add($"{label} done");
        }

        /// <summary>
        /// Never ends by itself. The last number in the journal tells how often it was resumed, and
        /// a missing one shows that it was stopped.
        /// </summary>
        public IEnumerator Ticker(string label)
        {
            for (var i = 0; ; i++)
            {
                journal.Add($"{label} {i}");
                yield return null;
            }
        }

        public IEnumerator Throws()
        {
            // Yields first, so the exception comes up inside a later Step and not in the
            // StartRoutine call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        /// <summary>
        /// Waits on two different things: the handle of a routine already running, then an iterator
        /// that becomes a step of this routine.
        /// </summary>
        public IEnumerator Outer(Routine inner)
        {
            yield return inner;
            journal.Add("outer after inner");
            yield return Nested();
            journal.Add("outer after nested");
        }

        public void Ping() => calls++;

        private IEnumerator Nested()
        {
            journal.Add("nested");
            yield return null;
        }
    }

    /// <summary>
    /// Steps once before returning, so the host has been through a frame by the time a test starts
    /// routines on it.
    /// </summary>
    private static (TestWorld World, Host Host) Make(float frameTime = 0.1f)
    {
        var w = new TestWorld(frameTime);
        var host = w.Create<Host>("Host");
        w.Step();
        return (w, host);
    }

    [Fact]
    public void Game_seconds_stop_while_paused_and_real_seconds_go_on()
    {
        var (w, host) = Make();
        host.StartRoutine(host.Wait(Wait.Seconds(1f), "game"));
        host.StartRoutine(host.Wait(Wait.RealSeconds(1f), "real"));
        w.Time.TimeScale = 0f;
        // Ten frames of 0.1 make one real second while game time stands still, so only the real
        // wait finishes.
        w.Step(10);
        Assert.Equal(["game start", "real start", "real done"], host.journal);

        w.Time.TimeScale = 1f;
        // Game time has reached 0.9 here, and the tenth step completes the second. The paused
        // frames added nothing.
        w.Step(9);
        Assert.DoesNotContain("game done", host.journal);
        w.Step();
        Assert.Equal("game done", host.journal[^1]);
    }

    [Fact]
    public void Routine_ends_silently_on_deactivation_and_survives_a_disabled_component()
    {
        var (w, host) = Make();
        var routine = host.StartRoutine(host.Ticker("t"));
        host.Enabled = false;
        w.Step(2);
        Assert.True(routine.IsRunning);
        // The first entry comes from StartRoutine itself and the other two from the steps, though
        // the component is disabled.
        Assert.Equal(["t 0", "t 1", "t 2"], host.journal);

        host.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        host.SceneObject.SetActive(true);
        w.Step(3);
        // Activating the object again does not revive the routine; the count stays at the three
        // entries from before.
        Assert.Equal(3, host.journal.Count);
        Assert.Empty(w.Capture.Lines);
    }

    [Fact]
    public void Routines_of_a_destroyed_object_end_and_a_stopped_handle_never_resumes()
    {
        var (w, host) = Make();
        var a = host.StartRoutine(host.Ticker("a"));
        var b = host.StartRoutine(host.Ticker("b"));
        host.StopRoutine(a);
        w.Step();
        // Stopping comes after the first run, so "a 0" is there, but the next step adds only to b.
        Assert.Equal(["a 0", "b 0", "b 1"], host.journal);

        w.World.Destroy(host.SceneObject);
        // The handle reports the end straight after Destroy, before another step has run.
        Assert.False(b.IsRunning);
        w.Step(2);
        Assert.Equal(3, host.journal.Count);
    }

    [Fact]
    public void Exception_ends_only_that_routine_and_is_logged()
    {
        var (w, host) = Make();
        var bad = host.StartRoutine(host.Throws());
        var good = host.StartRoutine(host.Ticker("g"));
        w.Step(3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Contains(w.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Host") && l.Message.Contains("routine broke"));
    }

    [Fact]
    public void Waiting_for_a_routine_and_for_nested_steps_and_conditions()
    {
        var (w, host) = Make();
        var inner = host.StartRoutine(host.Wait(Wait.Seconds(0.25f), "inner"));
        host.StartRoutine(host.Outer(inner));
        var gate = false;
        host.StartRoutine(host.Wait(Wait.Until(() => gate), "gate"));
        w.Step(3);
        // A wait of 0.25 ends on the third frame, at 0.3. Within that same step the outer routine
        // sees the inner one finished and goes on into Nested up to its yield, so no frame is lost
        // in the handover.
        Assert.Equal(["inner start", "gate start", "inner done", "outer after inner", "nested"], host.journal);
        // The next step finishes Nested and resumes the outer routine in one go.
        w.Step();
        Assert.Equal("outer after nested", host.journal[^1]);
        // The condition is evaluated again on later steps, so changing the captured variable is
        // enough to release the wait.
        gate = true;
        w.Step();
        Assert.Equal("gate done", host.journal[^1]);
    }

    [Fact]
    public void Starting_on_an_inactive_object_warns_and_returns_an_ended_handle()
    {
        var (w, host) = Make();
        host.SceneObject.SetActive(false);
        var r = host.StartRoutine(host.Ticker("x"));
        Assert.False(r.IsRunning);
        Assert.Empty(host.journal);
        Assert.Equal(1, w.Capture.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_call_scheduled_by_name_runs_once_after_game_seconds_and_can_be_cancelled()
    {
        var (w, host) = Make();
        host.Invoke(nameof(Host.Ping), 0.5f);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        w.Time.TimeScale = 0f;
        w.Step(10);
        Assert.Equal(0, host.calls);
        w.Time.TimeScale = 1f;
        // Four frames give 0.4 seconds, still short of 0.5, and the fifth makes the call. The ten
        // paused frames before do not count.
        w.Step(4);
        Assert.Equal(0, host.calls);
        w.Step();
        Assert.Equal(1, host.calls);
        w.Step(10);
        Assert.Equal(1, host.calls);

        host.Invoke(nameof(Host.Ping), 0.1f);
        host.CancelInvoke(nameof(Host.Ping));
        w.Step(5);
        Assert.Equal(1, host.calls);

        host.Invoke("NoSuchMethod", 0.1f);
        // The unknown name is reported by Invoke itself, since no step runs before this check.
        Assert.Contains(w.Capture.Messages, m => m.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Wall_clock_delay_resumes_on_the_main_thread_while_the_game_is_paused()
    {
        var (w, host) = Make();
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var resumedAtFrame = -1;
        async Task Run()
        {
            await w.World.DelayWallClock(0.5);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAtFrame = w.Time.FrameCount;
        }

        w.Time.TimeScale = 0f;
        var startFrame = w.Time.FrameCount;
        // Not awaited on purpose: the delay only ends inside the steps below, so waiting for it
        // here would never return. Run goes as far as its await and hands control back.
        _ = Run();
        w.Step(4);
        Assert.Equal(-1, resumedAtFrame);
        w.Step();
        // At 0.1 a frame, the half second is up on the fifth step, even with TimeScale at 0.
        Assert.Equal(startFrame + 5, resumedAtFrame);
        Assert.Equal(mainThread, resumedOn);
    }
}
