using System.Numerics;

namespace FeedingHour.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the nearest point that can.</summary>
    Partial,

    /// <summary>No path: the start or the destination is not on the mesh.</summary>
    Invalid,
}

/// <summary>
/// A found path: its corners (after the start, ending at the destination or the nearest reachable
/// point) and the polygons it crosses. Reused from query to query; it grows when it must and keeps
/// its storage.
/// </summary>
public sealed class NavPath
{
    private Vector3[] corners = new Vector3[16];
    private int[] polygons = new int[64];

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public Vector3 Start { get; internal set; }

    /// <summary>Where the path ends: the destination, or for a partial path the nearest reachable point.</summary>
    public Vector3 End { get; internal set; }

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);

    public int PolygonCount { get; private set; }

    /// <summary>The polygons the path crosses, from the start's to the end's.</summary>
    public ReadOnlySpan<int> Polygons => polygons.AsSpan(0, PolygonCount);

    /// <summary>Length from the start through every corner.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            var previous = Start;
            for (var i = 0; i < CornerCount; i++)
            {
                total += Vector3.Distance(previous, corners[i]);
                previous = corners[i];
            }

            return total;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        PolygonCount = 0;
        Status = NavPathStatus.Invalid;
    }

    internal void AddCorner(Vector3 corner)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(corners[CornerCount - 1], corner) < 1e-10f)
        {
            return;
        }

        if (CornerCount == corners.Length)
        {
            Array.Resize(ref corners, corners.Length * 2);
        }

        corners[CornerCount++] = corner;
    }

    internal Span<Vector3> CornerSpan => corners.AsSpan(0, CornerCount);

    internal void TrimCorners(int count) => CornerCount = Math.Min(count, CornerCount);

    internal Span<int> PolygonBuffer(int count)
    {
        if (polygons.Length < count)
        {
            Array.Resize(ref polygons, Math.Max(count, polygons.Length * 2));
        }

        PolygonCount = count;
        return polygons.AsSpan(0, count);
    }
}
