using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Tests;

/// <summary>
/// Walks the whole mall in play order by input alone (W held, the view turned towards the next
/// waypoint, C to crouch, E to use), opening the story's blocked ways by raising their channels as
/// the parts that open them later will: the office door's card, the shutter, the vent cover, the
/// gun that opens the police post's gate. The player must reach every area's marker, never sink
/// below the floor it walks on, and never stop short of a waypoint.
/// </summary>
public sealed class RouteWalkTests
{
    /// <summary>One stretch of the route: walk to a floor point, crouched or not, then do what the stretch ends with.</summary>
    private sealed record Leg(string Name, Vector3 To, bool Crouched = false, Action<Walker>? Then = null);

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ThePlayerWalksTheWholeRouteInPlayOrder(int fps)
    {
        var walker = new Walker(new LoadedLevel(frameTime: 1f / fps));
        var markers = walker.Level.Find(LevelScene.AreaMarkersRoot).Transform;
        var reached = new List<string>();
        var upper = UpperFloor;
        Leg[] route =
        [
            new("to the office door", new(SecurityOffice.DoorX, 0f, 1.6f), Then: w => w.OpenOfficeDoor()),
            new("through the door", new(SecurityOffice.DoorX, 0f, 4f)),
            new("into the restrooms", new(0.2f, 0f, ServiceCorridor.RestroomDoorZ)),
            new("by the stalls", new(-1.75f, 0f, 8.2f)),
            new("back to the corridor", new(SecurityOffice.DoorX, 0f, ServiceCorridor.RestroomDoorZ)),
            new("up to the shutter", new(SecurityOffice.DoorX, 0f, 12.5f), Then: w => w.HearsWhyItIsShut(new(SecurityOffice.DoorX, 0f, ServiceCorridor.ShutterZ))),
            new("crawling under the shutter", new(SecurityOffice.DoorX, 0f, 17.4f), Crouched: true),
            new("into the food court", new(SecurityOffice.DoorX, 0f, 20f)),
            new("out in front of the counters", new(SecurityOffice.DoorX, 0f, 23.6f)),
            new("along the counters", new(-11.4f, 0f, 23.6f)),
            new("into the butcher's", new(-11.4f, 0f, 20.2f)),
            new("to the fridge", new(-10.6f, 0f, 19.9f), Then: w => w.Sees(FoodCourt.MeatPosition, FoodCourtText.MeatPrompt)),
            new("out of the butcher's", new(-11.4f, 0f, 23.6f)),
            new("back along the counters", new(2.6f, 0f, 23.6f)),
            new("round the kiosk", new(2.7f, 0f, 28.3f)),
            new("behind the kiosk counter", FoodCourt.HidingSpot + new Vector3(0.3f, 0f, 0f), Crouched: true),
            new("out of the kiosk", new(2.7f, 0f, 28.3f), Crouched: true),
            new("along the counters to the east", new(9.3f, 0f, 23.6f), Crouched: true),
            new("to the vent", new(9.3f, 0f, FoodCourt.VentZ), Crouched: true, Then: w => w.OpenVent()),
            new("into the duct", new(11f, 0f, FoodCourt.VentZ), Crouched: true),
            new("up the climb", new(Vents.RampEnd + 0.8f, Vents.UpperDuct, Vents.DuctZ), Crouched: true),
            new("past the fan", new(Vents.SideX - 0.3f, Vents.UpperDuct, Vents.DuctZ), Crouched: true),
            new("into the side duct, up to the man stuck in it", new(Vents.SideX, Vents.UpperDuct, Vents.GrilleStart - 0.8f), Crouched: true),
            new("back out of it", new(Vents.SideX, Vents.UpperDuct, Vents.DuctZ), Crouched: true),
            new("up to the torn sheet", new(Vents.HoleStart - 0.4f, Vents.UpperDuct, Vents.DuctZ), Crouched: true, Then: w => w.RideTheVentFall()),
            new("up off the floor", PolicePost.Landing + new Vector3(-1.5f, 0f, 0f), Then: w => w.Open<Gun>("Gun", g => g.recieveGunEvent)),
            new("to the gate", new(PolicePost.GateX, 0f, PolicePost.Max.Y - 0.8f)),
            new("through the gate", new(PolicePost.GateX, 0f, EastCorridor.Min.Y + 1f)),
            new("past the collapse", new(28f, 0f, EastCorridor.ShopfrontZ)),
            new("under the skylight", new(28f, 0f, 36f)),
            new("into the atrium", new(28f, 0f, Atrium.Min.Y + 3f)),
            new("round the planter", new(32.6f, 0f, 46.8f)),
            new("to the escalator", new(Atrium.EscalatorBottomX + 1.2f, 0f, Atrium.EscalatorZ)),
            new("up the escalator", new(Atrium.GalleryEdge - 1.2f, upper, Atrium.EscalatorZ)),
            new("along the gallery", new(Atrium.Min.X + 1.6f, upper, Atrium.ToyStoreDoorZ)),
            new("into the toy store", new(15f, upper, Atrium.ToyStoreDoorZ)),
            new("to the nest", new(11f, upper, ToyStore.Nest.Z)),
            new("out of the store", new(Atrium.Min.X + 1.6f, upper, Atrium.ToyStoreDoorZ)),
            new("to the top of the escalator", new(Atrium.GalleryEdge - 1.2f, upper, Atrium.EscalatorZ)),
            new("down the escalator", new(Atrium.EscalatorBottomX + 0.8f, 0f, Atrium.EscalatorZ)),
            new("round the balustrade", new(Atrium.EscalatorBottomX + 0.8f, 0f, 51.2f)),
            new("to the main entrance", new(Atrium.EntranceX, 0f, Atrium.Max.Y - 2.5f)),
        ];

        foreach (var leg in route)
        {
            walker.Crouch(leg.Crouched);
            walker.WalkTo(leg.Name, leg.To);
            for (var i = 0; i < markers.ChildCount; i++)
            {
                var marker = markers.GetChild(i);
                if (!reached.Contains(marker.SceneObject.Name) && Vector3.Distance(marker.Position, walker.Feet) < 2.5f && MathF.Abs(marker.Position.Y - walker.Feet.Y) < 0.5f)
                {
                    reached.Add(marker.SceneObject.Name);
                }
            }

            leg.Then?.Invoke(walker);
        }

        // Every area's marker, in the order the areas are played.
        var expected = new List<string>();
        for (var i = 0; i < markers.ChildCount; i++)
        {
            expected.Add(markers.GetChild(i).SceneObject.Name);
        }

        Assert.Equal(expected, reached);
        Assert.Equal(9, expected.Count);
    }

