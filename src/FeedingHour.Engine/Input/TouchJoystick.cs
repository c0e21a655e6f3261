using System.Numerics;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Input;

/// <summary>
/// The on-screen movement stick. A press on it grabs the knob; the knob's offset from the centre,
/// over the stick's radius, is "Horizontal" (right +) and "Vertical" (up +), limited to the unit
/// circle, with a small dead zone so that a resting thumb does not creep. Letting go centres it.
/// </summary>
public sealed class TouchJoystick : UiSelectable, IOnScreenControl
{
    private Vector2 knob;

    public TouchJoystick()
    {
        Navigable = false;
    }

    /// <summary>Readings below this length count as 0.</summary>
    public float DeadZone { get; set; } = 0.1f;

    public Vector4 BaseColor { get; set; } = UiColors.Grey(0.1f, 0.35f);

    public Vector4 KnobColor { get; set; } = UiColors.Grey(0.85f, 0.6f);

    /// <summary>Horizontal and vertical reading, +y up, length at most 1.</summary>
    public Vector2 Value
    {
        get
        {
            var v = new Vector2(knob.X, -knob.Y);
            return v.Length() < DeadZone ? Vector2.Zero : v;
        }
    }

    public void RaiseInput(InputSystem input)
    {
        var v = Value;
        input.RaiseAxis(InputAxis.Horizontal, v.X);
        input.RaiseAxis(InputAxis.Vertical, v.Y);
    }

    protected internal override void OnPointerDown(in UiPointerEvent e) => Follow(e.Position);

    protected internal override void OnPointerDrag(in UiPointerEvent e) => Follow(e.Position);

    protected internal override void OnPointerUp(in UiPointerEvent e, bool over) => knob = Vector2.Zero;

    protected internal override void OnPointerCancel() => knob = Vector2.Zero;

    protected internal override void OnEnable() => World.GetSystem<InputSystem>().AddControl(this);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        knob = Vector2.Zero;
        World.GetSystem<InputSystem>().RemoveControl(this);
    }

    protected internal override void Draw(UiDrawList list, in UiDrawContext context)
    {
        var b = context.Bounds;
        list.AddRect(context, b, BaseColor);
        var side = MathF.Min(b.Width, b.Height) * 0.42f;
        var radius = MathF.Min(b.Width, b.Height) * 0.5f;
        var centre = b.Center + (knob * (radius - (side * 0.5f)));
        list.AddRect(context, new UiBounds(centre.X - (side * 0.5f), centre.Y - (side * 0.5f), side, side), KnobColor);
    }

    private void Follow(Vector2 position)
    {
        var b = LastBounds;
        var radius = MathF.Min(b.Width, b.Height) * 0.5f;
        if (radius <= 0f)
        {
            knob = Vector2.Zero;
            return;
        }

        var offset = (position - b.Center) / radius;
        var length = offset.Length();
        knob = length > 1f ? offset / length : offset;
    }
}
