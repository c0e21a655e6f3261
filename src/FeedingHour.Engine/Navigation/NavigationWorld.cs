using System.Diagnostics;
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// The world's walkable mesh and its agents. The mesh is baked off the main thread
/// (<see cref="NavMeshBaker"/>) and handed over with <see cref="SetData"/>; agents move their objects
/// in the frame's agents step.
/// <para>
/// Path queries share a budget per frame: at most <see cref="MaxPathQueriesPerFrame"/> of them, and
/// after the first no more once <see cref="PathQueryBudgetMilliseconds"/> is spent. An agent whose
/// query does not fit waits with <see cref="NavAgent.pathPending"/> set; waiting agents are served
/// first, in the order they asked, as soon as the next frame's budget opens (at its first query or at
/// its agents step, whichever comes first), so however many agents re-plan together a frame never
/// pays for more than its budget.
/// </para>
/// </summary>
public sealed class NavigationWorld : IWorldSystem
{
    /// <summary>How far from the mesh a destination may be and still be snapped onto it.</summary>
    public static readonly Vector2 DefaultSnapRange = new(2f, 3f);

    private readonly List<NavAgent> agents = [];
    private readonly Queue<NavAgent> waiting = new();
    private World? world;
    private NavPathfinder? pathfinder;
    private int budgetFrame = int.MinValue;
    private int queriesThisFrame;
    private long ticksThisFrame;
    private double typicalQueryTicks;
    private Task<NavMeshData>? baking;

    /// <summary>Most path queries run in one frame; the rest wait for the next (at least 1).</summary>
    public int MaxPathQueriesPerFrame { get; set; } = 4;

    /// <summary>
    /// Time path queries may take in one frame, in milliseconds of wall time. A query starts only if
    /// the time spent so far plus a typical query still fits; the first query of a frame always runs.
    /// </summary>
    public double PathQueryBudgetMilliseconds { get; set; } = 0.5;

    /// <summary>Path queries run so far in the current frame (agents' and <see cref="CalculatePath"/>'s).</summary>
    public int PathQueriesThisFrame
    {
        get
        {
            RollFrame();
            return queriesThisFrame;
        }
    }

    /// <summary>Agents waiting for their path.</summary>
    public int PendingPathQueries => waiting.Count;

    public World World => world ?? throw new InvalidOperationException("The navigation world is not attached.");

    public NavMeshData? Data { get; private set; }

    public IReadOnlyList<NavAgent> Agents => agents;

    public void Attach(World world)
    {
        this.world = world;
        world.OnStep(FrameStep.Agents, StepAgents);
    }

