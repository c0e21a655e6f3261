using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Desktop.Rendering;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Desktop;

/// <summary>
/// The desktop renderer's per-frame look at every renderer for static batching, in a 1,000-renderer
/// mall of walls on eight materials: once everything has settled into batches (the steady frame), and
/// with a hundred renderers moving, which dissolves their batches every frame. The steady frame's
/// budget: 0.1 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class StaticBatcherBenchmarks
{
    private readonly StaticBatcher batcher = new();
    private RenderSystem system = null!;
    private MeshRenderer[] moving = [];
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        var w = new TestWorld();
        system = w.World.GetSystem<RenderSystem>();
        var box = MeshShapes.Box(new Vector3(2f, 3f, 0.2f));
        var materials = Enumerable.Range(0, 8).Select(i => new Material($"Wall {i}")).ToArray();
        var all = new List<MeshRenderer>();
        for (var i = 0; i < 1000; i++)
        {
            var o = w.Create($"Wall {i}");
            o.Transform.Position = new Vector3(((i % 40) - 20) * 2f, 1.5f, ((i / 40) - 12) * 4f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = materials[i % materials.Length];
            all.Add(r);
        }

        w.Step();
        moving = [.. all.Where((_, i) => i % 10 == 0)];
        for (frame = 1; frame <= StaticBatcher.SettleFrames + 60; frame++)
        {
            batcher.Update(system, frame);
        }
    }

    [Benchmark(Baseline = true, Description = "steady frame, 1,000 settled renderers")]
    public int Steady()
    {
        batcher.Update(system, ++frame);
        return batcher.BatchedRenderers;
    }

    [Benchmark(Description = "100 of 1,000 renderers moving")]
    public int Moving()
    {
        var offset = new Vector3(0f, (frame & 1) == 0 ? 0.01f : -0.01f, 0f);
        for (var i = 0; i < moving.Length; i++)
        {
            moving[i].Transform.Position += offset;
        }

        batcher.Update(system, ++frame);
        return batcher.BatchedRenderers;
    }
}
