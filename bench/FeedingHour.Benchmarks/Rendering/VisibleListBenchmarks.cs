/*
 * Times RenderSystem.Cull on one scene in three ways. Setup builds the scene once, and every
 * benchmark refills the same VisibleList and returns its count, so the result is used. The sorted
 * run is the baseline: CullOnly differs from it by the sort alone, CullWithMovers by the
 * transforms changed before the call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Rendering;

/// <summary>
/// Building one camera's visible list in a 1,000-renderer scene: a 40 × 25 grid of boxes around the
/// camera on a few shared materials, with a tenth on a layer the camera does not draw, so about a third
/// pass. Budget: 0.2 ms and nothing allocated per call.
/// </summary>
[MemoryDiagnoser]
public class VisibleListBenchmarks
{
    private readonly VisibleList list = new();
    private RenderSystem system = null!;
    private Camera camera = null!;
    private MeshRenderer[] moving = [];

    [GlobalSetup]
    public void Setup()
    {
        var w = new TestWorld();
        system = w.World.GetSystem<RenderSystem>();
        camera = w.Create<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
        camera.FarClip = 60f;
        camera.CullingMask = Camera.AllLayers & ~(1u << 7);
        var box = MeshShapes.Box(Vector3.One);
        var materials = new[] { new Material("Tile"), new Material("Wall"), new Material("Metal"), new Material("Glass") { Transparent = true } };
        var all = new List<MeshRenderer>();
        for (var i = 0; i < 1000; i++)
        {
            var o = w.Create($"Box {i}");
            // Column i % 40 gives x from -60 to 57 and row i / 40 gives z from -36 to 36; box 45
            // is column 5, row 1, at x = -45, z = -33.
            o.Transform.Position = new Vector3(((i % 40) - 20) * 3f, 0.5f, ((i / 40) - 12) * 3f);
            o.Transform.EulerAngles = new Vector3(0f, i * 7f, 0f);
            // Layer 7 is the bit cleared from the camera's mask above, so these 100 boxes must
            // stay off the list; change both together.
            if (i % 10 == 0)
            {
                o.Layer = 7;
            }

            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = materials[i % materials.Length];
            all.Add(r);
        }

        moving = [.. all.Take(100)];
        // An unmeasured first call, so the list has already been filled once when timing starts.
        system.Cull(camera, list);
    }

    [Benchmark(Baseline = true, Description = "1,000 renderers, culled and sorted")]
    public int CullAndSort()
    {
        system.Cull(camera, list, sort: true);
        return list.Count;
    }

    [Benchmark(Description = "1,000 renderers, culled, unsorted")]
    public int CullOnly()
    {
        system.Cull(camera, list, sort: false);
        return list.Count;
    }

    [Benchmark(Description = "1,000 renderers, 100 moved since the last frame")]
    public int CullWithMovers()
    {
        for (var i = 0; i < moving.Length; i++)
        {
            var t = moving[i].Transform;
            // The nudge is tiny but adds up over calls: 10,000 of them shift these boxes by about
            // 1 along z, little against the grid's spacing of 3.
            t.Position += new Vector3(0f, 0f, 1e-4f);
        }

        system.Cull(camera, list, sort: true);
        return list.Count;
    }
}
