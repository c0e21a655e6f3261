/*
 * Checks doors and vents that answer with locked lines until an unlock event arrives, then open,
 * either at once or when their own lines have been spoken. A press of E starts the dialogue or the
 * swing, and closing the dialogue raises the channel that makes the door open. Door builds the
 * usual door 1.5 m ahead of the player, and Dismiss closes a running dialogue. Tests that use an
 * object twice wait 0.3 s after the dismissal, so that the next press falls outside the
 * controller's cooldown.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Game.Tests.Interaction;

public class DoorAndVentTests
{
    /// <summary>
    /// The tests compare the running dialogue with these arrays by reference, so a door has to hand
    /// over the very array it was given.
    /// </summary>
    private static readonly DialogueLine[] Locked = [new DialogueLine { text = "Locked." }];
    private static readonly DialogueLine[] Opening = [new DialogueLine { text = "Here goes." }];

    /// <summary>
    /// Starts locked unless told otherwise. The close channel gets a fresh event when none is
    /// passed, so doors do not open each other. No pivot is assigned here, yet the tests read
    /// doorPivot after a step, so the door supplies one itself.
    /// </summary>
    private static I_Door Door(Level level, DialogueLine[] lines, bool usable = false, GameEvent? unlock = null, GameEvent? done = null)
    {
        var obj = InteractionControllerTests.Ahead(level, "Door", 1.5f);
        return obj.AddComponent(new I_Door
        {
            isInteractable = usable,
            promptText = "Open",
            lockedLines = Locked,
            lines = lines,
            unlockEvent = unlock,
            onDialogueComplete = done ?? new GameEvent("Door dialogue closed"),
        });
    }

    /// <summary>
    /// A single press is enough because Locked and Opening hold one line each.
    /// </summary>
    private static void Dismiss(Level level)
    {
        level.StepSeconds(1);
        level.Tap(Key.E);
    }

    /// <summary>
    /// A swing takes 0.8 s, which neither 1/7 nor 0.25 divides evenly: at 0.25 s a frame, the
    /// fourth pass would reach 1.25 times the swing. The last pass must therefore land on the open
    /// angle itself, and the comparison allows no tolerance.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 7f)]
    [InlineData(0.25f)]
    public void Whatever_the_frame_rate_a_swing_ends_exactly_open(float frameTime)
    {
        var level = new Level(frameTime);
        var (_, _, _) = level.Full();
        var door = Door(level, [], usable: true);
        door.openEulerAngles = new Vector3(0f, -100f, 0f);
        level.Step();
        level.Tap(Key.E);
        level.StepSeconds(0.9);
        Assert.Equal(GameMath.Euler(0f, -100f, 0f), door.doorPivot!.Transform.LocalRotation);
        Assert.True(door.hasOpened);
    }

    [Fact]
    public void The_swing_eases_through_the_middle_of_its_time()
    {
        var level = new Level(frameTime: 0.01f);
        level.Full();
        var door = Door(level, [], usable: true);
        level.Step();
        level.Tap(Key.E);
        // The press frame made the first pass: 40 passes of 1/80 reach the middle of the curve.
        level.Step(39);
        // At half the time the easing curve is at one half, which is 45 of the default 90 degrees.
        Assert.Equal(45f, door.doorPivot!.Transform.LocalEulerAngles.Y, 2);
        // Ten more passes make 50 of 80, or 0.625 of the time.
        level.Step(10);
        Assert.InRange(door.doorPivot.Transform.LocalEulerAngles.Y, 56f, 62f);
    }

    [Fact]
    public void A_locked_door_speaks_its_locked_lines_each_time_and_stays_shut()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        var door = Door(level, Opening);
        level.Step();
        // The second round shows that the locked lines are not used up by the first.
        for (var i = 0; i < 2; i++)
        {
            level.Tap(Key.E);
            Assert.Same(Locked, dialogue.currentDialogue);
            Dismiss(level);
            level.StepSeconds(0.3);
        }

        Assert.False(door.isInteractable);
        Assert.True(door.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(door.hasOpened);
    }

    [Fact]
    public void Unlocked_during_its_locked_lines_the_next_use_speaks_its_lines_and_opens_when_they_close()
    {
        var level = new Level();
        var (_, _, dialogue) = level.Full();
        var unlock = new GameEvent("Key found");
        var door = Door(level, Opening, unlock: unlock);
        level.Step();
        level.Tap(Key.E);
        // The unlock arrives while the locked lines are still on screen. It must not open the door
        // or replace those lines; it only changes what the next use does.
        unlock.Raise();
        Dismiss(level);
        level.StepSeconds(0.3);

        level.Tap(Key.E);
        Assert.Same(Opening, dialogue.currentDialogue);
        // While the opening lines run, the door is neither usable nor hit by the ray, so a press
        // meant for the dialogue cannot use it again.
        Assert.False(door.isInteractable);
        Assert.False(door.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(door.hasOpened);

        Dismiss(level);
        Assert.True(door.hasOpened);
        level.StepSeconds(1);
        Assert.Equal(90f, door.doorPivot!.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_usable_door_without_lines_opens_at_once_with_both_sounds_in_the_same_frame()
    {
        var level = new Level();
        var (_, interaction, dialogue) = level.Full();
        var door = Door(level, [], usable: true);
        door.sfxSource = door.SceneObject.AddComponent<AudioSource>();
        door.unlockClip = Level.Tone("Unlock", 0.1f);
        door.openClip = Level.Tone("Creak", 0.3f);
        level.Step();

        level.Tap(Key.E);
        Assert.True(door.hasOpened);
        Assert.Empty(dialogue.currentDialogue);
        Assert.False(interaction.isShowingInteractionText);
        // The two tones have levels of 0.1 and 0.3. A peak of 0.4 is reached only if both sound
        // together, so the second clip must not cut off the first.
        Assert.Equal(0.4f, level.MixPeak(), 3);
    }

    [Fact]
    public void Its_close_channel_raised_from_elsewhere_opens_a_door_never_used_and_further_use_hands_the_line_back()
    {
        var level = new Level();
        var (_, interaction, dialogue) = level.Full();
        var done = new GameEvent("Alarm");
        var door = Door(level, Opening, done: done);
        level.Step();
        // The door listens to its close channel whoever raises it, so it opens here although it is
        // still locked and no dialogue has run.
        done.Raise();
        Assert.True(door.hasOpened);

        level.StepSeconds(1);
        door.SceneObject.Transform.LocalRotation = Quaternion.Identity;
        level.Step();
        // Having opened outranks being locked: this press starts no lines and leaves no message
        // holding the prompt.
        level.Tap(Key.E);
        Assert.False(interaction.isShowingInteractionText);
        Assert.Empty(dialogue.currentDialogue);
    }

    [Fact]
    public void Resetting_a_door_mid_swing_snaps_it_shut_and_makes_it_usable()
    {
        var level = new Level();
        level.Full();
        var door = Door(level, [], usable: false);
        level.Step();
        door.UnlockToInteract();
        level.Tap(Key.E);
        level.StepSeconds(0.3);
        door.ResetDoor();
        // Long enough for the rest of the swing to finish if the reset had not stopped it.
        level.StepSeconds(1);
        Assert.Equal(Quaternion.Identity, door.doorPivot!.Transform.LocalRotation);
        // The door was built locked, but a reset leaves it usable and does not restore that first
        // state.
        Assert.True(door.isInteractable);
        Assert.False(door.hasOpened);
        Assert.True(door.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_vent_speaks_its_locked_lines_until_unlocked_and_with_no_lines_opens_in_the_same_call()
    {
        var level = new Level();
        level.Full();
        var obj = InteractionControllerTests.Ahead(level, "Vent", 1.5f);
        // The graph has the trigger but no transition that would consume it, so the trigger can
        // still be read after the frame.
        var graph = new AnimationGraph("Vent cover").AddTrigger("Open");
        graph.AddLayer("Base").AddState("Closed", null);
        var animator = obj.AddComponent(new AnimationController(graph));
        var unlock = new GameEvent("Screwdriver");
        var vent = obj.AddComponent(new I_Vent
        {
            ventAnimator = animator,
            unlockEvent = unlock,
            onDialogueComplete = new GameEvent("Vent dialogue closed"),
            lockedLines = Locked,
        });
        level.Step();
        level.Tap(Key.E);
        Assert.Same(Locked, level.Manager.DialogueSystem!.currentDialogue);
        Assert.False(vent.hasOpened);
        Dismiss(level);
        level.StepSeconds(0.3);

        unlock.Raise();
        level.Input.SetKey(Key.E, true);
        // Runs one frame with a time of 0, so the vent must open in the press itself and not
        // through a timer.
        level.World.RunFrame(0f);
        level.Input.SetKey(Key.E, false);
        Assert.True(vent.hasOpened);
        Assert.True(animator.IsTriggerSet("Open"));
        Assert.False(obj.GetComponent<BoxCollider>()!.Enabled);
    }
}
