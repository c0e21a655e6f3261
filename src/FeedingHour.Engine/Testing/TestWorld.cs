using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Engine.Testing;

/// <summary>
/// A deterministic world for tests and automation: a fixed frame time, a seeded random source, a
/// fake wall clock that advances with each frame, a captured log, and background loads that are
/// ready in the first frame after they are asked for.
/// </summary>
public sealed class TestWorld
{
    public TestWorld(float frameTime = 1f / 60f, ulong seed = 1234)
    {
        FrameTime = frameTime;
        Capture = new MemoryLogSink();
        WallClock = new FakeWallClock();
        World = new World(new WorldOptions { Log = new Log(Capture), WallClock = WallClock, Seed = seed });
        World.Scenes.WaitForPreparation = true;
    }

    public World World { get; }

    public MemoryLogSink Capture { get; }

    public FakeWallClock WallClock { get; }

    public float FrameTime { get; set; }

    public GameTime Time => World.Time;

    public Scene Scene => World.Scenes.ActiveScene;

    public SceneObject Create(string name = "Object") => World.CreateObject(name);

    /// <summary>Creates an object with one component of type T and returns the component.</summary>
    public T Create<T>(string name = "Object")
        where T : Component, new() => Create(name).AddComponent<T>();

    /// <summary>Runs one frame of <see cref="FrameTime"/>, moving the wall clock by the same amount.</summary>
    public void Step()
    {
        WallClock.Advance(FrameTime);
        World.RunFrame(FrameTime);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-9);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }
}
