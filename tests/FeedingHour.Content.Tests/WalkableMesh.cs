using System.Diagnostics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Content.Tests;

/// <summary>The level bakes its walkable mesh on a worker thread, in wall time: frames that run faster than that must wait for it.</summary>
internal static class WalkableMesh
{
    public static bool Wait(LoadedLevel level, double seconds = 30) => Wait(level.W, seconds);

    public static bool Wait(TestWorld w, double seconds = 30)
    {
        var navigation = w.World.FindFirst<LevelNavigation>();
        var clock = Stopwatch.StartNew();
        while (navigation is { IsReady: false } && clock.Elapsed.TotalSeconds < seconds)
        {
            w.Step();
            Thread.Sleep(2);
        }

        return navigation is null or { IsReady: true };
    }
}
