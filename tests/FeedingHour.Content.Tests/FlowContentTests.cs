/*
 * Loads the disclaimer, the menu and the level as the program builds them and checks their wiring,
 * sound and mouse control. The tests that make a bare TestWorld register the content before
 * loading a scene by name, and the pause test starts from a LoadedLevel instead. Nothing moves
 * unless a test steps the world, so each input or state change is followed by steps before its
 * result is read. The mouse tests find a control with ButtonCentre and press it with Click, and
 * they keep their settings in a temporary folder that Dispose removes.
 */
using System.Numerics;
using System.Reflection;
using FeedingHour.Content.Scenes.Disclaimer;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Audio.Synthesis;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Tests;

/// <summary>The disclaimer, the menu and the level's pause menu as built: their wiring, their sounds, and working them with the mouse.</summary>
public sealed class FlowContentTests : IDisposable
{
    // Filled at run time, by whoever starts the held ending load.
    private static readonly string[] RunTimeFields = [nameof(MenuScript.endingLoadOp), nameof(PersistentObject.endingCutscene)];

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// no stored setting carries over from one to the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "feeding-hour-flow-content", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a test that stored no settings
        // may never have made one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(FeedingHourContent.FirstSceneName, new[] { nameof(PersistentObject), nameof(Disclaimer) })]
    [InlineData(FeedingHourContent.MenuSceneName, new[] { nameof(MenuScript) })]
    public void Every_reference_the_flow_needs_is_set(string sceneName, string[] expected)
    {
        var w = new TestWorld();
        FeedingHourContent.Register(w.World);
        w.World.Scenes.LoadScene(sceneName);
        var missing = new List<string>();
        var seen = new HashSet<string>();

        // The scene and the persistent object it made (which lives outside any scene).
        foreach (var component in w.World.FindAll<Component>(includeInactive: true))
        {
            var type = component.GetType();
            // Only components from the game's assembly or a content namespace are checked; the
            // engine's own may leave references unset. A type with no namespace compares as null,
            // which is not true, so it counts as outside the content.
            if (type.Assembly != typeof(GameManager).Assembly && type.Namespace?.StartsWith("FeedingHour.Content", StringComparison.Ordinal) != true)
            {
                continue;
            }

            seen.Add(type.Name);
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // A value type can't be null. The run-time fields are matched by name alone,
                // whatever type declares them.
                if (field.FieldType.IsValueType || Array.IndexOf(RunTimeFields, field.Name) >= 0)
                {
                    continue;
                }

                // An array counts as set once it has an element, and a component or scene object
                // that no longer exists counts as missing even though the reference itself is not
                // null.
                var empty = field.GetValue(component) switch
                {
                    null => true,
                    Array a => a.Length == 0,
                    Component c => !c.Exists,
                    SceneObject o => !o.Exists,
                    _ => false,
                };
                if (empty)
                {
                    missing.Add($"{component.SceneObject.Path}: {type.Name}.{field.Name}");
                }
            }
        }

