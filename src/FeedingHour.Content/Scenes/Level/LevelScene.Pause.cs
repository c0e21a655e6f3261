using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Level;

internal sealed partial class LevelScene
{
    /// <summary>
    /// The pause menu's buttons and its settings panel, wired to the game manager; each panel selects
    /// its first control when it opens and marks the selected one, for the keyboard and the pad.
    /// </summary>
    private static void PauseMenu(LevelHud hud, GameManager manager)
    {
        hud.Resume.Clicked += manager.ResumeGame;
        hud.Settings.Clicked += manager.OpenSettings;
        hud.Leave.Clicked += manager.ReturnToMenu;
        hud.Back.Clicked += manager.BackToPauseMenu;
        hud.PauseMenu.AddComponent(new SelectOnShow { first = hud.Resume });
        hud.SettingsMenu.AddComponent(new SelectOnShow { first = hud.Volume });
        SelectionMarker.AddTo(hud.PauseMenu, Amber);
        SelectionMarker.AddTo(hud.SettingsMenu, Amber);
    }
}
