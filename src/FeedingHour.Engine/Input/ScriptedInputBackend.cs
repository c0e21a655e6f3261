/*
 * Plays scripted input steps into arrays of held keys, mouse buttons and axes, plus a touch list,
 * which the getters then read back. Poll drives it: it ends timed presses that have run out, fires
 * the steps that have come due, then publishes the collected mouse motion. The setters write to
 * the same state, so calls made by hand and script steps overwrite each other, the last one
 * winning. Timed presses leave an entry in a release list, which a later poll uses to let them go.
 */
using System.Numerics;

namespace FeedingHour.Engine.Input;

/// <summary>
/// Input for tests and automation: plays an <see cref="InputScript"/> against the world's frames and
/// real time, and can also be set by hand (<see cref="SetKey"/>, <see cref="SetTouch"/>, ...). The
/// state it reports is what the steps so far have made it, exactly as a live device would report it.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    /// <summary>
    /// Key values from here up have no slot: SetKey ignores them and IsKeyHeld reports them as not
    /// held, as both do for Key.None.
    /// </summary>
    private static readonly int KeyCount = (int)Key.F12 + 1;

    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] mouse = new bool[3];
    private readonly float[] axes = new float[4];
    private readonly List<TouchPoint> touches = [];
    private readonly List<TimedRelease> releases = [];
    private readonly IReadOnlyList<InputScriptEvent> events;
    /// <summary>
    /// Runs parallel to events, so fired[i] marks step i as done and each step plays once.
    /// </summary>
    private readonly bool[] fired;
    private Vector2 pendingDelta;

    public ScriptedInputBackend(InputScript? script = null)
    {
        events = script?.Events ?? [];
        fired = new bool[events.Count];
    }

    public Vector2 MouseDelta { get; private set; }

    public Vector2 PointerPosition { get; set; }

    public Vector2 WindowSize { get; set; } = new(1280f, 720f);

    public bool WindowFocused { get; set; } = true;

    public int TouchCount => touches.Count;

    /// <summary>True once every step of the script has fired and every timed press has ended.</summary>
    public bool Finished
    {
        get
        {
            for (var i = 0; i < fired.Length; i++)
            {
                if (!fired[i])
                {
                    return false;
                }
            }

            // Looks only at the script and timed presses: a key left down by a Hold step or by
            // SetKey doesn't keep this false. With no script it is true from the start.
            return releases.Count == 0;
        }
    }

    /// <summary>
    /// Leaves the release list alone, so a timed press of the same key still lets it go when its
    /// time is up.
    /// </summary>
    public void SetKey(Key key, bool held)
    {
        if (key > Key.None && (int)key < KeyCount)
        {
            keys[(int)key] = held;
        }
    }

    public void SetMouseButton(MouseButton button, bool held) => mouse[(int)button] = held;

    public void SetAxis(InputAxis axis, float value) => axes[(int)axis] = value;

    /// <summary>Adds mouse motion (window pixels) to the next poll.</summary>
    public void AddMouseDelta(Vector2 delta) => pendingDelta += delta;

    /// <summary>
    /// A known id is moved in place, keeping its index for GetTouch; a new id goes to the end, so
    /// no id is listed twice.
    /// </summary>
    public void SetTouch(int id, Vector2 position)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id)
            {
                touches[i] = new TouchPoint(id, position);
                return;
            }
        }

        touches.Add(new TouchPoint(id, position));
    }

    public void RemoveTouch(int id)
    {
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            if (touches[i].Id == id)
            {
                touches.RemoveAt(i);
            }
        }
    }

    public void Poll(int frame, double realTime)
    {
        // Timed presses end first, so a press and a new one in the same frame hold on without a gap.
        for (var i = releases.Count - 1; i >= 0; i--)
        {
            var r = releases[i];
            // The small tolerance keeps rounding in the summed seconds from delaying a release by
            // a poll. Frame ends are cut to whole numbers: 12.5 is due at frame 12.
            var due = r.InSeconds ? realTime >= r.Until - 1e-9 : frame >= (int)r.Until;
            if (due)
            {
                Set(r.Key, r.Mouse, false);
                releases.RemoveAt(i);
            }
        }

        for (var i = 0; i < events.Count; i++)
        {
            if (fired[i])
            {
                continue;
            }

            var e = events[i];
            // A step with Frame 0 or below goes by its seconds. Comparing with >= lets a step
            // still fire when polls skip its exact frame or time, and steps due together apply in
            // list order.
            var due = e.Frame > 0 ? frame >= e.Frame : realTime >= e.Seconds - 1e-9;
            if (due)
            {
                fired[i] = true;
                Apply(e, frame, realTime);
            }
        }

        // Comes after the steps so that a Look fired in this poll counts in it; clearing the sum
        // makes the motion last one poll.
        MouseDelta = pendingDelta;
        pendingDelta = Vector2.Zero;
    }

    public bool IsKeyHeld(Key key) => key > Key.None && (int)key < KeyCount && keys[(int)key];

    public bool IsMouseButtonHeld(MouseButton button) => mouse[(int)button];

    public TouchPoint GetTouch(int index) => touches[index];

    public float GetAxis(InputAxis axis) => axes[(int)axis];

    private void Apply(InputScriptEvent e, int frame, double realTime)
    {
        switch (e.Action)
        {
            case InputScriptAction.Press:
                Set(e.Key, e.Mouse, true);
                ReleaseLater(e.Key, e.Mouse, e.Duration, e.DurationInSeconds, frame, realTime);
                break;
            case InputScriptAction.Hold:
                // Without this, the end of an earlier timed press would let go of the held key.
                CancelRelease(e.Key, e.Mouse);
                Set(e.Key, e.Mouse, true);
                break;
            case InputScriptAction.Release:
                CancelRelease(e.Key, e.Mouse);
                Set(e.Key, e.Mouse, false);
                break;
            case InputScriptAction.Axis:
                axes[(int)e.Axis] = e.Value.X;
                break;
            case InputScriptAction.Look:
                pendingDelta += e.Value;
                break;
            case InputScriptAction.Pointer:
                PointerPosition = e.Value;
                break;
            case InputScriptAction.Click:
                PointerPosition = e.Value;
                Set(Key.None, e.Mouse, true);
                ReleaseLater(Key.None, e.Mouse, 0, false, frame, realTime);
                break;
            case InputScriptAction.Touch:
                SetTouch(e.TouchId, e.Value);
                break;
            case InputScriptAction.Untouch:
                RemoveTouch(e.TouchId);
                break;
            case InputScriptAction.Window:
                WindowSize = e.Value;
                break;
            default:
                break;
        }
    }

    private void ReleaseLater(Key key, MouseButton? button, double duration, bool inSeconds, int frame, double realTime)
    {
        // Keeps the newest end only: a 5-frame press at frame 10, repeated at 13, ends at 18 and
        // not at 15.
        CancelRelease(key, button);
        // Time runs from the poll that fired the step. A duration of 0 or less lasts until the
        // next frame, so a click at frame 10 ends at 11.
        var until = duration <= 0 ? frame + 1 : inSeconds ? realTime + duration : frame + duration;
        // A zero duration stores a frame number even if given in seconds, so the flag must be
        // false or that number would be compared with real time.
        releases.Add(new TimedRelease(key, button, until, inSeconds && duration > 0));
    }

    private void CancelRelease(Key key, MouseButton? button)
    {
        for (var i = releases.Count - 1; i >= 0; i--)
        {
            if (releases[i].Key == key && releases[i].Mouse == button)
            {
                releases.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// A button takes precedence and the key is then ignored.
    /// </summary>
    private void Set(Key key, MouseButton? button, bool held)
    {
        if (button is { } b)
        {
            mouse[(int)b] = held;
        }
        else
        {
            SetKey(key, held);
        }
    }

    /// <summary>
    /// Until is a real time when InSeconds is set, otherwise a frame number.
    /// </summary>
    private readonly record struct TimedRelease(Key Key, MouseButton? Mouse, double Until, bool InSeconds);
}
