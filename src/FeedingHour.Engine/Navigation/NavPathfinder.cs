using System.Numerics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// A* over the mesh's polygons, then the funnel to pull the path tight around corners. A query costs
/// what its own way costs, not what the mesh does: node records are stamped with the query that last
/// touched them instead of being cleared, the distance still to go is estimated from the mesh's
/// landmarks (see <see cref="NavSearchIndex"/>), and a goal on another island is swapped for the
/// nearest point of the start's island before the search begins. Every buffer (node records, the
/// binary heap, the portal list) is kept between queries, so a query after the first allocates
/// nothing. One finder serves one thread.
/// </summary>
public sealed class NavPathfinder
{
    /// <summary>Landmarks a query uses: the few that tell most about it; each more costs time at every step.</summary>
    private const int ActiveLandmarks = 3;

    /// <summary>
    /// Polygons a search expands by the straight line before it takes up landmarks: short ways end
    /// sooner than choosing landmarks would take.
    /// </summary>
    private const int LandmarksAfter = 12;

    private readonly NavMeshData data;
    private readonly Node[] nodes;
    private readonly HeapEntry[] heap;
    private readonly NavSearchIndex? searchIndex;
    private readonly int[] usable = new int[NavSearchIndex.MaxLandmarks];
    private readonly float[] goalLower = new float[NavSearchIndex.MaxLandmarks];
    private readonly float[] goalUpper = new float[NavSearchIndex.MaxLandmarks];
    private int usableCount;
    private Vector3[] lefts = new Vector3[64];
    private Vector3[] rights = new Vector3[64];
    private int heapCount;
    private int generation;

    public NavPathfinder(NavMeshData data)
    {
        this.data = data;
        nodes = new Node[data.PolygonCount];
        heap = new HeapEntry[Math.Max(1, data.PolygonCount)];
        searchIndex = data.SearchIndex;
    }

    public NavMeshData Data => data;

    /// <summary>
    /// Whether queries use what the mesh knows in advance (islands and landmarks); off, a query
    /// searches outwards by the straight line alone, as a reference to check the shortcuts against.
    /// </summary>
    internal bool UseSearchIndex { get; set; } = true;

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

        // A goal the start cannot reach: walk to the reachable point nearest to it instead.
        var goalPoint = end;
        var reachable = searchIndex == null || !UseSearchIndex || searchIndex.Island[start.Polygon] == searchIndex.Island[end.Polygon];
        if (!reachable)
        {
            var nearest = NearestOnIsland(searchIndex!.Island[start.Polygon], end.Position, start.Position);
            nearest = nearest >= 0 ? nearest : start.Polygon;
            goalPoint = new NavPoint(data.ClosestPointIn(nearest, end.Position), nearest);
        }

        var target = Search(start, goalPoint);
        var status = reachable && target == end.Polygon ? NavPathStatus.Complete : NavPathStatus.Partial;
        var goal = target == goalPoint.Polygon ? goalPoint.Position : data.ClosestPointIn(target, end.Position);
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
        usableCount = 0;

        ref var first = ref Open(start.Polygon);
        first.G = 0f;
        first.F = Vector3.Distance(start.Position, goal);
        first.Position = start.Position;
        first.Parent = -1;
        Push(start.Polygon);

        var expanded = 0;
        while (heapCount > 0)
        {
            var n = Pop();
            expanded++;
            ref var node = ref nodes[n];
            if (expanded == LandmarksAfter)
            {
                // Not there yet: a longer way, worth the landmarks' better estimate from here on.
                PrepareLandmarks(start, end);
            }

            if (n == end.Polygon)
            {
                LastExpanded = expanded;
                return n;
            }

            ref readonly var poly = ref polygons[n];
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
                var last = q == end.Polygon;
                if (last)
                {
                    // The last leg is known exactly: a straight line across the goal's rectangle.
                    cost += Vector3.Distance(entry, goal);
                }

                ref var next = ref Open(q);
                if (cost >= next.G)
                {
                    continue;
                }

                var remaining = last ? 0f : Estimate(e, entry, goal);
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
        return NearestReached(start.Polygon, goal);
    }

    /// <summary>
    /// After a search that never arrived (so it has reached everything it can), the reached polygon
    /// nearest to the goal. Looking over every polygon is fine here: with islands known in advance this
    /// happens only where links run one way, and without them the search has just done as much.
    /// </summary>
    private int NearestReached(int start, Vector3 goal)
    {
        var polygons = data.Polygons;
        var nearest = start;
        var nearestDistance = DistanceSquaredTo(polygons[start], goal);
        for (var i = 0; i < nodes.Length; i++)
        {
            if (nodes[i].Generation == generation && float.IsFinite(nodes[i].G))
            {
                var d = DistanceSquaredTo(polygons[i], goal);
                if (d < nearestDistance)
                {
                    nearest = i;
                    nearestDistance = d;
                }
            }
        }

        return nearest;
    }