    /// <summary>The ways the story keeps shut stop the player where they stand and say why; the walkable mesh runs through the ones the animal uses.</summary>
    [Theory]
    [InlineData("food-court", -14f, 0f, 30f, "Loading-dock door")]
    [InlineData("food-court", 6f, 0f, 38f, "Concourse block")]
    [InlineData("police-post", 28f, 0f, 26f, "Police post gate")]
    public void TheWaysKeptShutStopThePlayerAndSayWhy(string start, float x, float y, float z, string blocker)
    {
        var walker = new Walker(new LoadedLevel(startArea: start));
        var shut = walker.Level.Find(blocker);
        var prompt = shut.GetComponent<BlockerWithPrompt>()!;
        var line = prompt.prompt[0].text;
        var target = new Vector3(x, y, z);

        // Walk at it until the player stops.
        if (start == "food-court")
        {
            walker.WalkTo("out into the hall", new Vector3(SecurityOffice.DoorX, 0f, 23.6f));
            walker.WalkTo("across the hall", z > 30f ? new Vector3(6f, 0f, 27f) : new Vector3(-9f, 0f, 28f));
        }

        var heard = walker.WalkUntilStopped(target);
        Assert.Contains(line, heard);
        var wall = shut.Transform.Position;
        var past = Vector3.Dot(walker.Feet - wall, Vector3.Normalize(target - wall));
        Assert.True(past < 0f, $"the player got through {blocker} to {walker.Feet}");
    }

