/*
 * Bakes the real level's walkable mesh once and asks it for paths and nearest points. Both tests
 * read the same static level, which Baked loads, steps and waits for before the first test runs,
 * so a bake that fails makes both fail. The tests only query the mesh and never step the level.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The walkable mesh the dinosaurs walk: baked in the background as the level starts, over both
/// floors and the escalator, joining every point the dinosaurs use, and never into the ducts.
/// </summary>
public sealed class WalkableMeshTests
{
    private static readonly LoadedLevel Level = Baked();

    private static NavigationWorld Navigation => Level.World.GetSystem<NavigationWorld>();

    [Fact]
    public void EveryPairOfDinosaurPointsIsJoinedByAPath()
    {
        var points = Level.Find(LevelScene.DinosaurPointsRoot).Transform;
        Assert.True(points.ChildCount >= 10, $"only {points.ChildCount} dinosaur points");
        var path = new NavPath();
        // Gathers each failure instead of stopping at the first, so one run names all the broken
        // points and pairs.
        var broken = new List<string>();
        for (var i = 0; i < points.ChildCount; i++)
        {
            var a = points.GetChild(i);
            // FindNearest may answer with a spot some way off, so a hit more than 0.5 from the
            // point also counts as off the mesh.
            if (!Navigation.FindNearest(a.Position, out var onMesh) || Vector3.Distance(onMesh.Position, a.Position) > 0.5f)
            {
                broken.Add($"{a.SceneObject.Name} is off the walkable mesh");
            }

            // Starts after i, so each pair is tried once and in one direction: 10 points give 45
            // paths.
            for (var j = i + 1; j < points.ChildCount; j++)
            {
                var b = points.GetChild(j);
                if (Navigation.CalculatePath(a.Position, b.Position, path) != NavPathStatus.Complete)
                {
                    broken.Add($"{a.SceneObject.Name} -> {b.SceneObject.Name}");
                }
            }
        }

        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    [Fact]
    public void TheEscalatorAndBothFloorsAreOnTheMeshAndTheDuctsAreNot()
    {
        var data = Navigation.Data!;
        Assert.True(data.FindNearest(Atrium.EscalatorBottom + new Vector3(-3.9f, 2.2f, 0f), 0.3f, 0.5f, out var mid), "the escalator's middle is not walkable");
        Assert.True(mid.Position.Y > 1.5f && mid.Position.Y < 3f, $"{mid.Position}");

        // Along every duct, nothing walkable near the duct's own floor.
        for (var x = Vents.EntryStart + 0.3f; x < Vents.RunEnd; x += 0.5f)
        {
            // The duct's floor has three parts: 0 before the ramp, the ramp's height at the
            // fraction of its length covered, then the upper level.
            var floor = x < Vents.RampStart ? 0f : x < Vents.RampEnd ? Vents.RampPoint((x - Vents.RampStart) / (Vents.RampEnd - Vents.RampStart)).Y : Vents.UpperDuct;
            var probe = new Vector3(x, floor + 0.1f, Vents.DuctZ);
            // A hit at or below 0.5 is let through, since near the duct's low start the ground
            // floor itself is within reach.
            Assert.False(data.FindNearest(probe, 0.4f, 0.4f, out var inDuct) && inDuct.Position.Y > 0.5f, $"the walkable mesh reaches into the duct at {probe}: {inDuct.Position}");
        }

        for (var z = Vents.DuctZ + 0.5f; z < Vents.SideEnd; z += 0.5f)
        {
            Assert.False(data.FindNearest(new Vector3(Vents.SideX, Vents.UpperDuct + 0.1f, z), 0.4f, 0.4f, out _), $"the walkable mesh reaches into the side duct at z {z}");
        }
    }

    private static LoadedLevel Baked()
    {
        var level = new LoadedLevel();
        level.W.Step();
        // Must come before the wait, because WalkableMesh.Wait also returns true when the level
        // has no navigation at all.
        Assert.NotNull(level.World.FindFirst<LevelNavigation>());
        Assert.True(WalkableMesh.Wait(level, seconds: 60), "the walkable mesh was not baked within a minute");

        Assert.NotNull(level.World.GetSystem<NavigationWorld>().Data);
        return level;
    }
}
