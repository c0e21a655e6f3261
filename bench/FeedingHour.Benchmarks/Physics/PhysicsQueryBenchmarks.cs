using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Physics;

/// <summary>
/// Queries and a controller move among 500 boxes of mixed sizes and turns on a 60 × 60 m floor.
/// Each call uses the next of 256 prepared rays or spheres, so the numbers average over hits and misses.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const int Cases = 256;
    private readonly Vector3[] origins = new Vector3[Cases];
    private readonly Vector3[] directions = new Vector3[Cases];
    private readonly RaycastHit[] hits = new RaycastHit[32];
    private readonly Collider[] found = new Collider[32];
    private TestWorld world = null!;
    private PhysicsWorld physics = null!;
    private CharacterController controller = null!;
    private int next;
    private float side = 1f;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        var random = new Random(7);
        var floor = world.Create("Floor");
        floor.Transform.Position = new Vector3(30f, -0.5f, 30f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        for (var i = 0; i < 500; i++)
        {
            var o = world.Create($"Box{i}");
            o.Transform.Position = new Vector3(random.NextSingle() * 60f, random.NextSingle() * 3f, random.NextSingle() * 60f);
            o.Transform.Rotation = GameMath.Euler(0f, random.NextSingle() * 360f, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f + (random.NextSingle() * 2.5f), 0.5f + (random.NextSingle() * 2.5f), 0.5f + (random.NextSingle() * 2.5f));
            box.isTrigger = i % 10 == 0;
        }

        for (var i = 0; i < Cases; i++)
        {
            origins[i] = new Vector3(random.NextSingle() * 60f, 0.2f + (random.NextSingle() * 2f), random.NextSingle() * 60f);
            var angle = random.NextSingle() * MathF.Tau;
            directions[i] = new Vector3(MathF.Cos(angle), (random.NextSingle() - 0.5f) * 0.2f, MathF.Sin(angle));
        }

        // The controller stands in a cleared patch, so the move meets the floor and whatever is near.
        var player = world.Create("Player");
        player.Transform.Position = new Vector3(30f, 0f, 30f);
        controller = player.AddComponent<CharacterController>();
        controller.radius = 0.4f;
        controller.height = 1.8f;
        controller.center = new Vector3(0f, 0.9f, 0f);
        physics = world.World.GetSystem<PhysicsWorld>();
        world.Step();
        controller.Move(new Vector3(0f, -0.5f, 0f));
    }

    [Benchmark]
    public bool RaycastNearest()
    {
        var i = next++ & (Cases - 1);
        return physics.Raycast(origins[i], directions[i], out _, 30f);
    }

    [Benchmark]
    public int RaycastAllSorted()
    {
        var i = next++ & (Cases - 1);
        return physics.RaycastAll(origins[i], directions[i], hits, 30f);
    }

    [Benchmark]
    public int OverlapSphere()
    {
        var i = next++ & (Cases - 1);
        return physics.OverlapSphere(origins[i], 1.5f, found);
    }

    /// <summary>A frame's walk step with the game's strong downward push, back and forth in place.</summary>
    [Benchmark]
    public CollisionFlags ControllerMove()
    {
        side = -side;
        return controller.Move(new Vector3(0.05f * side, -0.9f, 0.03f * side));
    }
}
