using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Menus;

/// <summary>
/// What sits behind the interaction prompt: a dark plate fitted to the words, so the line reads over
/// a white fridge as well as a dark corridor, and, while the line names something to use, a key cap
/// with the bound Use key before it ("[E] Take the keycard"). The prompt's own text is left as the
/// interactables wrote it. A locked object's answer ("It won't open.") gets the plate but no key cap:
/// pressing the key again would not help.
/// </summary>
/// <remarks>
/// The prompt text is a child stretched over this element, so the plate is drawn first and the
/// words over it. The layout is measured again only when the text, the key or the screen changes.
/// </remarks>
internal sealed class PromptLine : UiElement
{
    public UiText? text;
    public PlayerInteractionController? interaction;

    private readonly KeyCapPlate plate = new();
    private readonly BoundKeyText key = new(InputAction.Interact, string.Empty);
    private InputSystem? input;

    /// <summary>The Use key's name while the line names something to use; null over a message or an empty line.</summary>
    public string? KeyCap
    {
        get
        {
            if (string.IsNullOrEmpty(text?.Text) || interaction is not { isShowingInteractionText: false, currentHoveredInteractable: not null })
            {
                return null;
            }

            input ??= World.GetSystem<InputSystem>();
            return key.Get(input.Bindings);
        }
    }

    protected override void Draw(UiDrawList list, in UiDrawContext context) => plate.Draw(list, context, text, KeyCap);
}
