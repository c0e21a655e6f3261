using System.Numerics;
using FeedingHour.Content.Menus;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>The level's screens, as the wiring needs them.</summary>
internal sealed class LevelHud
{
    /// <summary>Everything shown during play (hidden while the pause menu is up).</summary>
    public required SceneObject Root { get; init; }

    public required UiText Prompt { get; init; }

    /// <summary>The plate and the Use key cap behind <see cref="Prompt"/>.</summary>
    public required PromptLine PromptLine { get; init; }

    public required UiImage Reticle { get; init; }

    /// <summary>The shotgun's buttons, under the prompt (where the dialogue box stands, never up with a usable gun), while the player is learning them.</summary>
    public required GunHint GunHint { get; init; }

    public required UiImage Blood { get; init; }

    public required TouchControls Touch { get; init; }

    public required SceneObject PauseMenu { get; init; }

    public required SceneObject SettingsMenu { get; init; }

    public required UiSlider Volume { get; init; }

    public required UiButton Resume { get; init; }

    public required UiButton Settings { get; init; }

    public required UiButton Leave { get; init; }

    public required UiButton Back { get; init; }

    public required SoundCaptions Captions { get; init; }
}

internal sealed partial class LevelScene
{
    private static readonly Vector4 Ink = new(0.92f, 0.9f, 0.82f, 1f);
    private static readonly Vector4 Amber = new(0.95f, 0.72f, 0.3f, 1f);

    private static LevelHud Hud(LevelBuild b)
    {
        var canvas = Ui.Canvas(b.World, "HUD", 5, b.Scene).SceneObject;

        var blood = Ui.Image(canvas, "Blood splatter", new Vector4(0.6f, 0.02f, 0.02f, 0.85f));
        blood.Sprite = b.Assets.BloodOverlay;
        blood.Rect.Stretch();

        var reticle = Ui.Image(canvas, "Reticle", new Vector4(1f, 1f, 1f, 0.75f));
        reticle.Sprite = b.Assets.ReticleDot;
        reticle.Rect.Place(Ui.Center, Vector2.Zero, new Vector2(14f, 14f), new Vector2(0.5f, 0.5f));

        var (promptLine, prompt) = LineOnAPlate(canvas, "Interaction prompt", -250f, 26f);
        var plate = promptLine.AddComponent(new PromptLine { text = prompt });

        // Where the dialogue box stands: the gun is put away while a dialogue is up.
        var (hintLine, hintText) = LineOnAPlate(canvas, "Gun hint", -190f, 24f);
        var gunHint = hintLine.AddComponent(new GunHint { text = hintText });

        var touch = TouchControls.Create(b.World, b.Scene);

        var pause = Ui.Canvas(b.World, "Pause menu", 20, b.Scene).SceneObject;
        Ui.Image(pause, "Dim", new Vector4(0f, 0f, 0f, 0.65f)).Rect.Stretch();
        Title(pause, "PAUSED");
        var resume = MenuButton(pause, "Resume", "RESUME", 0);
        var settings = MenuButton(pause, "Settings", "SETTINGS", 1);
        var leave = MenuButton(pause, "Menu", "QUIT TO MENU", 2);
        pause.SetActive(false);

        var settingsMenu = SettingsPanel.Build(b.World, b.Scene, "Settings menu", 21);
        var captions = CaptionsDisplay.Build(b.World, b.Scene);
        CoveredScreen.Under(captions.SceneObject, pause, settingsMenu.Root);

        return new LevelHud
        {
            Root = canvas,
            Prompt = prompt,
            PromptLine = plate,
            Reticle = reticle,
            GunHint = gunHint,
            Blood = blood,
            Touch = touch,
            PauseMenu = pause,
            SettingsMenu = settingsMenu.Root,
            Volume = settingsMenu.Volume,
            Captions = captions,
            Resume = resume,
            Settings = settings,
            Leave = leave,
            Back = settingsMenu.Back,
        };
    }

    /// <summary>
    /// The dialogue box along the bottom: the speaker above the line, the Use key and a marker when it
    /// may be dismissed. The pause menu and its settings hide it while they are up.
    /// </summary>
    private static DialogueSystem DialogueBox(LevelBuild b, LevelHud hud, LevelChannels channels)
    {
        var canvas = Ui.Canvas(b.World, "Dialogue", 10, b.Scene).SceneObject;
        CoveredScreen.Under(canvas, hud.PauseMenu, hud.SettingsMenu);
        var box = Ui.Image(canvas, "Dialogue box", new Vector4(0.02f, 0.02f, 0.03f, 0.78f));
        box.Rect.Place(Ui.Bottom, new Vector2(0f, -36f), new Vector2(1000f, 170f), new Vector2(0.5f, 1f));
        var speaker = Ui.Text(box.SceneObject, "Speaker", string.Empty, 24f);
        speaker.Color = Amber;
        speaker.Wrap = false;
        speaker.Rect.Place(Ui.TopLeft, new Vector2(28f, 16f), new Vector2(600f, 30f));
        var text = Ui.Text(box.SceneObject, "Line", string.Empty, 26f);
        text.Color = Ink;
        text.Rect.Place(Ui.TopLeft, new Vector2(28f, 54f), new Vector2(944f, 100f));
        var marker = Ui.Text(box.SceneObject, "Continue", ContinueMarker.Arrow, 22f, UiTextAlign.MiddleRight);
        marker.Color = Amber;
        marker.Wrap = false;
        marker.Rect.Place(Ui.BottomRight, new Vector2(-20f, -22f), new Vector2(300f, 30f), new Vector2(1f, 0.5f));
        marker.SceneObject.AddComponent(new ContinueMarker { label = marker });
        box.SceneObject.SetActive(false);

        return canvas.AddComponent(new DialogueSystem
        {
            speakerText = speaker,
            dialogueText = text,
            dialogueUI = box.SceneObject,
            continueIndicator = marker.SceneObject,
            voiceAudioSource = canvas.AddComponent<AudioSource>(),
            startWalkieGameEvent = channels.WalkieStart,
            reticleImage = hud.Reticle,
        });
    }

    /// <summary>A centred line of words on a panel of its own, <paramref name="fromBottom"/> above the screen's bottom; the panel takes the plate that goes under the words.</summary>
    private static (SceneObject Line, UiText Text) LineOnAPlate(SceneObject canvas, string name, float fromBottom, float fontSize)
    {
        var line = Ui.Panel(canvas, name + " line");
        line.Place(Ui.Bottom, new Vector2(0f, fromBottom), new Vector2(900f, 40f), new Vector2(0.5f, 0.5f));
        var text = Ui.Text(line.SceneObject, name, string.Empty, fontSize, UiTextAlign.MiddleCenter);
        text.Color = Ink;
        text.Rect.Stretch();
        return (line.SceneObject, text);
    }

    private static void Title(SceneObject parent, string caption)
    {
        var title = Ui.Text(parent, "Title", caption, 48f, UiTextAlign.MiddleCenter);
        title.Color = Ink;
        title.Rect.Place(Ui.Center, new Vector2(0f, -160f), new Vector2(600f, 60f), new Vector2(0.5f, 0.5f));
    }

    private static UiButton MenuButton(SceneObject parent, string name, string caption, int row)
    {
        var button = Ui.Button(parent, name, caption, 28f);
        button.SceneObject.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0f, -40f + (row * 80f)), new Vector2(360f, 60f), new Vector2(0.5f, 0.5f));
        return button;
    }
}
