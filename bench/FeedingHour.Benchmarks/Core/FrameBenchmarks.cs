using System.Collections;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Core;

public sealed class EmptyUpdater : Component
{
    protected internal override void OnUpdate()
    {
    }
}

/// <summary>
/// The cost of handing OnUpdate to 10,000 components, against a plain loop of virtual calls over an
/// array of the same objects: the frame loop should add little beyond the call itself.
/// </summary>
[MemoryDiagnoser]
public class UpdateDispatchBenchmark
{
    private const int Count = 10_000;
    private TestWorld world = null!;
    private Component[] plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        plain = new Component[Count];
        for (var i = 0; i < Count; i++)
        {
            plain[i] = world.Create<EmptyUpdater>($"Updater {i}");
        }

        world.Step();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainVirtualLoop()
    {
        var items = plain;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].OnUpdate();
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void EngineDispatch() => world.World.Lifecycle.RunUpdates();
}

public sealed class RoutineRunner : Component
{
    private static readonly Wait Short = Wait.Seconds(0.05f);

    protected internal override void OnFirstUpdate() => StartRoutine(Loop());

    protected internal override void OnUpdate()
    {
    }

    protected internal override void OnLateUpdate()
    {
    }

    private static IEnumerator Loop()
    {
        while (true)
        {
            yield return null;
            yield return Short;
        }
    }
}

/// <summary>A steady frame: 1,000 updating components, 100 of them running routines. Must allocate nothing.</summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmark
{
    private TestWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        for (var i = 0; i < 1000; i++)
        {
            if (i % 10 == 0)
            {
                world.Create<RoutineRunner>($"Runner {i}");
            }
            else
            {
                world.Create<EmptyUpdater>($"Updater {i}");
            }
        }

        world.Step(10);
    }

    [Benchmark]
    public void Frame() => world.Step();
}