    /// <summary>
    /// Picks the landmarks that tell most about this query (the largest estimate at the start; more
    /// only cost time at every step) and keeps their bounds of the walk to the goal.
    /// </summary>
    private void PrepareLandmarks(NavPoint start, NavPoint end)
    {
        usableCount = 0;
        var index = searchIndex;
        if (index == null || index.LandmarkCount == 0 || !UseSearchIndex)
        {
            return;
        }

        Span<float> value = stackalloc float[NavSearchIndex.MaxLandmarks];
        Span<float> lowers = stackalloc float[NavSearchIndex.MaxLandmarks];
        Span<float> uppers = stackalloc float[NavSearchIndex.MaxLandmarks];
        var found = 0;
        for (var l = 0; l < index.LandmarkCount; l++)
        {
            if (Bounds(index, l, end, out var goalLow, out var goalHigh) && Bounds(index, l, start, out var startLow, out var startHigh))
            {
                value[found] = MathF.Max(goalLow - startHigh, startLow - goalHigh);
                usable[found] = l;
                lowers[found] = goalLow;
                uppers[found] = goalHigh;
                found++;
            }
        }

        // The best few, by a partial selection sort.
        var keep = Math.Min(found, ActiveLandmarks);
        for (var i = 0; i < keep; i++)
        {
            var best = i;
            for (var j = i + 1; j < found; j++)
            {
                if (value[j] > value[best])
                {
                    best = j;
                }
            }

            (value[i], value[best]) = (value[best], value[i]);
            (usable[i], usable[best]) = (usable[best], usable[i]);
            (lowers[i], lowers[best]) = (lowers[best], lowers[i]);
            (uppers[i], uppers[best]) = (uppers[best], uppers[i]);
            goalLower[i] = lowers[i];
            goalUpper[i] = uppers[i];
        }

        usableCount = keep;
    }

    /// <summary>Bounds of the walk from landmark <paramref name="l"/> to a point; false if the landmark cannot reach it.</summary>
    private bool Bounds(NavSearchIndex index, int l, NavPoint point, out float lower, out float upper)
    {
        var k = index.LandmarkCount;
        if (index.Landmarks[l] == point.Polygon)
        {
            // In the landmark's own rectangle the straight line is the walk.
            lower = upper = Vector3.Distance(data.Polygons[point.Polygon].Center, point.Position);
            return true;
        }

        // Every walk in comes through one of the polygon's incoming portals.
        var portals = data.Portals;
        lower = float.PositiveInfinity;
        upper = float.PositiveInfinity;
        for (var i = index.IncomingStart[point.Polygon]; i < index.IncomingStart[point.Polygon + 1]; i++)
        {
            var e = index.Incoming[i];
            var toA = index.EndDistance[((e * k) + l) * 2];
            var toB = index.EndDistance[(((e * k) + l) * 2) + 1];
            if (!float.IsFinite(toA + toB))
            {
                continue;
            }

            ref readonly var portal = ref portals[e];
            lower = MathF.Min(lower, MathF.Max(0f, (toA + toB - Vector3.Distance(portal.A, portal.B)) * 0.5f));
            upper = MathF.Min(upper, MathF.Min(toA + Vector3.Distance(portal.A, point.Position), toB + Vector3.Distance(portal.B, point.Position)));
        }

        return float.IsFinite(lower) && float.IsFinite(upper);
    }

    /// <summary>
    /// A lower bound of the walk left from <paramref name="at"/>, a point on portal
    /// <paramref name="portal"/>, to the goal: the straight line, or better, what the landmarks show by
    /// the triangle rule (the walk from a landmark to the goal is no longer than via this point, nor is
    /// the walk to this point longer than via the goal).
    /// </summary>
    private float Estimate(int portal, Vector3 at, Vector3 goal)
    {
        var best = Vector3.Distance(at, goal);
        if (usableCount == 0)
        {
            return best;
        }

        var index = searchIndex!;
        var k = index.LandmarkCount;
        ref readonly var p = ref data.Portals[portal];
        var fromA = Vector3.Distance(p.A, at);
        var fromB = Vector3.Distance(p.B, at);
        var ends = index.EndDistance;
        var row = portal * k;
        for (var i = 0; i < usableCount; i++)
        {
            var at0 = (row + usable[i]) * 2;
            var toA = ends[at0];
            var toB = ends[at0 + 1];
            if (!float.IsFinite(toA + toB))
            {
                continue;
            }

            var upper = MathF.Min(toA + fromA, toB + fromB);
            var lower = MathF.Max(toA - fromA, toB - fromB);
            best = MathF.Max(best, MathF.Max(goalLower[i] - upper, lower - goalUpper[i]));
        }

        return best;
    }

