using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>The egg in the nest: taking it raises its channel and removes it, once.</summary>
public sealed class I_DinoEgg : Interactable
{
    public string interactionAttemptText = string.Empty;
    public GameEvent? gameEvent;

    public override void TryInteract()
    {
        // Taken already this frame: the object is gone, only its removal is still to come.
        if (!Exists)
        {
            return;
        }

        if (!isInteractable)
        {
            ShowLockedAttempt(interactionAttemptText);
            return;
        }

        GameManager.For(World)?.Interaction?.ResetInteraction();
        gameEvent?.Raise();
        Destroy(SceneObject);
    }
}
