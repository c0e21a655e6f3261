using System.Numerics;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The food court as a player meets it, on the real level: the meat, the bait, the hiding place,
/// the animal coming in to feed, and then either the sneak to the vent or the step into its view.
/// The player's feet are placed and the view turned; everything else goes through the keys.
/// </summary>
public sealed class FoodCourtHuntTests
{
    private sealed class Court
    {
        public Court(float frameTime = 1f / 60f)
        {
            Level = new LoadedLevel(frameTime: frameTime, startArea: "Food court");
            Level.W.Step();
            Player = Level.World.FindFirst<PlayerMovement>()!;
            Look = Level.World.FindFirst<PlayerLookOverride>()!;
            Dialogue = Level.World.FindFirst<DialogueSystem>()!;
            Interaction = Level.World.FindFirst<PlayerInteractionController>()!;
            Manager = GameManager.For(Level.World)!;
            Spawner = Level.World.FindFirst<DinoSpawner>()!;
            Assert.True(WalkableMesh.Wait(Level), "the walkable mesh was never baked");
            HearOut();
        }

        public LoadedLevel Level { get; }

        public PlayerMovement Player { get; }

        public PlayerLookOverride Look { get; }

        public DialogueSystem Dialogue { get; }

        public PlayerInteractionController Interaction { get; }

        public GameManager Manager { get; }

        public DinoSpawner Spawner { get; }

        public void Stand(Vector3 at, float yaw)
        {
            Player.Transform.Position = at;
            Player.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
            Level.W.Step(3);
        }

        public void Use(Vector3 target)
        {
            Look.ForcePlayerToLookAtPoint(target, 0.2f, false);
            Level.W.StepSeconds(0.35);
            Tap(Key.E);
            HearOut();
        }

        public void Tap(Key key)
        {
            Level.Input.SetKey(key, true);
            Level.W.Step();
            Level.Input.SetKey(key, false);
            Level.W.Step();
        }

        /// <summary>Reads out any dialogue that is open, line by line, as a player would with E.</summary>
        public void HearOut()
        {
            for (var guard = 0; guard < 40 && Dialogue.dialogueUI!.ActiveSelf; guard++)
            {
                Level.W.StepUntil(() => Dialogue.continueIndicator!.ActiveSelf || !Dialogue.dialogueUI.ActiveSelf, 60 * 10);
                if (Dialogue.dialogueUI.ActiveSelf)
                {
                    Tap(Key.E);
                }
            }

            Level.W.StepSeconds(0.5);
        }

        /// <summary>The meat from the fridge, onto the table, and down behind the kiosk counter until the animal feeds.</summary>
        public Dinosaur BaitAndHide()
        {
            Stand(new Vector3(FoodCourt.MeatPosition.X + 0.2f, 0f, FoodCourt.MeatPosition.Z + 1.3f), 180f);
            Use(FoodCourt.MeatPosition);
            Stand(FoodCourt.BaitTable + new Vector3(0.2f, 0f, -1.2f), 0f);
            Use(FoodCourt.BaitTable + new Vector3(0f, 0.8f, 0f));
            Stand(FoodCourt.HidingSpot, 180f);
            Assert.False(Player.canMove);
            Assert.True(Level.W.StepUntil(() => Player.canMove, 60 * 30), "the dinosaur never came to the bait");

            // Dorran comes on the radio a moment after it starts to eat.
            Assert.True(Level.W.StepUntil(() => Dialogue.dialogueUI!.ActiveSelf, 60 * 5));
            HearOut();
            return Spawner.currentDinosaur!;
        }
    }

