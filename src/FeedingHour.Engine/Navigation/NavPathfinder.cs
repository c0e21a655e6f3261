using System.Numerics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// A* over the mesh's polygons, then the funnel to pull the path tight around corners. Every buffer
/// (node records, the binary heap, the portal list) is kept between queries, so a query after the
/// first allocates nothing. One finder serves one thread.
/// </summary>
public sealed class NavPathfinder
{
    private readonly NavMeshData data;
    private readonly Node[] nodes;
    private readonly int[] heap;
    private Vector3[] lefts = new Vector3[64];
    private Vector3[] rights = new Vector3[64];
    private int heapCount;
    private int generation;

    public NavPathfinder(NavMeshData data)
    {
        this.data = data;
        nodes = new Node[data.PolygonCount];
        heap = new int[Math.Max(1, data.PolygonCount)];
    }

    public NavMeshData Data => data;

    /// <summary>Polygons the last query expanded.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Finds a path between two mesh points (see <see cref="NavMeshData.FindNearest"/>) into <paramref name="path"/>.</summary>
    public NavPathStatus FindPath(NavPoint start, NavPoint end, NavPath path)
    {
        path.Clear();
        path.Start = start.Position;
        path.End = end.Position;
        if (!start.IsValid || !end.IsValid || start.Polygon >= nodes.Length || end.Polygon >= nodes.Length)
        {
            return path.Status = NavPathStatus.Invalid;
        }

        var target = Search(start, end);
        var status = target == end.Polygon ? NavPathStatus.Complete : NavPathStatus.Partial;
        var goal = status == NavPathStatus.Complete ? end.Position : data.ClosestPointIn(target, end.Position);
        path.End = goal;

        // The corridor, from the start's polygon to the target's.
        var count = 0;
        for (var n = target; n >= 0; n = nodes[n].Parent)
        {
            count++;
        }

        var corridor = path.PolygonBuffer(count);
        var index = count;
        for (var n = target; n >= 0; n = nodes[n].Parent)
        {
            corridor[--index] = n;
        }

        Funnel(start.Position, goal, corridor, path);
        Shortcut(path);
        return path.Status = status;
    }

    /// <summary>Returns the end's polygon if it was reached, else the reached polygon nearest to the end.</summary>
    private int Search(NavPoint start, NavPoint end)
    {
        generation++;
        heapCount = 0;
        var goal = end.Position;
        var polygons = data.Polygons;
        var portals = data.Portals;

        ref var first = ref Open(start.Polygon);
        first.G = 0f;
        first.F = Vector3.Distance(start.Position, goal);
        first.Position = start.Position;
        first.Parent = -1;
        Push(start.Polygon);

        var nearest = start.Polygon;
        var nearestDistance = DistanceSquaredTo(polygons[start.Polygon], goal);
        var expanded = 0;
        while (heapCount > 0)
        {
            var n = Pop();
            expanded++;
            ref var node = ref nodes[n];
            if (n == end.Polygon)
            {
                LastExpanded = expanded;
                return n;
            }

            ref readonly var poly = ref polygons[n];
            var closest = DistanceSquaredTo(poly, goal);
            if (closest < nearestDistance)
            {
                nearest = n;
                nearestDistance = closest;
            }

            for (var e = poly.PortalStart; e < poly.PortalStart + poly.PortalCount; e++)
            {
                ref readonly var portal = ref portals[e];
                var q = portal.Neighbour;
                if (q == node.Parent)
                {
                    continue;
                }

                var entry = EntryPoint(portal.A, portal.B, node.Position, goal);
                var cost = node.G + Vector3.Distance(node.Position, entry);
                var remaining = Vector3.Distance(entry, goal);
                if (q == end.Polygon)
                {
                    // The last leg is known exactly.
                    cost += remaining;
                    remaining = 0f;
                }

                ref var next = ref Open(q);
                if (cost >= next.G)
                {
                    continue;
                }

                next.G = cost;
                next.F = cost + remaining;
                next.Position = q == end.Polygon ? goal : entry;
                next.Parent = n;
                if (next.HeapIndex >= 0)
                {
                    SiftUp(next.HeapIndex);
                }
                else
                {
                    // New, or closed and now reached more cheaply: (re)open it.
                    Push(q);
                }
            }
        }

        LastExpanded = expanded;
        return nearest;
    }

