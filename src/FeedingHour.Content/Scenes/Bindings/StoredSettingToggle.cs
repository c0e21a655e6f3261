using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>The two menu switches that the pause menu's settings panel shows too.</summary>
internal enum MenuSetting
{
    SkipIntro,
    StoryMode,
}

/// <summary>
/// A settings-panel switch outside the main menu (the pause menu's): it shows the stored choice each
/// time the panel opens and stores every change, as the main menu's switches do.
/// </summary>
internal sealed class StoredSettingToggle : Component
{
    public UiToggle? toggle;
    public MenuSetting setting;

    protected override void OnCreate()
    {
        if (toggle != null)
        {
            toggle.ValueChanged += Store;
        }
    }

    protected override void OnEnable() =>
        toggle?.SetIsOnWithoutNotify(setting == MenuSetting.SkipIntro ? MenuScript.SkipIntroIn(World) : MenuScript.StoryModeIn(World));

    protected override void OnDestroy()
    {
        if (toggle != null)
        {
            toggle.ValueChanged -= Store;
        }
    }

    private void Store(bool value)
    {
        if (setting == MenuSetting.SkipIntro)
        {
            MenuScript.SetSkipIntroIn(World, value);
        }
        else
        {
            MenuScript.SetStoryModeIn(World, value);
        }
    }
}