    /// <summary>The officer's window in the real post: his lines hand the shotgun through, his shutter comes down, and the gate north rolls up.</summary>
    [Fact]
    public void AtTheCounterTheOfficerHandsOverTheShotgunAndTheGateNorthOpens()
    {
        var walker = new Walker(new LoadedLevel(startArea: "police-post"));
        var gun = walker.Level.World.FindFirst<Gun>()!;
        Assert.False(gun.recievedGun);

        // Raised, the shutter's steel stays out of the window; closed, it covers the opening edge to edge.
        var curtain = walker.Level.World.FindFirst<FeedingHour.Game.CopAnimation>()!.shutterAnimator!.Transform.Find(SetPieceAnimations.ShutterCurtain)!;
        var size = SetPieceAssets.ShutterCurtainSize;
        Assert.True(curtain.Position.Y - (size.Y / 2f) >= PolicePost.WindowTop, $"the raised shutter hangs into the window, its foot at {curtain.Position.Y - (size.Y / 2f):0.00}");
        Assert.True(size.X >= PolicePost.WindowWidth);

        walker.WalkUntilStopped(new Vector3(PolicePost.Max.X - 0.4f, 0f, PolicePost.WindowZ));
        walker.ReadDialogue();
        walker.Level.W.StepSeconds(1.5);
        Assert.InRange(curtain.Position.Y - (size.Y / 2f), PolicePost.WindowSill - 0.1f, PolicePost.WindowSill);
        Assert.True(curtain.Position.Y + (size.Y / 2f) >= PolicePost.WindowTop, "the closed shutter leaves the window's head open");
        Assert.Equal(PolicePost.WindowZ, curtain.Position.Z, 2);

        Assert.True(gun.recievedGun && gun.canUseGun);
        walker.Level.W.StepSeconds(1.5);
        walker.WalkTo("through the gate", new Vector3(PolicePost.GateX, 0f, EastCorridor.Min.Y + 1.5f));
    }

    /// <summary>The east corridor in the real level: the trapped man talks and looks up, the shape crosses the skylight, and past it he is dragged away.</summary>
    [Fact]
    public void InTheEastCorridorTheTrappedManTalksTheShapeCrossesAndHeIsTakenAway()
    {
        var walker = new Walker(new LoadedLevel(startArea: "east-corridor"));
        walker.Level.Find("Victim talk volume").SetActive(true);
        var victim = walker.Level.World.FindFirst<VictimAnimation>()!.animator!;
        var shape = walker.Level.World.FindFirst<FakeDinosaur>()!.GetComponent<FeedingHour.Engine.Animation.AnimationController>()!;
        var far = new Vector3(28f, 0f, EastCorridor.Max.Y - 1.5f);

        walker.WalkUntilStopped(far);
        walker.ReadDialogue();
        Assert.Equal(SetPieceAnimations.VictimLookUp, victim.CurrentStateName);
        Assert.False(shape.Enabled);

        walker.WalkTo("under the skylight and on", far);
        Assert.True(shape.Enabled);
        walker.Level.W.StepSeconds(3.0);
        Assert.Equal(SetPieceAnimations.VictimDragged, victim.CurrentStateName);
    }

    /// <summary>
    /// The man stuck in the side duct can be shot from the east corridor below, through the grille he
    /// lies on: the grille holds a crawling player, not a shot.
    /// </summary>
    [Fact]
    public void TheManInTheSideDuctIsShotThroughTheGrilleFromTheCorridorBelow()
    {
        var walker = new Walker(new LoadedLevel(developer: true, startArea: "east-corridor"));
        var man = walker.Level.World.FindFirst<ManInVent>()!;
        var body = man.collidersToDisable[0]!;
        walker.WalkTo("under the side duct", new Vector3(Vents.SideX + 0.2f, 0f, EastCorridor.Min.Y + 0.5f));

        walker.Shoot(new Vector3(Vents.SideX, Vents.UpperDuct + 0.15f, (Vents.GrilleStart + Vents.GrilleEnd) / 2f));

        Assert.Equal(SetPieceAnimations.ManShot, man.animator!.CurrentStateName);
        Assert.False(body.Enabled);
        Assert.True(man.bloodSplats[0]!.ActiveSelf);
    }

    /// <summary>At the main doors the mother is outside the glass, the player's control is taken, and the words at the end play.</summary>
    [Fact]
    public void AtTheMainDoorsTheMotherWaitsAndTheTapeEnds()
    {
        var walker = new Walker(new LoadedLevel(startArea: "the-run"));
        var ending = walker.Level.World.FindFirst<FeedingHour.Game.DialogueAndCutscenes.EndingCutscene>()!;
        Assert.False(ending.endingDino!.ActiveSelf);

        walker.WalkUntilStopped(new Vector3(Atrium.EntranceX, 0f, TheRun.DoorsZ));

        Assert.True(ending.endingDino.ActiveSelf);
        Assert.False(walker.Player.Enabled);
        // The captain's voice, the music and the line too fast to read come first; the final words after.
        walker.Level.W.StepSeconds(12.5);
        walker.ReadDialogue();
        Assert.True(walker.Level.W.StepUntil(() => ending.endingSlate!.ActiveSelf, 60 * 10), "the end slate never showed");
    }

