using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>
/// A way that opens once: locked, it speaks its locked lines; unlocked, it speaks its lines, stops
/// answering the ray and opens when that dialogue closes. Doors and vent covers differ only in how
/// they open.
/// </summary>
public abstract class OpenOnceInteractable : Interactable, IGameEventListener
{
    public AudioSource? sfxSource;
    public AudioClip? unlockClip;
    public AudioClip? openClip;
    public DialogueLine[] lockedLines = [];
    public DialogueLine[] lines = [];
    public bool hasOpened;
    public GameEvent? unlockEvent;
    public GameEvent? onDialogueComplete;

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

        SpeakThenOpen(manager);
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

    /// <summary>
    /// Starts the unlocked lines with the close channel that opens the way. With no lines the
    /// dialogue box closes at once and raises that channel, so the way opens in this same call.
    /// </summary>
    protected virtual void SpeakThenOpen(GameManager? manager) =>
        manager?.DialogueSystem?.StartDialogue(lines, isWalkie: false, source: null, onCloseEvent: onDialogueComplete, instantExit: false, fastMode: true);

    /// <summary>Moves the way open and plays its sound; called once the unlocked lines are over.</summary>
    protected void Open()
    {
        OpenWay();
        if (sfxSource != null && openClip != null)
        {
            sfxSource.PlayOneShot(openClip);
        }

        hasOpened = true;
    }

    protected abstract void OpenWay();

    protected void SetOwnColliderEnabled(bool value)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = value;
        }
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
}
