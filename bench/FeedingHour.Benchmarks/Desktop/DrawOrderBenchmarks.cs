using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Desktop.Rendering;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Benchmarks.Desktop;

/// <summary>
/// What the renderer now does on the CPU each frame so that software GL shades less: sorting a
/// camera's solid draws nearest first (200 boxes, a busy hall: the mall's views hold 14-71 draws),
/// and working out the tape's colour-smear weights. Budget: 0.05 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class DrawOrderBenchmarks
{
    private const int Draws = 200;
    private readonly DrawOrder order = new();
    private readonly Bounds[] boxes = new Bounds[Draws];
    private readonly float[] smear = new float[ScreenPipeline.MaxSmearTaps];
    private readonly float[] red = new float[ScreenPipeline.MaxSmearTaps];
    private Vector3 eye = new(4f, 1.6f, 3f);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        for (var i = 0; i < Draws; i++)
        {
            var centre = new Vector3(random.NextSingle() * 40f, random.NextSingle() * 9f, random.NextSingle() * 40f);
            var size = new Vector3(0.2f + (random.NextSingle() * 8f), 0.2f + (random.NextSingle() * 4f), 0.2f + (random.NextSingle() * 8f));
            boxes[i] = Bounds.FromCenterAndSize(centre, size);
        }

        // The arrays grow to the scene once, as they do on a level's first frames.
        Order();
    }

    [Benchmark(Description = "order 200 solid draws nearest first")]
    public int Order()
    {
        // The eye moves a little each frame, as a player's does.
        eye.X += 0.01f;
        order.Clear();
        for (var i = 0; i < boxes.Length; i++)
        {
            order.Add(i, eye, boxes[i]);
        }

        order.Sort();
        return order.Items[0];
    }

    [Benchmark(Description = "tape colour smear weights")]
    public int SmearWeights() => ScreenPipeline.SmearWeights(0.8f, smear, red);
}
