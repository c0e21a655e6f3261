using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// Path queries on three sizes of mesh: the mall's first two areas ("TwoAreas"), the whole nine-area
/// mall of <see cref="MallFixture"/> as the game bakes it ("WholeMall": 0.25 m cells merged into
/// polygons of up to 16 × 16 cells), and the whole mall cut into polygons of at most 4 × 4 cells
/// ("WholeMallFine", about eight thousand of them, the worst case for the search). "FindPath" joins
/// random pairs of points anywhere on the mesh (so its paths grow with the mesh, and many change
/// floors); "ShortPath" joins points 4 to 8 m apart, the same walk on every mesh, so its cost shows
/// whether a query pays for the size of the mesh. Budget: at most 0.2 ms at p99 on the whole mall.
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

    private readonly NavPoint[] nearFrom = new NavPoint[Cases];
    private readonly NavPoint[] nearTo = new NavPoint[Cases];

    [Params("TwoAreas", "WholeMall", "WholeMallFine")]
    public string Mesh { get; set; } = "WholeMall";

    /// <summary>
    /// A plain two-floor hall: 60 × 40 m floors 5 m apart, rows of shops with doorways on both floors,
    /// pillars, an atrium with two stopped escalators between the floors.
    /// </summary>
    public static NavBakeInput Hall()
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
        var settings = Mesh == "WholeMallFine" ? MallFixture.Settings with { MaxPolygonCells = 4 } : MallFixture.Settings;
        var data = NavMeshBaker.Bake(MallFixture.Build(Mesh == "TwoAreas" ? 2 : MallFixture.AllAreas), settings);
        finder = new NavPathfinder(data);
        var random = new Random(11);
        for (var i = 0; i < Cases; i++)
        {
            from[i] = RandomPoint(data, random);
            to[i] = RandomPoint(data, random);
            do
            {
                nearFrom[i] = RandomPoint(data, random);
            }
            while (!PointNear(data, random, nearFrom[i], out nearTo[i]));
        }

        Measure(data, "random pairs", from, to);
        Measure(data, "4-8 m apart", nearFrom, nearTo);
    }

    /// <summary>
    /// Per-query times, to see the slowest ones as well as the mean that the benchmark reports, taken
    /// after a few warm passes so the compiler has settled.
    /// </summary>
    private void Measure(NavMeshData data, string what, NavPoint[] a, NavPoint[] b)
    {
        for (var i = 0; i < Cases * 20; i++)
        {
            finder.FindPath(a[i % Cases], b[i % Cases], path);
        }

        Thread.Sleep(200);
        for (var i = 0; i < Cases * 20; i++)
        {
            finder.FindPath(a[i % Cases], b[i % Cases], path);
        }

        var times = new double[Cases * 4];
        var expanded = 0L;
        var length = 0.0;
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            finder.FindPath(a[i % Cases], b[i % Cases], path);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            expanded += finder.LastExpanded;
            length += path.Length;
        }

        Array.Sort(times);
        Console.WriteLine(
            $"// {Mesh} mesh, {what}: {data.CellCount} cells, {data.PolygonCount} polygons, {data.PortalCount} portals; mean path {length / times.Length:F1} m; " +
            $"query p50 {times[times.Length / 2]:F4} ms, p99 {times[(int)(times.Length * 0.99)]:F4} ms, max {times[^1]:F4} ms; {expanded / times.Length} polygons expanded on average");
    }

    private static NavPoint RandomPoint(NavMeshData data, Random random)
    {
        while (true)
        {
            var p = new Vector3((random.NextSingle() * 100f) - 2f, random.Next(2) * 5f, random.NextSingle() * 80f);
            if (data.FindNearest(p, 0.5f, 0.5f, out var point))
            {
                return point;
            }
        }
    }

    private static bool PointNear(NavMeshData data, Random random, NavPoint from, out NavPoint near)
    {
        for (var tries = 0; tries < 100; tries++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var distance = 4f + (random.NextSingle() * 4f);
            var p = from.Position + new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
            if (data.FindNearest(p, 0.5f, 0.5f, out near) && MathF.Abs(near.Position.Y - from.Position.Y) < 0.5f)
            {
                return true;
            }
        }

        near = default;
        return false;
    }

    [Benchmark]
    public NavPathStatus FindPath()
    {
        var i = next++ & (Cases - 1);
        return finder.FindPath(from[i], to[i], path);
    }

    [Benchmark]
    public NavPathStatus ShortPath()
    {
        var i = next++ & (Cases - 1);
        return finder.FindPath(nearFrom[i], nearTo[i], path);
    }
}
