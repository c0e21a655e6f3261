/*
 * Checks how the player's view ray picks an interactable, and how the controller shares one prompt
 * line between aiming, using, pausing and timed messages. Tests put boxes at eye height, step
 * frames, and read the prompt, the use button and the counters of a Probe. After a use, a short
 * cooldown keeps the line empty, and while a message holds the line nothing is aimed at or used.
 * Ahead is also the placing helper for the door, bait and inspection tests, so changing its size
 * or height moves their targets too.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Interaction;

/// <summary>An interactable that counts what the controller does to it.</summary>
internal sealed class Probe : Interactable
{
    public int LookedAt;
    public int LookedAway;
    public int Used;

    public override void OnLookAt() => LookedAt++;

    public override void OnLookAway() => LookedAway++;

    /// <summary>
    /// Hands the prompt line straight back, so the controller can aim and use again after its
    /// cooldown. It needs a GameManager instance with a controller registered, so a Probe can be
    /// used only in a level that has both.
    /// </summary>
    public override void TryInteract()
    {
        Used++;
        GameManager.instance!.Interaction!.ResetInteraction();
    }
}

public class InteractionControllerTests
{
    /// <summary>A 0.4 m box at eye height, <paramref name="distance"/> in front of the player.</summary>
    internal static SceneObject Ahead(Level level, string name, float distance, float x = 0f)
    {
        var box = level.Box(name, new Vector3(x, 1.6f, distance), new Vector3(0.4f, 0.4f, 0.4f));
        return box.SceneObject;
    }

    /// <summary>
    /// The prompt text is the object's name, so reading the prompt tells which object the ray
    /// chose.
    /// </summary>
    internal static Probe ProbeAhead(Level level, string name, float distance, float x = 0f) =>
        Ahead(level, name, distance, x).AddComponent(new Probe { isInteractable = true, promptText = name });

    [Theory]
    [InlineData(false, 1.5f, "Target")] // nothing in front
    [InlineData(true, 1.5f, "Target")] // a plain collider in front does not block the ray
    [InlineData(false, 2.5f, "")] // beyond the 2.2 m reach
    public void The_ray_finds_the_first_interactable_within_reach_past_plain_colliders(bool blocker, float distance, string prompt)
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        if (blocker)
        {
            Ahead(level, "Shelf", 0.8f);
        }

        // The distance is to the centre of the box and its near face is 0.2 m closer: 2.5 puts the
        // face at 2.3 m, just past the reach, while 1.5 puts it at 1.3 m.
        ProbeAhead(level, "Target", distance);
        level.Step();
        Assert.Equal(prompt, interaction.interactPrompt!.Text);
        Assert.Equal(prompt.Length > 0, interaction.USEButton!.ActiveSelf);
    }

    [Fact]
    public void The_nearer_of_two_interactables_wins_and_one_only_on_a_parent_is_not_found()
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        ProbeAhead(level, "Far", 2f);
        var near = Ahead(level, "Near", 1f);
        near.Transform.Position = new Vector3(0f, 1.6f, 1f);
        // The near box has the collider and only its parent has the interactable. The ray looks on
        // the object it hits, so it passes this box like a plain collider and goes on to the far
        // one.
        var parent = level.World.CreateObject("Cabinet");
        parent.AddComponent(new Probe { isInteractable = true, promptText = "Cabinet" });
        near.SetParent(parent);
        level.Step();
        Assert.Equal("Far", interaction.interactPrompt!.Text);

        // The near box moves along with its parent to 6 m, out of reach. That leaves two real
        // candidates, whose faces lie at 1.0 m and 1.8 m.
        parent.Transform.Position = new Vector3(0f, 0f, 5f);
        ProbeAhead(level, "Near2", 1.2f);
        level.Step();
        Assert.Equal("Near2", interaction.interactPrompt.Text);
    }

    [Fact]
    public void Looking_away_calls_look_away_once_empties_the_prompt_and_hides_the_use_button()
    {
        var level = new Level();
        var (player, interaction, _) = level.Full();
        var probe = ProbeAhead(level, "Target", 1.5f);
        level.Step(3);
        // Three frames of steady aim give one call, so the handler runs when the aim changes and
        // not per frame.
        Assert.Equal(1, probe.LookedAt);

        player.Transform.Rotation = GameMath.AngleAxis(180f, Vector3.UnitY);
        level.Step(3);
        Assert.Equal(1, probe.LookedAway);
        Assert.Equal(string.Empty, interaction.interactPrompt!.Text);
        Assert.False(interaction.USEButton!.ActiveSelf);
        Assert.Null(interaction.currentHoveredInteractable);
    }

    [Fact]
    public void An_interactable_destroyed_while_aimed_at_gets_no_look_away()
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        var probe = ProbeAhead(level, "Target", 1.5f);
        level.Step();
        // The controller still holds the probe as its target here. It has to drop it without
        // calling into a destroyed object, and still empty the prompt.
        level.World.Destroy(probe.SceneObject);
        level.Step(2);
        Assert.Equal(0, probe.LookedAway);
        Assert.Equal(string.Empty, interaction.interactPrompt!.Text);
    }

    [Fact]
    public void A_second_press_inside_the_cooldown_is_ignored_and_the_line_stays_empty_meanwhile()
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        var probe = ProbeAhead(level, "Target", 1.5f);
        level.Step();

        level.Tap(Key.E);
        Assert.Equal(1, probe.Used);
        level.Step();
        Assert.Equal(string.Empty, interaction.interactPrompt!.Text);
        // A use also ends the aim, which is why the probe is told once that it is no longer looked
        // at.
        Assert.Equal(1, probe.LookedAway);
        // With the step before, this puts the second press five frames, about 0.08 s, after the
        // first, which is still inside the cooldown.
        level.Step(4);
        level.Tap(Key.E);
        Assert.Equal(1, probe.Used);
        Assert.Null(interaction.currentHoveredInteractable);

        // The cooldown is over by now, and the ray finds the same target afresh without the player
        // moving.
        level.StepSeconds(0.25);
        Assert.Equal("Target", interaction.interactPrompt.Text);
        level.Tap(Key.E);
        Assert.Equal(2, probe.Used);
    }

    [Fact]
    public void A_pause_clears_the_prompt_and_highlight_every_frame_but_keeps_the_use_button()
    {
        var level = new Level();
        var pause = level.W.Create<PauseManager>("Pause");
        var (_, interaction, _) = level.Full();
        var probe = ProbeAhead(level, "Target", 1.5f);
        level.Step();
        Assert.True(interaction.USEButton!.ActiveSelf);

        pause.TogglePause(true);
        level.Step(3);
        Assert.Equal(string.Empty, interaction.interactPrompt!.Text);
        // The clearing repeats on each paused frame, but the target is already gone after the
        // first, so there is no second call.
        Assert.Equal(1, probe.LookedAway);
        Assert.True(interaction.USEButton.ActiveSelf);
        level.Tap(Key.E);
        Assert.Equal(0, probe.Used);

        pause.TogglePause(true);
        level.Step();
        // Lifting the pause counts as a new look, because the pause had dropped the target.
        Assert.Equal(2, probe.LookedAt);
    }

    [Fact]
    public void A_locked_object_holds_the_prompt_line_with_its_message_for_a_second_and_a_half()
    {
        var level = new Level();
        var (player, interaction, _) = level.Full();
        var locked = Ahead(level, "Locked", 1.5f).AddComponent(new I_Inspection
        {
            promptText = "Inspect",
            interactionAttemptText = "It won't budge.",
        });
        // Stands 10 m to the side, out of the ray until the player is moved across.
        var other = ProbeAhead(level, "Other", 1.5f, x: 10f);
        level.Step();
        Assert.Equal("Inspect", interaction.interactPrompt!.Text);
        Assert.True(locked.isHighlighted);

        level.Tap(Key.E);
        Assert.Equal("It won't budge.", interaction.interactPrompt.Text);

        // Turn to the other object: while the message holds the line, it is neither aimed at nor used.
        player.Transform.Position = new Vector3(10f, 0f, 0f);
        level.StepSeconds(0.5);
        level.Tap(Key.E);
        // The waits add up to 1.3 s, still inside the 1.5 s of the message. The 0.3 s below carry
        // the time past its end.
        level.StepSeconds(0.8);
        Assert.Equal("It won't budge.", interaction.interactPrompt.Text);
        Assert.Equal(0, other.LookedAt);
        Assert.Equal(0, other.Used);

        level.StepSeconds(0.3);
        Assert.Equal("Other", interaction.interactPrompt.Text);
        Assert.Equal(1, other.LookedAt);
        // A refused use leaves the object in place, whereas an accepted one removes an inspection.
        Assert.True(locked.SceneObject.Exists);
    }

    [Fact]
    public void Disabling_interaction_during_a_message_leaves_the_message_standing()
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        ProbeAhead(level, "Target", 1.5f);
        level.Step();
        // The flag is set by hand, so no timer is running that could clear the message. Disabling
        // normally empties the prompt, but a message that holds the line comes first.
        interaction.isShowingInteractionText = true;
        interaction.interactPrompt!.Text = "Message";
        interaction.SetCanInteract(false);
        level.Step(3);
        Assert.Equal("Message", interaction.interactPrompt.Text);
    }

    [Fact]
    public void Only_layers_in_the_mask_are_seen()
    {
        var level = new Level();
        level.Floor();
        var player = level.Player();
        // The mask admits layer 5 alone, and the probe starts on another layer.
        var interaction = level.Interaction(player, LayerMask.Of(5));
        level.Step();
        var probe = ProbeAhead(level, "Target", 1.5f);
        level.Step();
        Assert.Equal(string.Empty, interaction.interactPrompt!.Text);
        // The layer is read again with each ray, so the change takes effect on the next frame
        // without rebuilding anything.
        probe.SceneObject.Layer = 5;
        level.Step();
        Assert.Equal("Target", interaction.interactPrompt.Text);
        Assert.IsType<PlayerInteractionController>(level.Manager.Interaction);
    }
}
