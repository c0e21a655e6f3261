using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;
using FeedingHour.Content.Scenes.Level.Areas;
using static FeedingHour.Content.Scenes.Level.Areas.SecurityOffice;
using static FeedingHour.Content.Scenes.Level.Areas.ServiceCorridor;

namespace FeedingHour.Content.Tests;

/// <summary>
/// Plays the first areas from scripted input, headless: Dorran's call, the locked door, the note,
/// the coffee, the keycard, the open door, the corridor's stinger and the jammed shutter, checking
/// what the player would see on screen at each step.
/// </summary>
public sealed class PlaySliceTests
{
    private readonly LoadedLevel level = new();
    private readonly PlayerMovement player;
    private readonly PlayerLookOverride look;
    private readonly DialogueSystem dialogue;
    private readonly PlayerInteractionController interaction;

    public PlaySliceTests()
    {
        level.W.Step();
        player = level.World.FindFirst<PlayerMovement>()!;
        look = level.World.FindFirst<PlayerLookOverride>()!;
        dialogue = level.World.FindFirst<DialogueSystem>()!;
        interaction = level.World.FindFirst<PlayerInteractionController>()!;
    }

    private Vector3 Feet => player.Transform.Position;

    [Fact]
    public void TheShiftPlaysFromTheCallToTheJammedShutter()
    {
        // The mouse turns the view from the first frame.
        Assert.True(level.World.GetSystem<InputSystem>().CaptureCursor);

        // Dorran calls a few seconds in; the player is held while the radio talks.
        Assert.True(level.W.StepUntil(() => dialogue.dialogueUI!.ActiveSelf, 60 * 6));
        Assert.False(player.canMove);
        var hiss = level.Find("Walkie hiss").GetComponent<AudioSource>()!;
        Assert.True(hiss.IsPlaying);
        Assert.Equal(Texts(OfficeText.WalkieCall), ReadDialogue());
        Assert.False(hiss.IsPlaying);
        Assert.True(player.canMove);
        Assert.True(Arrow("Arrow to the drawer").Enabled);

        // The door will not open yet.
        WalkTo(new Vector3(DoorX, 0f, 1.6f));
        Use(new Vector3(DoorX, 1.2f, OfficeHalfWidth + 0.1f), OfficeText.DoorPrompt);
        Assert.Equal(Texts(OfficeText.DoorLocked), ReadDialogue());

        // The note on the console, then the cold coffee, which is gone once drunk.
        WalkTo(new Vector3(-1.05f, 0f, -0.4f));
        Use(NotePosition, OfficeText.ReadNotePrompt);
        Assert.Equal(Texts(OfficeText.NoteOnDesk), ReadDialogue());
        var coffee = level.Find("Cold coffee");
        Use(CoffeePosition, OfficeText.CoffeePrompt);
        level.W.Step(2);
        Assert.False(coffee.Exists);

        // The keycard in the open drawer: shown in the hand while the line is spoken.
        WalkTo(new Vector3(1.3f, 0f, -0.6f));
        Use(KeycardPosition, OfficeText.KeycardPrompt);
        Assert.True(level.W.StepUntil(() => dialogue.dialogueUI!.ActiveSelf, 60));
        Assert.NotNull(GameManager.instance!.ItemGet!.currentItem);
        Assert.Equal(Texts(OfficeText.KeycardTaken), ReadDialogue());
        Assert.False(level.Find("Keycard").ActiveSelf);
        Assert.False(Arrow("Arrow to the drawer").Enabled);
        Assert.True(Arrow("Arrow to the door").Enabled);
        Assert.True(level.Find("Card reader").GetComponent<Light>()!.Color.G > 0.9f);

        // Now the door opens, and the corridor greets the player with a stinger.
        WalkTo(new Vector3(DoorX, 0f, 1.6f));
        Use(new Vector3(DoorX, 1.2f, OfficeHalfWidth + 0.1f), OfficeText.DoorPrompt);
        Assert.Equal(Texts(OfficeText.DoorOpening), ReadDialogue());
        level.W.StepSeconds(1.3);
        Assert.False(Arrow("Arrow to the door").Enabled);
        var stinger = GameManager.instance.stingerAudio!;
        Assert.Null(stinger.Clip);
        WalkTo(new Vector3(DoorX, 0f, 7f));
        Assert.True(Feet.Z > 6.5f, $"stopped at {Feet}");
        Assert.Same(LevelAssets.Shared.Sounds.Stinger, stinger.Clip);

        // The shutter stops the player and says why; afterwards the player is free again.
        WalkTo(new Vector3(DoorX, 0f, ShutterZ + 1f), stopWhen: () => dialogue.dialogueUI!.ActiveSelf);
        Assert.Equal(Texts(OfficeText.ShutterJammed), ReadDialogue());
        Assert.True(Feet.Z < ShutterZ - 0.2f, $"went through the shutter to {Feet}");
        level.W.StepSeconds(0.5);
        Assert.True(player.canMove);
        Assert.True(interaction.canInteract);
        Assert.False(dialogue.dialogueUI!.ActiveSelf);

        // Nothing along the way complained: no missing clip, state, axis or reference.
        Assert.DoesNotContain(level.W.Capture.Lines, l => l.Level >= FeedingHour.Engine.Core.LogLevel.Warning);
    }

