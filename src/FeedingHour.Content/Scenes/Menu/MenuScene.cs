/*
 * Builds the main menu scene as four canvases (menu, settings, loading screen and new-game
 * question) in front of the street set. Prepare supplies the shared MenuSet, and Build places it,
 * lays out the canvases and hands their roots and controls to one MenuScript. The button clicks
 * are connected to that script last, and from then on it decides what a press does. The loading
 * screen and the question are built in full but start inactive.
 */
using System.Numerics;
using FeedingHour.Content.Menus;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Scenes.Disclaimer;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Menu;

/// <summary>
/// The main menu: the mall's name and the game's over a dark, slowly panning shot of a closed
/// shopping street; Start, Settings, Exit; and the tape's loading screen shown while a game starts.
/// </summary>
internal sealed class MenuScene : SceneBuilder
{
    public const string SceneName = SceneNames.Menu;

    public const string MallName = "F E R N H I L L   G A L L E R I A";

    public const string Title = "FEEDING HOUR";

    /// <summary>
    /// These names identify scene objects and are not what the player reads: the object "Start" is
    /// captioned NEW GAME, and "Keep save" is captioned KEEP MY SAVE. Captions can change without
    /// touching them.
    /// </summary>
    public const string ContinueButtonName = "Continue";
    public const string StartButtonName = "Start";
    public const string ConfirmCanvasName = "New game question";
    public const string ConfirmYesName = "Start over";
    public const string ConfirmNoName = "Keep save";
    public const string ConfirmQuestion = "START A NEW GAME?";
    public const string ConfirmDetail = "The saved game will be lost.";

    private static readonly Vector4 Ink = new(0.92f, 0.9f, 0.82f, 1f);
    private static readonly Vector4 Amber = new(0.95f, 0.72f, 0.3f, 1f);

    public override string Name => SceneName;

    public override object? Prepare() => MenuSet.Shared;

    public override void Build(Scene scene, object? prepared)
    {
        // Null, or a prepared object of another type, falls back to the shared set, so Build also
        // works when Prepare's result was not passed in.
        var set = prepared as MenuSet ?? MenuSet.Shared;
        var world = scene.World;

        // A copy for a run started here; it removes itself when the disclaimer's is alive.
        TapeDeck.Build(world, scene);
        // The returned object is kept because MenuScript lists it among the things to disable,
        // together with the menu and settings canvases.
        var ambience = set.Build(scene);

        // The canvases are numbered 10 for the menu, 11 for settings, 12 for loading and 13 for
        // the question. The question has to stay above the menu, since its shade is what dims it.
        var main = Ui.Canvas(world, "Main menu", 10, scene).SceneObject;
        Ui.Image(main, "Shade", new Vector4(0f, 0f, 0f, 0.2f)).Rect.Stretch();
        var mall = Ui.Text(main, "Mall", MallName, 22f, UiTextAlign.MiddleCenter);
        mall.Color = Amber;
        mall.Wrap = false;
        // Offsets grow downwards from the top edge and the pivot is the middle. This line spans
        // 105 to 135 and the title below spans 150 to 250, which leaves a gap of 15.
        mall.Rect.Place(Ui.Top, new Vector2(0f, 120f), new Vector2(900f, 30f), new Vector2(0.5f, 0.5f));
        var title = Ui.Text(main, "Title", Title, 84f, UiTextAlign.MiddleCenter);
        title.Color = Ink;
        title.Wrap = false;
        title.Rect.Place(Ui.Top, new Vector2(0f, 200f), new Vector2(1000f, 100f), new Vector2(0.5f, 0.5f));
        var continueButton = MenuButton(main, ContinueButtonName, "CONTINUE", 0);
        // The button is given in the initialiser because GreyedCaption looks up the caption
        // through it in OnCreate; without a button then, it would never dim anything.
        continueButton.SceneObject.AddComponent(new GreyedCaption { button = continueButton });
        var start = MenuButton(main, StartButtonName, "NEW GAME", 1);
        var settingsButton = MenuButton(main, "Settings", "SETTINGS", 2);
        var exit = MenuButton(main, "Exit", "EXIT", 3);

        // Without a save Start comes first; with one the menu moves the selection to Continue.
        main.AddComponent(new SelectOnShow { first = start });
        SelectionMarker.AddTo(main, Amber);

        var confirm = ConfirmPanel(world, scene);

        var settings = SettingsPanel.Build(world, scene, "Settings menu", 11);
        settings.Root.AddComponent(new SelectOnShow { first = settings.Volume });
        SelectionMarker.AddTo(settings.Root, Amber);

        var loading = Ui.Canvas(world, "Loading screen", 12, scene).SceneObject;
        Ui.Image(loading, "Black", new Vector4(0.01f, 0.01f, 0.02f, 1f)).Rect.Stretch();
        var play = Ui.Text(loading, "Play", "PLAY", 34f, UiTextAlign.MiddleLeft);
        play.Color = Ink;
        play.Wrap = false;
        play.Rect.Place(Ui.TopLeft, new Vector2(60f, 48f), new Vector2(120f, 40f));
        var playIcon = Ui.Image(loading, "Play icon", Ink);
        playIcon.Sprite = TapeDeck.PlayIcon;
        playIcon.Rect.Place(Ui.TopLeft, new Vector2(160f, 56f), new Vector2(24f, 24f));
        var loadingText = Ui.Text(loading, "Loading", "LOADING TAPE...", 30f, UiTextAlign.MiddleCenter);
        loadingText.Color = Ink;
        loadingText.Wrap = false;
        loadingText.Rect.Place(Ui.Center, Vector2.Zero, new Vector2(700f, 40f), new Vector2(0.5f, 0.5f));
        loading.SetActive(false);

        // The script and its sounds live on an object of their own, outside the canvases it
        // disables, so hiding the menu does not take them along.
        var root = world.CreateObject("Menu", scene);
        var deck = root.AddComponent<AudioSource>();
        deck.Volume = 0.9f;
        // A second source, so the button click and the tape sound keep separate clips and volumes.
        // The click's clip is fixed here, while the tape's is handed to the script as loadVHS.
        var click = root.CreateChild("VCR button").AddComponent<AudioSource>();
        click.Clip = TapeSounds.Button;
        click.Volume = 0.8f;
        var menu = root.AddComponent(new MenuScript
        {
            loadVHS = TapeSounds.TapeLoading,
            sound = deck,
            objectsToDisable = [main, settings.Root, ambience],
            objectsToEnable = [loading],
            audioMixer = world.GetSystem<AudioSystem>().Mixer,
            volumeSlider = settings.Volume,
            mainMenuCanvas = main,
            settingsCanvas = settings.Root,
            skipIntroToggle = settings.SkipIntro,
            storyModeToggle = settings.StoryMode,
            vcrButtonAudio = click,
            continueButton = continueButton,
            newGameButton = start,
            confirmNewGameCanvas = confirm.Root,
        });

        // Connected only now because the script needs the buttons when it is created and the
        // buttons need the script's methods. Start calls NewGame, while the panel's Yes calls the
        // separate ConfirmNewGame. Each Build makes new buttons, so handlers do not pile up from
        // one build to the next.
        continueButton.Clicked += menu.ContinueGame;
        start.Clicked += menu.NewGame;
        confirm.Yes.Clicked += menu.ConfirmNewGame;
        confirm.No.Clicked += menu.CancelNewGame;
        settingsButton.Clicked += menu.OpenSettings;
        exit.Clicked += menu.ExitGame;
        settings.Back.Clicked += menu.BackToMainMenu;
    }

