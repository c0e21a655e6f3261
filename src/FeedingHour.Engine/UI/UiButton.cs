namespace FeedingHour.Engine.UI;

/// <summary>
/// A push button. It clicks when a press that began on it is released over it, or on Enter while it
/// is selected, and only while interactable. Its look is the <see cref="UiImage"/> and
/// <see cref="UiText"/> the content puts on it, tinted by its state.
/// </summary>
public sealed class UiButton : UiSelectable
{
    public event Action? Clicked;

    /// <summary>Clicks as a pointer would (does nothing while not interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled && IsInteractableInTreeNow())
        {
            Notify("Clicked", Clicked);
        }
    }

    protected internal override void OnPointerUp(in UiPointerEvent e, bool over)
    {
        if (over)
        {
            Click();
        }
    }

    protected internal override void OnSubmit() => Click();

    private bool IsInteractableInTreeNow() => UiSystem.IsInteractableInTree(this);
}
