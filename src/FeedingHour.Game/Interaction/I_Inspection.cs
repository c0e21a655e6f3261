using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>An object that is looked at once and then gone.</summary>
public sealed class I_Inspection : InspectionInteractable
{
    public override void TryInteract()
    {
        if (!isInteractable)
        {
            ShowLockedAttempt(interactionAttemptText);
            return;
        }

        GameManager.For(World)?.Interaction?.ResetInteraction();
        Destroy(SceneObject);
    }
}
