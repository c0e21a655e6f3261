/*
 * Drives the settings panel with simulated keys and mouse clicks and checks that the panel and the
 * stored settings stay in step both ways. The constructor installs the scripted input, builds the
 * panel, shows it and runs one step; xUnit creates the class anew for each test, so neither test
 * sees the other's world. Press and Click then turn one user action into two steps, and the tests
 * read the result from GameSettings or from the controls.
 */
using System.Numerics;
using FeedingHour.Content.Menus;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Tests;

/// <summary>The settings panel worked the way a player works it: pointer, arrows and Enter, key presses.</summary>
public sealed class SettingsPanelTests
{
    private readonly TestWorld w = new();
    private readonly ScriptedInputBackend input = new();
    private readonly SettingsPanelParts panel;
    private readonly GameSettings settings;

    public SettingsPanelTests()
    {
        w.World.GetSystem<InputSystem>().Backend = input;
        panel = SettingsPanel.Build(w.World, w.Scene, "Settings", 21);
        settings = GameSettings.For(w.World);
        panel.Root.SetActive(true);
        w.Step();
    }

    private UiSystem Ui => w.World.GetSystem<UiSystem>();

    /// <summary>
    /// One step with the key down and one with it up, so that pressing the same key again counts as
    /// a new press.
    /// </summary>
    private void Press(Key key)
    {
        input.SetKey(key, true);
        w.Step();
        input.SetKey(key, false);
        w.Step();
    }

    /// <summary>
    /// Aims at the middle of the bounds the control last had, so the panel must be showing and have
    /// been stepped since it was opened.
    /// </summary>
    private void Click(UiSelectable control)
    {
        var b = control.LastBounds;
        input.PointerPosition = new Vector2(b.X + (b.Width * 0.5f), b.Y + (b.Height * 0.5f));
        input.SetMouseButton(MouseButton.Left, true);
        w.Step();
        input.SetMouseButton(MouseButton.Left, false);
        w.Step();
    }

    [Fact]
    public void Clicks_arrows_and_Enter_change_the_settings_and_the_panel_shows_changes_made_elsewhere()
    {
        Click(panel.SoundCaptions);
        Assert.True(settings.SoundCaptions);
        Click(panel.StoryMode);
        Assert.True(settings.StoryMode);

        Ui.Selected = panel.LookSpeed;
        Press(Key.Right);
        // The setting starts at 1 and a single press of Right adds one slider step, worth 0.28
        // here.
        Assert.Equal(1f + 0.28f, settings.MouseSensitivity, 3);

        // From the slider, Down moves to the row below.
        Press(Key.Down);
        Assert.Same(panel.FieldOfView, Ui.Selected);
        Ui.Selected = panel.InvertLook;
        Press(Key.Enter);
        Assert.True(settings.InvertLook);

        // The full-screen key changes the mode outside the panel; the panel follows.
        WindowMode.For(w.World).Toggle();
        // The panel picks up outside changes as it updates, so a step is needed before its
        // controls are read.
        w.Step();
        Assert.True(panel.Fullscreen.IsOn);
        settings.SetBrightness(0.75f);
        w.Step();
        Assert.Equal(0.75f, panel.Brightness.Value);
    }

    [Fact]
    public void A_key_button_takes_the_next_key_and_the_default_keys_come_back()
    {
        // The key buttons stand in the same order as the rebindable actions, so an action's index
        // also finds its button.
        var use = Array.IndexOf(SettingsPanel.RebindableActions, InputAction.Interact);
        var caption = panel.KeyButtons[use].SceneObject.GetComponentInChildren<UiText>()!;
        Assert.Equal("E", caption.Text);

        Ui.Selected = panel.KeyButtons[use];
        Press(Key.Enter);
        Assert.StartsWith("PRESS A KEY", caption.Text);
        input.SetKey(Key.F, true);
        w.Step();
        // The key that answers the prompt is kept from the game, so choosing F does not also count
        // as a press of F.
        Assert.False(w.World.GetSystem<InputSystem>().GetKeyDown(Key.F));
        input.SetKey(Key.F, false);
        w.Step();
        Assert.Equal(Key.F, settings.Bindings[InputAction.Interact]);
        Assert.Equal("F", caption.Text);

        // Escape while waiting keeps the key; closing the panel while waiting does too.
        Click(panel.KeyButtons[use]);
        Press(Key.Escape);
        Assert.Equal(Key.F, settings.Bindings[InputAction.Interact]);
        Click(panel.KeyButtons[use]);
        panel.Root.SetActive(false);
        // No step runs between hiding the panel and this check, so hiding it must end the wait at
        // once.
        Assert.Null(w.World.GetSystem<InputSystem>().Rebinding);

        panel.Root.SetActive(true);
        // The panel has just been shown again; this step lets it lay itself out before the click
        // uses its bounds.
        w.Step();
        Click(panel.ResetControls);
        Assert.Equal(Key.E, settings.Bindings[InputAction.Interact]);
        Assert.Equal("E", caption.Text);
    }
}
