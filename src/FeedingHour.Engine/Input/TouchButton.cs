using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Input;

/// <summary>
/// An on-screen button that holds a key, a named button or a mouse button for as long as a finger
/// (or the mouse) presses it, raised in the same frame as the press, exactly as the device would.
/// </summary>
public sealed class TouchButton : UiSelectable, IOnScreenControl
{
    public TouchButton()
    {
        Navigable = false;
    }

    /// <summary>The key it holds, or <see cref="Key.None"/>.</summary>
    public Key Key { get; set; }

    /// <summary>The action it does, through whichever key the player bound to it (in place of <see cref="Key"/>).</summary>
    public InputAction? Action { get; set; }

    /// <summary>The named button it holds, if any.</summary>
    public InputButton? Button { get; set; }

    public MouseButton? Mouse { get; set; }

    public void RaiseInput(InputSystem input)
    {
        if (!IsPressed)
        {
            return;
        }

        if (Action is { } action)
        {
            input.RaiseKey(input.Bindings[action]);
        }
        else if (Key != Key.None)
        {
            input.RaiseKey(Key);
        }

        if (Button is { } button)
        {
            input.RaiseButton(button);
        }

        if (Mouse is { } mouse)
        {
            input.RaiseMouseButton(mouse);
        }
    }

    protected internal override void OnEnable() => World.GetSystem<InputSystem>().AddControl(this);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        World.GetSystem<InputSystem>().RemoveControl(this);
    }
}