    /// <summary>
    /// The polygon of an island nearest to a point (as <see cref="DistanceSquaredTo"/> measures),
    /// looking outwards tile by tile; of polygons as near as each other, the one nearer the start.
    /// </summary>
    private int NearestOnIsland(int island, Vector3 point, Vector3 from)
    {
        var ix = searchIndex!;
        var polygons = data.Polygons;
        var tileSize = NavSearchIndex.TileCells * data.CellSize;
        var tx = Math.Clamp((int)MathF.Floor((point.X - data.Origin.X) / tileSize), 0, ix.TilesX - 1);
        var tz = Math.Clamp((int)MathF.Floor((point.Z - data.Origin.Z) / tileSize), 0, ix.TilesZ - 1);
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        var bestFromStart = float.PositiveInfinity;
        var rings = Math.Max(ix.TilesX, ix.TilesZ);
        for (var r = 0; r <= rings; r++)
        {
            // Whatever lies beyond the tiles seen so far is at least this far across the ground.
            var minX = data.Origin.X + ((tx - r + 1) * tileSize);
            var maxX = data.Origin.X + ((tx + r) * tileSize);
            var minZ = data.Origin.Z + ((tz - r + 1) * tileSize);
            var maxZ = data.Origin.Z + ((tz + r) * tileSize);
            var inside = r == 0 ? 0f : MathF.Max(0f, MathF.Min(MathF.Min(point.X - minX, maxX - point.X), MathF.Min(point.Z - minZ, maxZ - point.Z)));
            if (best >= 0 && inside * inside > bestDistance + 1e-3f)
            {
                break;
            }

            for (var z = tz - r; z <= tz + r; z++)
            {
                var edgeRow = z == tz - r || z == tz + r;
                for (var x = tx - r; x <= tx + r; x += edgeRow || r == 0 ? 1 : 2 * r)
                {
                    if (x < 0 || z < 0 || x >= ix.TilesX || z >= ix.TilesZ)
                    {
                        continue;
                    }

                    var tile = (z * ix.TilesX) + x;
                    for (var k = ix.TileStart[tile]; k < ix.TileStart[tile + 1]; k++)
                    {
                        var p = ix.TilePolygons[k];
                        if (ix.Island[p] != island)
                        {
                            continue;
                        }

                        var d = DistanceSquaredTo(polygons[p], point);
                        if (d < bestDistance - 1e-4f)
                        {
                            best = p;
                            bestDistance = d;
                            bestFromStart = Vector3.DistanceSquared(from, data.ClosestPointIn(p, point));
                        }
                        else if (d <= bestDistance + 1e-4f && p != best)
                        {
                            var fromStart = Vector3.DistanceSquared(from, data.ClosestPointIn(p, point));
                            if (fromStart < bestFromStart)
                            {
                                best = p;
                                bestDistance = MathF.Min(d, bestDistance);
                                bestFromStart = fromStart;
                            }
                        }
                    }
                }
            }
        }

        return best;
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
        heapCount++;
        SiftUp(heapCount - 1, id, nodes[id].F);
    }

    private int Pop()
    {
        var top = heap[0].Id;
        nodes[top].HeapIndex = -1;
        heapCount--;
        if (heapCount > 0)
        {
            var last = heap[heapCount];
            SiftDown(0, last.Id, last.F);
        }

        return top;
    }

    /// <summary>Moves node <paramref name="id"/> (key <paramref name="f"/>) up from slot <paramref name="i"/> to its place.</summary>
    private void SiftUp(int i, int id, float f)
    {
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var above = heap[parent];
            if (above.F <= f)
            {
                break;
            }

            heap[i] = above;
            nodes[above.Id].HeapIndex = i;
            i = parent;
        }

        heap[i] = new HeapEntry { F = f, Id = id };
        nodes[id].HeapIndex = i;
    }

    private void SiftUp(int i) => SiftUp(i, heap[i].Id, nodes[heap[i].Id].F);

    private void SiftDown(int i, int id, float f)
    {
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= heapCount)
            {
                break;
            }

            if (child + 1 < heapCount && heap[child + 1].F < heap[child].F)
            {
                child++;
            }

            var below = heap[child];
            if (below.F >= f)
            {
                break;
            }

            heap[i] = below;
            nodes[below.Id].HeapIndex = i;
            i = child;
        }

        heap[i] = new HeapEntry { F = f, Id = id };
        nodes[id].HeapIndex = i;
    }

    /// <summary>A heap slot keeps its node's key beside it, so sifting never looks elsewhere.</summary>
    private struct HeapEntry
    {
        public float F;
        public int Id;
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
