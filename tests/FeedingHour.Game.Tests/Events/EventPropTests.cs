/*
 * Checks the small scene props that react to game events: trigger volumes, sounds started by a
 * channel, walkie-talkie clicks and a blocker that speaks. Each test builds a level, adds one
 * prop, raises a channel or moves a body into a volume, and then steps. Results are read from a
 * Tally on the channel, from collider and dialogue state, or from the peak of the mixed audio.
 * Volumes and sounds are looked at only after a step or a mix, as overlaps and playback advance
 * with those.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Tests.Events;

/// <summary>
/// Counts raises of the channels it is registered on; registering is left to the test.
/// </summary>
internal sealed class Tally : IGameEventListener
{
    public int Count;

    public void OnEventRaised(GameEvent raisedEvent) => Count++;
}

public class EventTriggerTests
{
    /// <summary>
    /// The trigger box spans z = 9 to 11, so this point is its middle, and the origin lies well
    /// clear of it even for a walker of 0.3 m radius.
    /// </summary>
    private static readonly Vector3 Inside = new(0f, 0f, 10f);
    private static readonly Vector3 Outside = new(0f, 0f, 0f);

    /// <summary>
    /// Builds a floor, a walker outside the box and a trigger with its tally. Without an enabling
    /// channel the trigger is armed from the start; with one it waits for a raise.
    /// </summary>
    private static (Level Level, SceneObject Body, EventTrigger Trigger, Tally Raised) Setup(bool once, float delay, GameEvent? enabling = null)
    {
        var level = new Level();
        level.Floor();
        var body = level.World.CreateObject("Walker");
        body.AddComponent(new CharacterController { height = 1.8f, radius = 0.3f });
        var channel = new GameEvent("Entered");
        var raised = new Tally();
        channel.RegisterListener(raised);
        var box = level.Box("Trigger", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 2f), trigger: true);
        var trigger = box.SceneObject.AddComponent(new EventTrigger
        {
            gameEvent = channel,
            disableOnTrigger = once,
            eventStartDelay = delay,
            enableTriggerGameEvent = enabling,
        });
        level.Step();
        return (level, body, trigger, raised);
    }

    /// <summary>
    /// Moves the body in one jump and runs two frames, so that physics sees the new overlap, or its
    /// end, before the test goes on.
    /// </summary>
    private static void Walk(Level level, SceneObject body, Vector3 to)
    {
        body.Transform.Position = to;
        level.Step(2);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Walking_in_twice_raises_twice_unless_it_fires_once(bool once, int expected)
    {
        var (level, body, trigger, raised) = Setup(once, 0f);
        for (var i = 0; i < 2; i++)
        {
            Walk(level, body, Inside);
            // Leaving is needed for the second pass to count as a new entry.
            Walk(level, body, Outside);
        }

        Assert.Equal(expected, raised.Count);
        // A trigger that fires once switches its own collider off, and that is what stops the
        // second entry.
        Assert.Equal(!once, trigger.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_delayed_raise_counts_wall_clock_time_and_comes_during_a_pause()
    {
        var (level, body, _, raised) = Setup(once: true, delay: 3f);
        var pause = level.W.Create<PauseManager>("Pause");
        body.Transform.Position = Inside;
        level.Step();
        // Taken from the wall clock, since that is the clock the delay is expected to follow.
        var entered = level.W.WallClock.Now;
        level.StepSeconds(1);
        // Paused about one second into the three. A delay counted in game time would stand still
        // here, and the raise would not come while paused.
        pause.TogglePause(true);
        Assert.True(level.W.StepUntil(() => raised.Count == 1));
        Assert.Equal(3.0, level.W.WallClock.Now - entered, 1);
        Assert.True(pause.isGamePaused);
        Assert.Equal(1, raised.Count);
    }

    [Fact]
    public void A_pending_raise_survives_the_trigger_being_switched_off()
    {
        var (level, body, trigger, raised) = Setup(once: false, delay: 0.5f);
        Walk(level, body, Inside);
        // Switched off during the half-second delay. The raise must still come, so the wait may
        // not end with the trigger's object.
        trigger.SceneObject.SetActive(false);
        level.StepSeconds(1);
        Assert.Equal(1, raised.Count);
    }

    [Fact]
    public void An_enabling_channel_arms_it_and_re_arms_it_after_each_firing()
    {
        var enabling = new GameEvent("Power on");
        var (level, body, trigger, raised) = Setup(once: true, delay: 0f, enabling);
        Walk(level, body, Inside);
        Walk(level, body, Outside);
        // A full pass in and out before the channel is raised must leave the count at zero.
        Assert.Equal(0, raised.Count);

        enabling.Raise();
        Walk(level, body, Inside);
        Walk(level, body, Outside);
        // The second entry finds the trigger disarmed again, so one raise of the channel allows
        // one firing.
        Walk(level, body, Inside);
        Assert.Equal(1, raised.Count);

        // The body is still inside, so arming alone makes it fire, with no new entry.
        enabling.Raise();
        level.Step(2);
        Assert.Equal(2, raised.Count);

        trigger.Enabled = false;
        // Disabling the component keeps its registration, so the channel can still reach it; only
        // destroying the object removes it.
        Assert.Contains(trigger, enabling.Listeners);
        level.World.Destroy(trigger.SceneObject);
        level.Step();
        Assert.DoesNotContain(trigger, enabling.Listeners);
    }
}

public class AudioEventTests
{
    [Fact]
    public void Each_raise_restarts_its_clip_on_the_stinger_channel()
    {
        var level = new Level();
        var stinger = level.W.Create<AudioSource>("Stinger");
        level.Manager.stingerAudio = stinger;
        var clip = Level.Tone("Sting", 0.3f);
        var channel = new GameEvent("Spotted");
        level.World.CreateObject("Sting").AddComponent(new AudioEvent { gameEvent = channel, audioClip = [clip] });
        level.Step();

        channel.Raise();
        level.Step();
        // Mixing moves the source on from scheduled to playing. Without this the later check for
        // Scheduled could not tell a restart from the first start.
        for (var i = 0; i < 10; i++)
        {
            level.MixPeak();
        }

        Assert.Equal(VoiceState.Playing, stinger.State);
        channel.Raise();
        level.Step();
        // Back to scheduled means the clip was started afresh; a raise that was ignored would have
        // left it playing.
        Assert.Equal(VoiceState.Scheduled, stinger.State);
        Assert.Same(clip, stinger.Clip);
        Assert.False(stinger.Loop);
    }

    [Fact]
    public void A_delayed_sound_is_dropped_when_its_object_goes_inactive_during_the_wait()
    {
        var level = new Level();
        var channel = new GameEvent("Door slam");
        var obj = level.World.CreateObject("Slam");
        obj.AddComponent<AudioSource>();
        // With stinger off the sound comes from the object's own source instead of the manager's.
        obj.AddComponent(new AudioEvent { gameEvent = channel, audioClip = [Level.Tone("Slam", 0.3f)], delayBeforePlayingAudio = 2f, stinger = false });
        level.Step();
        channel.Raise();
        level.StepSeconds(1);
        // Off and on again within the same frame, one second into the two-second delay. Being
        // active again must not revive the wait.
        obj.SetActive(false);
        obj.SetActive(true);
        level.StepSeconds(1.5);
        // By now 2.5 s have passed since the raise, so silence means the sound was dropped and not
        // just late.
        Assert.Equal(0f, level.MixPeak());

        // A new raise must still work after the dropped one. 2.05 s is just past the delay, and
        // the peak is that of the 0.3 tone.
        channel.Raise();
        level.StepSeconds(2.05);
        Assert.Equal(0.3f, level.MixPeak(), 3);
    }
}

public class WalkieTalkieSoundTests
{
    /// <summary>
    /// Overlapping clicks add up, so the peak tells how many were played: 0.1 + 0.1 = 0.2 for two
    /// end clicks and 0.15 + 0.1 = 0.25 for one of each. A click that was skipped or cut off by the
    /// other would give a lower peak.
    /// </summary>
    [Theory]
    [InlineData(false, 0.2f)] // the end channel listed twice: two end clicks
    [InlineData(true, 0.25f)] // the start channel also listed as an end: start click and end click
    public void Every_matching_channel_entry_clicks(bool startIsAlsoEnd, float peak)
    {
        var level = new Level();
        var start = new GameEvent("Call starts");
        var end = new GameEvent("Call ends");
        var source = level.W.Create<AudioSource>("Walkie");
        level.World.CreateObject("WalkieSound").AddComponent(new WalkieTalkieSound
        {
            walkieAudioSource = source,
            startWalkieClip = Level.Tone("Start", 0.15f),
            endWalkieClip = Level.Tone("End", 0.1f),
            startWalkieEvent = start,
            endWalkieEvent = startIsAlsoEnd ? [start] : [end, end],
        });
        level.Step();
        (startIsAlsoEnd ? start : end).Raise();
        level.Step();
        Assert.Equal(peak, level.MixPeak(), 3);
    }
}

public class BlockerWithPromptTests
{
    [Fact]
    public void Only_the_player_hears_the_prompt_and_the_channel_opens_the_way()
    {
        var level = new Level();
        var (player, _, dialogue) = level.Full();
        var open = new GameEvent("Shutter lifted");
        var prompt = new[] { new DialogueLine { text = "The shutter is down." } };
        var blocker = level.World.CreateObject("Shutter");
        blocker.Transform.Position = new Vector3(20f, 0f, 0f);
        // The prompt volume ends at z = 1 and the wall begins at z = 1.4, so a body at the middle
        // hears the prompt without touching the wall.
        var volume = blocker.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2f, 2f, 2f), center = new Vector3(0f, 1f, 0f) });
        var wall = blocker.AddComponent(new BoxCollider { size = new Vector3(2f, 2f, 0.2f), center = new Vector3(0f, 1f, 1.5f) });
        blocker.AddComponent(new BlockerWithPrompt { disableOnEvent = open, prompt = prompt });
        level.Step();

        // A body with a character controller that is not the player: it overlaps the volume as the
        // player would, yet must not start the dialogue.
        var crate = level.World.CreateObject("Crate");
        crate.AddComponent(new CharacterController { height = 1f, radius = 0.3f });
        crate.Transform.Position = new Vector3(20f, 0f, 0f);
        level.Step(2);
        Assert.Empty(dialogue.currentDialogue);

        player.Transform.Position = new Vector3(20f, 0f, 0f);
        level.Step(2);
        // The same array instance, so the dialogue shows this blocker's prompt and not another one
        // with equal text.
        Assert.Same(prompt, dialogue.currentDialogue);

        // Both colliders are off as soon as the raise returns, with no step in between.
        open.Raise();
        Assert.False(volume.Enabled);
        Assert.False(wall.Enabled);
    }
}
