namespace FeedingHour.Engine.UI;

/// <summary>
/// A push button. It clicks when a press that began on it is released over it, or on Enter while it
/// is selected, and only while interactable. Its look is the <see cref="UiImage"/> and
/// <see cref="UiText"/> the content puts on it, tinted by its state.
/// </summary>
public sealed class UiButton : UiSelectable
{
    private readonly UiListeners<Action> clicked = new();

    public event Action? Clicked
    {
        add => clicked.Add(value);
        remove => clicked.Remove(value);
    }

    /// <summary>Clicks as a pointer would (does nothing while not interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled && IsInteractableInTreeNow())
        {
            clicked.Invoke(this, nameof(Clicked), 0, static (listener, _) => listener());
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
