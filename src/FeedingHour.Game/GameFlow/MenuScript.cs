using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Services;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// The main menu: start, settings (volume, skip intro, story mode) and exit. Starting plays the tape
/// loading sound and swaps the menu for the loading screen while the first scene loads in the
/// background; the switch itself happens behind the tape static.
/// </summary>
public sealed class MenuScript : Component
{
    /// <summary>Name of the mixer parameter and of the stored setting.</summary>
    public const string volumeParam = MasterVolume.Parameter;

    /// <summary>Stored setting: 1 = story mode (an easier hunt), anything else = normal.</summary>
    public const string StoryModeKey = SettingKeys.StoryMode;

    /// <summary>Stored setting: 1 = a new game skips the opening film.</summary>
    public const string SkipIntroKey = "SkipIntro";

    private const float SettleSeconds = 0.2f;
    private const float BeforeLoadSeconds = 0.5f;
    private const float TapeLoadingSeconds = 5.5f;
    private const float StaticBeforeSwitchSeconds = 0.5f;
    private const float StaticBeforeQuitSeconds = 0.5f;

    public AudioClip? loadVHS;
    public AudioSource? sound;
    public SceneObject[] objectsToDisable = [];
    public SceneObject[] objectsToEnable = [];
    public AudioMixer? audioMixer;
    public UiSlider? volumeSlider;
    public SceneObject? mainMenuCanvas;
    public SceneObject? settingsCanvas;
    public UiToggle? skipIntroToggle;
    public UiToggle? storyModeToggle;
    public AudioSource? vcrButtonAudio;

    /// <summary>Goes on from the last checkpoint of the save file; greyed out when there is none.</summary>
    public UiButton? continueButton;

    /// <summary>The new-game button: it asks first when a saved game would be lost.</summary>
    public UiButton? newGameButton;

    /// <summary>The panel that asks before a new game discards the saved one.</summary>
    public SceneObject? confirmNewGameCanvas;

    /// <summary>The held-back load of the ending when the intro is skipped.</summary>
    public SceneLoad? endingLoadOp;

    private InputSystem? input;
    private bool starting;

    // Read once when the menu opens: the save file changes under the menu only by its own hand, and
    // a record that cannot be read is then one warning, not one per look.
    private bool canContinue;

    /// <summary>
    /// Whether a new game skips the opening film, for the current world. It is kept with the stored
    /// settings, so the choice outlives the menu scene and the run.
    /// </summary>
    public static bool skipIntro
    {
        get => World.Current is { } world && SkipIntroIn(world);
        set
        {
            if (World.Current is { } world)
            {
                SetSkipIntroIn(world, value);
            }
        }
    }

    /// <summary>The load of the first scene of the game, once a start has asked for it.</summary>
    public SceneLoad? FirstSceneLoad { get; private set; }

    public static bool SkipIntroIn(World world) =>
        world.GetService<StoredSettings>() is { } settings ? settings.GetInt(SkipIntroKey) == 1 : world.GetService<MenuChoices>()?.SkipIntro == true;

    public static void SetSkipIntroIn(World world, bool value)
    {
        if (world.GetService<StoredSettings>() is { } settings)
        {
            settings.SetInt(SkipIntroKey, value ? 1 : 0);
            return;
        }

        var choices = world.GetService<MenuChoices>();
        if (choices == null)
        {
            choices = new MenuChoices();
            world.SetService(choices);
        }

        choices.SkipIntro = value;
    }

    /// <summary>Whether story mode is on, as the dinosaurs read it each time they need it.</summary>
    public static bool StoryModeIn(World world) => world.GetService<StoredSettings>()?.GetInt(StoryModeKey) == 1;

    public static void SetStoryModeIn(World world, bool value) => world.GetService<StoredSettings>()?.SetInt(StoryModeKey, value ? 1 : 0);

    public void StartGame()
    {
        if (starting)
        {
            return;
        }

        starting = true;

        // A new game begins at the start of the shift, whatever an earlier Continue left behind.
        if (World.GetService<ContinueRequest>() is { } stale)
        {
            World.RemoveService(stale);
        }

        World.GetService<IAdvertService>()?.RequestStartGameAdvert();
        Click();
        World.GetService<StoredSettings>()?.Save();
        StartRoutine(StartRoutineBody(continuing: false));
    }

