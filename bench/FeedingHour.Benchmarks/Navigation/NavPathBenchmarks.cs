using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// Path queries across a two-floor mall: 60 × 40 m floors 5 m apart, rows of shops with doorways on
/// both floors, pillars, an atrium with two stopped escalators between the floors. Half the queries
/// change floors. "Default" is the mesh as the game bakes it (0.25 m cells merged into polygons of up
/// to 16 × 16 cells); "CellPerPolygon" bakes 0.5 m cells and keeps every cell its own polygon (about
/// 14,000 of them), the worst case for the search.
/// </summary>
[MemoryDiagnoser]
public class NavPathBenchmarks
{
    private const int Cases = 512;
    private readonly NavPoint[] from = new NavPoint[Cases];
    private readonly NavPoint[] to = new NavPoint[Cases];
    private readonly NavPath path = new();
    private NavPathfinder finder = null!;
    private int next;

    [Params("Default", "CellPerPolygon")]
    public string Mesh { get; set; } = "Default";

    public static NavBakeInput Mall()
    {
        var input = new NavBakeInput();
        input.AddBox(new Vector3(30f, -0.5f, 20f), new Vector3(60f, 1f, 40f));

        // The upper floor, with the atrium (x 20 to 40, z 10 to 30) left open.
        input.AddBox(new Vector3(10f, 4.85f, 20f), new Vector3(20f, 0.3f, 40f));
        input.AddBox(new Vector3(50f, 4.85f, 20f), new Vector3(20f, 0.3f, 40f));
        input.AddBox(new Vector3(30f, 4.85f, 5f), new Vector3(20f, 0.3f, 10f));
        input.AddBox(new Vector3(30f, 4.85f, 35f), new Vector3(20f, 0.3f, 10f));

        // Shop fronts along both long sides of each floor, a doorway every 6 m.
        foreach (var floorY in new[] { 0f, 5f })
        {
            foreach (var z in new[] { 6f, 34f })
            {
                for (var x = 0f; x < 60f; x += 6f)
                {
                    input.AddBox(new Vector3(x + 2f, floorY + 1.5f, z), new Vector3(4f, 3f, 0.2f));
                }
            }

            for (var x = 6f; x < 60f; x += 6f)
            {
                input.AddBox(new Vector3(x - 0.1f, floorY + 1.5f, 3f), new Vector3(0.2f, 3f, 6f));
                input.AddBox(new Vector3(x - 0.1f, floorY + 1.5f, 37f), new Vector3(0.2f, 3f, 6f));
            }
        }

        // Pillars on the ground floor.
        for (var x = 10f; x < 60f; x += 10f)
        {
            input.AddBox(new Vector3(x, 2.5f, 12f), new Vector3(0.6f, 5f, 0.6f));
            input.AddBox(new Vector3(x, 2.5f, 28f), new Vector3(0.6f, 5f, 0.6f));
        }

        // Two escalators in the atrium: up to the east floor's edge at x = 40, and to the west one at x = 20.
        AddRamp(input, new Vector3(25f, 0f, 13f), new Vector3(40f, 5f, 13f), 2f);
        AddRamp(input, new Vector3(35f, 0f, 27f), new Vector3(20f, 5f, 27f), 2f);
        return input;
    }

    private static void AddRamp(NavBakeInput input, Vector3 bottom, Vector3 top, float width)
    {
        var along = top - bottom;
        var length = along.Length();
        var forward = Vector3.Normalize(along);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var rotation = GameMath.FromBasis(right, up, forward);
        input.AddBox(((bottom + top) * 0.5f) - (up * 0.15f), new Vector3(width, 0.3f, length), rotation);
    }

    [GlobalSetup]
    public void Setup()
    {
        var settings = Mesh == "Default"
            ? new NavBakeSettings { AgentRadius = 0.5f, AgentHeight = 2f }
            : new NavBakeSettings { AgentRadius = 0.5f, AgentHeight = 2f, CellSize = 0.5f, MaxPolygonCells = 1 };
        var data = NavMeshBaker.Bake(Mall(), settings);
        finder = new NavPathfinder(data);
        var random = new Random(11);
        for (var i = 0; i < Cases; i++)
        {
            from[i] = RandomPoint(data, random, i % 2 == 0 ? 0f : 5f);
            to[i] = RandomPoint(data, random, i % 4 < 2 ? 5f : 0f);
        }

        // Per-query times, to see the slowest ones as well as the mean that the benchmark reports,
        // taken after a few warm passes so the compiler has settled.
        for (var i = 0; i < Cases * 20; i++)
        {
            finder.FindPath(from[i % Cases], to[i % Cases], path);
        }

        Thread.Sleep(200);
        for (var i = 0; i < Cases * 20; i++)
        {
            finder.FindPath(from[i % Cases], to[i % Cases], path);
        }

        var times = new double[Cases * 4];
        var expanded = 0L;
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            finder.FindPath(from[i % Cases], to[i % Cases], path);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            expanded += finder.LastExpanded;
        }

        Array.Sort(times);
        Console.WriteLine(
            $"// mall mesh ({Mesh}): {data.CellCount} cells, {data.PolygonCount} polygons, {data.PortalCount} portals; " +
            $"query p50 {times[times.Length / 2]:F4} ms, p99 {times[(int)(times.Length * 0.99)]:F4} ms, max {times[^1]:F4} ms; {expanded / times.Length} polygons expanded on average");
    }

    private static NavPoint RandomPoint(NavMeshData data, Random random, float floorY)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 60f, floorY, random.NextSingle() * 40f);
            if (data.FindNearest(p, 0.5f, 0.5f, out var point))
            {
                return point;
            }
        }
    }

    [Benchmark]
    public NavPathStatus FindPath()
    {
        var i = next++ & (Cases - 1);
        return finder.FindPath(from[i], to[i], path);
    }
}
