using System.Numerics;
using FeedingHour.Content.Menus;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;
using static FeedingHour.Content.Scenes.Level.Areas.SecurityOffice;

namespace FeedingHour.Content.Tests;

/// <summary>
/// What a first-time player reads on the level's screen: the key that moves a dialogue on, the key
/// that uses what they aim at, a prompt that reads over a bright wall, and menus that are not
/// mixed up with the dialogue under them.
/// </summary>
public sealed class LevelHudTests
{
    private static readonly Vector3 DoorFront = new(DoorX, 0f, 1.6f);
    private static readonly Vector3 DoorHandle = new(DoorX, 1.2f, OfficeHalfWidth + 0.1f);

    private LoadedLevel level = null!;
    private DialogueSystem dialogue = null!;
    private PlayerInteractionController interaction = null!;
    private InputBindings bindings = null!;

    /// <summary>Loads the level at a frame rate and waits for the first line of Dorran's call to stand finished.</summary>
    private void Start(int fps = 60)
    {
        level = new LoadedLevel(frameTime: 1f / fps);
        level.W.Step();
        dialogue = level.World.FindFirst<DialogueSystem>()!;
        interaction = level.World.FindFirst<PlayerInteractionController>()!;
        bindings = level.World.GetSystem<InputSystem>().Bindings;
        Assert.True(level.W.StepUntil(() => dialogue.continueIndicator!.ActiveSelf, fps * 10));
    }

    private UiText Marker => dialogue.continueIndicator!.GetComponent<UiText>()!;

    private PromptLine Plate => interaction.interactPrompt!.SceneObject.Transform.Parent!.SceneObject.GetComponent<PromptLine>()!;

    [Fact]
    public void TheFinishedLineNamesTheUseKeyAndThatKeyMovesItOn()
    {
        Start();
        Assert.Equal("E \u25BC", Marker.Text);

        // Rebinding Use renames the marker while it is on screen, and the old key no longer advances.
        Assert.True(bindings.Bind(InputAction.Interact, Key.F));
        level.W.Step();
        Assert.Equal("F \u25BC", Marker.Text);
        var shown = dialogue.currentLineIndex;
        Tap(Key.E);
        Assert.Equal(shown, dialogue.currentLineIndex);
        Assert.True(dialogue.continueIndicator!.ActiveSelf);
        Tap(Key.F);
        Assert.True(dialogue.currentLineIndex > shown || !dialogue.dialogueUI!.ActiveSelf);

        // A long key name fits too.
        Assert.True(bindings.Bind(InputAction.Interact, Key.LeftAlt));
        Assert.True(level.W.StepUntil(() => dialogue.continueIndicator!.ActiveSelf, 60 * 10));
        Assert.Equal("LEFT ALT \u25BC", Marker.Text);
    }

    [Fact]
    public void ThePromptKeepsItsTextAndShowsTheUseKeyOnADarkPlate()
    {
        Start();
        ReadDialogue(Key.E);
        FaceDoor();
        Assert.Equal(OfficeText.DoorPrompt, interaction.interactPrompt!.Text);
        Assert.Equal("E", Plate.KeyCap);

        var draws = Draws();
        var words = IndexOfText(draws, OfficeText.DoorPrompt);
        var cap = IndexOfText(draws, "E");
        Assert.True(words >= 0 && cap >= 0, "the prompt or its key cap is not drawn");

        // The cap stands left of the words, and a dark plate lies under both, drawn before them.
        Assert.True(draws[cap].Bounds.Right < draws[words].Bounds.X);
        var promptCentre = Centre(draws[words].Bounds);
        var plate = PlateUnder(draws, promptCentre, words);
        Assert.True(plate >= 0, "no dark plate under the prompt");
        Assert.True(draws[plate].Bounds.X <= draws[cap].Bounds.X && draws[plate].Bounds.Right >= draws[words].Bounds.Right);

        // The cap follows a rebinding; the prompt's own text does not change.
        Assert.True(bindings.Bind(InputAction.Interact, Key.F));
        level.W.Step();
        Assert.Equal("F", Plate.KeyCap);
        Assert.Equal(OfficeText.DoorPrompt, interaction.interactPrompt.Text);
        Assert.True(IndexOfText(Draws(), "F") >= 0);

        // A locked object's answer owns the line for a while: it keeps the plate but loses the key,
        // as pressing it again would not help.
        interaction.isShowingInteractionText = true;
        interaction.interactPrompt.Text = "It won't budge.";
        level.W.Step();
        Assert.Null(Plate.KeyCap);
        draws = Draws();
        words = IndexOfText(draws, "It won't budge.");
        Assert.True(words >= 0 && PlateUnder(draws, Centre(draws[words].Bounds), words) >= 0);
        Assert.Equal(-1, IndexOfText(draws, "F"));

        // Looking away empties the line: no plate is left behind.
        interaction.ResetInteraction();
        level.World.FindFirst<PlayerLookOverride>()!.ForcePlayerToLookAtPoint(DoorFront - new Vector3(0f, 0f, 3f), 0.2f, false);
        level.W.StepSeconds(0.4);
        Assert.Equal(string.Empty, interaction.interactPrompt.Text);
        Assert.Null(Plate.KeyCap);
        draws = Draws();
        Assert.Equal(-1, PlateUnder(draws, promptCentre, draws.Length));
    }

