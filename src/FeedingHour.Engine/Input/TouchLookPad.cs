using System.Numerics;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Input;

/// <summary>
/// The area of the screen that turns the view: dragging a finger over it adds to "Mouse X" (right +)
/// and "Mouse Y" (up +), <see cref="AxisPerUnit"/> per reference unit dragged. A finger resting on it
/// also holds mouse button 0, so a tap on the view moves a dialogue on, as a click does.
/// </summary>
public sealed class TouchLookPad : UiSelectable, IOnScreenControl
{
    private Vector2 dragged;

    public TouchLookPad()
    {
        Navigable = false;
    }

    /// <summary>
    /// Look-axis units per reference unit of drag. At 0.03 a swipe over half the screen (640 units)
    /// turns the view by about half a turn at the player's default sensitivity.
    /// </summary>
    public float AxisPerUnit { get; set; } = 0.03f;

    public bool TapsAsMouse { get; set; } = true;

    public void RaiseInput(InputSystem input)
    {
        input.RaiseAxis(InputAxis.MouseX, dragged.X * AxisPerUnit);
        input.RaiseAxis(InputAxis.MouseY, -dragged.Y * AxisPerUnit);
        dragged = Vector2.Zero;
        if (TapsAsMouse && IsPressed)
        {
            input.RaiseMouseButton(MouseButton.Left);
        }
    }

    protected internal override void OnPointerDrag(in UiPointerEvent e) => dragged += e.Delta;

    protected internal override void OnEnable() => World.GetSystem<InputSystem>().AddControl(this);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        dragged = Vector2.Zero;
        World.GetSystem<InputSystem>().RemoveControl(this);
    }
}
