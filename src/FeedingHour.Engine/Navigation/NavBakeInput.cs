using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// The level's static geometry as plain data, ready to bake on any thread: solid boxes (floors,
/// walls, ramps, props) and loose triangles (one-sided surfaces such as a stopped escalator's treads).
/// </summary>
public sealed class NavBakeInput
{
    public List<Shape> Boxes { get; } = [];

    public List<NavTriangle> Triangles { get; } = [];

    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null) =>
        Boxes.Add(Shape.Box(center, rotation ?? Quaternion.Identity, size * 0.5f));

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) => Triangles.Add(new NavTriangle(a, b, c));

    /// <summary>
    /// Collects, on the main thread, the boxes of every enabled solid box collider on an active object
    /// that is not part of a body (characters, agents and thrown things move, so they are not level)
    /// and whose layer is in <paramref name="layers"/>.
    /// </summary>
    public static NavBakeInput FromWorld(World world, LayerMask? layers = null)
    {
        var mask = layers ?? LayerMask.DefaultQueries;
        var input = new NavBakeInput();
        var colliders = world.GetSystem<PhysicsWorld>().Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is BoxCollider box && box.IsActiveAndEnabled && !box.isTrigger && !box.HasBody && mask.Contains(box.Layer))
            {
                input.Boxes.Add(box.WorldShape);
            }
        }

        return input;
    }
}

public readonly record struct NavTriangle(Vector3 A, Vector3 B, Vector3 C);

/// <summary>What the walkable mesh is baked for: the agent's size, what it can climb, and the cell size.</summary>
public sealed record NavBakeSettings
{
    /// <summary>Grid cell edge in metres; heights are exact, edges are placed to this precision.</summary>
    public float CellSize { get; init; } = 0.25f;

    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Free height needed above the floor.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Highest step between neighbouring cells.</summary>
    public float MaxClimb { get; init; } = 0.4f;

    /// <summary>Steepest walkable surface in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Largest polygon side in cells; smaller polygons give the path search finer choices.</summary>
    public int MaxPolygonCells { get; init; } = 16;
}
