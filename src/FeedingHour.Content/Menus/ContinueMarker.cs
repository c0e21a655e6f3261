using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Menus;

/// <summary>
/// The dialogue box's "line finished" marker: the Use key's name before the arrow ("E ▼"), so a
/// player who has never seen the box knows what moves it on. It follows a rebinding at once, also
/// when the key is changed from the pause menu's settings with the marker on screen.
/// </summary>
internal sealed class ContinueMarker : Component
{
    public const string Arrow = "\u25BC";

    public UiText? label;

    private readonly BoundKeyText text = new(InputAction.Interact, " " + Arrow);
    private InputSystem? input;

    protected override void OnCreate() => input = World.GetSystem<InputSystem>();

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (label != null && input != null)
        {
            label.Text = text.Get(input.Bindings);
        }
    }
}
