using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.UI;

/// <summary>
/// The base of everything the UI draws or the pointer can hit. Its rectangle is the <see cref="UiRect"/>
/// on the same object, added on first use.
/// </summary>
public abstract class UiElement : Component
{
    private UiRect? rect;

    public UiRect Rect => rect is { Exists: true } ? rect : rect = GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Whether this element stops the pointer from reaching what lies under it.</summary>
    public virtual bool BlocksPointer => false;

    /// <summary>Adds this element's draw commands; called once a frame, in hierarchy order.</summary>
    protected internal virtual void Draw(UiDrawList list, in UiDrawContext context)
    {
    }
}
