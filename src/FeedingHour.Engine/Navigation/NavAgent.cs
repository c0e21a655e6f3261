using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// Walks its object over the walkable mesh towards a destination, along the shortest path, at
/// <see cref="speed"/> with <see cref="acceleration"/>, braking to stop <see cref="stoppingDistance"/>
/// short of the end, and (with <see cref="updateRotation"/>) turning the object towards where it goes
/// at most <see cref="angularSpeed"/> degrees a second. A path is found in <see cref="SetDestination"/>
/// itself while the navigation world's per-frame budget of path queries allows it; otherwise the agent
/// waits for it (<see cref="pathPending"/>), following its old path meanwhile, and gets it in a
/// following frame. The colliders on the agent's object (and its children) are its body for contacts:
/// give it a solid collider so that what it walks into hears of it.
/// </summary>
public sealed class NavAgent : Component, IPhysicsBody
{
    public float speed = 3.5f;

    /// <summary>Degrees per second the object turns towards its direction of travel.</summary>
    public float angularSpeed = 120f;

    /// <summary>Metres per second squared, both speeding up and braking.</summary>
    public float acceleration = 8f;

    public float stoppingDistance;

    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool updateRotation = true;

    /// <summary>Whether the agent slows down ahead of the end of its path to stop there.</summary>
    public bool autoBraking = true;

    private readonly NavPath path = new();
    private NavigationWorld? navigation;
    private int corner;
    private int polygon = -1;
    private int cell = -1;
    private float currentSpeed;
    private Vector3 lastWritten;
    private bool placed;
    private bool reportedNoData;
    private bool hasDestination;
    private bool pending;
    private bool queued;
    private NavPoint pendingEnd;

    /// <summary>While set the agent brakes to a halt and stays; the path is kept for when it resumes.</summary>
    public bool isStopped { get; set; }

    /// <summary>
    /// True while the path to the latest destination waits for a frame with room in the navigation
    /// world's query budget; until it comes, the agent goes on along the path it had.
    /// </summary>
    public bool pathPending => pending;

    public bool hasPath => path.Status != NavPathStatus.Invalid && path.CornerCount > 0;

    /// <summary>Complete, partial (ends at the nearest reachable point) or invalid (no path).</summary>
    public NavPathStatus pathStatus => path.Status;

    /// <summary>The destination as given, snapped onto the mesh.</summary>
    public Vector3 destination { get; private set; }

