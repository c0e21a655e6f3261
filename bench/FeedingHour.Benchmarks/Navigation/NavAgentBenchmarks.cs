using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// A frame of three dinosaurs' agents chasing a player round the atrium of the whole mall (see
/// <see cref="ChasingAgents"/>). Budget: a few microseconds, nothing allocated after warm-up.
/// </summary>
[MemoryDiagnoser]
public class NavAgentBenchmarks
{
    private ChasingAgents chase = null!;

    [GlobalSetup]
    public void Setup()
    {
        chase = new ChasingAgents(NavMeshBaker.Bake(MallFixture.Build(), MallFixture.Settings));
        for (var i = 0; i < 600; i++)
        {
            chase.Frame();
        }
    }

    [Benchmark(Description = "Three chasing agents: destinations and one world step")]
    public void Frame() => chase.Frame();
}
