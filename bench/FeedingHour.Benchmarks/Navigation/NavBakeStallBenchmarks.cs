using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Benchmarks.Navigation;

/// <summary>
/// Whether baking the whole mall in the background holds up the frames running meanwhile: three
/// agents chase across the mall (<see cref="ChasingAgents"/>), frame after frame, first with nothing else going on and then while
/// the mall is baked again and again on a worker. The setup prints both sets of frame times (a frame
/// held up by the bake, by a collection of its garbage say, shows in the slowest). The benchmark is
/// one bake in the background with frames stepped until the new mesh is installed.
/// </summary>
[MemoryDiagnoser]
public class NavBakeStallBenchmarks
{
    private readonly NavBakeInput mall = MallFixture.Build();
    private ChasingAgents chase = null!;
    private NavigationWorld nav = null!;

    [GlobalSetup]
    public void Setup()
    {
        chase = new ChasingAgents(NavMeshBaker.Bake(mall, MallFixture.Settings));
        nav = chase.Navigation;
        for (var i = 0; i < 600; i++)
        {
            chase.Frame();
        }

        var busy = new List<double>();
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        for (var bake = 0; bake < 10; bake++)
        {
            nav.BakeInBackground(mall, MallFixture.Settings);
            while (nav.IsBaking)
            {
                busy.Add(TimedFrame());
            }
        }

        // As many frames again with nothing in the background, to tell the bake from the machine's own hiccups.
        var quiet = new List<double>();
        while (quiet.Count < busy.Count)
        {
            quiet.Add(TimedFrame());
        }

        Console.WriteLine($"// frames alone: {Describe(quiet)}");
        Console.WriteLine($"// frames during 10 background bakes: {Describe(busy)}; {GC.CollectionCount(0) - gen0} gen0 and {GC.CollectionCount(2) - gen2} gen2 collections");
    }

    private static string Describe(List<double> times)
    {
        times.Sort();
        var overOne = times.Count(t => t > 1.0);
        var overFour = times.Count(t => t > 4.0);
        return $"{times.Count} frames, p50 {times[times.Count / 2]:F4} ms, p99.9 {times[(int)(times.Count * 0.999)]:F4} ms, max {times[^1]:F4} ms, {overOne} over 1 ms, {overFour} over 4 ms";
    }

    private double TimedFrame()
    {
        var start = Stopwatch.GetTimestamp();
        chase.Frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    [Benchmark(Description = "Bake the whole mall in the background while frames run, until it is installed")]
    public int BakeWhileFramesRun()
    {
        nav.BakeInBackground(mall, MallFixture.Settings);
        var frames = 0;
        while (nav.IsBaking)
        {
            chase.Frame();
            frames++;
        }

        return frames;
    }
}