    /// <summary>Distance left along the path's corners to its end; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return 0f;
            }

            var total = 0f;
            var previous = Transform.Position;
            var corners = path.Corners;
            for (var i = corner; i < corners.Length; i++)
            {
                total += Vector3.Distance(previous, corners[i]);
                previous = corners[i];
            }

            return total;
        }
    }

    /// <summary>The corner the agent is heading for (the end of the path on its last leg).</summary>
    public Vector3 steeringTarget => hasPath && corner < path.CornerCount ? path.Corners[corner] : Transform.Position;

    public Vector3 velocity { get; private set; }

    /// <summary>The path being followed (read only; it is reused).</summary>
    public NavPath Path => path;

    /// <summary>
    /// Sets where to go: the point is snapped onto the mesh and the path found at once when this frame's
    /// query budget allows, else in a later frame (<see cref="pathPending"/> is set until then). Returns
    /// false, keeping the old path, when there is no mesh, or no mesh point near the destination or the
    /// agent.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var nav = Navigation();
        if (nav?.Data == null || nav.Pathfinder == null)
        {
            ReportNoData();
            return false;
        }

        if (!nav.FindNearest(target, out var end) || !Place(nav))
        {
            return false;
        }

        destination = end.Position;
        hasDestination = true;
        RequestPlan(nav, end);
        return true;
    }

    /// <summary>Forgets the path (and a path it waits for); the agent brakes and stands.</summary>
    public void ResetPath()
    {
        path.Clear();
        hasDestination = false;
        pending = false;
        corner = 0;
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/> and forgets its path.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = Navigation();
        if (nav?.Data == null)
        {
            ReportNoData();
            return false;
        }

        if (!nav.FindNearest(position, out var point))
        {
            return false;
        }

        ResetPath();
        currentSpeed = 0f;
        velocity = Vector3.Zero;
        polygon = point.Polygon;
        cell = nav.Data.CellOf(point);
        Write(point.Position);
        placed = true;
        return true;
    }

    protected internal override void OnEnable()
    {
        var nav = Navigation();
        nav?.Register(this);
        if (nav != null && pending && !queued)
        {
            queued = true;
            nav.Enqueue(this);
        }

        World.GetSystem<PhysicsWorld>().BodiesChanged(SceneObject);
    }

    protected internal override void OnDisable()
    {
        World.FindSystem<NavigationWorld>()?.Unregister(this);
        World.FindSystem<PhysicsWorld>()?.BodiesChanged(SceneObject);
        velocity = Vector3.Zero;
        currentSpeed = 0f;
    }

    internal void DataChanged()
    {
        // The agent finds its place again, and re-plans to its destination, in its next step.
        placed = false;
        pending = false;
        path.Clear();
        corner = 0;
    }

    /// <summary>Runs the query this agent waits for; false if it no longer waits (or cannot now), so nothing was spent.</summary>
    internal bool RunWaitingQuery()
    {
        queued = false;
        if (!pending || !IsActiveAndEnabled)
        {
            return false;
        }

        var nav = Navigation();
        if (nav?.Pathfinder == null)
        {
            pending = false;
            return false;
        }

        pending = false;
        Plan(nav, pendingEnd);
        return true;
    }

    internal void Step(float dt)
    {
        var nav = Navigation();
        if (nav?.Data == null)
        {
            if (hasDestination)
            {
                ReportNoData();
            }

            return;
        }

        if (dt <= 0f)
        {
            return;
        }

        var start = Transform.Position;
        if (!placed || Vector3.DistanceSquared(start, lastWritten) > 1e-6f)
        {
            // Moved by someone else (or new to this mesh): find its place again and re-plan.
            if (!Place(nav))
            {
                velocity = Vector3.Zero;
                return;
            }

            if (hasDestination && nav.FindNearest(destination, out var end))
            {
                // The old path starts somewhere else: stand until the new one comes.
                path.Clear();
                corner = 0;
                RequestPlan(nav, end);
            }

            start = Transform.Position;
        }

        var remaining = remainingDistance;
        var wanted = 0f;
        if (hasPath && !isStopped && remaining > stoppingDistance)
        {
            wanted = speed;
            if (autoBraking)
            {
                wanted = MathF.Min(wanted, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * (remaining - stoppingDistance)));
            }
        }

        currentSpeed = GameMath.MoveTowards(currentSpeed, wanted, MathF.Max(acceleration, 0f) * dt);
        var travel = currentSpeed * dt;
        if (hasPath)
        {
            travel = MathF.Min(travel, MathF.Max(0f, remaining - (isStopped ? 0f : stoppingDistance)));
        }
        else
        {
            travel = 0f;
            currentSpeed = 0f;
        }

        // Progress is measured over the ground; the height comes from the floor under the agent.
        var position = start;
        var corners = path.Corners;
        while (travel > 1e-6f && corner < corners.Length)
        {
            var target = corners[corner];
            var leg = new Vector2(target.X - position.X, target.Z - position.Z);
            var legLength = leg.Length();
            if (legLength <= travel)
            {
                position = target;
                travel -= legLength;
                if (corner < corners.Length - 1)
                {
                    corner++;
                }
                else
                {
                    break;
                }
            }
            else
            {
                var t = travel / legLength;
                position += new Vector3(leg.X * t, 0f, leg.Y * t);
                travel = 0f;
            }
        }

        position.Y = HeightAt(nav.Data, position);
        Write(position);
        velocity = (position - start) / dt;
        if (currentSpeed <= 0f && wanted <= 0f)
        {
            velocity = Vector3.Zero;
        }

        Turn(dt);
    }

    private void Turn(float dt)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        if (!updateRotation || flat.LengthSquared() < 1e-6f)
        {
            return;
        }

        var wanted = GameMath.LookRotation(flat);
        Transform.Rotation = GameMath.RotateTowards(Transform.Rotation, wanted, angularSpeed * dt);
    }

    /// <summary>Height of the floor under a point, following the agent's cell so it keeps to its own floor.</summary>
    private float HeightAt(NavMeshData data, Vector3 position)
    {
        if (cell < 0 || cell >= data.CellCount)
        {
            return position.Y;
        }

        return data.Follow(ref cell, position.X, position.Z);
    }

    private bool Place(NavigationWorld nav)
    {
        if (placed && polygon >= 0 && Vector3.DistanceSquared(Transform.Position, lastWritten) <= 1e-6f)
        {
            return true;
        }

        if (nav.Data == null || !nav.FindNearest(Transform.Position, out var point))
        {
            return false;
        }

        polygon = point.Polygon;
        cell = nav.Data.CellOf(point);
        Write(point.Position);
        placed = true;
        return true;
    }

    /// <summary>Plans now if the frame's query budget has room, else waits in the navigation world's queue.</summary>
    private void RequestPlan(NavigationWorld nav, NavPoint end)
    {
        pendingEnd = end;
        var wasPending = pending;
        var fits = nav.TryBeginQuery(); // a new frame serves the waiting agents first, maybe this one
        if (wasPending && !pending)
        {
            return;
        }

        if (!pending && fits)
        {
            var began = System.Diagnostics.Stopwatch.GetTimestamp();
            Plan(nav, end);
            nav.EndQuery(began);
            return;
        }

        pending = true;
        if (!queued)
        {
            queued = true;
            nav.Enqueue(this);
        }
    }

    private void Plan(NavigationWorld nav, NavPoint end)
    {
        if (cell >= 0 && nav.Data != null && cell < nav.Data.CellCount)
        {
            polygon = nav.Data.PolygonOfCell(cell);
        }

        var start = new NavPoint(Transform.Position, polygon);
        nav.Pathfinder!.FindPath(start, end, path);
        corner = 0;
    }

    private void Write(Vector3 position)
    {
        // A standing agent leaves its transform alone, so the physics caches stay valid.
        if (position != Transform.Position)
        {
            Transform.Position = position;
        }

        lastWritten = Transform.Position;
    }

    private NavigationWorld? Navigation()
    {
        if (navigation == null && SceneObjectOrNull != null)
        {
            navigation = World.GetSystem<NavigationWorld>();
        }

        return navigation;
    }

    private void ReportNoData()
    {
        if (!reportedNoData)
        {
            reportedNoData = true;
            Log.Error($"{SceneObject.Path}: the navigation agent has no navigation data to walk on.");
        }
    }
}