    [Fact]
    public void CrouchingUnderTheConsoleKeepsThePlayerDownUntilClearOfIt()
    {
        Assert.True(level.W.StepUntil(() => dialogue.dialogueUI!.ActiveSelf, 60 * 6));
        ReadDialogue();
        Tap(Key.C);
        level.W.StepSeconds(0.5);
        Assert.True(player.isCrouched);
        WalkTo(new Vector3(-2.4f, 0f, -0.3f));
        Assert.True(Feet.X < DeskFront - 0.2f, $"could not get under the console, stopped at {Feet}");

        Tap(Key.C);
        level.W.StepSeconds(0.3);
        Assert.True(player.isCrouched);

        WalkTo(new Vector3(0.5f, 0f, -0.3f));
        Tap(Key.C);
        level.W.StepSeconds(0.5);
        Assert.False(player.isCrouched);
    }

    private static List<string> Texts(Line[] lines) => [.. lines.Select(l => $"{l.Speaker}: {l.Text}")];

    private MeshRenderer Arrow(string name) => level.Find(name).GetComponent<MeshRenderer>()!;

    /// <summary>Turns the view to a point, checks the prompt line names it, and presses the use key.</summary>
    private void Use(Vector3 target, string prompt)
    {
        LookAt(target);
        Assert.Equal(prompt, interaction.interactPrompt!.Text);
        Tap(Key.E);
    }

    /// <summary>Reads a dialogue to its end the way a player does: wait for the marker, press E.</summary>
    private List<string> ReadDialogue()
    {
        Assert.True(level.W.StepUntil(() => dialogue.dialogueUI!.ActiveSelf, 120), "no dialogue opened");
        var seen = new List<string>();
        while (dialogue.dialogueUI!.ActiveSelf)
        {
            Assert.True(level.W.StepUntil(() => dialogue.continueIndicator!.ActiveSelf || !dialogue.dialogueUI.ActiveSelf, 60 * 10));
            if (!dialogue.dialogueUI.ActiveSelf)
            {
                break;
            }

            seen.Add($"{dialogue.speakerText!.Text}: {dialogue.dialogueText!.VisibleText}");
            Tap(Key.E);
        }

        level.W.StepSeconds(0.4);
        return seen;
    }

    private void LookAt(Vector3 target)
    {
        look.ForcePlayerToLookAtPoint(target, 0.2f, false);
        level.W.StepSeconds(0.35);
    }

    /// <summary>Faces a point on the floor and holds W until close to it (or stopped some other way).</summary>
    private void WalkTo(Vector3 target, float stopDistance = 0.25f, Func<bool>? stopWhen = null)
    {
        for (var leg = 0; leg < 20; leg++)
        {
            var flat = new Vector2(target.X - Feet.X, target.Z - Feet.Z);
            if (flat.Length() < stopDistance || stopWhen?.Invoke() == true)
            {
                break;
            }

            LookAt(new Vector3(target.X, Feet.Y + 1.62f, target.Z));
            level.Input.SetKey(Key.W, true);
            for (var frame = 0; frame < 20; frame++)
            {
                level.W.Step();
                flat = new Vector2(target.X - Feet.X, target.Z - Feet.Z);
                if (flat.Length() < stopDistance || stopWhen?.Invoke() == true)
                {
                    break;
                }
            }

            level.Input.SetKey(Key.W, false);
        }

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
