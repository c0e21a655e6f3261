using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Rendering;

/// <summary>
/// The renderer's choice of local lights for each draw, which it makes once per draw per frame: for
/// 200 draws the size of a cell (a busy hall's view once its surfaces are cut into cells: the mall's
/// views hold 20-150 draws) among the level's 64 lamps spread over a 60 m × 60 m mall. Budget:
/// 0.1 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class LocalLightChoiceBenchmarks
{
    private const int Draws = 200;
    private readonly Bounds[] boxes = new Bounds[Draws];
    private readonly int[] chosen = new int[LocalLightChoice.MaxLights];
    private readonly float[] distance = new float[LocalLightChoice.MaxLights];
    private Light[] lights = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var world = new TestWorld();
        lights = new Light[64];
        for (var i = 0; i < lights.Length; i++)
        {
            lights[i] = world.World.CreateObject($"Lamp {i}").AddComponent<Light>();
            lights[i].Transform.Position = new Vector3(random.NextSingle() * 60f, 2.5f + (random.NextSingle() * 5f), random.NextSingle() * 60f);
            lights[i].Range = 3f + (random.NextSingle() * 9f);
        }

        for (var i = 0; i < Draws; i++)
        {
            var centre = new Vector3(random.NextSingle() * 60f, random.NextSingle() * 9f, random.NextSingle() * 60f);
            boxes[i] = Bounds.FromCenterAndSize(centre, new Vector3(LocalLightChoice.CellSize, 0.5f + (random.NextSingle() * 4f), LocalLightChoice.CellSize));
        }
    }

    [Benchmark(Description = "lights for 200 cell-sized draws among 64 lamps")]
    public int Choose()
    {
        var total = 0;
        for (var i = 0; i < boxes.Length; i++)
        {
            total += LocalLightChoice.Choose(lights, boxes[i], chosen, distance);
        }

        return total;
    }
}
