namespace FeedingHour.Engine.UI;

/// <summary>
/// A set of UI elements (this object and everything under it) that share one alpha, multiplied into
/// every colour drawn beneath it (nested groups multiply). Fades change <see cref="Alpha"/>; a group
/// at alpha 0 is still there for the pointer unless <see cref="BlocksPointer"/> is cleared.
/// </summary>
public sealed class UiGroup : Core.Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Cleared: the controls under the group show their disabled tint and do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Cleared: the pointer passes through the group and everything under it, as if absent.</summary>
    public bool BlocksPointer { get; set; } = true;
}
