using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// A frame of three dinosaurs' agents chasing a player who runs round the atrium of the whole mall:
/// each sets its destination to the player every frame (as a chase does), then the world steps. Budget:
/// little time, nothing allocated after warm-up.
/// </summary>
[MemoryDiagnoser]
public class NavAgentBenchmarks
{
    private TestWorld world = null!;
    private readonly NavAgent[] agents = new NavAgent[3];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        world.World.GetSystem<NavigationWorld>().SetData(NavMeshBaker.Bake(MallFixture.Build(), MallFixture.Settings));
        Vector3[] starts = [new(64f, 0f, 14f), new(95f, 0f, 30f), new(40f, 0f, 46f)];
        for (var i = 0; i < agents.Length; i++)
        {
            var o = world.Create($"Dino{i}");
            o.Transform.Position = starts[i];
            agents[i] = o.AddComponent<NavAgent>();
            agents[i].speed = 6.5f;
            agents[i].stoppingDistance = 1.5f;
        }

        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    private Vector3 Player()
    {
        var a = frame * 0.01f;
        return new Vector3(76f + (MathF.Cos(a) * 12f), 0f, 55f + (MathF.Sin(a) * 12f));
    }

    [Benchmark(Description = "Three chasing agents: destinations and one world step")]
    public void Frame()
    {
        frame++;
        var player = Player();
        for (var i = 0; i < agents.Length; i++)
        {
            agents[i].SetDestination(player);
        }

        world.Step();
    }
}
