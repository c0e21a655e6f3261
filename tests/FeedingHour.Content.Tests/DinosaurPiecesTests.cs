/*
 * Plays the food court hunt from the player hiding to the kill in a StoryFixture. Raising the
 * hidden event starts it; the test then steps the level until the player is freed, walks onto the
 * alert volume and waits for the death. The walkable mesh has to be in place before the event, or
 * the dinosaur has nothing to travel on.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;

namespace FeedingHour.Content.Tests;

public sealed class DinosaurPiecesTests
{
    [Fact]
    public void The_food_court_hunt_holds_the_player_brings_the_dinosaur_to_the_bait_arms_the_open_floor_and_a_step_onto_it_ends_in_the_kill()
    {
        var f = new StoryFixture();
        // These positions are local to the fixture's area, as CreateChild takes them.
        var points = new HuntPoints(Point(f, "Spawn", new Vector3(-8f, 0f, 18f)), Point(f, "Bait", new Vector3(4f, 0f, 12f)), Point(f, "Run away", new Vector3(-8f, 0f, 20f)), Point(f, "Execution", new Vector3(-6f, 0f, 2f)));
        var hidden = new GameEvent("Hidden");
        var arrived = new GameEvent("Arrived");
        var hunt = DinosaurPieces.FoodCourt(f.Area, points, hidden, arrived, new GameEvent("Fled"), [(new Vector3(0f, 0f, 6f), DinosaurPieces.OpenFloorSize(4f, 3f))]);
        // The level installs its own walkable mesh when its bake is done; the test area's goes in after it.
        Assert.True(WalkableMesh.Wait(f.Level));
        var nav = f.Level.World.GetSystem<NavigationWorld>();
        // Baked from the world as it stands, so it comes after the hunt's pieces are built.
        nav.SetData(NavMeshBaker.Bake(NavBakeInput.FromWorld(f.Level.World), new NavBakeSettings { AgentRadius = 0.8f, AgentHeight = 2.5f }));
        f.Stand(new Vector3(6f, 0f, 0f));
        f.Level.W.Step();

        hidden.Raise();
        Assert.False(f.Player.canMove);
        Assert.True(f.Player.isCrouched);
        // Control comes back only once the dinosaur has come to the bait, which the distance check
        // below confirms.
        Assert.True(f.Level.W.StepUntil(() => f.Player.canMove, 60 * 20));
        var dinosaur = hunt.Spawner.currentDinosaur!;
        Assert.InRange(Vector3.Distance(dinosaur.Transform.Position, points.Target.Transform.Position), 0f, 2.5f);
        f.Level.W.StepSeconds(1.0);
        Assert.All(hunt.AlertVolumes, v => Assert.True(v.Enabled));

        // This is the centre given to the alert volume above. Stepping on it starts the attack and
        // disarms the volumes at once, so it cannot be triggered twice.
        f.Stand(new Vector3(0f, 0f, 6f));
        Assert.True(dinosaur.alreadyAttackingPlayer);
        Assert.All(hunt.AlertVolumes, v => Assert.False(v.Enabled));
        Assert.True(f.Level.W.StepUntil(() => f.Manager.HasBeenKilled, 60 * 20));
        Assert.True(hunt.ExecutionCamera.Enabled);
        Assert.DoesNotContain(f.Level.W.Capture.Messages, m => m.StartsWith("Dino:", StringComparison.Ordinal));
    }

    private static SceneObject Point(StoryFixture f, string name, Vector3 local)
    {
        var o = f.Area.CreateChild(name, local);
        return o;
    }
}
