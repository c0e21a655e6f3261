using System.Numerics;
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
        hidden.SceneObject.Layer = PhysicsLayers.Unseen;

        var nav = w.World.GetSystem<NavigationWorld>();
        var data = nav.BakeFromWorld(new NavBakeSettings { AgentRadius = 0.4f, AgentHeight = 1.8f });

        Assert.True(data.FindNearest(new Vector3(4f, 0f, 0f), 0.1f, 0.1f, out var inVolume));
        Assert.Equal(0f, inVolume.Position.Y, 1e-4f);
        Assert.True(data.FindNearest(new Vector3(-4f, 0f, 0f), 0.1f, 0.1f, out _));
        Assert.True(data.FindNearest(new Vector3(-4f, 0f, 5f), 0.1f, 0.1f, out _));
        Assert.False(data.FindNearest(new Vector3(0f, 0f, -2f), 0.1f, 0.1f, out _));

        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, -5f), path));
        Assert.Contains(path.Corners.ToArray(), c => c.Z > 6f);
    }

    [Fact]
    public void Debug_lines_outline_colliders_volumes_and_the_walkable_mesh()
    {
        var w = new TestWorld();
        w.Box("Solid", Vector3.Zero, Vector3.One);
        w.Box("Volume", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        var lines = new DebugLines();

        w.Physics().CollectDebugLines(lines);
        Assert.Equal(24, lines.Count);
        Assert.Equal(12, lines.Lines.ToArray().Count(l => l.Colour == DebugLines.TriggerColour));

        lines.Clear();
        w.Physics().CollectDebugLines(lines, includeTriggers: false);
        Assert.Equal(12, lines.Count);

        lines.Clear();
        var mesh = TwoFloors.Bake();
        mesh.CollectDebugLines(lines);
        Assert.Equal(mesh.PolygonCount * 4, lines.Count);
        Assert.All(lines.Lines.ToArray(), l => Assert.InRange(l.From.Y, 0f, 4.1f));
    }
}
