/*
 * Keeps the settings controls and GameSettings in step in both directions. Hook subscribes the
 * setters of GameSettings to the controls' events once, and Refresh writes the current values back
 * without raising those events, so the two directions cannot chase each other. OnUpdate calls
 * Refresh only when the settings version or the action awaiting a key differs from what was last
 * shown. The control fields have to be filled before OnCreate runs, since that is when Hook reads
 * them.
 */
using System.Globalization;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Menus;

/// <summary>
/// Ties the settings panel to the player's settings: every control shows the value in force when the
/// panel opens (and whenever it changes elsewhere, as F11 does), and every change goes straight to
/// <see cref="GameSettings"/>, which applies and keeps it. A key button waits for the next key press.
/// </summary>
internal sealed class SettingsPanelBinding : Component
{
    private const string WaitingForKey = "PRESS A KEY (ESC: KEEP)";

    /// <summary>
    /// Built once and indexed by the numeric value of Key. KeyName checks the range with an
    /// unsigned comparison, so a negative value becomes a huge one and gets "?" like any other
    /// value past the end.
    /// </summary>
    private static readonly string[] KeyNames = BuildKeyNames();

    public UiSlider? volume;
    public UiText? volumeValue;
    public UiSlider? lookSpeed;
    public UiText? lookSpeedValue;
    public UiSlider? fieldOfView;
    public UiText? fieldOfViewValue;
    public UiSlider? brightness;
    public UiText? brightnessValue;
    public UiToggle? invertLook;
    public UiToggle? fullscreen;
    public UiToggle? skipIntro;
    public UiToggle? storyMode;
    public UiToggle? soundCaptions;
    /// <summary>
    /// Button i rebinds SettingsPanel.RebindableActions[i], so the order matters. The empty default
    /// lets the loops run zero times when no buttons are supplied.
    /// </summary>
    public UiButton[] keyButtons = [];
    public UiButton? resetControls;

    private GameSettings settings = null!;
    private InputSystem input = null!;
    /// <summary>
    /// The settings version the controls were last filled from; -1 means they must be filled again.
    /// </summary>
    private int shownVersion = -1;
    /// <summary>
    /// The action whose button was last drawn as waiting, or null for none. It is tracked apart
    /// from the version because starting or cancelling a capture has to change a caption even when
    /// no setting has changed.
    /// </summary>
    private InputAction? shownRebinding;
    private bool hooked;

