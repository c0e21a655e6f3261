using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The floor as the player's own feet see it: a walkable mesh baked for the player's capsule (the
/// dinosaurs' mesh is baked for a far wider body and would not fit through the office door). It is
/// baked off the main thread from the level's solid boxes as they stand, so a door that has swung
/// open since the last bake is a way through in the next one.
/// </summary>
/// <remarks>
/// A bake is collected a fixed number of frames after it was asked for, waiting for it if it is
/// late: the frame a path appears never depends on how fast the machine is, so a seeded run at a
/// fixed step plays the same every time.
/// </remarks>
internal sealed class WalkableMesh
{
    /// <summary>Frames between asking for a bake and using it.</summary>
    public const int CollectAfterFrames = 12;

    private const float SnapSideways = 1.5f;
    private const float SnapUpDown = 2f;

    private readonly NavBakeSettings settings;
    private readonly LayerMask solids;
    private Task<NavMeshData>? baking;
    private int collectAtFrame;
    private NavPathfinder? pathfinder;

    public WalkableMesh(float agentRadius, float agentHeight, float maxClimb, LayerMask solids)
    {
        // Cells small enough that a one-metre door, narrowed by the capsule's radius on each side,
        // still keeps a few of them.
        settings = new NavBakeSettings { CellSize = 0.1f, AgentRadius = agentRadius, AgentHeight = agentHeight, MaxClimb = maxClimb };
        this.solids = solids;
    }

    public NavMeshData? Data { get; private set; }

    /// <summary>Goes up with every bake put to use, so a walker knows its path may be out of date.</summary>
    public int Version { get; private set; }

    public bool Baking => baking != null;

    /// <summary>
    /// Whether a bake that is late for its frame is waited for: so it is by default, and a seeded run at
    /// a fixed step plays the same on any machine. A run in the window, whose frames last what they
    /// last and which no seed repeats, takes it in the first frame after it is done instead, so that a
    /// slow bake never shows as a long frame.
    /// </summary>
    public bool WaitForLateBakes { get; set; } = true;

    /// <summary>The frame the last bake was asked for; -1 before any.</summary>
    public int AskedAtFrame { get; private set; } = -1;

    /// <summary>Collects the level's solid boxes now, on the main thread, and bakes them in the background.</summary>
    public void Rebake(World world)
    {
        if (baking != null)
        {
            return;
        }

        var input = NavBakeInput.FromWorld(world, solids);
        baking = NavMeshBaker.BakeInBackground(input, settings);
        AskedAtFrame = world.Time.FrameCount;
        collectAtFrame = AskedAtFrame + CollectAfterFrames;
    }

    /// <summary>Puts a finished bake to use once its frame has come.</summary>
    public void Step(World world)
    {
        if (baking == null || world.Time.FrameCount < collectAtFrame || (!WaitForLateBakes && !baking.IsCompleted))
        {
            return;
        }

        var task = baking;
        baking = null;
        try
        {
            Data = task.GetAwaiter().GetResult();
            pathfinder = new NavPathfinder(Data);
            Version++;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            world.Log.Error($"autoplay: the walkable mesh could not be baked: {e.Message}");
        }
    }

    /// <summary>A path between two points, each snapped onto the mesh; Invalid before the first bake.</summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (Data == null || pathfinder == null
            || !Data.FindNearest(from, SnapSideways, SnapUpDown, out var start)
            || !Data.FindNearest(to, SnapSideways, SnapUpDown, out var end))
        {
            return NavPathStatus.Invalid;
        }

        return pathfinder.FindPath(start, end, path);
    }
}
