/*
 * Plays the long set pieces inside a loaded level and checks that they take control from the
 * player and lead on to what follows. A typical test builds a StoryFixture, places a piece in its
 * area, stands the player in the piece's volume and then steps time, checking state at chosen
 * moments. Channels tie the parts together: a piece raises a GameEvent, and the gun, the lights or
 * a Heard counter reacts. Graphs have to be assigned and counters registered before the moment
 * they are needed, because the player's arrival starts the piece at once.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Scenes.EndingCutscene;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Tests;

/// <summary>The pieces that take the player's body, played in the real level with its player, gun, dialogue box and tape.</summary>
public sealed class SetPiecesInLevelTests
{
    /// <summary>
    /// Held statically, so the tests of this class build from the same kit; a change made to it in
    /// one test would carry over to the others.
    /// </summary>
    private static readonly SetPieceKit Kit = SetPieceKit.Shared;

    [Fact]
    public void TheVentFallDropsTheViewLandsTheBodyBelowAndHandsControlBackAtItsTime()
    {
        var f = new StoryFixture(developer: true);
        var pivot = f.Player.cameraPivot!.GetComponent<AnimationController>()!;
        pivot.Graph = SetPiecesTests.PivotGraph();
        var gunAnimator = f.Manager.gun!.gunAnimator!;
        gunAnimator.Graph = SetPiecesTests.GunGraph();
        // The box is 1 high around y 2.5, so its top is at 3, the height the player stands at.
        // With a drop of 3 the feet must end at 0, as checked further down.
        var ledge = f.Area.CreateChild("Duct floor", new Vector3(0f, 2.5f, 10f));
        ledge.Layer = LevelLayers.Walkable;
        ledge.AddComponent(new BoxCollider { size = new Vector3(3f, 1f, 3f) });
        var after = new Heard();
        var afterFall = new GameEvent("After the fall");
        afterFall.RegisterListener(after);
        var fall = SetPieces.VentFall(Kit, f.Area, new Vector3(0f, 3f, 10f), 0f, new Vector3(1.2f, LevelLayout.VolumeHeight, 1.2f), drop: 3f, new VentFallRig(pivot, gunAnimator), afterFall);
        var eye = f.Player.playerCamera!.Transform;

        f.Stand(new Vector3(0f, 3f, 10f), yaw: 30f);
        Assert.False(f.Player.canMove);
        Assert.False(f.Manager.canPause);
        Assert.Equal(VentCutscene.FallState, pivot.CurrentStateName);
        Assert.True(fall.fallFromVentSound!.IsPlaying);
        f.Level.W.Step(2);
        Assert.Equal(SetPieceAnimations.GunFallState, gunAnimator.CurrentStateName);

        // On the floor below, on its back, well before control returns; the sheet that gave way lies there too.
        f.Level.W.StepSeconds(2.0);
        Assert.False(fall.Child("Duct panel").ActiveSelf);
        Assert.True(eye.Position.Y < 0.6f, $"the eye is at {eye.Position}");
        // These two waits bracket the moment control returns: after the first 10.4 seconds it must
        // still be withheld, and 0.4 seconds later it must be back. A change to the length of the
        // fall needs both to move with it.
        f.Level.W.StepSeconds(12.8 - 2.2 - 0.2);
        Assert.False(f.Player.canMove);
        f.Level.W.StepSeconds(0.4);

        Assert.True(f.Player.canMove && f.Manager.canPause);
        Assert.Equal(1, after.Count);
        Assert.Equal(0f, f.Feet.Y, 1);
        Assert.Equal(1.62f, eye.Position.Y, 1);
        Assert.True(fall.Child("Fallen panel").ActiveSelf);
        // The yaw is wrapped first, so an equal heading written as 390 or -330 degrees still
        // compares as 30.
        Assert.Equal(30f, GameMath.WrapAngle180(GameMath.ToEuler(f.Player.Transform.Rotation).Y), 1);
        Assert.DoesNotContain(f.Level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AfterTheFallTheHuntsRedFadesOutOfTheLevelsLight()
    {
        var level = new LoadedLevel(startArea: "Vents");
        level.W.Step();
        var manager = Game.GameFlow.GameManager.For(level.World)!;
        var sun = manager.directionalLights[0];
        // Read before the light turns red, because both the red check and the return to normal are
        // measured against it.
        var normal = sun.Color;
        var fall = level.World.FindFirst<VentCutscene>()!;
        // It must be the same event object, not merely one of the same name: raising it below
        // reaches the lights only through this shared instance.
        Assert.Same(fall.afterCutsceneEvent, level.World.FindFirst<LightsBackOnEvent>()!.gameEvent);

        // Hidden at the feeding: the light turns red and, slipping away unseen, stays so.
        manager.TurnLightsRed();
        level.W.StepSeconds(20);
        // Green is the channel that tells: red light keeps R, so G below a fifth of its normal
        // value shows the change.
        Assert.True(sun.Color.G < normal.G * 0.2f, $"the hunt never turned the light red ({sun.Color})");

        // The event is raised by hand instead of playing the fall, which tests the lights' answer
        // alone.
        fall.afterCutsceneEvent!.Raise();
        level.W.StepSeconds(9);
        Assert.Equal(normal.R, sun.Color.R, 2);
        Assert.Equal(normal.G, sun.Color.G, 2);
        Assert.Equal(normal.B, sun.Color.B, 2);
    }

    [Fact]
    public void TheOfficerBringsOutTheGunHandsItOverAndTheShutterComesDownAsHeTalks()
    {
        var f = new StoryFixture();
        var gun = f.Manager.gun!;
        Assert.False(gun.recievedGun);
        // The post is given the gun's own events, so what the officer raises reaches this player's
        // gun. New events here would leave the gun unreceived.
        var channels = new PolicePostChannels(gun.recieveGunEvent!, gun.activateGunEvent!);
        var post = SetPieces.OfficerBehindShutter(Kit, f.Area, new Vector3(0f, 0f, 13f), 180f, new Vector3(0f, 0f, 2.5f), new Vector3(2f, LevelLayout.VolumeHeight, 1f), channels);
        Assert.Empty(PieceFixture.Unset(post.Cop));
        Assert.Same(channels.GunReceived, post.Cop.giveGunEvent);
        var curtain = post.Shutter.Transform.Find(SetPieceAnimations.ShutterCurtain)!;
        // Recorded before the player arrives; the curtain's later drop is measured from it.
        var raised = curtain.LocalPosition.Y;

        f.Stand(new Vector3(0f, 0f, 10.5f), yaw: 0f);
        Assert.True(f.Dialogue.dialogueUI!.ActiveSelf);
        Assert.Equal(5, f.ReadDialogue());

        Assert.True(gun.recievedGun && gun.canUseGun);
        Assert.Equal(SetPieceAnimations.ShutterClosing, post.Shutter.CurrentStateName);
        Assert.True(raised - curtain.LocalPosition.Y > 0.8f, "the shutter is down");
        f.Level.W.StepSeconds(2.0);
        Assert.Equal(SetPieceAnimations.CopIdle, post.Officer.CurrentStateName);
        // The prop leaves the officer's hands by being scaled to zero; its object still exists and
        // can be found by name.
        Assert.Equal(Vector3.Zero, post.Officer.Transform.FindDeep("Shotgun prop")!.LocalScale);
        Assert.DoesNotContain(f.Level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AtTheDoorsTheMotherAppearsTheFinalWordsCloseAndTheTapeGoesOnToTheEndingFilm()
    {
        var f = new StoryFixture();
        var world = f.Level.World;
        var pivot = f.Player.cameraPivot!.GetComponent<AnimationController>()!;
        pivot.Graph = SetPiecesTests.PivotGraph();
        var held = world.Scenes.LoadSceneInBackground(EndingCutsceneScene.SceneName)!;
        // The film's scene is loaded but held back, so the level stays active until the ending
        // lets the scene go.
        held.AllowActivation = false;
        PersistentObject.Find(world)!.SetEndingScene(held);
        var spawner = f.Area.CreateChild("Mother's spawner").AddComponent<EndingDinoSpawner>();
        var channels = new EndingChannels();
        var gunModel = f.Manager.gun!.SceneObject.Transform.GetChild(0).SceneObject;
        var ending = SetPieces.FinalSequence(Kit, f.Area, new Vector3(0f, 0f, 14f), 0f, new Vector3(0f, 0f, -3f), new Vector3(3f, LevelLayout.VolumeHeight, 1f), new EndingRig(pivot, gunModel, spawner), channels);
        Assert.Empty(PieceFixture.Unset(ending));

        f.Stand(new Vector3(0f, 0f, 11f));
        Assert.True(ending.endingDino!.ActiveSelf);
        Assert.False(f.Player.Enabled);
        Assert.False(f.Manager.canPause);
        Assert.Equal(Game.DialogueAndCutscenes.EndingCutscene.EndingState, pivot.CurrentStateName);
        Assert.True(ending.endingCaptainDorranAudio!.IsPlaying && ending.dinoSounds!.IsPlaying);

        // Waits for the box and its continue mark together, for at most 960 steps, which is
        // sixteen seconds at sixty steps a second.
        Assert.True(f.Level.W.StepUntil(() => f.Dialogue.dialogueUI!.ActiveSelf && f.Dialogue.continueIndicator!.ActiveSelf, 60 * 16));
        // Registered before the dialogue is read, since the closing of the last line raises the
        // channel and a later listener would count nothing.
        var toFilm = new Heard();
        channels.ToTheFilm.RegisterListener(toFilm);
        Assert.Equal(3, f.ReadDialogue());
        Assert.Equal(1, toFilm.Count);
        Assert.False(ending.endingSlate!.ActiveSelf);
        f.Level.W.StepSeconds(5.0);
        Assert.True(ending.endingSlate.ActiveSelf);

        // Four seconds of slate, then the static covers the switch to the film.
        Assert.True(f.Level.W.StepUntil(() => ScreenEffects.For(world).StaticOn, 60 * 5));
        // The static must already be on while the level is still the active scene; otherwise the
        // switch would be seen.
        Assert.Equal(LevelScene.SceneName, world.Scenes.ActiveScene.Name);
        Assert.True(f.Level.W.StepUntil(() => world.Scenes.ActiveScene.Name == EndingCutsceneScene.SceneName, 60));
        f.Level.W.Step(3);
        Assert.Null(world.Scenes.GetSceneByName(LevelScene.SceneName));
        Assert.True(world.FindFirst<ActualEndingCutscene>()!.director!.IsPlaying);
        Assert.DoesNotContain(f.Level.W.Capture.Lines, l => l.Level >= LogLevel.Warning);
    }
}

/// <summary>
/// The result of the search is used without a null check, so a misspelt name stops the test with a
/// null reference instead of returning nothing.
/// </summary>
internal static class PieceLookup
{
    /// <summary>A named object below a piece's component.</summary>
    public static SceneObject Child(this Component piece, string name) => piece.Transform.FindDeep(name)!.SceneObject;
}

/// <summary>Counts the times a channel was raised.</summary>
internal sealed class Heard : IGameEventListener
{
    /// <summary>
    /// Goes up by one for each call, whichever event made it, so one instance registered with two
    /// channels would add both together.
    /// </summary>
    public int Count { get; private set; }

    public void OnEventRaised(GameEvent raisedEvent) => Count++;
}
