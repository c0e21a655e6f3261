using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Templates.Dinosaurs;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Benchmarks.Content;

/// <summary>
/// Three of the level's hunting dinosaurs at once, each chasing a point that circles the hall a
/// little faster than they run, so they re-plan, turn their heads, step, breathe and keep their
/// hitboxes moving every frame without ever catching it. One whole world frame; must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DinosaurFrameBenchmark
{
    private TestWorld world = null!;
    private SceneObject quarry = null!;
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        world.World.GetSystem<AudioSystem>().SetOutput(null);
        world.Create<GameManager>("GameManager");
        var floor = world.Create("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { size = new Vector3(60f, 1f, 60f) });
        var nav = world.World.GetSystem<NavigationWorld>();
        nav.SetData(NavMeshBaker.Bake(NavBakeInput.FromWorld(world.World), new NavBakeSettings { AgentRadius = 0.8f, AgentHeight = 2.5f }));

        quarry = world.Create("Quarry");
        var templates = new DinosaurTemplates(new DinosaurSounds());
        for (var i = 0; i < 3; i++)
        {
            var o = templates.Hunter.Spawn(world.World, world.Scene, new Vector3(-10f + (i * 10f), 0f, -15f), Quaternion.Identity);
            var dinosaur = o.GetComponent<Dinosaur>()!;
            dinosaur.spearChance = 0f;
            dinosaur.StartRoutine(dinosaur.RunAtPlayer(quarry, firstTimeAttacking: false));
        }

        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        angle += 7f / 18f / 60f;
        quarry.Transform.Position = new Vector3(MathF.Cos(angle) * 18f, 0f, MathF.Sin(angle) * 18f);
        world.Step();
    }
}
