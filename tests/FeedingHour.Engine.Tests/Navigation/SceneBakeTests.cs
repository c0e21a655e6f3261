/*
 * Checks the way from a scene's colliders to a usable navigation mesh, and the lines drawn to
 * inspect both. A bake gathers shapes from the world or takes them ready-made, and runs either at
 * once or on a background task whose result a later step installs. The tests then query the mesh,
 * plan across it or look at the system's state and log to see what was let in, skipped or refused.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Tests.Physics;

namespace FeedingHour.Engine.Tests.Navigation;

public class SceneBakeTests
{
    [Fact]
    public void A_mesh_baked_from_the_scene_uses_static_solids_only()
    {
        var w = new TestWorld();
        w.Floor(20f);

        // A wall across the middle with a gap at high z; a trigger volume and a moving body that block nothing.
        w.Box("Wall", new Vector3(0f, 1.5f, -2f), new Vector3(0.3f, 3f, 16f));
        w.Box("Volume", new Vector3(4f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var crate = w.Box("Crate", new Vector3(-4f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
        crate.SceneObject.AddComponent<KinematicBody>();
        var hidden = w.Box("Hidden", new Vector3(-4f, 0.5f, 5f), new Vector3(2f, 1f, 2f));
        // This box is static and solid, so its layer is the only thing that keeps it out of the
        // bake.
        hidden.SceneObject.Layer = PhysicsLayers.Unseen;

        var nav = w.World.GetSystem<NavigationWorld>();
        var data = nav.BakeFromWorld(new NavBakeSettings { AgentRadius = 0.4f, AgentHeight = 1.8f });

        // The search radius of 0.1 m is far smaller than the shapes. A hit at the centre of one
        // means the floor there is walkable, not that mesh was found beside it.
        Assert.True(data.FindNearest(new Vector3(4f, 0f, 0f), 0.1f, 0.1f, out var inVolume));
        Assert.Equal(0f, inVolume.Position.Y, 1e-4f);
        Assert.True(data.FindNearest(new Vector3(-4f, 0f, 0f), 0.1f, 0.1f, out _));
        Assert.True(data.FindNearest(new Vector3(-4f, 0f, 5f), 0.1f, 0.1f, out _));
        Assert.False(data.FindNearest(new Vector3(0f, 0f, -2f), 0.1f, 0.1f, out _));

        var path = new NavPath();
        // The mesh is not set by hand: baking from the world has already made it the one that
        // paths are planned on.
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, -5f), path));
        Assert.Contains(path.Corners.ToArray(), c => c.Z > 6f);
    }

    [Fact]
    public async Task A_background_bake_is_installed_by_a_frame_and_agents_walk_on_it()
    {
        var w = new TestWorld();
        w.Floor(20f);
        w.Box("Wall", new Vector3(0f, 1.5f, -2f), new Vector3(0.3f, 3f, 16f));
        var dino = w.Create("Dino");
        dino.Transform.Position = new Vector3(-5f, 0f, -5f);
        // The agent exists before there is any mesh, so its success at the end shows that it picks
        // up data installed later.
        var agent = dino.AddComponent<NavAgent>();
        var nav = w.World.GetSystem<NavigationWorld>();

        var bake = nav.BakeInBackground(new NavBakeSettings { AgentRadius = 0.4f, AgentHeight = 1.8f });
        Assert.True(nav.IsBaking);
        var baked = await bake;

        // Done, but not installed behind the frame loop's back: the next frame's agents step does it.
        Assert.Null(nav.Data);
        w.Step();
        Assert.Same(baked, nav.Data);
        Assert.False(nav.IsBaking);
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, -5f)));
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);
    }

    [Fact]
    public async Task Shapes_that_are_not_numbers_are_skipped_and_a_level_too_large_is_refused_in_one_line()
    {
        // Each bad shape spoils a different value: a centre, a size and a corner. The cell count
        // must equal that of the same level without them.
        var input = TwoFloors.Input();
        input.AddBox(new Vector3(float.NaN, 0f, 0f), Vector3.One);
        input.AddBox(new Vector3(5f, 1f, 5f), new Vector3(float.PositiveInfinity, 1f, 1f));
        input.AddTriangle(new Vector3(0f, float.NaN, 0f), Vector3.UnitX, Vector3.UnitZ);
        var baked = NavMeshBaker.Bake(input, TwoFloors.Settings);
        Assert.Equal(TwoFloors.Bake().CellCount, baked.CellCount);

        var w = new TestWorld();
        var nav = w.World.GetSystem<NavigationWorld>();
        var huge = new NavBakeInput();
        huge.AddBox(Vector3.Zero, new Vector3(10_000f, 1f, 10_000f));
        // The exception reaches whoever awaits the bake, and xUnit accepts exactly this type, not
        // one derived from it.
        await Assert.ThrowsAsync<ArgumentException>(() => nav.BakeInBackground(huge));
        // The frame that would install a finished bake must cope with a failed one: no mesh, no
        // bake left running and a single error logged.
        w.Step();
        Assert.Null(nav.Data);
        Assert.False(nav.IsBaking);
        Assert.Equal(1, w.Capture.Count(LogLevel.Error));
    }

    [Fact]
    public void Debug_lines_outline_colliders_volumes_and_the_walkable_mesh()
    {
        var w = new TestWorld();
        w.Box("Solid", Vector3.Zero, Vector3.One);
        w.Box("Volume", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        var lines = new DebugLines();

        w.Physics().CollectDebugLines(lines);
        // A box has 12 edges, so two boxes make 24 lines, and the 12 in the trigger colour belong
        // to the volume.
        Assert.Equal(24, lines.Count);
        Assert.Equal(12, lines.Lines.ToArray().Count(l => l.Colour == DebugLines.TriggerColour));

        lines.Clear();
        w.Physics().CollectDebugLines(lines, includeTriggers: false);
        Assert.Equal(12, lines.Count);

        lines.Clear();
        var mesh = TwoFloors.Bake();
        mesh.CollectDebugLines(lines);
        // Four lines are drawn per polygon, so an edge shared by two neighbours is counted twice.
        Assert.Equal(mesh.PolygonCount * 4, lines.Count);
        // The floors lie at 0 and 4 m, which leaves a tenth of a metre above the upper one.
        Assert.All(lines.Lines.ToArray(), l => Assert.InRange(l.From.Y, 0f, 4.1f));
    }
}
