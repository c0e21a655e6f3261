using BenchmarkDotNet.Attributes;
using FeedingHour.Content;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Testing;
using FeedingHour.Game.Dev;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Benchmarks.Content;

/// <summary>
/// A steady frame of the real Level scene: the player walking and turning through the office, the
/// interaction ray sweeping the props, the strip lights flickering and buzzing in the corridor.
/// Dorran's call is switched off so the frame stays the same from one measurement to the next.
/// Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmark
{
    private TestWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        var input = new ScriptedInputBackend();
        world.World.GetSystem<InputSystem>().Backend = input;
        FeedingHourContent.Register(world.World);
        var scene = world.World.Scenes.LoadScene(FeedingHourContent.LevelSceneName)!.Scene!;
        foreach (var root in scene.Roots)
        {
            if (root.Name == "Dorran's call")
            {
                root.SetActive(false);
            }
        }

        input.SetKey(Key.W, true);
        input.SetAxis(InputAxis.MouseX, 0.4f);

        // Past the first frames' one-time work (first updates, buffers growing to size).
        world.Step(240);
    }

    [Benchmark]
    public void Frame() => world.Step();
}
