/*
 * Checks objects that are inspected: ones that vanish, ones that speak, and items that are picked
 * up and shown turning in front of the camera. Most tests place the object 1.5 m ahead, step a
 * frame so the controller aims at it, and tap E. They then follow the result through the dialogue
 * system, the prompt line and the manager's ItemGet display. That display is also driven directly,
 * because its position, spin and clean-up need exact frame counts.
 */
using System.Numerics;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Game.Tests.Interaction;

public class InspectionTests
{
    private static readonly ObjectTemplate KeyItem = new("Key", root => root.AddComponent<MeshRenderer>());

    /// <summary>
    /// Builds a new array on each call, so a test that compares by reference has to keep the result
    /// in a variable.
    /// </summary>
    private static DialogueLine[] Say(string text) => [new DialogueLine { speakerName = "Me", text = text }];

    [Fact]
    public void Highlighting_brightens_own_materials_once_and_restores_them_exactly()
    {
        var level = new Level();
        // All three renderers share this one material, so a highlight that wrote to it would light
        // the bystander too.
        var shared = new Material("Wood", new Color4(0.5f, 0.4f, 0.2f, 0.8f));
        var obj = InteractionControllerTests.Ahead(level, "Note", 1.5f);
        obj.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var child = obj.CreateChild("Pin").AddComponent<MeshRenderer>();
        child.SharedMaterial = shared;
        var bystander = level.World.CreateObject("Table").AddComponent<MeshRenderer>();
        bystander.SharedMaterial = shared;
        var note = obj.AddComponent(new I_DialogueInspection { isInteractable = true });

        note.Highlight(true);
        // The repeat must not brighten again: red goes from 0.5 to 0.575 and would reach 0.66125
        // if the factor were applied twice.
        note.Highlight(true);
        var lit = new Color4(0.5f, 0.4f, 0.2f, 0.8f) * 1.15f;
        Assert.Equal(lit, note.renderersToHighlight[0].Material.MainColor);
        Assert.Equal(lit, child.Material.MainColor);
        Assert.Equal(new Color4(0.5f, 0.4f, 0.2f, 0.8f), bystander.SharedMaterial!.MainColor);

        // Expects the exact starting colour, which dividing by 1.15 might miss through rounding.
        note.Highlight(false);
        Assert.Equal(new Color4(0.5f, 0.4f, 0.2f, 0.8f), child.Material.MainColor);
        // The object's own renderer and the one on its child are found without being assigned.
        Assert.Equal(2, note.renderersToHighlight.Length);
    }

