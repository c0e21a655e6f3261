using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>
/// A door that opens once: locked, it speaks its locked lines; unlocked, it speaks its lines and
/// swings open when that dialogue closes. The checkpoint reload can shut it again.
/// </summary>
public sealed class I_Door : Interactable, IGameEventListener
{
    public SceneObject? doorPivot;
    public Vector3 closedEulerAngles = Vector3.Zero;
    public Vector3 openEulerAngles = new(0f, 90f, 0f);
    public float swingTime = 0.8f;
    public FloatCurve easeCurve = new(new Keyframe<float>(0f, 0f, Easing.EaseInOut), new Keyframe<float>(1f, 1f));
    public AudioSource? sfxSource;
    public AudioClip? unlockClip;
    public AudioClip? openClip;
    public DialogueLine[] lockedLines = [];
    public DialogueLine[] lines = [];
    public bool hasOpened;
    public GameEvent? unlockEvent;
    public GameEvent? onDialogueComplete;

    private Routine? swingRoutine;

    public override void TryInteract()
    {
        var manager = GameManager.For(World);
        if (hasOpened)
        {
            // Something else opened it while the ray could still reach it: hand the line back.
            manager?.Interaction?.ResetInteraction();
            return;
        }

        if (!isInteractable)
        {
            manager?.DialogueSystem?.StartDialogue(lockedLines, isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
            return;
        }

        if (lines.Length == 0)
        {
            Open();
        }
        else
        {
            manager?.DialogueSystem?.StartDialogue(lines, isWalkie: false, source: null, onCloseEvent: onDialogueComplete, instantExit: false, fastMode: true);
        }

        if (sfxSource != null && unlockClip != null)
        {
            sfxSource.PlayOneShot(unlockClip);
        }

        manager?.Interaction?.ResetInteraction();
        isInteractable = false;
        SetOwnColliderEnabled(false);
    }

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == onDialogueComplete)
        {
            Open();
        }

        if (raisedEvent == unlockEvent)
        {
            isInteractable = true;
        }
    }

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

    protected override void OnEnable()
    {
        onDialogueComplete?.RegisterListener(this);
        unlockEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        onDialogueComplete?.UnregisterListener(this);
        unlockEvent?.UnregisterListener(this);
    }

    private void Open()
    {
        StopRoutine(swingRoutine);
        swingRoutine = StartRoutine(Swing(closedEulerAngles, openEulerAngles));
        if (sfxSource != null && openClip != null)
        {
            sfxSource.PlayOneShot(openClip);
        }

        hasOpened = true;
    }

    private void SetOwnColliderEnabled(bool value)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = value;
        }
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
