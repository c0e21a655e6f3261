using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Engine.Core;

/// <summary>How a world is made: its log, wall clock and random seed.</summary>
public sealed class WorldOptions
{
    public Log? Log { get; init; }

    public IWallClock? WallClock { get; init; }

    public ulong Seed { get; init; } = (ulong)Environment.TickCount64;
}

/// <summary>
/// One running game: clocks, random source, scenes and their objects, the lifecycle and the frame
/// loop. Everything in it runs on the thread that calls <see cref="RunFrame"/>.
/// </summary>
public sealed class World
{
    private readonly Dictionary<Type, IWorldSystem> systems = [];
    private readonly Dictionary<Type, object> services = [];
    private readonly List<Action>[] stepHandlers;
    private readonly WorldSynchronizationContext synchronizationContext;

    // One world per thread is "current": the game's class-wide entry points (its managers' instance
    // properties) read their world through it, so two worlds on two threads never see each other's
    // managers, and two worlds on one thread each see their own while they run a frame.
    [ThreadStatic]
    private static World? current;

    public World(WorldOptions? options = null)
    {
        current = this;
        options ??= new WorldOptions();
        Log = options.Log ?? new Log(TextWriterLogSink.StandardError());
        WallClock = options.WallClock ?? new SystemWallClock();
        Random = new GameRandom(options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadQueue();
        synchronizationContext = new WorldSynchronizationContext(MainThread);
        Scenes = new SceneManager(this);
        stepHandlers = new List<Action>[Enum.GetValues<FrameStep>().Length];
        for (var i = 0; i < stepHandlers.Length; i++)
        {
            stepHandlers[i] = [];
        }
    }

    public GameTime Time { get; } = new();

    public GameRandom Random { get; }

    public Log Log { get; }

    public IWallClock WallClock { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>The world created or stepped last on the calling thread.</summary>
    public static World? Current => current;

    /// <summary>
    /// Makes this world the calling thread's current one again, as its next frame would: for a host
    /// that made and stepped a throwaway world of its own on the thread (a renderer's warm-up).
    /// </summary>
    public void MakeCurrent() => current = this;

    /// <summary>True between the start and the end of <see cref="RunFrame"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Marshals posted work onto the main thread in the wall-clock step of the next frame.</summary>
    public SynchronizationContext SynchronizationContext => synchronizationContext;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Grows whenever any transform of this world changes; caches of world poses compare it.</summary>
    internal long TransformChanges { get; set; }

    internal MainThreadQueue MainThread { get; }

    // ---- systems and services ------------------------------------------------------------------

    /// <summary>The world's one instance of an engine system, created and attached on first use.</summary>
    public T GetSystem<T>()
        where T : class, IWorldSystem, new()
    {
        if (systems.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = new T();
        systems.Add(typeof(T), system);
        system.Attach(this);
        return system;
    }

    public T? FindSystem<T>()
        where T : class, IWorldSystem =>
        systems.TryGetValue(typeof(T), out var existing) ? (T)existing : null;

    /// <summary>Registers a service (stored settings, the save file, adverts, ...) by its type.</summary>
    public void SetService<T>(T service)
        where T : class => services[typeof(T)] = service;

    public T? GetService<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Removes a service, but only while <paramref name="service"/> is the one registered.</summary>
    public bool RemoveService<T>(T service)
        where T : class =>
        services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service) && services.Remove(typeof(T));

    /// <summary>Adds work to one of the frame's fixed slots; handlers of a slot run in the order added.</summary>
    public void OnStep(FrameStep step, Action handler) => stepHandlers[(int)step].Add(handler);

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>Creates an active root object in the given scene (the active scene by default).</summary>
    public SceneObject CreateObject(string name, Scene? scene = null)
    {
        var target = scene is { IsLoaded: true } ? scene : Scenes.ActiveScene;
        return target.CreateRoot(name);
    }

    /// <summary>Destroys an object and its subtree: absent at once, removed at the end of the frame.</summary>
    public void Destroy(SceneObject target) => Lifecycle.Destroy(target);

    public void Destroy(Component target) => Lifecycle.Destroy(target);

    /// <summary>The first component of a type in the loaded scenes (load order), then among persistent objects.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in Scenes.SearchOrder)
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (var scene in Scenes.SearchOrder)
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    /// <summary>An awaitable wall-clock delay whose continuation resumes inside a later frame.</summary>
    public WallClockDelay DelayWallClock(double seconds) => new(this, seconds);

    public void Quit() => QuitRequested = true;

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> (clamped to a quarter second) in the fixed order
    /// the components rely on.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        current = this;
        InFrame = true;
        try
        {
            Time.Advance(realSeconds);
            RunStep(FrameStep.Input);
            MainThread.Run(this, WallClock.Now);
            Lifecycle.RunFirstUpdates();
            RunStep(FrameStep.Contacts);
            Lifecycle.RunUpdates();
            Routines.ResumeFrameWaits();
            RunStep(FrameStep.Agents);
            RunStep(FrameStep.Animation);
            RunStep(FrameStep.Timelines);
            Lifecycle.RunLateUpdates();
            RunStep(FrameStep.Draw);
            RunStep(FrameStep.Audio);
            Routines.ResumeEndOfFrame();
            Lifecycle.FlushDestroyed();
            Scenes.Progress();
            Lifecycle.FlushDestroyed();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    internal void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportException(c, hook, e);
        }
    }

    internal void ReportException(Component c, string where, Exception e)
    {
        var path = c.SceneObjectOrNull?.Path ?? "(detached)";
        Log.Error($"{path} ({c.GetType().Name}) threw in {where}: {e}");
    }

    private void RunStep(FrameStep step)
    {
        var handlers = stepHandlers[(int)step];
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Log.Error($"The {step} step failed: {e}");
            }
        }
    }
}
