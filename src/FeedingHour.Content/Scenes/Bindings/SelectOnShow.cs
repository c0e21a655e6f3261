using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// When a menu panel opens, its first control is selected, so the keyboard and the pad work it at
/// once (arrows move, Enter uses) without first reaching for the mouse.
/// </summary>
internal sealed class SelectOnShow : Component
{
    public UiSelectable? first;

    protected override void OnEnable()
    {
        if (first != null)
        {
            World.GetSystem<UiSystem>().Selected = first;
        }
    }
}
