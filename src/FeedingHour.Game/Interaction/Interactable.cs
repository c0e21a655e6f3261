using FeedingHour.Engine.Core;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.Interaction;

/// <summary>
/// Everything the interaction ray can use. A locked object (<see cref="isInteractable"/> false) is
/// still aimed at and prompted; its <see cref="TryInteract"/> answers the attempt instead of acting.
/// </summary>
public abstract class Interactable : Component
{
    private const float AttemptMessageSeconds = 1.5f;

    public bool isInteractable;
    public string promptText = string.Empty;

    public virtual string GetPromptText() => promptText;

    public virtual void Highlight(bool enable)
    {
    }

    public abstract void TryInteract();

    public virtual void UnlockToInteract() => isInteractable = true;

    public virtual void OnLookAt() => Highlight(true);

    public virtual void OnLookAway() => Highlight(false);

    public bool GetIsInteractable() => isInteractable;

    /// <summary>
    /// The answer of a locked object: its message stands in the prompt line for 1.5 s, then the line
    /// is handed back. Without a utility or a prompt line to show it in, the line is handed back at
    /// once, so the controller is never left waiting for a message that cannot come.
    /// </summary>
    protected void ShowLockedAttempt(string attemptText)
    {
        var interaction = GameManager.For(World)?.Interaction;
        if (interaction == null)
        {
            return;
        }

        var utility = UIUtility.For(World);
        if (utility == null || interaction.interactPrompt == null)
        {
            interaction.ResetInteraction();
            return;
        }

        utility.ShowTextForSeconds(interaction.interactPrompt, attemptText, AttemptMessageSeconds, interaction.ResetInteractionAction);
    }
}