    /// <summary>How far a point is from a polygon: across the ground to its rectangle, and up or down to its middle.</summary>
    private static float DistanceSquaredTo(in NavMeshData.Polygon p, Vector3 point)
    {
        var dx = point.X - Math.Clamp(point.X, p.MinX, p.MaxX);
        var dz = point.Z - Math.Clamp(point.Z, p.MinZ, p.MaxZ);
        var dy = point.Y - p.Center.Y;
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    /// <summary>Where a path from <paramref name="from"/> towards <paramref name="goal"/> would cross a portal.</summary>
    private static Vector3 EntryPoint(Vector3 a, Vector3 b, Vector3 from, Vector3 goal)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var fg = new Vector2(goal.X - from.X, goal.Z - from.Z);
        var af = new Vector2(from.X - a.X, from.Z - a.Z);
        var denominator = Cross(ab, fg);
        float t;
        if (MathF.Abs(denominator) > 1e-9f)
        {
            t = Cross(af, fg) / denominator;
        }
        else
        {
            var lengthSquared = ab.LengthSquared();
            t = lengthSquared > 1e-12f ? Vector2.Dot(new Vector2(goal.X - a.X, goal.Z - a.Z), ab) / lengthSquared : 0f;
        }

        return Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    // ---- the funnel ------------------------------------------------------------------------------------

    private void Funnel(Vector3 start, Vector3 goal, ReadOnlySpan<int> corridor, NavPath path)
    {
        var count = corridor.Length + 1;
        if (lefts.Length < count)
        {
            lefts = new Vector3[count * 2];
            rights = new Vector3[count * 2];
        }

        lefts[0] = rights[0] = start;
        var polygons = data.Polygons;
        var portals = data.Portals;
        for (var i = 0; i + 1 < corridor.Length; i++)
        {
            var from = corridor[i];
            var to = corridor[i + 1];
            ref readonly var poly = ref polygons[from];
            var a = Vector3.Zero;
            var b = Vector3.Zero;
            var side = 0;
            for (var e = poly.PortalStart; e < poly.PortalStart + poly.PortalCount; e++)
            {
                if (portals[e].Neighbour == to)
                {
                    a = portals[e].A;
                    b = portals[e].B;
                    side = portals[e].Side;
                    break;
                }
            }

            // Left and right as seen crossing the portal outwards through that side.
            var travel = side switch
            {
                0 => Vector3.UnitX,
                1 => Vector3.UnitZ,
                2 => -Vector3.UnitX,
                _ => -Vector3.UnitZ,
            };
            var middle = (a + b) * 0.5f;
            var left = Cross2(travel, a - middle) > 0f;
            lefts[i + 1] = left ? a : b;
            rights[i + 1] = left ? b : a;
        }

        lefts[count - 1] = rights[count - 1] = goal;

        var apex = start;
        var portalLeft = start;
        var portalRight = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < count; i++)
        {
            var l = lefts[i];
            var r = rights[i];
            if (TriArea(apex, portalRight, r) <= 0f)
            {
                if (Same(apex, portalRight) || TriArea(apex, portalLeft, r) > 0f)
                {
                    portalRight = r;
                    rightIndex = i;
                }
                else
                {
                    path.AddCorner(portalLeft);
                    apex = portalLeft;
                    apexIndex = leftIndex;
                    portalLeft = portalRight = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (TriArea(apex, portalLeft, l) >= 0f)
            {
                if (Same(apex, portalLeft) || TriArea(apex, portalRight, l) < 0f)
                {
                    portalLeft = l;
                    leftIndex = i;
                }
                else
                {
                    path.AddCorner(portalRight);
                    apex = portalRight;
                    apexIndex = rightIndex;
                    portalLeft = portalRight = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }

        path.AddCorner(goal);
    }

    /// <summary>
    /// The funnel is tight within its corridor of polygons, but the search may have picked a corridor
    /// the true shortest line leaves; drop every corner the straight line past it can do without.
    /// </summary>
    private void Shortcut(NavPath path)
    {
        var anchor = path.Start;
        var kept = 0;
        var corners = path.CornerSpan;
        for (var i = 0; i < corners.Length; i++)
        {
            if (i + 1 < corners.Length && data.IsStraightWalkable(anchor, corners[i + 1]))
            {
                continue;
            }

            corners[kept++] = corners[i];
            anchor = corners[i];
        }

        path.TrimCorners(kept);
    }

    private static float Cross2(Vector3 u, Vector3 v) => (u.X * v.Z) - (u.Z * v.X);

    /// <summary>Twice the signed area of the triangle in the ground plane; the funnel's side test.</summary>
    private static float TriArea(Vector3 a, Vector3 b, Vector3 c)
    {
        var ax = b.X - a.X;
        var az = b.Z - a.Z;
        var bx = c.X - a.X;
        var bz = c.Z - a.Z;
        return (bx * az) - (ax * bz);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    // ---- node records and the binary heap -------------------------------------------------------------

    private ref Node Open(int id)
    {
        ref var node = ref nodes[id];
        if (node.Generation != generation)
        {
            node.Generation = generation;
            node.G = float.PositiveInfinity;
            node.HeapIndex = -1;
            node.Parent = -1;
        }

        return ref node;
    }

    private void Push(int id)
    {
        heap[heapCount] = id;
        nodes[id].HeapIndex = heapCount;
        heapCount++;
        SiftUp(heapCount - 1);
    }

    private int Pop()
    {
        var top = heap[0];
        nodes[top].HeapIndex = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            nodes[heap[0]].HeapIndex = 0;
            SiftDown(0);
        }

        return top;
    }

    private void SiftUp(int i)
    {
        var id = heap[i];
        var f = nodes[id].F;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var pid = heap[parent];
            if (nodes[pid].F <= f)
            {
                break;
            }

            heap[i] = pid;
            nodes[pid].HeapIndex = i;
            i = parent;
        }

        heap[i] = id;
        nodes[id].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var id = heap[i];
        var f = nodes[id].F;
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= heapCount)
            {
                break;
            }

            if (child + 1 < heapCount && nodes[heap[child + 1]].F < nodes[heap[child]].F)
            {
                child++;
            }

            var cid = heap[child];
            if (nodes[cid].F >= f)
            {
                break;
            }

            heap[i] = cid;
            nodes[cid].HeapIndex = i;
            i = child;
        }

        heap[i] = id;
        nodes[id].HeapIndex = i;
    }

    private struct Node
    {
        public int Generation;
        public float G;
        public float F;
        public Vector3 Position;
        public int Parent;
        public int HeapIndex;
    }
}