    /// <summary>Installs a baked mesh (null removes it). Agents find their place on it in their next step.</summary>
    public void SetData(NavMeshData? data)
    {
        Data = data;
        pathfinder = data != null ? new NavPathfinder(data) : null;
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].DataChanged();
        }
    }

    /// <summary>Bakes from the world's static box colliders now, on this thread, and installs the result.</summary>
    public NavMeshData BakeFromWorld(NavBakeSettings? settings = null, LayerMask? layers = null)
    {
        var data = NavMeshBaker.Bake(NavBakeInput.FromWorld(World, layers), settings ?? new NavBakeSettings());
        SetData(data);
        return data;
    }

    /// <summary>
    /// Bakes <paramref name="input"/> on a worker thread; the mesh is installed (as by
    /// <see cref="SetData"/>) in the agents step of the first frame after the bake is done, so no frame
    /// ever waits for it. A later call supersedes a bake still running: only the newest is installed.
    /// </summary>
    public Task<NavMeshData> BakeInBackground(NavBakeInput input, NavBakeSettings? settings = null)
    {
        var task = NavMeshBaker.BakeInBackground(input, settings ?? new NavBakeSettings());
        baking = task;
        return task;
    }

    /// <summary>Collects the world's static box colliders now and bakes them in the background (see the other overload).</summary>
    public Task<NavMeshData> BakeInBackground(NavBakeSettings? settings = null, LayerMask? layers = null) =>
        BakeInBackground(NavBakeInput.FromWorld(World, layers), settings);

    /// <summary>Whether a background bake has yet to be installed.</summary>
    public bool IsBaking => baking != null;

    /// <summary>The nearest mesh point within <see cref="DefaultSnapRange"/> (sideways, up or down).</summary>
    public bool FindNearest(Vector3 point, out NavPoint nearest)
    {
        nearest = default;
        return Data != null && Data.FindNearest(point, DefaultSnapRange.X, DefaultSnapRange.Y, out nearest);
    }

    /// <summary>A path between two points, each snapped onto the mesh first.</summary>
    /// <remarks>Runs at once whatever the budget, and counts against it.</remarks>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (pathfinder == null || !FindNearest(from, out var start) || !FindNearest(to, out var end))
        {
            path.Start = from;
            path.End = to;
            return NavPathStatus.Invalid;
        }

        RollFrame();
        var began = Stopwatch.GetTimestamp();
        var status = pathfinder.FindPath(start, end, path);
        EndQuery(began);
        return status;
    }

    /// <summary>Whether one more path query fits in this frame's budget.</summary>
    internal bool TryBeginQuery()
    {
        RollFrame();
        if (queriesThisFrame >= Math.Max(1, MaxPathQueriesPerFrame))
        {
            return false;
        }

        if (queriesThisFrame == 0)
        {
            return true;
        }

        var budgetTicks = PathQueryBudgetMilliseconds * Stopwatch.Frequency / 1000.0;
        return ticksThisFrame + typicalQueryTicks <= budgetTicks;
    }

    /// <summary>Books a finished query, begun at <paramref name="began"/> (a stopwatch timestamp), against the budget.</summary>
    internal void EndQuery(long began)
    {
        var took = Stopwatch.GetTimestamp() - began;
        queriesThisFrame++;
        ticksThisFrame += took;
        typicalQueryTicks = typicalQueryTicks <= 0 ? took : typicalQueryTicks + ((took - typicalQueryTicks) * 0.125);
    }

    /// <summary>Puts an agent at the back of the queue of those waiting for a path.</summary>
    internal void Enqueue(NavAgent agent) => waiting.Enqueue(agent);

    private void RollFrame()
    {
        if (world == null || world.Time.FrameCount == budgetFrame)
        {
            return;
        }

        budgetFrame = world.Time.FrameCount;
        queriesThisFrame = 0;
        ticksThisFrame = 0;
        ServeWaiting();
    }

    private void InstallBake()
    {
        if (baking is not { IsCompleted: true } done)
        {
            return;
        }

        baking = null;
        if (done.IsCompletedSuccessfully)
        {
            SetData(done.Result);
        }
        else
        {
            World.Log.Error($"The walkable mesh could not be baked: {done.Exception?.GetBaseException().Message}");
        }
    }

    /// <summary>Runs waiting agents' queries, oldest first, while the budget lasts.</summary>
    private void ServeWaiting()
    {
        while (waiting.Count > 0 && TryBeginQuery())
        {
            var agent = waiting.Dequeue();
            var began = Stopwatch.GetTimestamp();
            if (agent.RunWaitingQuery())
            {
                EndQuery(began);
            }
        }
    }

    internal NavPathfinder? Pathfinder => pathfinder;

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent))
        {
            agents.Add(agent);
        }
    }

    internal void Unregister(NavAgent agent) => agents.Remove(agent);

    /// <summary>Adds the outline of the walkable mesh's polygons.</summary>
    public void CollectDebugLines(DebugLines lines) => Data?.CollectDebugLines(lines);

    private void StepAgents()
    {
        InstallBake();
        RollFrame();
        ServeWaiting();
        var dt = World.Time.DeltaTime;
        for (var i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (agent.IsActiveAndEnabled)
            {
                try
                {
                    agent.Step(dt);
                }
                catch (Exception e)
                {
                    World.ReportException(agent, "navigation step", e);
                }
            }
        }
    }
}