        Assert.Empty(missing);
        // Without this, a scene that built none of the expected components would pass with nothing
        // missing.
        Assert.Empty(expected.Except(seen));
    }

    [Fact]
    public void The_static_object_drives_the_screen_and_its_picture_moves_only_while_it_plays()
    {
        var w = new TestWorld();
        FeedingHourContent.Register(w.World);
        w.World.Scenes.LoadScene(FeedingHourContent.FirstSceneName);
        var deck = PersistentObject.Find(w.World)!;
        var effects = ScreenEffects.For(w.World);
        w.Step(10);
        Assert.False(effects.StaticOn);
        var still = effects.PictureTime;
        w.Step(10);
        Assert.Equal(still, effects.PictureTime);

        deck.SetVHSEffectActive(true);
        // Switching on twice must act as once: the picture still advances at normal speed, and the
        // single switch-off below is enough to stop it.
        deck.SetVHSEffectActive(true);
        w.Step(30);
        Assert.True(effects.StaticOn);
        // Thirty steps of a sixtieth of a second make 0.5 s, compared to three decimals.
        Assert.Equal(still + 0.5, effects.PictureTime, 3);
        Assert.True(deck.videoPlayer!.GetComponent<AudioSource>()!.IsPlaying);

        deck.SetVHSEffectActive(false);
        w.Step();
        Assert.False(effects.StaticOn);
        Assert.False(deck.videoPlayer.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void The_tape_sounds_are_audible_finite_unclipped_and_carry_no_constant_offset()
    {
        foreach (var clip in TapeSounds.All)
        {
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s), clip.Name));
            var peak = Signal.Peak(clip.Samples);
            Assert.True(peak is > 0.05f and <= 1f, $"{clip.Name}: peak {peak}");
            // A wave centred on zero averages close to zero, so a larger mean shows a constant
            // offset.
            var mean = clip.Samples.Average();
            Assert.True(Math.Abs(mean) < 0.001, $"{clip.Name}: offset {mean}");
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
        }

        // The tape loading plays through the 5.5 s before the static and the half second after it.
        Assert.True(TapeSounds.TapeLoading.Length >= 6f);
    }

    [Fact]
    public void The_menu_works_with_the_mouse_settings_back_and_start()
    {
        var w = new TestWorld();
        var input = new ScriptedInputBackend();
        w.World.GetSystem<InputSystem>().Backend = input;
        w.World.SetService(new StoredSettings(Path.Combine(folder, "settings.json"), w.World.Log));
        FeedingHourContent.Register(w.World);
        w.World.Scenes.LoadScene(FeedingHourContent.MenuSceneName);
        // ButtonCentre reads the bounds of the last layout, so the menu has to run some frames
        // before the first click.
        w.Step(15);
        var menu = w.World.FindFirst<MenuScript>()!;

        Click(w, input, ButtonCentre(menu.mainMenuCanvas!, "Settings"));
        Assert.True(menu.settingsCanvas!.ActiveSelf);
        var skip = menu.skipIntroToggle!;
        Click(w, input, ButtonCentre(menu.settingsCanvas, skip.SceneObject.Name));
        Assert.True(skip.IsOn);
        // Read through the world and not the toggle, to show that the click reached the setting
        // itself.
        Assert.True(MenuScript.SkipIntroIn(w.World));
        Click(w, input, ButtonCentre(menu.settingsCanvas, "Back"));
        Assert.True(menu.mainMenuCanvas!.ActiveSelf);

        Click(w, input, ButtonCentre(menu.mainMenuCanvas, "Start"));
        Assert.False(menu.mainMenuCanvas.ActiveSelf);
        Assert.True(menu.objectsToEnable[0].ActiveSelf);
        Assert.True(w.StepUntil(() => w.World.Scenes.ActiveScene.Name == FeedingHourContent.LevelSceneName, 60 * 8));
    }

    [Fact]
    public void The_pause_menu_works_with_the_mouse_and_frees_the_cursor_and_losing_the_focus_pauses()
    {
        var level = new LoadedLevel();
        level.World.SetService(new StoredSettings(Path.Combine(folder, "settings.json"), level.World.Log));
        var input = level.World.GetSystem<InputSystem>();
        level.W.Step(30);
        // The cursor must be captured during play first, or finding it free after the pause would
        // prove nothing.
        Assert.True(input.CaptureCursor);

        level.Input.WindowFocused = false;
        level.W.Step(20);
        Assert.True(PauseManager.IsPausedIn(level.World));
        var pause = level.Find("Pause menu");
        Assert.True(pause.ActiveSelf);
        Assert.False(input.CaptureCursor);
        level.Input.WindowFocused = true;

        Click(level.W, level.Input, ButtonCentre(pause, "Settings"));
        var settings = level.Find("Settings menu");
        Assert.True(settings.ActiveSelf);
        Click(level.W, level.Input, ButtonCentre(settings, "Back"));
        Assert.True(pause.ActiveSelf);

        Click(level.W, level.Input, ButtonCentre(pause, "Resume"));
        level.W.Step(20);
        Assert.False(PauseManager.IsPausedIn(level.World));
        Assert.False(pause.ActiveSelf);
        Assert.True(input.CaptureCursor);
    }

    /// <summary>The window point at the middle of a named control under <paramref name="panel"/>, as last laid out.</summary>
    private static Vector2 ButtonCentre(SceneObject panel, string name)
    {
        // A name that is not under the panel, or has no selectable control on it, fails here with
        // a null reference.
        var control = panel.Transform.FindDeep(name)!.SceneObject.GetComponent<UiSelectable>()!;
        var b = control.LastBounds;
        // The bounds are in the canvas's reference units while the pointer is in window points. A
        // control at X 100 and 40 wide has its middle at 120 before the conversion.
        return control.Canvas!.ReferenceToWindow(new Vector2(b.X + (b.Width / 2f), b.Y + (b.Height / 2f)));
    }

    /// <summary>
    /// Moving, pressing and releasing get a frame each. With no step between press and release, the
    /// button would already be up again when the next frame read it.
    /// </summary>
    private static void Click(TestWorld w, ScriptedInputBackend input, Vector2 at)
    {
        input.PointerPosition = at;
        w.Step();
        input.SetMouseButton(MouseButton.Left, true);
        w.Step();
        input.SetMouseButton(MouseButton.Left, false);
        w.Step();
    }
}
