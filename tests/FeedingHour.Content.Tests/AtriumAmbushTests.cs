using System.Numerics;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The atrium's ambush as a first-timer meets it: one step out of the east corridor, and it comes
/// from the far corner. Stood still at the hall's mouth, the player has well over three seconds
/// from the step to the bite to see it, turn and fire, whatever the frame rate; when it opens with
/// its spear instead, the wind-up (standing still, "Something drawn back") is the moment to shoot.
/// </summary>
public sealed class AtriumAmbushTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_player_who_stands_at_the_halls_mouth_has_about_three_seconds_before_it_has_them(int fps)
    {
        var level = new LoadedLevel(frameTime: 1f / fps, startArea: "East corridor");
        Assert.True(WalkableMesh.Wait(level), "the walkable mesh was never baked");
        var manager = GameManager.For(level.World)!;
        var player = level.World.FindFirst<PlayerMovement>()!;

        // Into the trigger at the corridor's mouth, facing the corner it comes from, and no further.
        var mouth = new Vector3(Atrium.CorridorX, 0f, Atrium.Min.Y + 1.2f);
        var towards = Atrium.AmbushSpawn - mouth;
        player.Transform.Position = mouth;
        player.Transform.Rotation = GameMath.Euler(0f, MathF.Atan2(towards.X, towards.Z) * (180f / MathF.PI), 0f);
        Dinosaur? dinosaur = null;
        Assert.True(level.W.StepUntil(() => (dinosaur = level.World.FindFirst<InstantDinoSpawner>()!.currentDinosaur) != null, fps), "stepping in brought nothing");

        var from = level.World.Time.Time;
        Assert.True(level.W.StepUntil(() => dinosaur!.isExecuting || manager.HasBeenKilled, fps * 12), "it never reached the player");
        var seconds = level.World.Time.Time - from;
        if (dinosaur!.isExecuting)
        {
            Assert.InRange(seconds, 3.2, 6.0);
        }
        else
        {
            Assert.InRange(seconds, 2.3, 6.0);
        }
    }
}
