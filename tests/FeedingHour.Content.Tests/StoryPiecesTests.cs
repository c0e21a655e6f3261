/*
 * Plays the level's story pieces (meat, bait, hiding spot, egg, wall and checkpoints) with the
 * real player and managers on a separate patch of floor. Each test that builds pieces makes a
 * StoryFixture, which loads the level, lays the floor and clears the opening dialogue. The test
 * then builds its pieces under Area, steps the world so they can start, and drives the player with
 * Stand, LookAt, Tap and ReadDialogue. The game moves on only as the world is stepped, so the
 * order of moves and the length of waits are part of what is tested.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The real level with a bare test area beside it, far from the office: the story's pieces are built
/// there the way an area will build them, and played with the level's own player and managers.
/// </summary>
internal sealed class StoryFixture
{
    /// <summary>
    /// Stand and LookAt add this to the local points they are given, while Feet is in world space,
    /// so a test must add it before comparing. Area is moved but not turned, which is why plain
    /// addition is enough: the fridge shelf at (3, 1.45, 4) is at (63, 1.45, 4) in the world.
    /// </summary>
    public static readonly Vector3 Origin = new(60f, 0f, 0f);

    public StoryFixture(bool developer = false)
    {
        Level = new LoadedLevel(developer);
        Level.W.Step();
        Area = Level.Scene.CreateRoot("Test area");
        Area.Transform.Position = Origin;
        var floor = Area.CreateChild("Floor", new Vector3(0f, -0.5f, 8f));
        floor.Layer = LevelLayers.Walkable;
        // One unit thick and centred at Y -0.5, so its top lies at Y 0, the height at which tests
        // stand the player. It reaches from -12 to 12 in X and from -7 to 23 in Z, local to Area;
        // pieces placed beyond that have no floor here.
        floor.AddComponent(new BoxCollider { size = new Vector3(24f, 1f, 30f) });
        Player = Level.World.FindFirst<PlayerMovement>()!;
        Look = Level.World.FindFirst<PlayerLookOverride>()!;
        Dialogue = Level.World.FindFirst<DialogueSystem>()!;
        Interaction = Level.World.FindFirst<PlayerInteractionController>()!;
        Manager = GameManager.For(Level.World)!;

        // Dorran's call comes a few seconds in wherever the player is; it is heard out first.
        Assert.True(Level.W.StepUntil(() => Dialogue.dialogueUI!.ActiveSelf, 60 * 6));
        // With the call read out here, a later ReadDialogue counts only the lines the test itself
        // has set off.
        ReadDialogue();
    }

    public LoadedLevel Level { get; }

    public SceneObject Area { get; }

    public PlayerMovement Player { get; }

    public PlayerLookOverride Look { get; }

    public DialogueSystem Dialogue { get; }

    public PlayerInteractionController Interaction { get; }

    public GameManager Manager { get; }

    /// <summary>
    /// One kit serves every fixture, so a change a test made to it would reach the other tests.
    /// </summary>
    public StoryKit Kit => StoryKit.Shared;

    public Vector3 Feet => Player.Transform.Position;

    /// <summary>Puts the player's feet at a point of the test area, facing <paramref name="yaw"/>, and lets the contacts run.</summary>
    public void Stand(Vector3 local, float yaw = 0f)
    {
        // The player is put there at once, not walked, so volumes between the old and the new
        // point are not crossed.
        Player.Transform.Position = Origin + local;
        Player.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        Level.W.Step(3);
    }

    /// <summary>Turns the view to a point of the test area and returns what the prompt line says then.</summary>
    public string LookAt(Vector3 local)
    {
        Look.ForcePlayerToLookAtPoint(Origin + local, 0.2f, false);
        // Steps for longer than the 0.2 given to the turn, so the prompt is read after the view
        // has arrived.
        Level.W.StepSeconds(0.35);
        return Interaction.interactPrompt!.Text;
    }

    public void Tap(Key key)
    {
        // The key is down for one step and up for the next. Without the second step, two Taps in a
        // row would look like one held key.
        Level.Input.SetKey(key, true);
        Level.W.Step();
        Level.Input.SetKey(key, false);
        Level.W.Step();
    }

    /// <summary>Presses E through every line of the open dialogue.</summary>
    public int ReadDialogue()
    {
        var lines = 0;
        while (Dialogue.dialogueUI!.ActiveSelf)
        {
            // A line is ready when the continue sign shows, but the dialogue may also close by
            // itself during the wait, so either ends it. The wait is bounded, so a stuck dialogue
            // fails the test instead of hanging it.
            Assert.True(Level.W.StepUntil(() => Dialogue.continueIndicator!.ActiveSelf || !Dialogue.dialogueUI.ActiveSelf, 60 * 10));
            // Checked again because the wait may have ended with the dialogue closed; pressing E
            // then could use whatever the player is aiming at, and the count would be one too
            // high.
            if (Dialogue.dialogueUI.ActiveSelf)
            {
                lines++;
                Tap(Key.E);
            }
        }

        // Runs even if no dialogue was open, in which case the method returns 0.
        Level.W.StepSeconds(0.6);
        return lines;
    }
}

public sealed class StoryPiecesTests
{
    // The test area's food court: the entrance, the fridge, the bait table and the kiosk behind which to hide.
    private static readonly FoodCourtPlan Plan = new(
        Entrance: new Vector3(0f, 0f, 0f),
        FridgeShelf: new Vector3(3f, 1.45f, 4f),
        BaitTableTop: new Vector3(-2f, 0.8f, 6f),
        BehindKiosk: new Vector3(3f, 0f, 10f),
        HidingSize: new Vector3(1.6f, LevelLayout.VolumeHeight, 1.2f));

    [Fact]
    public void TheLevelSavesAtTheSpawnAndTheTapeStartsQuiet()
    {
        // Uses the level without the fixture, since the fixture would run on through the opening
        // call; here two steps must be enough for the spawn's save.
        var level = new LoadedLevel();
        level.W.Step(2);
        var c0 = level.Find("C0").GetComponent<Checkpoint>()!;
        Assert.Same(c0, CheckpointManager.For(level.World)!.currentCheckpoint);
        // Single fails on a second message too, so the checkpoint must save once and not again on
        // the next step.
        Assert.Single(level.W.Capture.Messages, m => m == "Checkpoint saved.");
        var tape = PersistentObject.Find(level.World)!;
        Assert.True(tape.SceneObject.Scene!.IsPersistent);
        Assert.False(tape.vhsStatic!.ActiveSelf);
        Assert.False(tape.rewindIcon!.SceneObject.ActiveSelf);
        Assert.False(ScreenEffects.For(level.World).StaticOn);

        // Its static is the host's: switching the object switches the picture.
        tape.SetVHSEffectActive(true);
        // No step runs between the call and this check, so the picture has to switch within the
        // call itself.
        Assert.True(ScreenEffects.For(level.World).StaticOn);
        tape.SetVHSEffectActive(false);
        Assert.False(ScreenEffects.For(level.World).StaticOn);

        // The volume lies flat on the floor, on the volumes layer.
        var box = c0.GetComponent<BoxCollider>()!;
        Assert.Equal(LevelLayers.Volumes, c0.SceneObject.Layer);
        Assert.True(box.Bounds.Max.Y <= LevelLayout.VolumeHeight + 1e-4f);
    }

    /// <summary>
    /// In the row without developer mode the same key press must leave the player alive and able to
    /// move, and the test ends there.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDeveloperKeyKillsOnlyInDeveloperModeAndTheTapeRewindsToTheSpawn(bool developer, bool dies)
    {
        var f = new StoryFixture(developer);
        var spawn = Scenes.Level.Areas.SecurityOffice.SpawnPoint;
        // Both the place and the facing differ from the spawn's, so the checks after the rewind
        // cannot pass for a player who was never moved back.
        f.Stand(new Vector3(0f, 0f, 5f), yaw: 120f);
        f.Tap(Key.K);
        Assert.Equal(dies, f.Manager.HasBeenKilled);
        if (!dies)
        {
            Assert.True(f.Player.canMove);
            return;
        }

        Assert.False(f.Player.canMove);
        Assert.True(f.Manager.bloodSplatter!.SceneObject.ActiveSelf);
        // Counted from the key press, the static is on at 5.6 s, the rewind icon shows at 6.1 s,
        // and at 7.7 s the static is off with the player back. The other death tests step 8 s to
        // get past all of it.
        f.Level.W.StepSeconds(5.6);
        Assert.True(ScreenEffects.For(f.Level.World).StaticOn);
        f.Level.W.StepSeconds(0.5);
        Assert.True(PersistentObject.Find(f.Level.World)!.rewindIcon!.SceneObject.ActiveSelf);
        f.Level.W.StepSeconds(1.6);
        Assert.False(ScreenEffects.For(f.Level.World).StaticOn);
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(f.Feet.X, f.Feet.Z)) < 0.05f, $"back at {f.Feet}");
        // The angle is wrapped before comparing, because the same facing can be written as 350 or
        // as -10 degrees. The last argument compares to one decimal place.
        Assert.Equal(Scenes.Level.Areas.SecurityOffice.SpawnYaw, GameMath.WrapAngle180(GameMath.ToEuler(f.Player.Transform.Rotation).Y), 1);
        Assert.True(f.Player.canMove && f.Player.canLook);
        Assert.DoesNotContain(f.Level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheMeatOpensTheTableTheBaitArmsTheHidingSpotAndHidingRaisesTheSpawnersChannel()
    {
        var f = new StoryFixture();
        var channels = new FoodCourtChannels();
        var hidden = new Counter();
        // Registered before anything can raise the channel, so the count of 1 further down covers
        // the whole test.
        channels.Hidden.RegisterListener(hidden);
        var pieces = StoryPieces.FoodCourt(f.Kit, f.Area, Plan, channels);
        f.Level.W.Step();
        Assert.False(pieces.Bait.ActiveSelf);
        Assert.False(pieces.HidingArrow.GetComponent<MeshRenderer>()!.Enabled);

        // The table first: locked, and it says so.
        f.Stand(Plan.BaitTableTop with { Y = 0f, Z = 5f });
        Assert.Equal(StoryPieces.BaitPrompt, f.LookAt(Plan.BaitTableTop));
        f.Tap(Key.E);
        Assert.Equal(StoryPieces.BaitLocked, f.Interaction.interactPrompt!.Text);
        // Waits so that a placement coming late after the refused press would be caught as well.
        f.Level.W.StepSeconds(1.6);
        Assert.False(pieces.BaitSpot.meatPlaced);

        // The meat from the fridge, held up while the guard says a line.
        f.Stand(Plan.FridgeShelf with { Y = 0f, Z = 3f });
        Assert.Equal(FoodCourtText.MeatPrompt, f.LookAt(Plan.FridgeShelf));
        f.Tap(Key.E);
        // Taking the meat must open the dialogue, and the number of E presses must equal the
        // number of lines written for it.
        Assert.Equal(StoryPieces.MeatTakenLines.Length, f.ReadDialogue());
        Assert.False(pieces.Meat.SceneObject.ActiveSelf);
        Assert.True(pieces.BaitSpot.isInteractable);

        // Now the bait goes down: the ring shows while aimed, the meat lies there, the music starts.
        f.Stand(Plan.BaitTableTop with { Y = 0f, Z = 5f });
        f.LookAt(Plan.BaitTableTop);
        // Only the aim matters here, so LookAt's text is dropped; the ring has to be on before E
        // and off again after the bait is laid.
        Assert.True(pieces.BaitSpot.placementSprite!.Enabled);
        f.Tap(Key.E);
        Assert.True(pieces.Bait.ActiveSelf);
        Assert.False(pieces.BaitSpot.placementSprite.Enabled);
        Assert.Same(LevelAssets.Shared.Sounds.HidingDrone, f.Manager.stingerAudio!.Clip);
        Assert.True(pieces.HidingSpot.boxCollider!.Enabled);
        Assert.True(pieces.HidingArrow.GetComponent<MeshRenderer>()!.Enabled);

        // Behind the kiosk: the spawner's channel, the arrow gone, the breath heard for coming in upright.
        f.Stand(Plan.BehindKiosk);
        // Stand runs three steps inside the volume, yet the channel may be raised only once.
        Assert.Equal(1, hidden.Count);
        Assert.False(pieces.HidingArrow.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(pieces.HidingSpot.GetComponent<Engine.Audio.AudioSource>()!.IsPlaying);
        Assert.DoesNotContain(f.Level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ReachC1LayTheBaitHideDieAndComeBackAtC1WithTheFoodCourtAsItWas()
    {
        var f = new StoryFixture();
        var channels = new FoodCourtChannels();
        var pieces = StoryPieces.FoodCourt(f.Kit, f.Area, Plan, channels);
        var spawner = f.Area.CreateChild("Food court spawner").AddComponent<DinoSpawner>();
        var alert = f.Area.CreateChild("Alert volume", new Vector3(0f, 0.25f, 14f));
        alert.Layer = LevelLayers.Volumes;
        // Starts switched off and is switched on later by the test, so that the respawn has
        // something to put back.
        var alertBox = alert.AddComponent(new BoxCollider { size = new Vector3(6f, 0.5f, 2f), isTrigger = true, Enabled = false });
        var dockDoor = f.Area.CreateChild("Loading dock door", new Vector3(-5f, 1f, 12f));
        dockDoor.AddComponent(new BoxCollider { size = new Vector3(1f, 2f, 0.1f) });
        var door = dockDoor.AddComponent(new I_Door { isInteractable = true, promptText = "Open" });
        // Built after the pieces, the spawner, the volume and the door, because the checkpoint is
        // handed all of them to restore.
        var c1 = StoryPieces.FoodCourtCheckpoint(f.Area, Plan.Entrance, pieces, spawner, [alertBox], [door]);
        f.Level.W.Step();
        var sun = f.Manager.directionalLights[0];
        // Kept before the story changes the light, as the value the respawn must bring back.
        var night = sun.Color;

        // The player walks in at the entrance: C1 saves, facing into the food court.
        f.Stand(Plan.Entrance, yaw: 15f);
        Assert.Same(c1, CheckpointManager.For(f.Level.World)!.currentCheckpoint);

        // The meat, the bait, the hiding spot; the dinosaur comes in through the dock door and the floor is watched.
        f.Stand(Plan.FridgeShelf with { Y = 0f, Z = 3f });
        f.LookAt(Plan.FridgeShelf);
        f.Tap(Key.E);
        f.ReadDialogue();
        f.Stand(Plan.BaitTableTop with { Y = 0f, Z = 5f });
        f.LookAt(Plan.BaitTableTop);
        f.Tap(Key.E);
        Assert.True(pieces.Bait.ActiveSelf);
        // Crouches before hiding, so the check after the respawn shows that the player is stood up
        // again.
        f.Tap(Key.C);
        f.Stand(Plan.BehindKiosk);
        Assert.False(pieces.HidingSpot.boxCollider!.Enabled);
        door.TryInteract();
        var hunter = f.Area.CreateChild("Dinosaur");
        hunter.AddComponent<NavAgent>();
        // Set by hand instead of through a spawn, so the respawn has a current dinosaur to clear.
        spawner.currentDinosaur = hunter.AddComponent<Dinosaur>();
        alertBox.Enabled = true;
        f.Level.W.StepSeconds(12);
        // Proves that the light did change; without this the later comparison with the night
        // colour would pass even if nothing were restored.
        Assert.NotEqual(night, sun.Color);

        // Caught (the test stands in for the dinosaur's jaws).
        f.Manager.LockControls(true);
        f.Manager.Die();
        f.Level.W.StepSeconds(8);

        var entrance = StoryFixture.Origin + Plan.Entrance;
        Assert.True(Vector2.Distance(new Vector2(entrance.X, entrance.Z), new Vector2(f.Feet.X, f.Feet.Z)) < 0.05f, $"back at {f.Feet}");
        // The 15 degrees come from the moment C1 saved. Every Stand since then used yaw 0, so only
        // the saved facing can give this value.
        Assert.Equal(15f, GameMath.ToEuler(f.Player.Transform.Rotation).Y, 1);
        Assert.False(f.Player.isCrouched);
        Assert.True(f.Player.canMove && f.Player.canLook);
        Assert.Equal(night, sun.Color);
        Assert.False(pieces.Bait.ActiveSelf);
        Assert.False(pieces.BaitSpot.meatPlaced);
        Assert.False(pieces.HidingSpot.boxCollider.Enabled);
        Assert.False(pieces.HidingArrow.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(alertBox.Enabled);
        Assert.False(door.hasOpened);
        Assert.Null(spawner.currentDinosaur);

        // As it was: the meat is still in hand (it was taken), so the bait can be laid again, and
        // that arms the hiding spot again.
        f.Stand(Plan.BaitTableTop with { Y = 0f, Z = 5f });
        // The locked table shows this same prompt, so it is the bait appearing after E that proves
        // the meat is still held.
        Assert.Equal(StoryPieces.BaitPrompt, f.LookAt(Plan.BaitTableTop));
        f.Tap(Key.E);
        Assert.True(pieces.Bait.ActiveSelf);
        Assert.True(pieces.HidingSpot.boxCollider.Enabled);
        Assert.True(pieces.HidingArrow.GetComponent<MeshRenderer>()!.Enabled);
        Assert.DoesNotContain(f.Level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheEggIsTakenOnceFromTheNest()
    {
        var f = new StoryFixture();
        var taken = new Counter();
        var channel = new GameEvent("Egg taken");
        channel.RegisterListener(taken);
        var egg = StoryPieces.NestAndEgg(f.Kit, f.Area, new Vector3(0f, 0f, 4f), channel);
        f.Level.W.Step();
        Assert.NotEmpty(egg.SceneObject.Parent!.GetComponentsInChildren<MeshRenderer>());
        f.Stand(new Vector3(0f, 0f, 3f));
        Assert.Equal(StoryPieces.EggPrompt, f.LookAt(new Vector3(0f, 0.25f, 4f)));
        f.Tap(Key.E);
        // The second press comes when the egg is already taken, and must not raise the channel
        // again.
        f.Tap(Key.E);
        Assert.Equal(1, taken.Count);
        // The egg's object is gone from the scene altogether, whereas the meat is only switched
        // off.
        Assert.False(egg.SceneObject.Exists);
    }

    [Fact]
    public void AnInvisibleWallStopsThePlayerUntilItsChannel()
    {
        var f = new StoryFixture();
        var open = new GameEvent("Gun received");
        // Centred at Z 4 and 0.3 deep, the wall fills Z 3.85 to 4.15. A player starting at Z 2
        // must stay short of 3.8 while it stands, and must get past 4.5 once the channel is
        // raised.
        var wall = StoryPieces.InvisibleWall(f.Area, "Closed way", new Vector3(0f, 1.5f, 4f), new Vector3(6f, 3f, 0.3f), open);
        f.Level.W.Step();
        Assert.Empty(wall.SceneObject.GetComponentsInChildren<MeshRenderer>());
        f.Stand(new Vector3(0f, 0f, 2f));
        Walk(f, seconds: 2f);
        Assert.True(f.Feet.Z < StoryFixture.Origin.Z + 3.8f, $"walked through to {f.Feet}");
        open.Raise();
        Walk(f, seconds: 1.5f);
        Assert.True(f.Feet.Z > StoryFixture.Origin.Z + 4.5f, $"still held at {f.Feet}");
    }

    [Fact]
    public void TheLaterCheckpointsNameTheSpawnersTheyPutBack()
    {
        var f = new StoryFixture();
        var ambush = f.Area.CreateChild("Atrium spawner").AddComponent<InstantDinoSpawner>();
        var ending = f.Area.CreateChild("Toy store spawner").AddComponent<EndingDinoSpawner>();
        var c3 = StoryPieces.AtriumCheckpoint(f.Area, Vector3.Zero, ambush, []);
        var c4 = StoryPieces.ToyStoreCheckpoint(f.Area, new Vector3(0f, 0f, 6f), doorWidth: 2f, ending, []);
        f.Level.W.Step();
        f.Stand(Vector3.Zero);
        // C3 is entered first and C4 second, so C4 is the current checkpoint and the death below
        // restores the ending spawner.
        f.Stand(new Vector3(0f, 0f, 6f), yaw: 90f);
        Assert.Same(c4, CheckpointManager.For(f.Level.World)!.currentCheckpoint);
        var mother = f.Area.CreateChild("Mother");
        mother.AddComponent<NavAgent>();
        var chaser = mother.AddComponent<ChaseDinosaur>();
        ending.currentDinosaur = chaser;
        f.Manager.Die();
        f.Level.W.StepSeconds(8);
        Assert.False(chaser.Exists);
        // C3 is not respawned at here; the test checks only that it holds the spawner it was
        // given.
        Assert.Same(ambush, c3.instantDinoSpawner);
        Assert.All([c3, c4], c => Assert.True(c.GetComponent<BoxCollider>()!.Bounds.Max.Y <= LevelLayout.VolumeHeight + 1e-4f));
    }

    private static void Walk(StoryFixture f, float seconds)
    {
        // Walks the way the player faces, which after a Stand with the default yaw is towards
        // growing Z. The step after the release lets the game see the key go up before the next
        // Walk.
        f.Level.Input.SetKey(Key.W, true);
        f.Level.W.StepSeconds(seconds);
        f.Level.Input.SetKey(Key.W, false);
        f.Level.W.Step();
    }

    /// <summary>
    /// Counts raises instead of noting that one came, so a test can tell once from twice.
    /// </summary>
    private sealed class Counter : IGameEventListener
    {
        public int Count;

        public void OnEventRaised(GameEvent raisedEvent) => Count++;
    }
}
