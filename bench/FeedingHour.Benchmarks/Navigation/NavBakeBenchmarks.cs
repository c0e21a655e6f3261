using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// Baking the walkable mesh with the game's settings (a background job while the level loads): the
/// whole nine-area mall of <see cref="MallFixture"/> and the plain two-floor hall of
/// <see cref="NavPathBenchmarks.Hall"/>. Budget: the whole mall at most 0.5 s.
/// </summary>
[MemoryDiagnoser]
public class NavBakeBenchmarks
{
    private readonly NavBakeInput mall = MallFixture.Build();
    private readonly NavBakeInput hall = NavPathBenchmarks.Hall();

    [Benchmark]
    public int BakeWholeMall() => NavMeshBaker.Bake(mall, MallFixture.Settings).PolygonCount;

    [Benchmark]
    public int BakeTwoFloorHall() => NavMeshBaker.Bake(hall, new NavBakeSettings { AgentRadius = 0.5f, AgentHeight = 2f }).PolygonCount;
}
