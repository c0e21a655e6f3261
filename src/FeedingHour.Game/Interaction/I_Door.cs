using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>A door that swings open once on its pivot; the checkpoint reload can shut it again.</summary>
public sealed class I_Door : OpenOnceInteractable
{
    public SceneObject? doorPivot;
    public Vector3 closedEulerAngles = Vector3.Zero;
    public Vector3 openEulerAngles = new(0f, 90f, 0f);
    public float swingTime = 0.8f;
    public FloatCurve easeCurve = new(new Keyframe<float>(0f, 0f, Easing.EaseInOut), new Keyframe<float>(1f, 1f));

    private Routine? swingRoutine;

    /// <summary>Shuts the door and makes it usable again, whatever it was set to in the scene.</summary>
    public void ResetDoor()
    {
        hasOpened = false;
        isInteractable = true;
        SetOwnColliderEnabled(true);
        StopRoutine(swingRoutine);
        swingRoutine = null;
        if (doorPivot != null)
        {
            doorPivot.Transform.LocalRotation = GameMath.Euler(closedEulerAngles);
        }
    }

    protected override void OnCreate()
    {
        doorPivot ??= SceneObject;
        doorPivot.Transform.LocalRotation = GameMath.Euler(closedEulerAngles);
    }

    // A door with nothing to say swings open at once; it need not wait for a close channel.
    protected override void SpeakThenOpen(GameManager? manager)
    {
        if (lines.Length == 0)
        {
            Open();
        }
        else
        {
            base.SpeakThenOpen(manager);
        }
    }

    protected override void OpenWay()
    {
        StopRoutine(swingRoutine);
        swingRoutine = StartRoutine(Swing(closedEulerAngles, openEulerAngles));
    }

    // The angles are blended one by one in the door's own frame, so the swing direction is fixed by
    // the two triples and not by where the player stands.
    private IEnumerator Swing(Vector3 start, Vector3 end)
    {
        var pivot = doorPivot!;
        var t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / swingTime;
            var e = easeCurve.Evaluate(t);
            pivot.Transform.LocalRotation = GameMath.Euler(start + ((end - start) * e));
            yield return null;
        }

        pivot.Transform.LocalRotation = GameMath.Euler(end);
        swingRoutine = null;
    }
}
