/*
 * Follows the menu from its opening under the static to a started game, the settings panel or the
 * exit. Build prepares a world with scripted input, recorded adverts and a settings file, loads a
 * first scene that owns the deck, switches the static on and then loads the menu through
 * BuildMenu. Which cutscenes are registered helps decide where a start leads. Tests call
 * MenuScript as the buttons would, step the clock and look at scenes, static and load operations;
 * searches with Tape.FirstTime share that clock and so must follow the order of events.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Services;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.Tests.GameFlow;

public sealed class MenuScriptTests : IDisposable
{
    private readonly SettingsFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// What Build hands to a test, so that it can drive the input and inspect the settings, the
    /// adverts and the deck of one world.
    /// </summary>
    private sealed class Rig
    {
        public required TestWorld W { get; init; }

        public required ScriptedInputBackend Input { get; init; }

        public required StoredSettings Settings { get; init; }

        public required RecordingAdvertService Adverts { get; init; }

        public required PersistentObject Deck { get; init; }

        /// <summary>
        /// Looked up on each read, because LoadMenu replaces the menu; a test that leaves the menu
        /// scene has to keep its own reference.
        /// </summary>
        public MenuScript Menu => W.World.FindFirst<MenuScript>()!;

        public World World => W.World;

        public string Active => World.Scenes.ActiveScene.Name;

        public bool Loaded(string name) => World.Scenes.GetSceneByName(name) != null;

        public void LoadMenu()
        {
            World.Scenes.LoadScene(SceneNames.Menu);
            // The frame after the load lets the new menu start, so tests find it ready.
            W.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void A_start_plays_the_tape_loads_behind_it_and_switches_under_the_static(float frameTime)
    {
        var rig = Build(frameTime, withOpening: true, withEnding: true);
        var menu = rig.Menu;
        var settleAt = rig.W.Time.Time;
        Assert.True(Tape.StaticOn(rig.World));
        // Build left the static on, and the menu lifts it 0.2 s after the frame that followed its
        // load.
        Tape.AssertAt(settleAt + 0.2, Tape.FirstTime(rig.W, () => !Tape.StaticOn(rig.World), 1), frameTime, "the static lifting");

        menu.StartGame();
        var start = rig.W.Time.Time;
        Assert.Equal([AdvertRequest.StartGame], rig.Adverts.Requests);
        Assert.True(menu.sound!.IsPlaying);
        Assert.Same(menu.loadVHS, menu.sound.Clip);
        Assert.False(menu.mainMenuCanvas!.ActiveSelf);
        Assert.True(menu.objectsToEnable[0].ActiveSelf);

        // Without skip-intro, the opening film loads, held, half a second in; the ending is its business.
        Tape.AssertAt(start + 0.5, Tape.FirstTime(rig.W, () => menu.FirstSceneLoad != null, 1), frameTime, "the load");
        Assert.Equal(SceneNames.OpeningCutscene, menu.FirstSceneLoad!.SceneName);
        Assert.Null(menu.endingLoadOp);
        var loadAt = rig.W.Time.Time;
        // 0.5 + 5.5 = 6 s after the start, which is also the length of the tape clip given in
        // BuildMenu; the switch follows at 6.5 s.
        Tape.AssertAt(loadAt + 5.5, Tape.FirstTime(rig.W, () => Tape.StaticOn(rig.World), 7), frameTime, "the static");
        Assert.Equal(SceneNames.Menu, rig.Active);
        var staticAt = rig.W.Time.Time;
        Tape.AssertAt(staticAt + 0.5, Tape.FirstTime(rig.W, () => rig.Active == SceneNames.OpeningCutscene, 2), frameTime, "the switch");

        // The scene that opens lifts the static, not the menu.
        Assert.True(Tape.StaticOn(rig.World));
        Assert.False(rig.Loaded(SceneNames.Level));
        Assert.False(rig.Loaded(SceneNames.EndingCutscene));
    }

    [Fact]
    public void With_skip_intro_the_level_loads_and_the_ending_is_held_ready_and_handed_to_the_deck()
    {
        var rig = Build(1f / 60f, withOpening: true, withEnding: true);
        rig.Menu.skipIntroToggle!.IsOn = true;
        rig.Menu.StartGame();
        // The limit is in frames: 480 at 1/60 s are 8 s, enough for the 6.5 s a start takes.
        Assert.True(rig.W.StepUntil(() => rig.Active == SceneNames.Level, 60 * 8));

        Assert.False(rig.Loaded(SceneNames.OpeningCutscene));
        Assert.False(rig.Loaded(SceneNames.EndingCutscene));
        Assert.NotNull(rig.Deck.endingCutscene);
        Assert.Equal(SceneNames.EndingCutscene, rig.Deck.endingCutscene!.SceneName);
        // Held back from activation, the load waits at 0.9, which is why the scene does not count
        // as loaded above.
        Assert.False(rig.Deck.endingCutscene.AllowActivation);
        Assert.Equal(0.9f, rig.Deck.endingCutscene.Progress);
    }

    [Fact]
    public void Until_the_opening_film_exists_a_start_goes_to_the_level_and_no_ending_is_asked_for_without_one()
    {
        var rig = Build(1f / 60f, withOpening: false, withEnding: false);
        rig.Menu.StartGame();
        Assert.True(rig.W.StepUntil(() => rig.Active == SceneNames.Level, 60 * 8));
        Assert.Null(rig.Deck.endingCutscene);
        // No complaint in the log means that the menu did not try to load the missing films and
        // fail.
        Assert.DoesNotContain(rig.W.Capture.Messages, m => m.Contains("cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_scene_that_cannot_be_made_brings_the_menu_back_instead_of_leaving_the_static_on()
    {
        var rig = Build(1f / 60f, withOpening: false, withEnding: false);
        // Takes the place of the plain level from Build; the last delegate throws while the scene
        // is being made, so the load fails.
        rig.World.Scenes.Register(SceneNames.Level, (_, _) => { }, () => throw new InvalidOperationException("no level today"));
        var menu = rig.Menu;
        menu.StartGame();
        // Past the 6.5 s at which the switch would have come.
        rig.W.StepSeconds(7);

        Assert.Equal(SceneNames.Menu, rig.Active);
        Assert.True(menu.FirstSceneLoad!.Failed);
        Assert.False(Tape.StaticOn(rig.World));
        Assert.True(menu.mainMenuCanvas!.ActiveSelf);
        Assert.False(menu.objectsToEnable[0].ActiveSelf);

        // And a start can be tried again.
        menu.StartGame();
        // The second advert request proves that the start was accepted; while one is under way, a
        // further call is ignored.
        Assert.Equal(2, rig.Adverts.Requests.Count);
    }

    [Fact]
    public void A_second_start_while_starting_changes_nothing()
    {
        var rig = Build(1f / 60f, withOpening: false, withEnding: false);
        rig.Menu.StartGame();
        // Beyond the 0.5 s after which the load is made, so there is an operation to compare.
        rig.W.StepSeconds(1);
        var load = rig.Menu.FirstSceneLoad;
        rig.Menu.StartGame();
        rig.W.StepSeconds(1);
        Assert.Same(load, rig.Menu.FirstSceneLoad);
        Assert.Single(rig.Adverts.Requests);
    }

    [Fact]
    public void Settings_open_and_close_with_the_buttons_and_escape_and_every_change_is_kept()
    {
        var rig = Build(1f / 60f, withOpening: false, withEnding: false);
        var menu = rig.Menu;
        menu.OpenSettings();
        Assert.True(menu.settingsCanvas!.ActiveSelf);
        Assert.False(menu.mainMenuCanvas!.ActiveSelf);
        // The click may sound at once or up to two frames later; stepping happens only when it is
        // not playing yet.
        Assert.True(menu.vcrButtonAudio!.IsPlaying || rig.W.StepUntil(() => menu.vcrButtonAudio.IsPlaying, 2));

        menu.volumeSlider!.Value = 0f;
        rig.World.GetSystem<AudioSystem>().Mixer.GetFloat(MasterVolume.Parameter, out var db);
        // Zero has no logarithm, so the mixer stops at -80 dB while the store keeps the plain 0.
        Assert.Equal(-80f, db, 3);
        Assert.Equal(0f, rig.Settings.GetFloat(MasterVolume.Parameter, 1f));

        menu.storyModeToggle!.IsOn = true;
        Assert.Equal(1, rig.Settings.GetInt(MenuScript.StoryModeKey));
        menu.storyModeToggle.IsOn = false;
        Assert.Equal(0, rig.Settings.GetInt(MenuScript.StoryModeKey));
        menu.skipIntroToggle!.IsOn = true;
        Assert.True(MenuScript.SkipIntroIn(rig.World));

        rig.Input.SetKey(Key.Escape, true);
        rig.W.Step();
        // Released after one frame, so Escape counts as a single press.
        rig.Input.SetKey(Key.Escape, false);
        Assert.False(menu.settingsCanvas.ActiveSelf);
        Assert.True(menu.mainMenuCanvas.ActiveSelf);

        // Closing the panel wrote the choices to disk: a fresh read of the file has them.
        var reread = new StoredSettings(rig.Settings.Path, new Log(new MemoryLogSink()));
        Assert.Equal(0f, reread.GetFloat(MasterVolume.Parameter, 1f));
        Assert.Equal(1, reread.GetInt(MenuScript.SkipIntroKey));
    }

    [Fact]
    public void Coming_back_to_the_menu_shows_the_choices_made_and_skip_intro_still_applies()
    {
        var rig = Build(1f / 60f, withOpening: true, withEnding: false);
        rig.Menu.volumeSlider!.Value = 0.3f;
        rig.Menu.skipIntroToggle!.IsOn = true;
        rig.Menu.storyModeToggle!.IsOn = true;

        // A menu built afresh, as after returning from the level.
        rig.LoadMenu();
        // Fetched again, since the menu the choices were made in went with its scene.
        var menu = rig.Menu;
        Assert.Equal(0.3f, menu.volumeSlider!.Value, 4);
        Assert.True(menu.skipIntroToggle!.IsOn);
        Assert.True(menu.storyModeToggle!.IsOn);
        Assert.True(MenuScript.skipIntro);

        menu.StartGame();
        // The opening film is registered, so reaching the level without it is the work of the kept
        // choice.
        Assert.True(rig.W.StepUntil(() => rig.Active == SceneNames.Level, 60 * 8));
        Assert.False(rig.Loaded(SceneNames.OpeningCutscene));
    }

    [Theory]
    [MemberData(nameof(Tape.FrameTimes), MemberType = typeof(Tape))]
    public void Exit_switches_the_static_on_and_quits_half_a_second_later(float frameTime)
    {
        var rig = Build(frameTime, withOpening: false, withEnding: false);
        // Waits out the 0.2 s in which the menu lifts its first static, so the static seen below
        // comes from ExitGame.
        rig.W.StepSeconds(0.5);
        rig.Menu.ExitGame();
        var at = rig.W.Time.Time;
        Assert.True(Tape.StaticOn(rig.World));
        Assert.False(rig.World.QuitRequested);
        Tape.AssertAt(at + 0.5, Tape.FirstTime(rig.W, () => rig.World.QuitRequested, 1), frameTime, "the quit");
    }

    private Rig Build(float frameTime, bool withOpening, bool withEnding)
    {
        var w = new TestWorld(frameTime);
        w.World.GetSystem<AudioSystem>().SetOutput(null);
        var input = new ScriptedInputBackend();
        w.World.GetSystem<InputSystem>().Backend = input;
        var settings = folder.Open();
        w.World.SetService(settings);
        var adverts = new RecordingAdvertService(new Log(new MemoryLogSink()));
        w.World.SetService<IAdvertService>(adverts);

        // The deck comes from this scene and outlives it: BuildMenu asks for a deck as well, yet
        // the tests find the ending handed to this one.
        Tape.RegisterWithDeck(w.World, "First");
        w.World.Scenes.Register(SceneNames.Menu, (scene, _) => BuildMenu(w.World, scene));
        Tape.RegisterPlain(w.World, SceneNames.Level);
        // Leaving a scene unregistered is how a test says that it does not exist yet.
        if (withOpening)
        {
            Tape.RegisterPlain(w.World, SceneNames.OpeningCutscene);
        }

        if (withEnding)
        {
            Tape.RegisterPlain(w.World, SceneNames.EndingCutscene);
        }

        w.World.Scenes.LoadScene("First");
        var deck = PersistentObject.Find(w.World)!;

        // As the disclaimer leaves it: the static on when the menu comes.
        deck.SetVHSEffectActive(true);
        var rig = new Rig { W = w, Input = input, Settings = settings, Adverts = adverts, Deck = deck };
        rig.LoadMenu();
        return rig;
    }

    private static void BuildMenu(World world, Scene scene)
    {
        Tape.Deck(world, scene);
        var main = world.CreateObject("Main menu", scene);
        var settings = world.CreateObject("Settings", scene);
        // Closed at first, with its slider and toggles inside, so the menu has to reach them while
        // they are inactive.
        settings.SetActive(false);
        var loading = world.CreateObject("Loading screen", scene);
        loading.SetActive(false);
        var root = world.CreateObject("Menu", scene);
        var click = root.CreateChild("Click").AddComponent<AudioSource>();
        click.Clip = Level.Tone("click", seconds: 0.1f);
        // The initializer, with the audio source it adds, is evaluated before AddComponent runs,
        // so the menu is attached with its fields already set.
        root.AddComponent(new MenuScript
        {
            loadVHS = Level.Tone("tape loading", seconds: 6f),
            sound = root.AddComponent<AudioSource>(),
            objectsToDisable = [main, settings],
            objectsToEnable = [loading],
            volumeSlider = settings.CreateChild("Volume").AddComponent<UiSlider>(),
            mainMenuCanvas = main,
            settingsCanvas = settings,
            skipIntroToggle = settings.CreateChild("Skip intro").AddComponent<UiToggle>(),
            storyModeToggle = settings.CreateChild("Story mode").AddComponent<UiToggle>(),
            vcrButtonAudio = click,
        });
    }
}
