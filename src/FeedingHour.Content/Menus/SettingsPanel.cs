using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Menus;

/// <summary>The controls of a settings panel, as the menu and the pause menu wire them.</summary>
internal sealed class SettingsPanelParts
{
    public required SceneObject Root { get; init; }

    public required UiSlider Volume { get; init; }

    public required UiToggle SkipIntro { get; init; }

    public required UiToggle StoryMode { get; init; }

    public required UiButton Back { get; init; }
}

/// <summary>
/// The one settings panel of the game, built alike for the main menu and the pause menu so that a
/// setting looks and behaves the same wherever it is changed.
/// </summary>
internal static class SettingsPanel
{
    private static readonly Vector4 Ink = new(0.92f, 0.9f, 0.82f, 1f);

    /// <summary>Builds the panel on a canvas of its own, hidden until a menu opens it.</summary>
    public static SettingsPanelParts Build(World world, Scene scene, string name, int sortOrder)
    {
        var root = Ui.Canvas(world, name, sortOrder, scene).SceneObject;
        Ui.Image(root, "Dim", new Vector4(0f, 0f, 0f, 0.65f)).Rect.Stretch();

        var title = Ui.Text(root, "Title", "SETTINGS", 48f, UiTextAlign.MiddleCenter);
        title.Color = Ink;
        title.Rect.Place(Ui.Center, new Vector2(0f, -200f), new Vector2(600f, 60f), new Vector2(0.5f, 0.5f));

        var label = Ui.Text(root, "Volume label", "VOLUME", 26f, UiTextAlign.MiddleLeft);
        label.Color = Ink;
        label.Rect.Place(Ui.Center, new Vector2(-200f, -110f), new Vector2(400f, 36f), new Vector2(0.5f, 0.5f));
        var volume = Ui.Slider(root, "Volume", 0f, 1f, 1f);
        volume.Rect.Place(Ui.Center, new Vector2(0f, -70f), new Vector2(400f, 26f), new Vector2(0.5f, 0.5f));
        volume.FillColor = Ink;
        volume.TrackColor = new Vector4(0.15f, 0.15f, 0.15f, 0.9f);

        var skipIntro = Row(Ui.Toggle(root, "Skip intro", "SKIP INTRO"), 0);
        var storyMode = Row(Ui.Toggle(root, "Story mode", "STORY MODE"), 1);

        var back = Ui.Button(root, "Back", "BACK", 28f);
        back.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0f, 180f), new Vector2(360f, 60f), new Vector2(0.5f, 0.5f));

        root.SetActive(false);
        return new SettingsPanelParts { Root = root, Volume = volume, SkipIntro = skipIntro, StoryMode = storyMode, Back = back };
    }

    private static UiToggle Row(UiToggle toggle, int row)
    {
        toggle.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0f, 10f + (row * 70f)), new Vector2(400f, 50f), new Vector2(0.5f, 0.5f));
        return toggle;
    }
}