    [Fact]
    public void A_used_inspection_hands_the_line_back_and_is_gone()
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        var obj = InteractionControllerTests.Ahead(level, "Poster", 1.5f);
        obj.AddComponent(new I_Inspection { isInteractable = true, promptText = "Look" });
        level.Step();
        level.Tap(Key.E);
        // Checked straight after the tap, so the prompt line must have been released although the
        // object that held it no longer exists.
        Assert.False(obj.Exists);
        Assert.False(interaction.isShowingInteractionText);
        level.Step();
        Assert.Equal(string.Empty, interaction.interactPrompt!.Text);
    }

    [Fact]
    public void A_dialogue_inspection_speaks_each_time_it_is_used()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        var obj = InteractionControllerTests.Ahead(level, "Sign", 1.5f);
        var lines = Say("Closed.");
        obj.AddComponent(new I_DialogueInspection { isInteractable = true, lines = lines, fastMode = false });
        level.Step();
        level.Tap(Key.E);
        Assert.Same(lines, dialogue.currentDialogue);
        // The object's own setting has to reach the dialogue system along with the lines.
        Assert.False(dialogue.fastMode);
        Assert.True(obj.Exists);
    }

    /// <summary>
    /// The context event decides which lines are spoken, and only if it comes before the pickup.
    /// </summary>
    [Theory]
    [InlineData(false, "Just a key.")]
    [InlineData(true, "The key to the office!")]
    public void An_item_tells_the_story_it_knows_when_it_is_picked_up(bool contextFirst, string expected)
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        var context = new GameEvent("Learned about the office");
        var picked = new GameEvent("Picked up");
        var pickups = 0;
        picked.RegisterListener(new Counter(() => pickups++));
        var obj = InteractionControllerTests.Ahead(level, "Key", 1.5f);
        obj.AddComponent(new I_ItemInspection
        {
            isInteractable = true,
            lines = Say("Just a key."),
            newContextLines = Say("The key to the office!"),
            inspectionItemTemplate = KeyItem,
            onContextGainedForItem = context,
            onItemPickUp = picked,
        });
        level.Step();
        if (contextFirst)
        {
            context.Raise();
        }

        level.Tap(Key.E);
        Assert.Equal(expected, dialogue.currentDialogue[0].text);
        Assert.Equal(1, pickups);
        // The item is switched off, not destroyed, unlike a plain inspection.
        Assert.False(obj.ActiveSelf);
        // The item stops listening once it is picked up, in both cases, so a later raise cannot
        // reach a hidden object.
        Assert.Empty(context.Listeners);
        Assert.NotNull(level.Manager.ItemGet!.pivot);
    }

    [Fact]
    public void The_item_display_shows_one_item_at_a_time_and_clears_when_the_dialogue_ends()
    {
        var level = new Level();
        var (player, _, dialogue) = level.Full();
        var items = level.Manager.ItemGet!;

        items.Show(null);
        Assert.Null(items.pivot);

        items.Show(KeyItem);
        var first = items.pivot!;
        var camera = player.playerCamera!.Transform;
        Assert.Equal(camera.Position + (camera.Forward * 1.5f) + (camera.Up * 0.125f), first.Transform.Position);
        // The item hangs under the pivot, and it is the pivot that is placed and turned.
        Assert.Same(first, items.currentItem!.Parent);

        items.Show(KeyItem);
        level.Step();
        // The old pivot is checked after a step, since the new one replaces it in the field at
        // once but removal may take until the frame ends.
        Assert.False(first.Exists);
        var second = items.pivot!;
        Assert.True(second.Exists);

        level.Step(30);
        // The single step above counts too, so the angle is 31 times 3, or 93 degrees.
        Assert.Equal(31 * 3f, second.Transform.EulerAngles.Y, 2); // 180 degrees a second for 31 frames

        // A dialogue without lines ends inside this call, so the display must be cleared before
        // any frame runs.
        dialogue.StartDialogue([], isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        Assert.False(second.Exists);
        Assert.Null(items.pivot);
    }

    [Fact]
    public void Used_while_locked_an_inspection_answers_and_changes_nothing_else()
    {
        var level = new Level();
        var (_, interaction, dialogue) = level.Full();
        var obj = InteractionControllerTests.Ahead(level, "Box", 1.5f);
        // isInteractable is left unset, which means locked. The lines and the item template are
        // given so that a wrongly accepted use would show.
        obj.AddComponent(new I_ItemInspection { interactionAttemptText = "Too heavy.", lines = Say("A box."), inspectionItemTemplate = KeyItem });
        level.Step();
        level.Tap(Key.E);
        Assert.Equal("Too heavy.", interaction.interactPrompt!.Text);
        Assert.True(obj.ActiveSelf);
        Assert.Empty(dialogue.currentDialogue);
        Assert.Null(level.Manager.ItemGet!.pivot);
    }

    [Fact]
    public void Without_the_UI_utility_a_locked_answer_hands_the_prompt_line_straight_back()
    {
        var level = new Level();
        // Floor, player and controller are built one by one instead of through Full, so the level
        // has no UI utility. With nothing to time the message, the line must be released at once,
        // or the prompt would stay blocked.
        level.Floor();
        var player = level.Player();
        var interaction = level.Interaction(player);
        level.Step();
        var obj = InteractionControllerTests.Ahead(level, "Box", 1.5f);
        obj.AddComponent(new I_Inspection { interactionAttemptText = "Stuck.", promptText = "Look" });
        level.Step();
        level.Tap(Key.E);
        Assert.False(interaction.isShowingInteractionText);
        // Waits out the cooldown, after which the normal prompt is back.
        level.StepSeconds(0.3);
        Assert.Equal("Look", interaction.interactPrompt!.Text);
    }

    /// <summary>
    /// Wraps a delegate as a listener, so a test can count raises in a local variable.
    /// </summary>
    private sealed class Counter(Action onRaise) : IGameEventListener
    {
        public void OnEventRaised(GameEvent raisedEvent) => onRaise();
    }
}
