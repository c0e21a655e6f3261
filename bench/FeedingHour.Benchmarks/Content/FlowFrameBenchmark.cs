using BenchmarkDotNet.Attributes;
using FeedingHour.Content;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Content;

/// <summary>
/// Steady frames around the level: the main menu with its panning camera and selection marker, and
/// the level paused behind its menu. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FlowFrameBenchmark
{
    private TestWorld menu = null!;
    private TestWorld paused = null!;

    [GlobalSetup]
    public void Setup()
    {
        menu = Load(FeedingHourContent.MenuSceneName, out _);
        menu.Step(240);

        paused = Load(FeedingHourContent.LevelSceneName, out var input);
        paused.Step(30);
        input.SetKey(Key.Escape, true);
        paused.Step();
        input.SetKey(Key.Escape, false);
        paused.Step(240);
    }

    [Benchmark]
    public void MenuFrame() => menu.Step();

    [Benchmark]
    public void PausedLevelFrame() => paused.Step();

    private static TestWorld Load(string scene, out ScriptedInputBackend input)
    {
        var world = new TestWorld();
        input = new ScriptedInputBackend();
        world.World.GetSystem<InputSystem>().Backend = input;
        FeedingHourContent.Register(world.World);
        world.World.Scenes.LoadScene(scene);
        return world;
    }
}
