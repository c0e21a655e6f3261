/*
 * Measures one frame of a crowded physics scene. Setup builds the world once, outside the
 * measurement. Each Frame call then places the gliders, moves the player and steps the world, in
 * that order, so the step meets the new positions. The frame counter carries over between calls
 * and drives the motion.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Physics;

/// <summary>
/// One whole frame of a level with a thousand colliders (900 solids, 100 trigger volumes) and four
/// moving bodies (the player's controller walking, three kinematic bodies gliding through volumes):
/// the contact step does the work, the rest of the frame is empty.
/// </summary>
[MemoryDiagnoser]
public class ContactStepBenchmarks
{
    private readonly List<SceneObject> gliders = [];
    private TestWorld world = null!;
    private CharacterController player = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        var random = new Random(3);
        var floor = world.Create("Floor");
        // Centred at -0.5 and 1 thick, so its top lies at y = 0, where the player starts.
        floor.Transform.Position = new Vector3(50f, -0.5f, 50f);
        floor.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        for (var i = 0; i < 999; i++)
        {
            var o = world.Create($"C{i}");
            o.Transform.Position = new Vector3(random.NextSingle() * 100f, 1f + (random.NextSingle() * 3f), random.NextSingle() * 100f);
            o.Transform.Rotation = GameMath.Euler(0f, random.NextSingle() * 360f, 0f);
            var box = o.AddComponent<BoxCollider>();
            // True for 0, 10, up to 990: 100 triggers, leaving 899 solid boxes plus the floor.
            box.isTrigger = i % 10 == 0;
            box.size = box.isTrigger ? new Vector3(4f, 3f, 4f) : new Vector3(0.5f + random.NextSingle(), 0.5f, 0.5f + random.NextSingle());
        }

        var p = world.Create("Player");
        p.Transform.Position = new Vector3(50f, 0f, 50f);
        player = p.AddComponent<CharacterController>();
        for (var i = 0; i < 3; i++)
        {
            var g = world.Create($"Glider{i}");
            g.AddComponent<KinematicBody>();
            g.AddComponent<SphereCollider>().radius = 0.5f;
            gliders.Add(g);
        }

        world.Step(10);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        var t = frame * 0.02f;
        for (var i = 0; i < gliders.Count; i++)
        {
            gliders[i].Transform.Position = new Vector3(50f + (MathF.Sin(t + i) * 40f), 1.5f, 50f + (MathF.Cos(t + (i * 2)) * 40f));
        }

        // The heading turns 0.02 radians a call, so unobstructed steps of 0.05 trace a circle of
        // radius 2.5, closed after about 314 calls: the player stays near its start however long
        // the run lasts.
        player.Move(new Vector3(MathF.Sin(t) * 0.05f, -0.5f, MathF.Cos(t) * 0.05f));
        world.Step();
    }
}