    /// <summary>A new game from the menu: straight away, or after asking when a saved game would be lost.</summary>
    public void NewGame()
    {
        if (starting)
        {
            return;
        }

        if (!canContinue || confirmNewGameCanvas == null)
        {
            StartGame();
            return;
        }

        Click();
        mainMenuCanvas?.SetActive(false);
        confirmNewGameCanvas.SetActive(true);
    }

    /// <summary>The player chose to lose the saved game: it is marked over and a new game starts.</summary>
    public void ConfirmNewGame()
    {
        if (starting)
        {
            return;
        }

        confirmNewGameCanvas?.SetActive(false);
        CheckpointManager.MarkFinishedIn(World);
        canContinue = false;
        StartGame();
    }

    /// <summary>Back to the main panel with the saved game untouched.</summary>
    public void CancelNewGame()
    {
        Click();
        confirmNewGameCanvas?.SetActive(false);
        ShowMainMenu();
    }

    /// <summary>Goes on from the saved checkpoint: straight into the level, without the opening film.</summary>
    public void ContinueGame()
    {
        if (starting || !canContinue)
        {
            return;
        }

        starting = true;
        World.SetService(new ContinueRequest());
        World.GetService<IAdvertService>()?.RequestStartGameAdvert();
        Click();
        World.GetService<StoredSettings>()?.Save();
        StartRoutine(StartRoutineBody(continuing: true));
    }

    public void OpenSettings()
    {
        Click();
        mainMenuCanvas?.SetActive(false);
        settingsCanvas?.SetActive(true);
    }

    /// <summary>Back from the settings panel; the settings chosen are written to disk.</summary>
    public void BackToMainMenu()
    {
        Click();
        settingsCanvas?.SetActive(false);
        ShowMainMenu();
        World.GetService<StoredSettings>()?.Save();
    }

    public void ExitGame()
    {
        Click();
        StartRoutine(ExitRoutine());
    }

    public void SetVolume(float volume) => MasterVolume.Set(World, audioMixer, volume);

    public void SetSkipIntro(bool value)
    {
        Click();
        SetSkipIntroIn(World, value);
    }

    public void SetStoryMode(bool value)
    {
        Click();
        SetStoryModeIn(World, value);
    }

    protected override void OnFirstUpdate()
    {
        input = World.GetSystem<InputSystem>();
        var volume = MasterVolume.Stored(World);
        volumeSlider?.SetValueWithoutNotify(volume);
        SetVolume(volume);

        // The switches show what is chosen, so a player coming back to the menu sees their choice.
        skipIntroToggle?.SetIsOnWithoutNotify(SkipIntroIn(World));
        storyModeToggle?.SetIsOnWithoutNotify(StoryModeIn(World));

        if (volumeSlider != null)
        {
            volumeSlider.ValueChanged += SetVolume;
        }

        if (skipIntroToggle != null)
        {
            skipIntroToggle.ValueChanged += SetSkipIntro;
        }

        if (storyModeToggle != null)
        {
            storyModeToggle.ValueChanged += SetStoryMode;
        }

        confirmNewGameCanvas?.SetActive(false);
        canContinue = CheckpointManager.CanContinueIn(World);
        RefreshContinue();
        StartRoutine(Settle());
    }

    /// <summary>Escape (or the pad's back button) goes back from the settings panel and answers no to the question.</summary>
    protected override void OnUpdate()
    {
        if (starting || input == null || !input.GetKeyDown(Key.Escape))
        {
            return;
        }

        if (confirmNewGameCanvas is { ActiveSelf: true })
        {
            CancelNewGame();
        }
        else if (settingsCanvas is { ActiveSelf: true })
        {
            BackToMainMenu();
        }
    }

    protected override void OnDestroy()
    {
        if (volumeSlider != null)
        {
            volumeSlider.ValueChanged -= SetVolume;
        }

        if (skipIntroToggle != null)
        {
            skipIntroToggle.ValueChanged -= SetSkipIntro;
        }

        if (storyModeToggle != null)
        {
            storyModeToggle.ValueChanged -= SetStoryMode;
        }
    }

