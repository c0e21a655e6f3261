/*
 * Use either shows the locked-attempt message or hands the lines to the dialogue system, and
 * changes no state of its own, so the object stays usable.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>An object that speaks its lines each time it is used.</summary>
public sealed class I_DialogueInspection : InspectionInteractable
{
    public DialogueLine[] lines = [];
    public bool fastMode = true;
    public AudioSource? audioSource;

    public override void TryInteract()
    {
        if (!isInteractable)
        {
            ShowLockedAttempt(interactionAttemptText);
            return;
        }

        // Without a game manager or dialogue system, the use silently does nothing.
        GameManager.For(World)?.DialogueSystem?.StartDialogue(lines, isWalkie: false, source: audioSource, onCloseEvent: null, instantExit: false, fastMode: fastMode);
    }
}
