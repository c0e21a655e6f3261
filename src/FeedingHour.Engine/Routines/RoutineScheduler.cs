/*
 * Runs iterator bodies one step at a time and invokes delayed methods found by name. Starting a
 * routine runs it at once up to its first wait; SetWait records that wait on the Routine, and the
 * two resume passes later test it and call Advance again. Ended routines are only flagged, because
 * a stop can come from inside a running body, and Compact removes them after a pass has finished
 * its loop. Due calls run in the frame pass, after the routines. Exceptions from bodies,
 * conditions and calls are caught and reported to the world.
 */
using System.Collections;
using System.Reflection;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Routines;

/// <summary>Owns and resumes every timed routine and delayed call of one world.</summary>
public sealed class RoutineScheduler
{
    // Clocks are sums of float frame times; a wait of exactly N frames must not slip by one on rounding.
    private const double DeadlineSlack = 1e-6;

    private readonly World world;
    private readonly List<Routine> running = [];
    private readonly List<ScheduledCall> calls = [];
    /// <summary>
    /// Set when a listed routine is found or made ended, so Compact can skip its scan in passes
    /// where none was.
    /// </summary>
    private bool needsCompaction;

    internal RoutineScheduler(World world)
    {
        this.world = world;
    }

    /// <summary>Routines started and not yet ended, for diagnostics.</summary>
    public int RunningCount
    {
        get
        {
            // Ended routines stay listed until the next Compact, so the list's own Count could be
            // too high.
            var n = 0;
            foreach (var r in running)
            {
                if (r.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public int ScheduledCallCount => calls.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.Exists || !owner.SceneObject.ActiveInHierarchy)
        {
            world.Log.Warning($"A routine of {owner.SceneObject.Path} ({owner.GetType().Name}) was not started: its object is inactive.");
            // The caller gets an ended handle, not null; a routine that yields it simply resumes
            // on the next frame.
            routine.End();
            return routine;
        }

        // Listed before its first step, so a stop by owner or object made inside the body finds
        // it. A body with no waits has already ended when the handle is returned.
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopAllOwnedBy(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.End();
                needsCompaction = true;
            }
        }
    }

    internal void EndOwnedByObject(SceneObject o)
    {
        // Only flags are changed here: this may run inside a resumed body, while a pass is still
        // indexing the list.
        foreach (var r in running)
        {
            if (r.IsRunning && r.Owner.SceneObjectOrNull == o)
            {
                r.End();
                needsCompaction = true;
            }
        }
    }

    /// <summary>Frame step 7: resumes every routine whose wait is over.</summary>
    internal void ResumeFrameWaits()
    {
        // Routines started during the loop land past this count, having already run to their first
        // wait. Nothing is removed before Compact, so indexes stay valid.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning)
            {
                // Routine.Stop flips the flag without telling the scheduler, so such a stop is
                // noticed here.
                needsCompaction = true;
            }
            else if (r.Kind != WaitKind.EndOfFrame && IsReady(r))
            {
                Advance(r);
            }
        }

        // Runs after the routines, so one resumed this frame can still cancel a call that is due.
        RunDueCalls();
        Compact();
    }

