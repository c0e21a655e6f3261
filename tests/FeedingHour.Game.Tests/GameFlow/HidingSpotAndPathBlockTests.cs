/*
 * Covers two components driven by event channels: a hiding spot that fires when the player enters
 * while it is armed and then has to be armed again, and a path block that stands until its channel
 * is raised. Build sets up a level with a floor, a player, one directional light and a dormant
 * spot, and Hiding.Enter moves the player in and out. The channels are raised by hand, and a Tally
 * on the hidden channel counts how often the spot fired.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Tests.Events;

namespace FeedingHour.Game.Tests.GameFlow;

public class HidingSpotAndPathBlockTests
{
    private static readonly Vector3 Behind = new(0f, 0f, 6f);
    private static readonly Color4 Red = new(0.8f, 0f, 0f, 1f);

    private sealed record Hiding(Level Level, Game.Player.PlayerMovement Player, HidingSpot Spot, GameEvent Arm, GameEvent Disarm, Tally Hidden, AudioSource Sound, Light Light)
    {
        public void Enter(bool crouched = false)
        {
            // The crouch is set before the move because the spot looks at it on entry.
            Player.isCrouched = crouched;
            Player.Transform.Position = Behind;
            Level.Step(2);
            // Moved out again so that the next call is a fresh entry into the volume.
            Player.Transform.Position = Vector3.Zero;
            Level.Step(2);
        }
    }

    private static Hiding Build()
    {
        var level = new Level();
        var light = level.World.CreateObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        level.Manager.directionalLights = [light];
        level.Floor();
        var player = level.Player();
        // Reaches from 5 to 7 in z and up to 0.5 in height, so the origin where Enter leaves the
        // player is well outside.
        var box = level.Box("Behind the counter", Behind + new Vector3(0f, 0.25f, 0f), new Vector3(2f, 0.5f, 2f));
        var sound = box.SceneObject.AddComponent<AudioSource>();
        // Long enough to be still playing when the frames of Enter are over.
        sound.Clip = Level.Tone("Breath", seconds: 3f);
        var arm = new GameEvent("Bait placed");
        var disarm = new GameEvent("Dinosaur gone");
        var hidden = new Tally();
        var channel = new GameEvent("Hidden");
        channel.RegisterListener(hidden);
        var spot = box.SceneObject.AddComponent(new HidingSpot { onHiddenEvent = channel, enableOnEvent = arm, disableOnEvent = disarm });
        level.Step();
        return new Hiding(level, player, spot, arm, disarm, hidden, sound, light);
    }

    [Fact]
    public void A_dormant_spot_is_a_trigger_volume_switched_off_and_entering_it_does_nothing()
    {
        var h = Build();
        Assert.True(h.Spot.boxCollider!.isTrigger);
        Assert.False(h.Spot.boxCollider.Enabled);
        h.Enter();
        Assert.Equal(0, h.Hidden.Count);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Entering_an_armed_spot_raises_once_turns_the_lights_red_and_sounds_only_when_standing(bool crouched, bool sounds)
    {
        var h = Build();
        h.Arm.Raise();
        h.Enter(crouched);
        Assert.Equal(1, h.Hidden.Count);
        Assert.False(h.Spot.boxCollider!.Enabled);
        Assert.Equal(sounds, h.Sound.IsPlaying);
        h.Level.StepSeconds(18.1);
        Assert.Equal(Red, h.Light.Color);

        // Fired: walking in again does nothing until the spot is armed again.
        h.Enter();
        Assert.Equal(1, h.Hidden.Count);
        h.Arm.Raise();
        h.Enter();
        Assert.Equal(2, h.Hidden.Count);
    }

    [Fact]
    public void Only_the_player_fires_it_and_the_disarming_channel_puts_it_back_to_sleep()
    {
        var h = Build();
        h.Arm.Raise();
        var crate = h.Level.World.CreateObject("Dinosaur");
        // A body with a character controller but no PlayerMovement, which the spot must not take
        // for the player.
        crate.AddComponent(new CharacterController { height = 2f, radius = 0.5f });
        crate.Transform.Position = Behind;
        h.Level.Step(2);
        Assert.Equal(0, h.Hidden.Count);

        // The spot is still armed here, as nothing fired it, so it is this channel that keeps the
        // next entry from counting.
        h.Disarm.Raise();
        h.Enter();
        Assert.Equal(0, h.Hidden.Count);
    }

    [Fact]
    public void A_path_block_stands_until_its_channel_and_never_comes_back()
    {
        var level = new Level();
        var open = new GameEvent("Gun received");
        var box = level.Box("Invisible wall", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.2f));
        // Switched off first, so that finding it on after a frame proves the block did it.
        box.Enabled = false;
        var block = box.SceneObject.AddComponent(new PathBlock { disableOnEvent = open });
        level.Step();
        Assert.True(box.Enabled);
        open.Raise();
        open.Raise();
        Assert.False(box.Enabled);
        // Off and on again enables the block a second time, which must not bring the wall back
        // once it is open.
        box.SceneObject.SetActive(false);
        box.SceneObject.SetActive(true);
        level.Step();
        Assert.False(box.Enabled);
        Assert.Contains(block, open.Listeners);
    }

    [Fact]
    public void A_path_block_opened_before_its_first_frame_stays_open()
    {
        var level = new Level();
        var open = new GameEvent("Opened early");
        var box = level.Box("Invisible wall", new Vector3(0f, 1f, 3f), new Vector3(4f, 2f, 0.2f));
        box.SceneObject.AddComponent(new PathBlock { disableOnEvent = open });
        // Raised before a frame has run: the block is listening already, and its first frame must
        // not switch the collider back on.
        open.Raise();
        level.Step();
        Assert.False(box.Enabled);
    }
}
