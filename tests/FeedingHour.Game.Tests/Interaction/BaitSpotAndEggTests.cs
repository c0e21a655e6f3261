/*
 * Checks two objects the player uses by looking at them and pressing E: a spot that takes the bait
 * and an egg that can be carried off. Build and Egg each set up a full level with the object 1.5 m
 * ahead and a Tally listening on its channel, then step two frames so the player is already aiming
 * at it. The tests then press the key or call the object directly, and compare prompt, marker,
 * sound and number of raises.
 */
using System.Numerics;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Tests.Events;

namespace FeedingHour.Game.Tests.Interaction;

public class BaitSpotAndEggTests
{
    private sealed record Bait(Level Level, PlayerInteractionControllerView Prompt, I_BaitSpot Spot, SpriteRenderer Marker, Tally Placed);

    /// <summary>
    /// Reads the prompt from the controller on each access, so a test sees the text as it stands
    /// after its latest step.
    /// </summary>
    private sealed record PlayerInteractionControllerView(Game.Player.PlayerInteractionController Controller)
    {
        public string Text => Controller.interactPrompt!.Text;
    }

    private static Bait Build(bool unlocked)
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        level.Utility();
        var table = InteractionControllerTests.Ahead(level, "Bait table", 1.5f);
        var meat = table.CreateChild("Meat");
        // The meat starts inactive, so finding it active later proves that it was placed.
        meat.SetActive(false);
        var marker = table.CreateChild("Marker").AddComponent<SpriteRenderer>();
        var placed = new Tally();
        var channel = new GameEvent("Bait placed");
        channel.RegisterListener(placed);
        var source = table.AddComponent<Engine.Audio.AudioSource>();
        level.Manager.stingerAudio = level.World.CreateObject("Stinger").AddComponent<Engine.Audio.AudioSource>();
        level.Manager.hidingMusicLoop = Level.Tone("Hiding music");
        var spot = table.AddComponent(new I_BaitSpot
        {
            isInteractable = unlocked,
            promptText = "Place the meat",
            interactionAttemptText = "You have nothing to put there.",
            meat = meat,
            placementSprite = marker,
            audioSource = source,
            placeMeat = Level.Tone("Slap"),
            gameEvent = channel,
        });
        level.Step(2);
        return new Bait(level, new PlayerInteractionControllerView(interaction), spot, marker, placed);
    }

    [Fact]
    public void Aiming_at_the_empty_spot_shows_the_marker_and_placing_raises_at_once_with_the_music_and_hides_the_spot()
    {
        var b = Build(unlocked: true);
        Assert.True(b.Marker.Enabled);
        var player = b.Level.Manager.Player!;
        // Half a turn puts the spot behind the player, and the identity rotation faces it again.
        // The marker must follow the aim both ways.
        player.Transform.Rotation = Engine.Core.GameMath.Euler(0f, 180f, 0f);
        b.Level.Step();
        Assert.False(b.Marker.Enabled);
        player.Transform.Rotation = System.Numerics.Quaternion.Identity;
        b.Level.Step();
        Assert.True(b.Marker.Enabled);

        // The key is held for one stepped frame, so the checks below see what that single frame
        // did: the raise may not wait for a sound or a timer.
        b.Level.Input.SetKey(Key.E, true);
        b.Level.Step();
        b.Level.Input.SetKey(Key.E, false);
        Assert.Equal(1, b.Placed.Count);
        Assert.True(b.Spot.meatPlaced);
        Assert.True(b.Spot.meat!.ActiveSelf);
        Assert.False(b.Marker.Enabled);
        Assert.True(b.Level.Manager.stingerAudio!.IsPlaying);
        Assert.Same(b.Level.Manager.hidingMusicLoop, b.Level.Manager.stingerAudio.Clip);
        // Measures the mixed output as well, because a source can report that it plays while
        // nothing audible comes out.
        Assert.True(b.Level.MixPeak() > 0.1f);

        // Its box is off: the ray no longer finds it, and looking there shows nothing.
        b.Level.Step(3);
        Assert.False(b.Spot.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(string.Empty, b.Prompt.Text);
        // Calls the look handler directly, past the ray that can no longer hit the box. The marker
        // must stay off although isInteractable is still true, so that flag alone does not decide
        // whether it shows.
        b.Spot.OnLookAt();
        Assert.False(b.Marker.Enabled);
        Assert.True(b.Spot.isInteractable);
    }

    [Fact]
    public void After_a_reset_the_spot_shows_its_marker_again_and_takes_the_bait_a_second_time()
    {
        var b = Build(unlocked: true);
        b.Level.Tap(Key.E);
        b.Spot.Reset();
        b.Spot.meat!.SetActive(false);
        // One second outlasts the short cooldown after a use, and lets the controller find the
        // spot again before the next press.
        b.Level.StepSeconds(1);
        Assert.True(b.Marker.Enabled);
        Assert.Equal("Place the meat", b.Prompt.Text);
        b.Level.Tap(Key.E);
        // The tally spans both uses: one raise before the reset and one after it.
        Assert.Equal(2, b.Placed.Count);
    }

    [Fact]
    public void A_locked_spot_answers_for_a_second_and_a_half_and_takes_no_bait()
    {
        var b = Build(unlocked: false);
        b.Level.Tap(Key.E);
        Assert.Equal("You have nothing to put there.", b.Prompt.Text);
        Assert.Equal(0, b.Placed.Count);
        Assert.False(b.Spot.meat!.ActiveSelf);
        // The answer stands for 1.5 s, so it is still there after 1.4 s and gone once 0.2 s more
        // have passed.
        b.Level.StepSeconds(1.4);
        Assert.Equal("You have nothing to put there.", b.Prompt.Text);
        b.Level.StepSeconds(0.2);
        Assert.NotEqual("You have nothing to put there.", b.Prompt.Text);
    }

    /// <summary>
    /// Returns the controller as well, since the egg's tests read the prompt line through it.
    /// </summary>
    private static (Level Level, I_DinoEgg Egg, Tally Taken, Game.Player.PlayerInteractionController Interaction) Egg(bool unlocked)
    {
        var level = new Level();
        var (_, interaction, _) = level.Full();
        var nest = InteractionControllerTests.Ahead(level, "Egg", 1.5f);
        var taken = new Tally();
        var channel = new GameEvent("Egg taken");
        channel.RegisterListener(taken);
        var egg = nest.AddComponent(new I_DinoEgg { isInteractable = unlocked, promptText = "Take the egg", interactionAttemptText = "Not yet.", gameEvent = channel });
        level.Step(2);
        return (level, egg, taken, interaction);
    }

    [Fact]
    public void The_egg_raises_once_and_is_gone_even_when_used_twice_in_the_frame_it_is_taken()
    {
        var (level, egg, taken, interaction) = Egg(unlocked: true);
        // The calls below bypass the controller, so the prompt is filled by hand to show that
        // taking the egg empties it.
        interaction.interactPrompt!.Text = "Take the egg";
        egg.TryInteract();
        // No frame runs between the two calls, so the egg has to remember that it was taken and
        // not rely on its object being gone.
        egg.TryInteract();
        Assert.Equal(string.Empty, interaction.interactPrompt.Text);
        level.Step();
        Assert.Equal(1, taken.Count);
        Assert.False(egg.SceneObject.Exists);
    }

    [Fact]
    public void A_locked_egg_answers_and_stays()
    {
        var (level, egg, taken, interaction) = Egg(unlocked: false);
        level.Tap(Key.E);
        Assert.Equal("Not yet.", interaction.interactPrompt!.Text);
        level.Step(2);
        Assert.Equal(0, taken.Count);
        Assert.True(egg.SceneObject.Exists);
    }
}
