using System.Numerics;

namespace FeedingHour.Engine.UI;

/// <summary>A pointer (the mouse, or one finger) as a control sees it, in its canvas's reference units.</summary>
public readonly record struct UiPointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>A move of the keyboard selection.</summary>
public enum UiNavigation
{
    Up,
    Down,
    Left,
    Right,
}

public enum UiControlState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// The base of every control the pointer and the keyboard can work (buttons, toggles, sliders, the
/// on-screen touch controls). A press that lands on a control belongs to it until it is released,
/// wherever the pointer goes meanwhile. The state tint multiplies into the images on the same object.
/// </summary>
public abstract class UiSelectable : UiElement
{
    private int pressCount;

    /// <summary>Cleared: the control shows its disabled tint and ignores pointer and keyboard.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the arrow keys can select this control.</summary>
    public bool Navigable { get; set; } = true;

    public Vector4 NormalTint { get; set; } = UiColors.Grey(0.8f);

    public Vector4 HighlightTint { get; set; } = UiColors.White;

    public Vector4 PressedTint { get; set; } = UiColors.Grey(0.6f);

    public Vector4 DisabledTint { get; set; } = UiColors.Grey(0.5f, 0.5f);

    /// <summary>Interactable itself and under no group that is not, as of the last UI pass.</summary>
    public bool IsInteractableInTree { get; internal set; }

    /// <summary>The mouse pointer is over this control (as of the last input step).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>At least one pointer holds this control.</summary>
    public bool IsPressed => pressCount > 0;

    public bool IsSelected => Exists && World.GetSystem<UiSystem>().Selected == this;

    /// <summary>The canvas and rectangle (reference units) this control had in the last UI pass.</summary>
    public UiCanvas? Canvas { get; internal set; }

    public UiBounds LastBounds { get; internal set; }

    public UiControlState State =>
        !Interactable || !IsInteractableInTree ? UiControlState.Disabled
        : IsPressed ? UiControlState.Pressed
        : IsHovered || IsSelected ? UiControlState.Highlighted
        : UiControlState.Normal;

    public Vector4 CurrentTint => State switch
    {
        UiControlState.Disabled => DisabledTint,
        UiControlState.Pressed => PressedTint,
        UiControlState.Highlighted => HighlightTint,
        _ => NormalTint,
    };

    internal void BeginPress(in UiPointerEvent e)
    {
        pressCount++;
        try
        {
            OnPointerDown(e);
        }
        catch (Exception ex)
        {
            World.ReportException(this, nameof(OnPointerDown), ex);
        }
    }

    internal void Drag(in UiPointerEvent e)
    {
        try
        {
            OnPointerDrag(e);
        }
        catch (Exception ex)
        {
            World.ReportException(this, nameof(OnPointerDrag), ex);
        }
    }

    internal void EndPress(in UiPointerEvent e, bool over)
    {
        pressCount = Math.Max(0, pressCount - 1);
        try
        {
            OnPointerUp(e, over);
        }
        catch (Exception ex)
        {
            World.ReportException(this, nameof(OnPointerUp), ex);
        }
    }

    internal void CancelPress()
    {
        pressCount = Math.Max(0, pressCount - 1);
        try
        {
            OnPointerCancel();
        }
        catch (Exception ex)
        {
            World.ReportException(this, nameof(OnPointerCancel), ex);
        }
    }

    internal void Submit()
    {
        try
        {
            OnSubmit();
        }
        catch (Exception ex)
        {
            World.ReportException(this, nameof(OnSubmit), ex);
        }
    }

    internal bool Navigate(UiNavigation direction)
    {
        try
        {
            return OnNavigate(direction);
        }
        catch (Exception e)
        {
            World.ReportException(this, "OnNavigate", e);
            return true;
        }
    }

    protected internal virtual void OnPointerDown(in UiPointerEvent e)
    {
    }

    protected internal virtual void OnPointerDrag(in UiPointerEvent e)
    {
    }

    /// <summary>The press ends; <paramref name="over"/> tells whether the pointer was still over this control.</summary>
    protected internal virtual void OnPointerUp(in UiPointerEvent e, bool over)
    {
    }

    /// <summary>The press ended without a release (the control was hidden, disabled or made not interactable).</summary>
    protected internal virtual void OnPointerCancel()
    {
    }

    /// <summary>Enter was pressed while this control was selected.</summary>
    protected internal virtual void OnSubmit()
    {
    }

    /// <summary>An arrow key while selected; return true to keep it (a slider's left/right) instead of moving the selection.</summary>
    protected internal virtual bool OnNavigate(UiNavigation direction) => false;

    protected internal override void OnDisable()
    {
        IsHovered = false;
        World.FindSystem<UiSystem>()?.Release(this);
    }
}
