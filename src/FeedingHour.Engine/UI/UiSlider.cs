using System.Numerics;

namespace FeedingHour.Engine.UI;

/// <summary>
/// A horizontal slider (the master volume). Pressing on it jumps the value to the pointer and dragging
/// follows it; the left and right arrows step it by a tenth of the range while it is selected.
/// <see cref="ValueChanged"/> is raised only when the value really changes, so holding the handle
/// against an end notifies that end once. It draws its track, the filled part and a handle.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float min;
    private float max = 1f;
    private float value;

    private readonly UiListeners<Action<float>> valueChanged = new();

    /// <summary>Raised with the new value, only when it really changes.</summary>
    public event Action<float>? ValueChanged
    {
        add => valueChanged.Add(value);
        remove => valueChanged.Remove(value);
    }

    public float MinValue
    {
        get => min;
        set
        {
            min = float.IsFinite(value) ? value : min;
            max = MathF.Max(max, min);
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            max = float.IsFinite(value) ? MathF.Max(value, min) : max;
            Value = this.value;
        }
    }

    /// <summary>Clamped to the range; setting it notifies when it changes.</summary>
    public float Value
    {
        get => value;
        set
        {
            var clamped = Clamp(value);
            if (clamped == this.value)
            {
                return;
            }

            this.value = clamped;
            valueChanged.Invoke(this, nameof(ValueChanged), clamped, static (listener, v) => listener(v));
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue => max > min ? (value - min) / (max - min) : 0f;

    public Vector4 TrackColor { get; set; } = UiColors.Grey(0.2f, 0.9f);

    public Vector4 FillColor { get; set; } = UiColors.Grey(0.75f);

    public Vector4 HandleColor { get; set; } = UiColors.White;

    public void SetValueWithoutNotify(float newValue) => value = Clamp(newValue);

    protected internal override void OnPointerDown(in UiPointerEvent e) => FollowPointer(e.Position);

    protected internal override void OnPointerDrag(in UiPointerEvent e) => FollowPointer(e.Position);

    protected internal override bool OnNavigate(UiNavigation direction)
    {
        if (direction is not (UiNavigation.Left or UiNavigation.Right))
        {
            return false;
        }

        if (Interactable)
        {
            var step = (max - min) * 0.1f;
            Value = value + (direction == UiNavigation.Right ? step : -step);
        }

        return true;
    }

    protected internal override void Draw(UiDrawList list, in UiDrawContext context)
    {
        var b = context.Bounds;
        var handle = MathF.Min(b.Height, b.Width);
        var trackHeight = b.Height * 0.35f;
        var track = new UiBounds(b.X, b.Y + ((b.Height - trackHeight) * 0.5f), b.Width, trackHeight);
        var t = NormalizedValue;
        list.AddRect(context, track, TrackColor);
        list.AddRect(context, track with { Width = b.Width * t }, FillColor);
        var handleX = b.X + ((b.Width - handle) * t);
        list.AddRect(context, new UiBounds(handleX, b.Y + ((b.Height - handle) * 0.5f), handle, handle), HandleColor);
    }

    private void FollowPointer(Vector2 position)
    {
        if (!Interactable)
        {
            return;
        }

        var b = LastBounds;
        var handle = MathF.Min(b.Height, b.Width);
        var usable = b.Width - handle;
        var t = usable > 0f ? (position.X - b.X - (handle * 0.5f)) / usable : 0f;
        Value = min + ((max - min) * Math.Clamp(t, 0f, 1f));
    }

    private float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, min, max) : value;
}