    /// <summary>
    /// The duct's end in the real level, walked into from the vents' start by input: the floor gives
    /// way, the film holds the player for its 12.8 s (never a frame less, at most a frame or two more
    /// whatever the step), the stinger comes in on its beat, and control comes back standing on the
    /// police post's floor under the hole, facing the way the player crawled in. C2 saves there, and
    /// a death after it comes back to the post's floor, not up in the duct. A gun in hand (the
    /// developer switch gives one) is flung out of view for the fall and usable again after it; with
    /// none, the fall puts none in hand.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(60, true)]
    [InlineData(144, false)]
    [InlineData(144, true)]
    [InlineData(1000, true)]
    public void AtTheDuctsEndTheFloorGivesWayAndControlComesBackOnThePostFloorAtTheFilmsEnd(int fps, bool holdingGun)
    {
        var dt = 1.0 / fps;
        var walker = new Walker(new LoadedLevel(developer: holdingGun, frameTime: (float)dt, startArea: "vents"));
        var level = walker.Level;
        var world = level.World;
        var player = walker.Player;
        var manager = GameManager.For(world)!;
        var gun = manager.gun!;
        var pivot = player.cameraPivot!.GetComponent<AnimationController>()!;
        var fall = world.FindFirst<VentCutscene>()!;
        var panel = fall.Transform.Find("Duct panel")!.SceneObject;
        Assert.Equal(holdingGun, gun.IsUsable);
        walker.Crouch(true);

        // Crawl east along the run; the first frame with the controls gone is the film's first.
        var entered = walker.HoldForwardUntil(Vents.FallCentre, () => !player.canMove, seconds: 20);
        Assert.True(entered, $"the fall never started; the player is at {walker.Feet}");
        var fellAt = world.Time.Time;
        var yaw = GameMath.ToEuler(player.Transform.Rotation).Y;
        // The body is out of the duct at once, straight down on the post's floor (a standing capsule
        // would not fit the duct); the view stays up where the crouched eye was, and the film brings it down.
        var entry = walker.Feet;
        Assert.Equal(GroundFloor, entry.Y, 1);
        var eye = player.playerCamera!.Transform;
        Assert.True(eye.Position.Y > Vents.UpperDuct, $"the view left the duct before the floor gave way, at {eye.Position}");
        Assert.True(entry.X > Vents.HoleStart - 0.05f, $"the fall began before the torn edge, at {entry}");
        Assert.False(player.Enabled || manager.canPause);
        var fallen = fall.Transform.Find("Fallen panel")!.SceneObject;
        var sheetAt = panel.Transform.Position.Y;
        Assert.True(panel.ActiveSelf && !fallen.ActiveSelf);
        var dust = fall.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Contains(dust, r => r.SceneObject.Name == "Puff" && r.Enabled && r.SceneObject.ActiveInHierarchy);
        Assert.Equal(VentCutscene.FallState, pivot.CurrentStateName);
        Assert.True(fall.fallFromVentSound!.IsPlaying);
        level.W.StepSeconds(0.1);
        Assert.False(gun.IsUsable);
        Assert.True(panel.Transform.Position.Y < sheetAt - 0.02f, "the sheet did not drop");
        if (holdingGun)
        {
            Assert.Equal(SetPieceAnimations.GunFallState, gun.gunAnimator!.CurrentStateName);
        }

        // The pause key does nothing while the film runs.
        level.Input.SetKey(Key.Escape, true);
        level.W.Step();
        level.Input.SetKey(Key.Escape, false);
        level.W.Step();
        Assert.False(PauseManager.IsPausedIn(world), "the fall's film was paused");

        // Two seconds in, the sheet lies on the floor, the view has come down to it, and the landing has not saved yet.
        // The stinger comes in after 2.3 s.
        var checkpoints = world.FindFirst<CheckpointManager>()!;
        Assert.NotEqual("C2", checkpoints.currentCheckpoint?.Name);
        level.W.StepSeconds(2.0);
        Assert.True(eye.Position.Y < PolicePost.Height - 1f, $"the view is at {eye.Position} two seconds into the fall");
        Assert.True(!panel.ActiveSelf && fallen.ActiveSelf);
        Assert.Equal(GroundFloor, fallen.Transform.Position.Y, 1);
        Assert.False(manager.stingerAudio!.IsPlaying && manager.stingerAudio.Clip == SetPieceAssets.Shared.Sounds.FallMusic);
        level.W.StepSeconds(0.3);
        Assert.True(manager.stingerAudio.IsPlaying && manager.stingerAudio.Clip == SetPieceAssets.Shared.Sounds.FallMusic, "no stinger on the fall's beat");

        // Held to the end: not a frame early, and back within two frames of 12.8 s.
        while (!player.canMove)
        {
            level.W.Step();
            Assert.True(world.Time.Time - fellAt < SetPieceAnimations.FallSeconds + (2.5 * dt), $"still held {world.Time.Time - fellAt:0.000} s after the floor gave way");
        }

        Assert.True(world.Time.Time - fellAt >= SetPieceAnimations.FallSeconds - 1e-4, $"control came back after {world.Time.Time - fellAt:0.000} s");
        Assert.True(player.Enabled && manager.canPause && player.canLook);
        Assert.False(pivot.Enabled);
        Assert.Equal(GroundFloor, walker.Feet.Y, 1);
        Assert.InRange(walker.Feet.X, Vents.HoleStart - 0.1f, Vents.RunEnd + 0.1f);
        Assert.InRange(walker.Feet.Z, Vents.DuctZ - 0.6f, Vents.DuctZ + 0.6f);
        Assert.Equal(walker.Feet.Y + 1.62f, eye.Position.Y, 1);
        Assert.Equal(0f, GameMath.WrapAngle180(GameMath.ToEuler(player.Transform.Rotation).Y - yaw), 1);
        Assert.Equal(0f, GameMath.WrapAngle180(GameMath.ToEuler(eye.Rotation).Y - yaw), 1);
        Assert.Equal(holdingGun, gun.IsUsable);
        Assert.Equal(holdingGun, gun.recievedGun);
        Assert.DoesNotContain(dust, r => r.SceneObject.Name == "Puff" && r.Enabled && r.SceneObject.ActiveInHierarchy);
        level.W.StepSeconds(0.5);
        if (holdingGun)
        {
            Assert.Equal("Idle", gun.gunAnimator!.CurrentStateName);
        }

        // On the post's floor: C2 saved where the body came down, and the player walks off it.
        Assert.Equal("C2", checkpoints.currentCheckpoint?.Name);
        walker.Crouch(false);
        walker.WalkTo("off the landing", PolicePost.Landing + new Vector3(-1.5f, 0f, 0.8f));

        // A death here comes back to C2, on the floor below the hole.
        manager.Die();
        Assert.True(level.W.StepUntil(() => manager is { HasBeenKilled: false, IsRespawning: false } && player.canMove, (int)(15 / dt)), "no respawn");
        level.W.StepSeconds(0.3);
        Assert.Equal(GroundFloor, walker.Feet.Y, 1);
        Assert.True(Vector3.Distance(walker.Feet, entry with { Y = GroundFloor }) < 0.3f, $"respawned at {walker.Feet}");
        Assert.True(!panel.ActiveSelf && fallen.ActiveSelf && player.Enabled);
        Assert.DoesNotContain(level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The gun in hand, held low or raised to the eye, as the duct's floor gives way: flung out of the
    /// gun camera's view within a tenth of a second (a corner of the barrel once hung there for a
    /// fifth), not a vertex of it on screen while the player lies dazed, and back in view as they
    /// stand, before control returns.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(60, true)]
    public void TheGunHeldInTheVentFallLeavesTheViewAtOnceAndComesBackAsThePlayerStands(int fps, bool aimed)
    {
        var dt = 1.0 / fps;
        var walker = new Walker(new LoadedLevel(developer: true, frameTime: (float)dt, startArea: "vents"));
        var level = walker.Level;
        var player = walker.Player;
        var gun = GameManager.For(level.World)!.gun!;
        var view = gun.gunCamera!;
        var model = gun.Transform.Find(LevelAssets.GunModelName)!.SceneObject;
        var parts = model.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        walker.Crouch(true);
        if (aimed)
        {
            level.Input.SetMouseButton(MouseButton.Right, true);
            level.W.Step();
            level.Input.SetMouseButton(MouseButton.Right, false);
        }

        level.W.StepSeconds(0.5);
        Assert.Equal(aimed, gun.isAiming);
        Assert.True(GunOnScreen(view, parts), "the gun in hand is not on screen before the fall");

        Assert.True(walker.HoldForwardUntil(Vents.FallCentre, () => !player.canMove, seconds: 20), $"the fall never started at {walker.Feet}");
        var fellAt = level.World.Time.Time;
        var lastSeen = 0.0;
        var backAt = -1.0;
        while (!player.canMove)
        {
            level.W.Step();
            var into = level.World.Time.Time - fellAt;
            if (!GunOnScreen(view, parts))
            {
                continue;
            }

            if (into < SetPieceAnimations.GunBackSeconds - 3f)
            {
                lastSeen = into;
            }
            else if (backAt < 0)
            {
                backAt = into;
            }
        }

        Assert.True(lastSeen <= 0.1, $"the gun was still on screen {lastSeen:0.000} s into the fall");
        Assert.InRange(backAt, SetPieceAnimations.GunBackSeconds - 3f, SetPieceAnimations.FallSeconds);
    }

    /// <summary>
    /// The developer's death key (K, with the developer switch) pressed as the duct's floor gives way
    /// and again halfway through the film does nothing: the film runs to its end and hands control
    /// back on the post's floor with the capsule on. Pressed after that, it kills, and the way back
    /// comes to the landing's checkpoint.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void TheDeathKeyWaitsOutTheVentFallsFilmAndKillsAfterIt(int fps)
    {
        var dt = 1.0 / fps;
        var walker = new Walker(new LoadedLevel(developer: true, frameTime: (float)dt, startArea: "vents"));
        var level = walker.Level;
        var player = walker.Player;
        var manager = GameManager.For(level.World)!;
        var capsule = player.GetComponent<CharacterController>()!;
        walker.Crouch(true);
        Assert.True(walker.HoldForwardUntil(Vents.FallCentre, () => !player.canMove, seconds: 20), $"the fall never started at {walker.Feet}");

        walker.Tap(Key.K);
        Assert.False(manager.HasBeenKilled, "the death key killed as the floor gave way");
        level.W.StepSeconds(SetPieceAnimations.FallSeconds / 2f);
        walker.Tap(Key.K);
        Assert.False(manager.HasBeenKilled, "the death key killed in the middle of the fall");

        Assert.True(level.W.StepUntil(() => player.canMove, (int)(SetPieceAnimations.FallSeconds / dt)), "control never came back after the fall");
        level.W.StepSeconds(0.5);
        Assert.True(capsule.Enabled && player.Enabled);
        Assert.Equal(GroundFloor, walker.Feet.Y, 1);
        var landing = walker.Feet;
        Assert.Equal("C2", level.World.FindFirst<CheckpointManager>()!.currentCheckpoint?.Name);

        walker.Tap(Key.K);
        Assert.True(manager.HasBeenKilled, "the death key did not kill after the fall");
        Assert.True(level.W.StepUntil(() => manager is { HasBeenKilled: false, IsRespawning: false } && player.canMove, (int)(15 / dt)), "no respawn");
        level.W.StepSeconds(0.3);
        Assert.True(capsule.Enabled);
        Assert.True(Vector3.Distance(walker.Feet, landing) < 0.3f, $"respawned at {walker.Feet}, not at the landing {landing}");
        Assert.DoesNotContain(level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>The death key does nothing once the ending holds the player at the doors: the film runs on to the end slate.</summary>
    [Fact]
    public void TheDeathKeyDoesNothingOnceTheEndingHasThePlayerAtTheDoors()
    {
        var walker = new Walker(new LoadedLevel(developer: true, startArea: "the-run"));
        var manager = GameManager.For(walker.Level.World)!;
        var ending = walker.Level.World.FindFirst<FeedingHour.Game.DialogueAndCutscenes.EndingCutscene>()!;
        walker.WalkUntilStopped(new Vector3(Atrium.EntranceX, 0f, TheRun.DoorsZ));
        Assert.False(walker.Player.Enabled);

        walker.Tap(Key.K);
        Assert.False(manager.HasBeenKilled, "the death key killed in the ending");
        walker.Level.W.StepSeconds(12.5);
        walker.ReadDialogue();
        Assert.True(walker.Level.W.StepUntil(() => ending.endingSlate!.ActiveSelf, 60 * 10), "the end slate never showed");
        Assert.False(manager.HasBeenKilled);
    }

    /// <summary>Whether any vertex of the gun's model lies inside the gun camera's view.</summary>
    private static bool GunOnScreen(Camera view, List<MeshRenderer> parts)
    {
        foreach (var part in parts)
        {
            if (!part.Enabled || !part.SceneObject.ActiveInHierarchy || part.Mesh is not { } mesh)
            {
                continue;
            }

            var toWorld = part.Transform.LocalToWorld;
            foreach (var p in mesh.Positions)
            {
                var v = view.WorldToViewportPoint(Vector3.Transform(p, toWorld));
                if (v.Z > view.NearClip && v.Z < view.FarClip && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The player, driven by input; the checks every frame of the walk makes.</summary>
    private sealed class Walker
    {
        private readonly PlayerLookOverride look;
        private readonly DialogueSystem dialogue;

        public Walker(LoadedLevel level)
        {
            Level = level;

            // Dorran's call and the trapped man's lines hold the player for as long as they last, and the dinosaurs would end the
            // walk where they hunt: this walk is about the places, so it leaves them all out.
            level.Find("Dorran's call").SetActive(false);
            level.Find("Victim talk volume").SetActive(false);
            foreach (var spawner in level.World.FindAll<DinoSpawner>())
            {
                spawner.Enabled = false;
            }

            foreach (var spawner in level.World.FindAll<InstantDinoSpawner>())
            {
                spawner.Enabled = false;
            }

            foreach (var spawner in level.World.FindAll<EndingDinoSpawner>())
            {
                spawner.Enabled = false;
            }
            level.W.Step();
            Player = level.World.FindFirst<PlayerMovement>()!;
            look = level.World.FindFirst<PlayerLookOverride>()!;
            dialogue = level.World.FindFirst<DialogueSystem>()!;
        }

        public LoadedLevel Level { get; }

        public PlayerMovement Player { get; }

        public Vector3 Feet => Player.Transform.Position;

        /// <summary>The lowest floor the player may be on: nothing falls (the vent's drop is a film, which moves the body when it ends).</summary>
        private float floor;

        public void Crouch(bool crouched)
        {
            if (Player.isCrouched != crouched)
            {
                Tap(Key.C);
                Level.W.StepSeconds(0.4);
            }

            Assert.Equal(crouched, Player.isCrouched);
        }

        /// <summary>Faces the point and holds W until there; fails if the player stops short, or drops below the floor.</summary>
        public void WalkTo(string leg, Vector3 target)
        {
            // Legs that end lower (down the escalator) may go down; no other.
            floor = MathF.Min(Feet.Y, target.Y) - 0.25f;
            var best = float.MaxValue;
            var stalled = 0;
            var frames = 0;
            while (Flat(target) > 0.3f)
            {
                look.ForcePlayerToLookAtPoint(new Vector3(target.X, Feet.Y + 1.62f, target.Z), 0.15f, false);
                Level.W.StepSeconds(0.2);
                Level.Input.SetKey(Key.W, true);
                for (var i = 0; i < 20 && Flat(target) > 0.3f; i++)
                {
                    Level.W.Step();
                    frames++;
                    Assert.True(Feet.Y > floor, $"{leg}: fell to {Feet} (floor {floor})");
                }

                Level.Input.SetKey(Key.W, false);
                var distance = Flat(target);
                stalled = distance < best - 0.05f ? 0 : stalled + 1;
                best = MathF.Min(best, distance);
                Assert.True(stalled < 6, $"{leg}: stuck at {Feet}, {distance:0.00} m short of {target}");
            }

            Level.W.StepSeconds(0.3);
            Assert.True(MathF.Abs(Feet.Y - target.Y) < 0.3f, $"{leg}: arrived at {Feet}, not on the floor at {target.Y}");
        }

        /// <summary>Holds W towards the point until the player no longer gets closer; returns every line the dialogue box showed.</summary>
        public List<string> WalkUntilStopped(Vector3 target)
        {
            var heard = new List<string>();
            var best = float.MaxValue;
            for (var leg = 0; leg < 40; leg++)
            {
                look.ForcePlayerToLookAtPoint(new Vector3(target.X, Feet.Y + 1.62f, target.Z), 0.15f, false);
                Level.W.StepSeconds(0.2);
                Level.Input.SetKey(Key.W, true);
                for (var i = 0; i < 20; i++)
                {
                    Level.W.Step();
                    if (dialogue.dialogueUI!.ActiveSelf && !heard.Contains(dialogue.dialogueText!.Text))
                    {
                        heard.Add(dialogue.dialogueText.Text);
                    }
                }

                Level.Input.SetKey(Key.W, false);
                var distance = Flat(target);
                if (distance > best - 0.02f)
                {
                    break;
                }

                best = distance;
            }

            return heard;
        }

        /// <summary>Holds W towards the point, facing it, until <paramref name="stop"/> holds (checked every frame); false if it never does.</summary>
        public bool HoldForwardUntil(Vector3 target, Func<bool> stop, double seconds)
        {
            var frames = (int)(seconds / Level.W.FrameTime);
            look.ForcePlayerToLookAtPoint(new Vector3(target.X, Feet.Y + 1.62f - CrouchDepth, target.Z), 0.15f, false);
            Level.W.StepSeconds(0.2);
            Level.Input.SetKey(Key.W, true);
            var stopped = Level.W.StepUntil(stop, frames);
            Level.Input.SetKey(Key.W, false);
            return stopped;
        }

        /// <summary>Crawls on onto the duct's last sheet, which gives way, and waits out the film to the police post's floor.</summary>
        public void RideTheVentFall()
        {
            Assert.True(HoldForwardUntil(Vents.FallCentre, () => !Player.canMove, seconds: 10), $"the fall never started at {Feet}");
            Assert.True(Level.W.StepUntil(() => Player.canMove, (int)(14 / Level.W.FrameTime)), "control never came back after the fall");
            Assert.Equal(GroundFloor, Feet.Y, 1);
            Level.W.StepSeconds(0.3);
        }

        /// <summary>Raises the gun (right button), turns the barrel onto the point, waits for it to settle, and fires (left button).</summary>
        public void Shoot(Vector3 target)
        {
            look.ForcePlayerToLookAtPoint(target, 0.3f, false);
            Level.W.StepSeconds(0.5);
            Level.Input.SetMouseButton(MouseButton.Right, true);
            Level.W.Step();
            Level.Input.SetMouseButton(MouseButton.Right, false);
            Level.W.StepSeconds(1.5);
            look.ForcePlayerToLookAtPoint(target, 0.2f, false);
            Level.W.StepSeconds(1.0);
            var gun = Level.World.FindFirst<Gun>()!;
            Assert.True(gun.isAiming && gun.IsFullyAimedIn(), "the gun is not aimed in");
            Level.Input.SetMouseButton(MouseButton.Left, true);
            Level.W.Step();
            Level.Input.SetMouseButton(MouseButton.Left, false);
            Level.W.StepSeconds(0.5);
            Assert.True(gun.nextFireTime > 0f, "the gun did not fire");
        }

        public void OpenOfficeDoor()
        {
            var door = Level.World.FindFirst<I_Door>()!;
            door.unlockEvent!.Raise();
            Use(door.Transform.Position);
            ReadDialogue();
            Level.W.StepSeconds(1.3);
        }

        public void OpenVent()
        {
            var vent = Level.World.FindFirst<I_Vent>()!;
            vent.unlockEvent!.Raise();
            Use(vent.Transform.Position);
            ReadDialogue();
            Level.W.StepSeconds(1f);
            Assert.True(vent.hasOpened);
        }

        /// <summary>Raises the channel that opens a blocked way, as the part that opens it will.</summary>
        public void Open<T>(string name, Func<T, GameEvent?> channel)
            where T : FeedingHour.Engine.Core.Component
        {
            var opener = Level.Find(name).GetComponent<T>()!;
            channel(opener)!.Raise();
            Level.W.StepSeconds(2.6);
        }

        /// <summary>Looks at a thing within reach and checks the prompt line offers it.</summary>
        public void Sees(Vector3 target, string prompt)
        {
            look.ForcePlayerToLookAtPoint(target, 0.2f, false);
            Level.W.StepSeconds(0.35);
            Assert.Equal(prompt, Level.World.FindFirst<PlayerInteractionController>()!.interactPrompt!.Text);
        }

        private void Use(Vector3 target)
        {
            look.ForcePlayerToLookAtPoint(target, 0.2f, false);
            Level.W.StepSeconds(0.35);
            Tap(Key.E);
        }

        /// <summary>Walks at a way kept shut until its lines stop the player, and reads them.</summary>
        public void HearsWhyItIsShut(Vector3 at)
        {
            Assert.NotEmpty(WalkUntilStopped(at));
            ReadDialogue();
        }

        public void ReadDialogue()
        {
            Assert.True(Level.W.StepUntil(() => dialogue.dialogueUI!.ActiveSelf, 120), "no dialogue opened");
            while (dialogue.dialogueUI!.ActiveSelf)
            {
                Assert.True(Level.W.StepUntil(() => dialogue.continueIndicator!.ActiveSelf || !dialogue.dialogueUI.ActiveSelf, 60 * 10));
                if (dialogue.dialogueUI.ActiveSelf)
                {
                    Tap(Key.E);
                }
            }

            Level.W.StepSeconds(0.4);
        }

        public void Tap(Key key)
        {
            Level.Input.SetKey(key, true);
            Level.W.Step();
            Level.Input.SetKey(key, false);
            Level.W.Step();
        }

        private float Flat(Vector3 target) => new Vector2(target.X - Feet.X, target.Z - Feet.Z).Length();
    }
}
