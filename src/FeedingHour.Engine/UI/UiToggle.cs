using System.Numerics;

namespace FeedingHour.Engine.UI;

/// <summary>
/// An on/off switch (skip intro, story mode). A click or Enter flips it; it draws a box at the left of
/// its rectangle (as tall as the rectangle) with a check mark while on; a label is the content's own
/// <see cref="UiText"/> child.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    private bool isOn;

    private readonly UiListeners<Action<bool>> valueChanged = new();

    /// <summary>Raised with the new state, only when it really changes.</summary>
    public event Action<bool>? ValueChanged
    {
        add => valueChanged.Add(value);
        remove => valueChanged.Remove(value);
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            valueChanged.Invoke(this, nameof(ValueChanged), value, static (listener, v) => listener(v));
        }
    }

    public Vector4 BoxColor { get; set; } = UiColors.Grey(0.15f, 0.9f);

    public Vector4 CheckColor { get; set; } = UiColors.White;

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    protected internal override void OnPointerUp(in UiPointerEvent e, bool over)
    {
        if (over && Interactable)
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void OnSubmit()
    {
        if (Interactable)
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void Draw(UiDrawList list, in UiDrawContext context)
    {
        var b = context.Bounds;
        var side = MathF.Min(b.Height, b.Width);
        var box = new UiBounds(b.X, b.Y + ((b.Height - side) * 0.5f), side, side);
        list.AddRect(context, box, BoxColor);
        if (isOn)
        {
            var inset = side * 0.22f;
            list.AddRect(context, new UiBounds(box.X + inset, box.Y + inset, side - (2f * inset), side - (2f * inset)), CheckColor);
        }
    }
}