    [Fact]
    public void Keeping_to_the_counters_to_the_vent_the_feeding_dinosaur_never_sees_the_player()
    {
        var court = new Court();
        var dinosaur = court.BaitAndHide();
        Assert.False(dinosaur.alreadyAttackingPlayer);
        var ventArrow = court.Level.Find("Arrow to the vent").GetComponent<MeshRenderer>()!;
        Assert.True(ventArrow.Enabled, "nothing marks the vent once it is unlocked");

        // Out of the kiosk on its east side, round behind it and along the counters to the vent.
        Vector3[] way = [new(2.8f, 0f, 28.4f), new(4f, 0f, 26f), new(6f, 0f, 23.8f), new(8.5f, 0f, 21.5f), new(9.3f, 0f, FoodCourt.VentZ)];
        foreach (var step in way)
        {
            court.Stand(step, 90f);
            court.Level.W.StepSeconds(0.5);
            Assert.False(dinosaur.alreadyAttackingPlayer, $"seen at {step}");
        }

        court.Use(new Vector3(FoodCourt.Max.X - 0.05f, FoodCourt.VentHeight / 2f, FoodCourt.VentZ));
        Assert.False(dinosaur.alreadyAttackingPlayer);
        Assert.False(court.Manager.HasBeenKilled);
        Assert.True(court.Level.World.FindFirst<I_Vent>()!.hasOpened);
        Assert.False(ventArrow.Enabled);
    }

