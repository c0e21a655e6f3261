using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>A vent cover that opens once, by its "Open" animation, after its dialogue closes.</summary>
public sealed class I_Vent : Interactable, IGameEventListener
{
    public AnimationController? ventAnimator;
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
            manager?.Interaction?.ResetInteraction();
            return;
        }

        if (!isInteractable)
        {
            manager?.DialogueSystem?.StartDialogue(lockedLines, isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
            return;
        }

        // With no lines the dialogue box closes at once and raises the close channel: the cover
        // opens in this same call.
        manager?.DialogueSystem?.StartDialogue(lines, isWalkie: false, source: null, onCloseEvent: onDialogueComplete, instantExit: false, fastMode: true);
        if (sfxSource != null && unlockClip != null)
        {
            sfxSource.PlayOneShot(unlockClip);
        }

        manager?.Interaction?.ResetInteraction();
        isInteractable = false;
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = false;
        }
    }

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == onDialogueComplete)
        {
            ventAnimator?.SetTrigger(VentAnimatorNames.Open);
            if (sfxSource != null && openClip != null)
            {
                sfxSource.PlayOneShot(openClip);
            }

            hasOpened = true;
        }

        if (raisedEvent == unlockEvent)
        {
            isInteractable = true;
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
