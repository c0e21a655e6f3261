/*
 * Lays out the settings screen and returns its controls as one bundle. SettingsPanel.Build creates
 * a canvas, fills the left column through SliderRow and ToggleRow, adds one key button per
 * rebindable action on the right, then attaches a SettingsPanelBinding to the root and switches
 * the root off. The builder sets no values and handles no changes; the binding does both, so a
 * control added here also needs a field and wiring there. Positions are offsets from the canvas
 * centre with y growing downwards: the title sits at -305 and Back at 292.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Menus;

/// <summary>The controls of a settings panel, as the menu and the pause menu wire them.</summary>
internal sealed class SettingsPanelParts
{
    /// <summary>
    /// Build returns this inactive. Activating it enables the binding, which refreshes every
    /// control; deactivating it cancels a key capture still in progress.
    /// </summary>
    public required SceneObject Root { get; init; }

    public required UiSlider Volume { get; init; }

    public required UiToggle SkipIntro { get; init; }

    public required UiToggle StoryMode { get; init; }

    /// <summary>
    /// Neither Build nor the binding attaches a click handler to this button, so the menu that
    /// opens the panel has to supply one.
    /// </summary>
    public required UiButton Back { get; init; }

    public required UiSlider LookSpeed { get; init; }

    public required UiToggle InvertLook { get; init; }

    public required UiSlider FieldOfView { get; init; }

    public required UiSlider Brightness { get; init; }

    /// <summary>
    /// Shows the window's current mode rather than the stored choice; the binding reads it from
    /// WindowMode when it refreshes.
    /// </summary>
    public required UiToggle Fullscreen { get; init; }

    public required UiToggle SoundCaptions { get; init; }

    /// <summary>One button per action the player can rebind, in <see cref="SettingsPanel.RebindableActions"/> order.</summary>
    public required UiButton[] KeyButtons { get; init; }

    public required UiButton ResetControls { get; init; }

    /// <summary>Keeps every control in step with the player's settings; already on <see cref="Root"/>.</summary>
    public required SettingsPanelBinding Binding { get; init; }
}

/// <summary>
/// The one settings panel of the game, built alike for the main menu and the pause menu so that a
/// setting looks and behaves the same wherever it is changed: the picture, sound and play settings
/// on the left, the keys on the right. Mouse, arrows and Enter, and the pad through them, work it.
/// </summary>
internal static class SettingsPanel
{
    /// <summary>The actions shown for rebinding (the developer's fast-move key is left out).</summary>
    public static readonly InputAction[] RebindableActions =
    [
        InputAction.MoveForward,
        InputAction.MoveBack,
        InputAction.MoveLeft,
        InputAction.MoveRight,
        InputAction.Sprint,
        InputAction.Crouch,
        InputAction.Interact,
        InputAction.Pause,
    ];

    /// <summary>
    /// Fixed text, not read from the bindings, so it has to be edited by hand if the mouse buttons
    /// change their jobs.
    /// </summary>
    public const string MouseButtonsLine = "MOUSE: LOOK   RIGHT: RAISE/LOWER GUN   LEFT: FIRE";

    /// <summary>
    /// Matched to RebindableActions by index, so both arrays must keep the same order and length. A
    /// missing caption would make Build throw an index error, and a swapped one would label a
    /// button with the wrong action.
    /// </summary>
    private static readonly string[] ActionCaptions = ["FORWARD", "BACK", "LEFT", "RIGHT", "SPRINT", "CROUCH", "USE", "PAUSE"];

    private static readonly Vector4 Ink = new(0.92f, 0.9f, 0.82f, 1f);
    private static readonly Vector4 Dim = new(0.62f, 0.6f, 0.55f, 1f);
    /// <summary>
    /// Used as the pivot, this makes a position mean an element's left edge and vertical middle, so
    /// parts of different heights in one row share a centre line.
    /// </summary>
    private static readonly Vector2 MiddleLeft = new(0f, 0.5f);

    /// <summary>
    /// Row r of the left column is centred at -235 + 50r: row 0 at -235, row 4 at -35 and the last,
    /// row 8, at 165.
    /// </summary>
    private const float RowTop = -235f;
    private const float RowStep = 50f;
    /// <summary>
    /// A slider row fills the left column in three parts: label from -590 to -360, slider from -355
    /// to -125, value from -120 to -30. That leaves 70 units before the right column starts at 40,
    /// so widening a part means moving the ones after it.
    /// </summary>
    private const float LeftColumn = -590f;
    private const float RightColumn = 40f;
    private const float KeyRowStep = 46f;

    /// <summary>Builds the panel on a canvas of its own, hidden until a menu opens it.</summary>
    public static SettingsPanelParts Build(World world, Scene scene, string name, int sortOrder)
    {
        var root = Ui.Canvas(world, name, sortOrder, scene).SceneObject;
        Ui.Image(root, "Dim", new Vector4(0f, 0f, 0f, 0.72f)).Rect.Stretch();

        var title = Ui.Text(root, "Title", "SETTINGS", 44f, UiTextAlign.MiddleCenter);
        title.Color = Ink;
        title.Rect.Place(Ui.Center, new Vector2(0f, -305f), new Vector2(600f, 56f), new Vector2(0.5f, 0.5f));

        // The integer is the row and the last two numbers are the slider's limits. They bound what
        // a player can choose, so they should agree with the range GameSettings accepts. The
        // toggles continue the same numbering from row 4; a repeated number would put two controls
        // on top of each other.
        var (volume, volumeValue) = SliderRow(root, "Volume", "VOLUME", 0, 0f, 1f);
        var (look, lookValue) = SliderRow(root, "Look speed", "LOOK SPEED", 1, 0.2f, 3f);
        var (fov, fovValue) = SliderRow(root, "Field of view", "FIELD OF VIEW", 2, 50f, 100f);
        var (brightness, brightnessValue) = SliderRow(root, "Brightness", "BRIGHTNESS", 3, 0.5f, 1.5f);
        var invert = ToggleRow(root, "Invert look", "INVERT LOOK", 4);
        var fullscreen = ToggleRow(root, "Full screen", "FULL SCREEN", 5);
        var skipIntro = ToggleRow(root, "Skip intro", "SKIP INTRO", 6);
        var storyMode = ToggleRow(root, "Story mode", "STORY MODE (EASIER HUNT)", 7);
        var captions = ToggleRow(root, "Sound captions", "SOUND CAPTIONS", 8);

        var header = Ui.Text(root, "Controls", "CONTROLS", 24f, UiTextAlign.MiddleLeft);
        header.Color = Ink;
        header.Rect.Place(Ui.Center, new Vector2(RightColumn, RowTop), new Vector2(520f, 40f), MiddleLeft);
        var keys = new UiButton[RebindableActions.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // The keys start 46 below the header and are packed at 46 instead of 50: the first is
            // centred at -189 and the eighth at 133.
            var y = RowTop + 46f + (i * KeyRowStep);
            var label = Ui.Text(root, ActionCaptions[i] + " label", ActionCaptions[i], 22f, UiTextAlign.MiddleLeft);
            label.Color = Dim;
            label.Rect.Place(Ui.Center, new Vector2(RightColumn, y), new Vector2(220f, 40f), MiddleLeft);
            keys[i] = Ui.Button(root, ActionCaptions[i] + " key", "-", 22f);
            keys[i].SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(RightColumn + 240f, y), new Vector2(280f, 38f), MiddleLeft);
        }

        var reset = Ui.Button(root, "Reset controls", "DEFAULT KEYS", 22f);
        // Follows the number of keys, so a longer list pushes it down. With eight keys it is
        // centred at -189 + 368 + 6 = 185.
        reset.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(RightColumn + 240f, RowTop + 46f + (keys.Length * KeyRowStep) + 6f), new Vector2(280f, 38f), MiddleLeft);

        // The mouse's buttons are fixed; they are listed so a player reads them where the keys are.
        var mouse = Ui.Text(root, "Mouse buttons", MouseButtonsLine, 18f, UiTextAlign.MiddleLeft);
        mouse.Color = Dim;
        // Centred at 231 with eight keys, ending at 246, while Back begins at 264. One more
        // 46-unit key row would run this line into Back, which has a fixed position.
        mouse.Rect.Place(Ui.Center, new Vector2(RightColumn, RowTop + 46f + (keys.Length * KeyRowStep) + 52f), new Vector2(560f, 30f), MiddleLeft);

        var back = Ui.Button(root, "Back", "BACK", 28f);
        back.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0f, 292f), new Vector2(320f, 56f), new Vector2(0.5f, 0.5f));

        // The fields are set in the initialiser, before AddComponent receives the object, because
        // the binding subscribes to these controls once, in OnCreate, and skips those that are
        // null.
        var binding = root.AddComponent(new SettingsPanelBinding
        {
            volume = volume,
            volumeValue = volumeValue,
            lookSpeed = look,
            lookSpeedValue = lookValue,
            fieldOfView = fov,
            fieldOfViewValue = fovValue,
            brightness = brightness,
            brightnessValue = brightnessValue,
            invertLook = invert,
            fullscreen = fullscreen,
            skipIntro = skipIntro,
            storyMode = storyMode,
            soundCaptions = captions,
            keyButtons = keys,
            resetControls = reset,
        });

        root.SetActive(false);
        return new SettingsPanelParts
        {
            Root = root,
            Volume = volume,
            SkipIntro = skipIntro,
            StoryMode = storyMode,
            Back = back,
            LookSpeed = look,
            InvertLook = invert,
            FieldOfView = fov,
            Brightness = brightness,
            Fullscreen = fullscreen,
            SoundCaptions = captions,
            KeyButtons = keys,
            ResetControls = reset,
            Binding = binding,
        };
    }

    private static float RowY(int row) => RowTop + (row * RowStep);

    /// <summary>
    /// Returns the value label with the slider because the binding has to rewrite that text
    /// whenever the setting changes.
    /// </summary>
    private static (UiSlider Slider, UiText Value) SliderRow(SceneObject root, string name, string caption, int row, float min, float max)
    {
        var y = RowY(row);
        var label = Ui.Text(root, name + " label", caption, 22f, UiTextAlign.MiddleLeft);
        label.Color = Ink;
        label.Wrap = false;
        label.Rect.Place(Ui.Center, new Vector2(LeftColumn, y), new Vector2(230f, 40f), MiddleLeft);
        // The slider is created with its minimum as a placeholder; the binding's Refresh replaces
        // it with the setting in force.
        var slider = Ui.Slider(root, name, min, max, min);
        slider.Rect.Place(Ui.Center, new Vector2(LeftColumn + 235f, y), new Vector2(230f, 24f), MiddleLeft);
        slider.FillColor = Ink;
        slider.TrackColor = new Vector4(0.15f, 0.15f, 0.15f, 0.9f);
        var value = Ui.Text(root, name + " value", string.Empty, 22f, UiTextAlign.MiddleRight);
        value.Color = Dim;
        value.Wrap = false;
        value.Rect.Place(Ui.Center, new Vector2(LeftColumn + 470f, y), new Vector2(90f, 40f), MiddleLeft);
        return (slider, value);
    }

    private static UiToggle ToggleRow(SceneObject root, string name, string caption, int row)
    {
        var toggle = Ui.Toggle(root, name, caption, fontSize: 22f);
        // 560 wide from the left column's edge, so a toggle ends at -30, level with the value
        // labels of the slider rows.
        toggle.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(LeftColumn, RowY(row)), new Vector2(560f, 36f), MiddleLeft);
        return toggle;
    }
}
