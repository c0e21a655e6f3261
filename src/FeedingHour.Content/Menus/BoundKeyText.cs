using FeedingHour.Engine.Input;

namespace FeedingHour.Content.Menus;

/// <summary>
/// The name of the key the player bound to an action, as the settings' key buttons name it, with a
/// fixed text after it. The string is built again only when a binding changes, so a label that
/// shows it every frame allocates nothing.
/// </summary>
internal sealed class BoundKeyText(InputAction action, string suffix)
{
    private int builtVersion = -1;
    private string text = string.Empty;

    public string Get(InputBindings bindings)
    {
        if (bindings.Version != builtVersion)
        {
            builtVersion = bindings.Version;
            text = SettingsPanelBinding.KeyName(bindings[action]) + suffix;
        }

        return text;
    }
}