    [Fact]
    public void A_step_onto_the_open_floor_is_a_chase_a_catch_a_death_and_a_return_to_the_food_court_with_the_animal_back_at_its_bait()
    {
        var court = new Court();
        var dinosaur = court.BaitAndHide();

        court.Stand(new Vector3(-6f, 0f, 26f), -90f);
        Assert.True(dinosaur.alreadyAttackingPlayer);
        Assert.True(court.Level.W.StepUntil(() => court.Manager.HasBeenKilled, 60 * 20), "never caught");
        Assert.True(court.Level.W.StepUntil(() => court.Player.canMove && !court.Manager.HasBeenKilled, 60 * 20), "never came back");

        // Back at C1, with the food court as it was when the player came in: no animal, the meat in
        // the fridge and the table waiting for it, the vent locked, the dock door down.
        var c1 = court.Level.World.FindFirst<Checkpoint>(includeInactive: true);
        Assert.InRange(Vector3.Distance(court.Player.Transform.Position, new Vector3(FoodCourt.EntranceX, 0f, FoodCourt.Min.Y + 1.2f)), 0f, 1.5f);
        Assert.Null(court.Spawner.currentDinosaur);
        Assert.NotNull(c1);
        var meat = court.Level.Find("Raw meat");
        Assert.True(meat.ActiveInHierarchy, "the meat is not back in the fridge");
        var table = court.Level.World.FindFirst<I_BaitSpot>()!;
        Assert.False(table.isInteractable, "the table takes bait with no meat in hand");
        Assert.False(table.meat!.ActiveSelf);
        Assert.False(court.Level.Find("Arrow to the bait table").GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(court.Level.Find("Arrow to the vent").GetComponent<MeshRenderer>()!.Enabled, "the arrow still points at a locked vent");
        Assert.False(court.Level.World.FindFirst<I_Vent>()!.isInteractable, "the vent is left unlocked");
        var dock = court.Level.Find("Loading-dock door");
        Assert.Equal(0f, dock.Transform.Find("Curtain")!.LocalPosition.Y, 3);
        Assert.All(dock.GetComponents<BoxCollider>(), box => Assert.True(box.Enabled, "the dock door lets the player through"));
        Assert.False(court.Level.World.FindFirst<RestlessSound>()!.IsSilenced, "nothing is heard behind the dock door again");

        // All of it again, the meat from the fridge first.
        var again = court.BaitAndHide();
        Assert.False(meat.ActiveInHierarchy);
        Assert.NotSame(dinosaur, again);
        Assert.True(court.Level.W.StepUntil(() => again.agent!.isStopped, 60 * 10));
        Assert.InRange(Vector3.Distance(again.Transform.Position, court.Spawner.target!.Transform.Position), 0f, 2.5f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Until_the_bait_is_down_it_growls_behind_the_dock_door_at_uneven_gaps_and_then_it_is_quiet(int fps)
    {
        var court = new Court(1f / fps);
        var growl = court.Level.World.FindFirst<RestlessSound>()!;
        var source = growl.source!;
        Assert.True(source.Transform.Position.X < FoodCourt.Min.X, "the growl is not behind the dock door");

        var start = source.StartCount;
        court.Level.W.StepSeconds(40);
        Assert.InRange(source.StartCount - start, 2, 5);

        // Out of its hearing (the atrium's floor), it is not heard, nor captioned.
        court.Stand(new Vector3(30f, 0f, 50f), 0f);
        var away = source.StartCount;
        court.Level.W.StepSeconds(40);
        Assert.Equal(away, source.StartCount);

        court.Stand(new Vector3(FoodCourt.MeatPosition.X + 0.2f, 0f, FoodCourt.MeatPosition.Z + 1.3f), 180f);
        court.Use(FoodCourt.MeatPosition);
        court.Stand(FoodCourt.BaitTable + new Vector3(0.2f, 0f, -1.2f), 0f);
        court.Use(FoodCourt.BaitTable + new Vector3(0f, 0.8f, 0f));
        Assert.True(growl.IsSilenced, "laying the bait did not silence the growl");
        var laid = source.StartCount;
        court.Level.W.StepSeconds(20);
        Assert.Equal(laid, source.StartCount);
    }

    /// <summary>Each red cut on the fridge's shelves: the one taken and the two on show.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void Aimed_at_any_cut_in_the_fridge_the_player_is_asked_to_take_the_meat_and_takes_it(int cut)
    {
        var court = new Court();
        var at = cut < 0 ? FoodCourt.MeatPosition : FoodCourt.ShelfCuts[cut];
        court.Stand(new Vector3(at.X, 0f, FoodCourt.Min.Y + FoodCourt.FridgeSize.Z + FoodCourt.FridgeStandOff + 0.4f), 180f);
        court.Look.ForcePlayerToLookAtPoint(at, 0.2f, false);
        court.Level.W.StepSeconds(0.35);
        Assert.Equal(FoodCourtText.MeatPrompt, court.Interaction.interactPrompt!.Text);

        court.Tap(Key.E);
        court.HearOut();
        Assert.False(court.Level.Find("Raw meat").ActiveInHierarchy, "using the cut did not take the meat");
    }

    /// <summary>Points on the bait table's top, as fractions of its half-size from the middle: corners, ends and the middle.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.85f, -0.8f)]
    [InlineData(0.85f, -0.8f)]
    [InlineData(-0.85f, 0.8f)]
    [InlineData(0.85f, 0.8f)]
    public void With_the_meat_in_hand_anywhere_on_the_bait_table_top_asks_to_lay_the_bait(float across, float along)
    {
        var court = new Court();
        court.Stand(new Vector3(FoodCourt.MeatPosition.X + 0.2f, 0f, FoodCourt.MeatPosition.Z + 1.3f), 180f);
        court.Use(FoodCourt.MeatPosition);
        court.Stand(FoodCourt.BaitTable + new Vector3(0f, 0f, -1.1f), 0f);

        var half = FoodCourt.BaitTableTop / 2f;
        var aim = FoodCourt.BaitTable + new Vector3(across * half.X, 0.78f, along * half.Y);
        court.Look.ForcePlayerToLookAtPoint(aim, 0.2f, false);
        court.Level.W.StepSeconds(0.35);
        Assert.IsType<I_BaitSpot>(court.Interaction.currentHoveredInteractable);
        Assert.Equal(StoryPieces.BaitPrompt, court.Interaction.interactPrompt!.Text);
    }

    /// <summary>
    /// Walking straight into the open fridge: the eye stays most of a metre out, where the near plane and
    /// the wide view no longer show the inside of the cabinet, and the meat is still within reach.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Walking_into_the_open_fridge_stops_the_view_outside_it(int fps)
    {
        var court = new Court(1f / fps);
        var front = FoodCourt.Min.Y + FoodCourt.FridgeSize.Z;
        var camera = court.Player.playerCamera!.SceneObject.Transform;
        foreach (var x in (ReadOnlySpan<float>)[FoodCourt.FridgePosition.X - 0.6f, FoodCourt.FridgePosition.X, FoodCourt.FridgePosition.X + 0.5f])
        {
            court.Stand(new Vector3(x, 0f, front + 1.5f), 180f);
            court.Level.Input.SetKey(Key.W, true);
            court.Level.W.StepSeconds(2);
            court.Level.Input.SetKey(Key.W, false);
            court.Level.W.Step();
            Assert.True(camera.Position.Z > front + 0.8f, $"at {fps} fps the eye reached z {camera.Position.Z}, the fridge's front is at {front}");
        }

        court.Use(FoodCourt.MeatPosition);
        Assert.False(court.Level.Find("Raw meat").ActiveInHierarchy, "the meat is out of reach from where the fridge stops the body");
    }
}