    /// <summary>The name a key button shows for <paramref name="key"/>.</summary>
    public static string KeyName(Key key) => (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : "?";

    /// <summary>
    /// Fetches both services before Hook, which turns methods of settings into event handlers and
    /// therefore needs the instance to exist.
    /// </summary>
    protected override void OnCreate()
    {
        settings = GameSettings.For(World);
        input = World.GetSystem<InputSystem>();
        Hook();
    }

    protected override void OnEnable()
    {
        // Opening the panel shows what is in force now, whatever the controls last showed.
        shownVersion = -1;
        // Enabling may come before OnCreate, when settings is still null. Nothing is lost then:
        // shownVersion stays -1 and the first OnUpdate does the refresh.
        if (settings != null)
        {
            Refresh();
        }
    }

    protected override void OnDisable()
    {
        // A key still awaited when the panel closes keeps its old binding.
        if (input?.Rebinding != null)
        {
            input.CancelRebind();
        }
    }

    protected override void OnUpdate()
    {
        // Both sides of the second test are nullable, and null equals null, so an idle panel does
        // no work here beyond two comparisons.
        if (settings.Version != shownVersion || input.Rebinding != shownRebinding)
        {
            Refresh();
        }
    }

    private void Hook()
    {
        if (hooked)
        {
            return;
        }

        // Set before subscribing so that a second call returns early; subscribing twice would run
        // each setter twice per change.
        hooked = true;
        if (volume != null)
        {
            volume.ValueChanged += settings.SetMasterVolume;
        }

        if (lookSpeed != null)
        {
            lookSpeed.ValueChanged += settings.SetMouseSensitivity;
        }

        if (fieldOfView != null)
        {
            fieldOfView.ValueChanged += settings.SetFieldOfView;
        }

        if (brightness != null)
        {
            brightness.ValueChanged += settings.SetBrightness;
        }

        if (invertLook != null)
        {
            invertLook.ValueChanged += settings.SetInvertLook;
        }

        if (fullscreen != null)
        {
            fullscreen.ValueChanged += settings.SetFullscreen;
        }

        if (skipIntro != null)
        {
            skipIntro.ValueChanged += settings.SetSkipIntro;
        }

        if (storyMode != null)
        {
            storyMode.ValueChanged += settings.SetStoryMode;
        }

        if (soundCaptions != null)
        {
            soundCaptions.ValueChanged += settings.SetSoundCaptions;
        }

        // Stops at the shorter of the two lists, so surplus buttons stay unwired instead of
        // causing an index error.
        for (var i = 0; i < keyButtons.Length && i < SettingsPanel.RebindableActions.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own action. Using i
            // in the lambda would make all handlers share the loop's final value, which is past
            // the last button wired.
            var action = SettingsPanel.RebindableActions[i];
            keyButtons[i].Clicked += () => input.BeginRebind(action);
        }

        if (resetControls != null)
        {
            resetControls.Clicked += settings.ResetControls;
        }
    }

    /// <summary>Every control to the value in force, without notifying (nothing is written back).</summary>
    private void Refresh()
    {
        // Both markers are recorded together with the redraw, so the next OnUpdate finds them
        // equal and stays quiet until something changes again.
        shownVersion = settings.Version;
        shownRebinding = input.Rebinding;
        volume?.SetValueWithoutNotify(settings.MasterVolume);
        lookSpeed?.SetValueWithoutNotify(settings.MouseSensitivity);
        fieldOfView?.SetValueWithoutNotify(settings.FieldOfView);
        brightness?.SetValueWithoutNotify(settings.Brightness);
        invertLook?.SetIsOnWithoutNotify(settings.InvertLook);
        // What the window shows, which a command-line flag may hold against the stored choice for this run.
        fullscreen?.SetIsOnWithoutNotify(WindowMode.For(World).Fullscreen);
        skipIntro?.SetIsOnWithoutNotify(settings.SkipIntro);
        storyMode?.SetIsOnWithoutNotify(settings.StoryMode);
        soundCaptions?.SetIsOnWithoutNotify(settings.SoundCaptions);

        // Text is built only here, when something changed, never in a steady frame.
        SetText(volumeValue, Percent(settings.MasterVolume));
        // One decimal with the invariant culture, so 1.25 is shortened to a single decimal and the
        // separator is a point in every locale.
        SetText(lookSpeedValue, settings.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "x");
        // The escape is the degree sign; a field of view of 74.6 reads as 75 degrees.
        SetText(fieldOfViewValue, settings.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "\u00B0");
        SetText(brightnessValue, Percent(settings.Brightness));
        for (var i = 0; i < keyButtons.Length && i < SettingsPanel.RebindableActions.Length; i++)
        {
            var action = SettingsPanel.RebindableActions[i];
            // The caption is the text found beneath the button, so no separate label fields are
            // needed. SetText ignores a button that has none.
            var caption = keyButtons[i].SceneObject.GetComponentInChildren<UiText>();
            SetText(caption, input.Rebinding == action ? WaitingForKey : KeyName(settings.Bindings[action]));
        }
    }

    /// <summary>
    /// Rounds to whole percent: 0.756 gives "76%", and the brightness slider's top of 1.5 gives
    /// "150%".
    /// </summary>
    private static string Percent(float value) => (value * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static void SetText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static string[] BuildKeyNames()
    {
        var names = new string[InputNames.KeyCount];
        for (var k = 0; k < names.Length; k++)
        {
            var key = (Key)k;
            // Digits and keypad digits are worked out by offset, which relies on each run of ten
            // being consecutive in Key: Digit7 is 7 past Digit0 and gives '7'. The fallback
            // upper-cases the enum name, so names of two words need their own case; PageUp would
            // otherwise read "PAGEUP". A number without an enum name comes out as its digits.
            names[k] = key switch
            {
                Key.None => "-",
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - (int)Key.Digit0))).ToString(),
                >= Key.Keypad0 and <= Key.Keypad9 => "KEYPAD " + (char)('0' + (k - (int)Key.Keypad0)),
                Key.LeftShift => "LEFT SHIFT",
                Key.RightShift => "RIGHT SHIFT",
                Key.LeftControl => "LEFT CTRL",
                Key.RightControl => "RIGHT CTRL",
                Key.LeftAlt => "LEFT ALT",
                Key.RightAlt => "RIGHT ALT",
                Key.Escape => "ESC",
                Key.LeftBracket => "[",
                Key.RightBracket => "]",
                Key.Minus => "-",
                Key.Equals => "=",
                Key.Semicolon => ";",
                Key.Apostrophe => "'",
                Key.Comma => ",",
                Key.Period => ".",
                Key.Slash => "/",
                Key.Backslash => "\\",
                Key.Grave => "`",
                Key.PageUp => "PAGE UP",
                Key.PageDown => "PAGE DOWN",
                Key.CapsLock => "CAPS LOCK",
                _ => key.ToString().ToUpperInvariant(),
            };
        }

        return names;
    }
}