    private IEnumerator Settle()
    {
        yield return Wait.Seconds(SettleSeconds);
        PersistentObject.Find(World)?.SetVHSEffectActive(false);
    }

    private void ShowMainMenu()
    {
        mainMenuCanvas?.SetActive(true);
        RefreshContinue();
    }

    /// <summary>
    /// Continue is usable only with a game to go on with; when it is, it is the control selected
    /// first, since going on is what a player with a save most often wants.
    /// </summary>
    private void RefreshContinue()
    {
        if (continueButton == null)
        {
            return;
        }

        var available = canContinue;
        continueButton.Interactable = available;
        var ui = World.GetSystem<UiSystem>();
        if (available && mainMenuCanvas is { ActiveInHierarchy: true })
        {
            ui.Selected = continueButton;
        }
        else if (!available && ui.Selected == continueButton && newGameButton != null)
        {
            ui.Selected = newGameButton;
        }
    }

    private IEnumerator StartRoutineBody(bool continuing)
    {
        if (sound != null)
        {
            sound.Stop();
            sound.Clip = loadVHS;
            sound.Loop = false;
            sound.Play();
        }

        SetAll(objectsToDisable, active: false);
        SetAll(objectsToEnable, active: true);
        yield return Wait.Seconds(BeforeLoadSeconds);

        var scenes = World.Scenes;

        // Until the opening film exists a new game goes straight to the level, and then the level
        // needs the ending held ready as it does after a skipped intro.
        var toLevel = continuing || SkipIntroIn(World) || !scenes.IsRegistered(SceneNames.OpeningCutscene);
        FirstSceneLoad = scenes.LoadSceneInBackground(toLevel ? SceneNames.Level : SceneNames.OpeningCutscene, LoadMode.Replace);
        if (FirstSceneLoad != null)
        {
            FirstSceneLoad.AllowActivation = false;
        }

        if (toLevel && scenes.IsRegistered(SceneNames.EndingCutscene))
        {
            endingLoadOp = scenes.LoadSceneInBackground(SceneNames.EndingCutscene, LoadMode.Additive);
            if (endingLoadOp != null)
            {
                endingLoadOp.AllowActivation = false;
                PersistentObject.Find(World)?.SetEndingScene(endingLoadOp);
            }
        }

        yield return Wait.Seconds(TapeLoadingSeconds);
        PersistentObject.Find(World)?.SetVHSEffectActive(true);
        yield return Wait.Seconds(StaticBeforeSwitchSeconds);

        // The static stays on: the scene that opens switches it off.
        var load = FirstSceneLoad;
        if (load != null)
        {
            load.AllowActivation = true;
            while (!load.IsDone)
            {
                yield return null;
            }
        }

        // A scene that could not be made (logged by the loader) must not leave the player on the
        // static for ever: the menu comes back.
        if (load == null || load.Failed)
        {
            SetAll(objectsToEnable, active: false);
            SetAll(objectsToDisable, active: true);
            settingsCanvas?.SetActive(false);
            sound?.Stop();
            PersistentObject.Find(World)?.SetVHSEffectActive(false);
            if (World.GetService<ContinueRequest>() is { } request)
            {
                World.RemoveService(request);
            }

            starting = false;
            RefreshContinue();
        }
    }

    private IEnumerator ExitRoutine()
    {
        PersistentObject.Find(World)?.SetVHSEffectActive(true);
        yield return Wait.Seconds(StaticBeforeQuitSeconds);
        World.GetService<StoredSettings>()?.Save();
        World.Quit();
    }

    private void Click()
    {
        if (vcrButtonAudio != null)
        {
            vcrButtonAudio.Stop();
            vcrButtonAudio.Play();
        }
    }

    private static void SetAll(SceneObject[] objects, bool active)
    {
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i]?.SetActive(active);
        }
    }
}

/// <summary>The menu's choices in a world without stored settings (tests, a run with no settings file).</summary>
public sealed class MenuChoices
{
    public bool SkipIntro { get; set; }
}