    /// <summary>Frame step 11: resumes routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        var count = running.Count;
        var frame = world.Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsRunning && r.Kind == WaitKind.EndOfFrame && r.YieldFrame <= frame)
            {
                // A routine that yields end-of-frame again from here waits for the next frame's end.
                r.YieldFrame = frame + 1;
                Advance(r);
            }
        }

        Compact();
    }

    internal void ScheduleCall(Component owner, string methodName, float seconds)
    {
        // Matches parameterless instance methods only. Reflection does not return private methods
        // declared in a base class, so those count as missing.
        var method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            world.Log.Error($"{owner.SceneObject.Path}: no method '{methodName}' to call on {owner.GetType().Name}.");
            return;
        }

        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        // A negative delay becomes zero, which makes the call due at the next RunDueCalls.
        calls.Add(new ScheduledCall(owner, methodName, action, world.Time.Time + Math.Max(0f, seconds)));
    }

    internal void CancelCalls(Component owner, string? methodName)
    {
        // A null name cancels all of the owner's calls.
        calls.RemoveAll(c => c.Owner == owner && (methodName == null || c.MethodName == methodName));
    }

    internal bool IsCallScheduled(Component owner, string methodName)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner && c.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsReady(Routine r)
    {
        var time = world.Time;
        // A wait lasts at least until the next frame: one set in frame 10 is first tested in frame
        // 11, even for zero seconds or a condition that already holds.
        if (r.YieldFrame >= time.FrameCount)
        {
            return false;
        }

        switch (r.Kind)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameSeconds:
                // With a deadline of 2.5, a clock at 2.4999995 passes, since adding the slack
                // gives 2.5000005.
                return time.Time + DeadlineSlack >= r.Deadline;
            case WaitKind.RealSeconds:
                return time.RealTime + DeadlineSlack >= r.Deadline;
            case WaitKind.Routine:
                // A stopped routine counts as finished. If the awaited one ends later in the same
                // pass than this test, the waiter resumes a frame later.
                return r.Awaited == null || !r.Awaited.IsRunning;
            case WaitKind.Condition:
                try
                {
                    return r.Condition!() == r.ContinueWhen;
                }
                catch (Exception e)
                {
                    world.ReportException(r.Owner, "a routine's wait condition", e);
                    r.End();
                    needsCompaction = true;
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Runs the routine until its next wait, unwinding nested enumerators as they finish.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            bool moved;
            object? yielded;
            try
            {
                moved = r.Top.MoveNext();
                yielded = moved ? r.Top.Current : null;
            }
            catch (Exception e)
            {
                world.ReportException(r.Owner, "a timed routine", e);
                r.End();
                needsCompaction = true;
                return;
            }

            // Tested before the yielded value is used, so a routine stopped during its own step
            // records no new wait.
            if (!r.IsRunning)
            {
                // Stopped itself or its object went inactive while running.
                needsCompaction = true;
                return;
            }

            if (!moved)
            {
                if (r.Depth == 1)
                {
                    r.End();
                    needsCompaction = true;
                    return;
                }

                // The parent continues in the same frame; finishing a nested enumerator costs no
                // extra wait.
                r.Pop();
                continue;
            }

            if (yielded is IEnumerator nested)
            {
                // The nested body starts at once, and the parent stays below it on the stack. An
                // exception in it ends the whole routine, not just that level.
                r.Push(nested);
                continue;
            }

            SetWait(r, yielded);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        var time = world.Time;
        r.YieldFrame = time.FrameCount;
        // Clears what the previous wait held, so an old delegate or finished routine is not kept
        // referenced.
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
            case NextFrameWait:
                r.Kind = WaitKind.NextFrame;
                break;
            case EndOfFrameWait:
                r.Kind = WaitKind.EndOfFrame;
                break;
            case GameSecondsWait g:
                r.Kind = WaitKind.GameSeconds;
                // Deadlines are absolute: a 0.5 second wait set at 2.0 ends at 2.5. Kind tells
                // IsReady which clock to compare with.
                r.Deadline = time.Time + g.Duration;
                break;
            case RealSecondsWait s:
                r.Kind = WaitKind.RealSeconds;
                r.Deadline = time.RealTime + s.Duration;
                break;
            case ConditionWait c:
                r.Kind = WaitKind.Condition;
                r.Condition = c.Condition;
                r.ContinueWhen = c.ContinueWhen;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                break;
            default:
                // Anything else (a number, a stray object) is taken as "next frame", like null.
                r.Kind = WaitKind.NextFrame;
                break;
        }
    }

    private void RunDueCalls()
    {
        if (calls.Count == 0)
        {
            return;
        }

        var now = world.Time.Time + DeadlineSlack;
        for (var i = 0; i < calls.Count;)
        {
            var call = calls[i];
            if (call.Due > now)
            {
                i++;
                continue;
            }

            // Removed before it runs, so the method can schedule itself again and does not see
            // itself as pending. The next call moves into index i, which is why i stays put.
            calls.RemoveAt(i);
            // Only existence is tested, not whether the object is active; a call whose owner is
            // gone is dropped silently.
            if (!call.Owner.Exists)
            {
                continue;
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                world.ReportException(call.Owner, call.MethodName, e);
            }
        }
    }

    private void Compact()
    {
        if (needsCompaction)
        {
            // Must run only after a pass's loop, since removal shifts the indexes.
            running.RemoveAll(static r => !r.IsRunning);
            needsCompaction = false;
        }
    }

    private readonly record struct ScheduledCall(Component Owner, string MethodName, Action Action, double Due);
}
