using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>Baking the two-floor mall of <see cref="NavPathBenchmarks"/> with the game's settings (a background job).</summary>
[MemoryDiagnoser]
public class NavBakeBenchmarks
{
    private readonly NavBakeInput mall = NavPathBenchmarks.Mall();

    [Benchmark]
    public int BakeMall() => NavMeshBaker.Bake(mall, new NavBakeSettings { AgentRadius = 0.5f, AgentHeight = 2f }).PolygonCount;
}
