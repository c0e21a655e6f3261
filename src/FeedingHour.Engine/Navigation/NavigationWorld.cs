using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// The world's walkable mesh and its agents. The mesh is baked off the main thread
/// (<see cref="NavMeshBaker"/>) and handed over with <see cref="SetData"/>; agents move their objects
/// in the frame's agents step.
/// </summary>
public sealed class NavigationWorld : IWorldSystem
{
    /// <summary>How far from the mesh a destination may be and still be snapped onto it.</summary>
    public static readonly Vector2 DefaultSnapRange = new(2f, 3f);

    private readonly List<NavAgent> agents = [];
    private World? world;
    private NavPathfinder? pathfinder;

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

    /// <summary>The nearest mesh point within <see cref="DefaultSnapRange"/> (sideways, up or down).</summary>
    public bool FindNearest(Vector3 point, out NavPoint nearest)
    {
        nearest = default;
        return Data != null && Data.FindNearest(point, DefaultSnapRange.X, DefaultSnapRange.Y, out nearest);
    }

    /// <summary>A path between two points, each snapped onto the mesh first.</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (pathfinder == null || !FindNearest(from, out var start) || !FindNearest(to, out var end))
        {
            path.Start = from;
            path.End = to;
            return NavPathStatus.Invalid;
        }

        return pathfinder.FindPath(start, end, path);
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