    [Fact]
    public void ThePromptAndItsKeyCapAllocateNothingFrameToFrame()
    {
        Start();
        ReadDialogue(Key.E);
        FaceDoor();
        Assert.Equal("E", Plate.KeyCap);
        var fewest = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            level.W.Step(10);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ThePauseMenuAndItsSettingsHideTheDialogueUntilThePlayerResumes(int fps)
    {
        Start(fps);
        var line = dialogue.dialogueText!.Text;
        Assert.True(IndexOfText(Draws(), line) >= 0);
        var manager = GameManager.instance!;

        Tap(Key.Escape);
        Assert.True(level.W.StepUntil(() => manager.pauseCanvas!.ActiveSelf, fps));
        Assert.Equal(-1, IndexOfText(Draws(), line));

        manager.OpenSettings();
        level.W.Step();
        Assert.True(manager.settingsCanvas!.ActiveSelf);
        Assert.Equal(-1, IndexOfText(Draws(), line));
        Assert.Equal(-1, IndexOfText(Draws(), Marker.Text));

        // The sound captions, drawn over the dialogue, go with it.
        var captions = level.World.FindFirst<SoundCaptions>()!.GetComponent<CoveredScreen>()!;
        Assert.True(captions.IsCovered);

        // Presses on the menus are the menus': the line under them is not dismissed unread.
        var waiting = dialogue.currentLineIndex;
        Tap(Key.E);
        level.Input.SetMouseButton(MouseButton.Left, true);
        level.W.Step();
        level.Input.SetMouseButton(MouseButton.Left, false);
        level.W.Step();
        Assert.Equal(waiting, dialogue.currentLineIndex);

        // Escape goes back to the pause menu; the dialogue stays hidden until the game runs again.
        Tap(Key.Escape);
        Assert.True(manager.pauseCanvas!.ActiveSelf);
        Assert.Equal(-1, IndexOfText(Draws(), line));
        Tap(Key.Escape);
        Tap(Key.E);
        Assert.True(level.W.StepUntil(() => !manager.pauseCanvas.ActiveSelf, fps));
        Assert.Equal(waiting, dialogue.currentLineIndex);
        Assert.True(IndexOfText(Draws(), line) >= 0);
        Assert.True(dialogue.dialogueUI!.ActiveSelf);
        Assert.False(captions.IsCovered);

        // The dialogue was only hidden, not closed: E still moves it on.
        var shown = dialogue.currentLineIndex;
        Tap(Key.E);
        Assert.True(dialogue.currentLineIndex > shown || !dialogue.dialogueUI.ActiveSelf);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheShotgunsButtonsAreNamedUntilTheFirstShotAndTheRaiseHintDoesNotNag(int fps)
    {
        level = new LoadedLevel(developer: true, frameTime: 1f / fps, startArea: "Atrium");
        level.W.StepSeconds(1.0);
        var gun = GameManager.For(level.World)!.gun!;
        var hint = level.World.FindFirst<GunHint>()!;
        Assert.True(gun.IsUsable);
        Assert.Equal(SetPieceText.RaiseButton, hint.KeyCap);
        var draws = Draws();
        var words = IndexOfText(draws, SetPieceText.RaiseHint);
        Assert.True(words >= 0 && IndexOfText(draws, SetPieceText.RaiseButton) >= 0, "the raise hint or its button is not drawn");
        Assert.True(PlateUnder(draws, Centre(draws[words].Bounds), words) >= 0, "no dark plate under the raise hint");

        // Raised, it names the fire button; lowered again, the raise hint is back while its time lasts.
        Click(MouseButton.Right);
        Assert.True(gun.isAiming);
        Assert.Equal(SetPieceText.FireButton, hint.KeyCap);
        Assert.True(IndexOfText(Draws(), SetPieceText.FireHint) >= 0);
        Click(MouseButton.Right);
        Assert.Equal(SetPieceText.RaiseButton, hint.KeyCap);

        // Carried lowered for longer than the hint's time, the line goes quiet...
        level.W.StepSeconds(GunHint.RaiseHintSeconds);
        Assert.Null(hint.KeyCap);
        Assert.Equal(-1, IndexOfText(Draws(), SetPieceText.RaiseHint));

        // ...but raising still names the fire button, until the first shot; after it, nothing more.
        Click(MouseButton.Right);
        Assert.Equal(SetPieceText.FireButton, hint.KeyCap);
        level.W.StepSeconds(1.0);
        Click(MouseButton.Left);
        Assert.True(gun.nextFireTime > 0f, "the shot was not fired");
        Assert.Null(hint.KeyCap);
        Click(MouseButton.Right);
        Click(MouseButton.Right);
        Assert.Null(hint.KeyCap);
        Assert.Equal(-1, IndexOfText(Draws(), SetPieceText.FireHint));
    }

    [Fact]
    public void TheControlsListTheMouseButtonsBesideTheKeys()
    {
        level = new LoadedLevel(developer: true);
        level.W.Step();
        GameManager.instance!.OpenSettings();
        level.W.Step();
        Assert.True(IndexOfText(Draws(), SettingsPanel.MouseButtonsLine) >= 0);
    }

    private static int IndexOfText(ReadOnlySpan<UiDrawCommand> draws, string text)
    {
        for (var i = 0; i < draws.Length; i++)
        {
            if (draws[i].Kind == UiDrawKind.Text && draws[i].TextSpan.SequenceEqual(text))
            {
                return i;
            }
        }

        return -1;
    }

    private static Vector2 Centre(UiBounds b) => new(b.X + (b.Width * 0.5f), b.Y + (b.Height * 0.5f));

    /// <summary>A dark, mostly opaque rectangle, narrower than the dialogue box, drawn before command <paramref name="before"/> and holding <paramref name="point"/>.</summary>
    private static int PlateUnder(ReadOnlySpan<UiDrawCommand> draws, Vector2 point, int before)
    {
        for (var i = 0; i < before; i++)
        {
            var d = draws[i];
            if (d.Kind == UiDrawKind.Rect && d.Color.W >= 0.5f && d.Color.X <= 0.1f && d.Bounds.Width < 900f
                && point.X > d.Bounds.X && point.X < d.Bounds.Right && point.Y > d.Bounds.Y && point.Y < d.Bounds.Bottom)
            {
                return i;
            }
        }

        return -1;
    }

    private UiDrawCommand[] Draws() => level.World.GetSystem<UiSystem>().GetDrawList().Commands.ToArray();

    private void ReadDialogue(Key key)
    {
        while (dialogue.dialogueUI!.ActiveSelf)
        {
            Assert.True(level.W.StepUntil(() => dialogue.continueIndicator!.ActiveSelf || !dialogue.dialogueUI.ActiveSelf, 60 * 10));
            if (dialogue.dialogueUI.ActiveSelf)
            {
                Tap(key);
            }
        }

        level.W.StepSeconds(0.4);
    }

    private void FaceDoor()
    {
        var player = level.World.FindFirst<PlayerMovement>()!;
        player.Transform.Position = DoorFront;
        level.W.Step();
        level.World.FindFirst<PlayerLookOverride>()!.ForcePlayerToLookAtPoint(DoorHandle, 0.2f, false);
        level.W.StepSeconds(0.4);
    }

    private void Click(MouseButton button)
    {
        level.Input.SetMouseButton(button, held: true);
        level.W.Step();
        level.Input.SetMouseButton(button, held: false);
        level.W.Step();
    }

    private void Tap(Key key)
    {
        level.Input.SetKey(key, true);
        level.W.Step();
        level.Input.SetKey(key, false);
        level.W.Step();
    }
}
