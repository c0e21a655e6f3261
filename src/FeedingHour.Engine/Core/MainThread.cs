using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace FeedingHour.Engine.Core;

/// <summary>
/// Continuations of awaited wall-clock delays, and anything posted to the world's synchronization
/// context, run here on the main thread in frame step 3, whatever thread they were posted from.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posted = new();
    private readonly Lock gate = new();
    private readonly List<(double Due, Action Continuation)> delays = [];
    private readonly List<Action> dueScratch = [];

    public void Post(SendOrPostCallback callback, object? state) => posted.Enqueue((callback, state));

    public void AddDelay(double due, Action continuation)
    {
        lock (gate)
        {
            delays.Add((due, continuation));
        }
    }

    public int PendingDelays
    {
        get
        {
            lock (gate)
            {
                return delays.Count;
            }
        }
    }

    public void Run(World world, double wallNow)
    {
        while (posted.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                world.Log.Error($"A continuation on the main thread failed: {e}");
            }
        }

        lock (gate)
        {
            if (delays.Count == 0)
            {
                return;
            }

            // Due delays run in the order they were started.
            for (var i = 0; i < delays.Count;)
            {
                if (delays[i].Due <= wallNow)
                {
                    dueScratch.Add(delays[i].Continuation);
                    delays.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
        }

        for (var i = 0; i < dueScratch.Count; i++)
        {
            try
            {
                dueScratch[i]();
            }
            catch (Exception e)
            {
                world.Log.Error($"A delayed continuation failed: {e}");
            }
        }

        dueScratch.Clear();
    }
}

/// <summary>Sends posted work to the world's main-thread queue.</summary>
internal sealed class WorldSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => queue.Post(d, state);

    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>
/// An awaitable delay on the wall clock: the code after the await resumes on the main thread, in the
/// frame step for wall-clock continuations, once the time has passed, paused game or not.
/// </summary>
public readonly struct WallClockDelay
{
    private readonly World world;
    private readonly double seconds;

    internal WallClockDelay(World world, double seconds)
    {
        this.world = world;
        this.seconds = seconds;
    }

    public Awaiter GetAwaiter() => new(world, seconds);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly World world;
        private readonly double due;

        internal Awaiter(World world, double seconds)
        {
            this.world = world;
            due = world.WallClock.Now + Math.Max(0, seconds);
        }

        /// <summary>Always false, so the continuation runs in the frame loop, never inline.</summary>
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => world.MainThread.AddDelay(due, continuation);

        public void GetResult()
        {
        }
    }
}