    /// <summary>
    /// The question a new game asks when a saved game would be lost, over a dimmed menu. The safe
    /// answer is selected first, so a stray Enter keeps the save; Escape answers it too.
    /// </summary>
    private static (SceneObject Root, UiButton Yes, UiButton No) ConfirmPanel(World world, Scene scene)
    {
        var root = Ui.Canvas(world, ConfirmCanvasName, 13, scene).SceneObject;
        Ui.Image(root, "Shade", new Vector4(0f, 0f, 0f, 0.72f)).Rect.Stretch();
        var frame = Ui.Image(root, "Frame", new Vector4(0.05f, 0.05f, 0.07f, 0.95f));
        // The frame spans -145 to 185 around the screen's centre. Everything inside must fit that:
        // the question starts at -112 and the lower button ends at 158, so a taller text or a
        // third button needs a taller frame.
        frame.Rect.Place(Ui.Center, new Vector2(0f, 20f), new Vector2(760f, 330f), new Vector2(0.5f, 0.5f));
        var question = Ui.Text(root, "Question", ConfirmQuestion, 34f, UiTextAlign.MiddleCenter);
        question.Color = Amber;
        question.Wrap = false;
        question.Rect.Place(Ui.Center, new Vector2(0f, -90f), new Vector2(720f, 44f), new Vector2(0.5f, 0.5f));
        var detail = Ui.Text(root, "Detail", ConfirmDetail, 24f, UiTextAlign.MiddleCenter);
        detail.Color = Ink;
        detail.Rect.Place(Ui.Center, new Vector2(0f, -30f), new Vector2(700f, 64f), new Vector2(0.5f, 0.5f));
        var no = Ui.Button(root, ConfirmNoName, "KEEP MY SAVE", 28f);
        // The exclamation mark only quiets the compiler. A button without a UiRect would throw
        // here, while the scene is being built.
        no.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0f, 60f), new Vector2(420f, 56f), new Vector2(0.5f, 0.5f));
        var yes = Ui.Button(root, ConfirmYesName, "START OVER", 28f);
        yes.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0f, 130f), new Vector2(420f, 56f), new Vector2(0.5f, 0.5f));
        root.AddComponent(new SelectOnShow { first = no });
        SelectionMarker.AddTo(root, Amber);
        // Hidden once its contents are complete. The root goes to MenuScript as
        // confirmNewGameCanvas, and the two buttons go back to Build to be connected.
        root.SetActive(false);
        return (root, yes, no);
    }

    private static UiButton MenuButton(SceneObject parent, string name, string caption, int row)
    {
        var button = Ui.Button(parent, name, caption, 30f);
        // Rows count from 0 and are 72 apart with buttons 56 high, leaving a gap of 16. Row 0 is
        // centred 10 below the screen's middle and row 3 at 226, so its lower edge lies at 254.
        button.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0f, 10f + (row * 72f)), new Vector2(360f, 56f), new Vector2(0.5f, 0.5f));
        return button;
    }
}
