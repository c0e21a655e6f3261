using System.Numerics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// What the path search knows of a mesh before any query, worked out once when the mesh is built
/// (on the baking thread), so a query pays only for the polygons along its own way:
/// <list type="bullet">
/// <item>islands: polygons joined by portals share a number, so a query to a place on another island,
/// which cannot be reached, goes straight to the nearest place that can instead of searching the whole
/// of its own island first;</item>
/// <item>tiles: the polygons overlapping each square of the grid, to find the polygon of an island
/// nearest to a point by looking outwards from it;</item>
/// <item>landmarks: for a few polygons far apart, the walking distance from each of them to both ends
/// of every portal (shortest paths bend only at the ends of portals, so a search over those points
/// finds them). Walking distances obey the triangle rule, so they give the search a far better
/// estimate of the distance left than the straight line, which badly underestimates whenever the way
/// goes round (to the escalator, for a goal on the other floor).</item>
/// </list>
/// </summary>
internal sealed class NavSearchIndex
{
    /// <summary>Polygons per tile side, in cells.</summary>
    public const int TileCells = 16;

    public const int MaxLandmarks = 8;

    private NavSearchIndex(int polygonCount)
    {
        Island = new int[polygonCount];
    }

    public int IslandCount { get; private set; }

    /// <summary>The island number of each polygon.</summary>
    public int[] Island { get; }

    public int TilesX { get; private set; }

    public int TilesZ { get; private set; }

    /// <summary>Tile t lists TilePolygons[TileStart[t] .. TileStart[t + 1]).</summary>
    public int[] TileStart { get; private set; } = [0];

    public int[] TilePolygons { get; private set; } = [];

    public int LandmarkCount { get; private set; }

    /// <summary>
    /// Per portal e and landmark l, at [(e × LandmarkCount + l) × 2] and the next: the walking distance
    /// from the landmark's centre to the portal's ends A and B (infinite off the landmark's island).
    /// </summary>
    public float[] EndDistance { get; private set; } = [];

    /// <summary>The polygon each landmark stands in (its centre is the landmark).</summary>
    public int[] Landmarks { get; private set; } = [];

    /// <summary>Portals leading into polygon p: Incoming[IncomingStart[p] .. IncomingStart[p + 1]).</summary>
    public int[] IncomingStart { get; private set; } = [0];

    public int[] Incoming { get; private set; } = [];

    public static NavSearchIndex Build(NavMeshData data)
    {
        var polygons = data.Polygons;
        var index = new NavSearchIndex(polygons.Length);
        index.BuildIslands(data);
        index.BuildIncoming(data);
        index.BuildTiles(data);
        index.BuildLandmarks(data);
        return index;
    }

    private void BuildIslands(NavMeshData data)
    {
        var polygons = data.Polygons;
        var portals = data.Portals;

        // Portals join polygons both ways here: where a link runs one way only (a step chosen
        // differently from each side) the two still count as one island, and the search, which
        // follows portals as they run, then simply finds no way and ends at the nearest point it
        // reached. Different islands are thus never joined by a way in either direction.
        var parent = new int[polygons.Length];
        for (var i = 0; i < parent.Length; i++)
        {
            parent[i] = i;
        }

        for (var i = 0; i < polygons.Length; i++)
        {
            ref readonly var poly = ref polygons[i];
            for (var e = poly.PortalStart; e < poly.PortalStart + poly.PortalCount; e++)
            {
                var a = Root(parent, i);
                var b = Root(parent, portals[e].Neighbour);
                if (a != b)
                {
                    parent[Math.Max(a, b)] = Math.Min(a, b);
                }
            }
        }

        Array.Fill(Island, -1);
        var next = 0;
        for (var i = 0; i < polygons.Length; i++)
        {
            var root = Root(parent, i);
            if (Island[root] < 0)
            {
                Island[root] = next++;
            }

            Island[i] = Island[root];
        }

        IslandCount = next;
    }

    private static int Root(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }

    private void BuildIncoming(NavMeshData data)
    {
        var portals = data.Portals;
        var start = new int[data.Polygons.Length + 1];
        for (var e = 0; e < portals.Length; e++)
        {
            start[portals[e].Neighbour + 1]++;
        }

        for (var p = 0; p < data.Polygons.Length; p++)
        {
            start[p + 1] += start[p];
        }

        IncomingStart = (int[])start.Clone();
        Incoming = new int[portals.Length];
        for (var e = 0; e < portals.Length; e++)
        {
            Incoming[start[portals[e].Neighbour]++] = e;
        }
    }

    private void BuildTiles(NavMeshData data)
    {
        var polygons = data.Polygons;
        TilesX = Math.Max(1, (data.Width + TileCells - 1) / TileCells);
        TilesZ = Math.Max(1, (data.Depth + TileCells - 1) / TileCells);
        var counts = new int[(TilesX * TilesZ) + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < polygons.Length; i++)
            {
                ref readonly var p = ref polygons[i];
                for (var tz = p.Z0 / TileCells; tz <= p.Z1 / TileCells; tz++)
                {
                    for (var tx = p.X0 / TileCells; tx <= p.X1 / TileCells; tx++)
                    {
                        var t = (tz * TilesX) + tx;
                        if (pass == 0)
                        {
                            counts[t + 1]++;
                        }
                        else
                        {
                            TilePolygons[counts[t]++] = i;
                        }
                    }
                }
            }

            if (pass == 0)
            {
                for (var t = 0; t < TilesX * TilesZ; t++)
                {
                    counts[t + 1] += counts[t];
                }

                TileStart = (int[])counts.Clone();
                TilePolygons = new int[counts[^1]];
            }
        }
    }

    private void BuildLandmarks(NavMeshData data)
    {
        var polygons = data.Polygons;
        var count = polygons.Length;
        if (count < 16)
        {
            return; // a handful of polygons: the straight line is estimate enough
        }

        // Landmarks go on the largest island, each as far as possible from those chosen before.
        var sizes = new int[count];
        var largest = 0;
        for (var i = 0; i < count; i++)
        {
            if (++sizes[Island[i]] > sizes[largest])
            {
                largest = Island[i];
            }
        }

        var landmarks = new List<int>();
        var nearest = new float[count];
        Array.Fill(nearest, float.PositiveInfinity);
        var seed = Array.IndexOf(Island, largest);
        var probe = UpperDistances(data, seed);
        var choice = Farthest(probe, seed);
        while (landmarks.Count < MaxLandmarks && choice >= 0)
        {
            var distances = UpperDistances(data, choice);
            landmarks.Add(choice);
            for (var i = 0; i < count; i++)
            {
                nearest[i] = MathF.Min(nearest[i], distances[i]);
            }

            choice = Farthest(nearest, -1);
            if (choice >= 0 && nearest[choice] < 1f)
            {
                break; // every polygon is next to a landmark already
            }
        }

        var k = landmarks.Count;
        LandmarkCount = k;
        Landmarks = [.. landmarks];
        var portals = data.Portals;
        EndDistance = new float[portals.Length * k * 2];
        for (var l = 0; l < k; l++)
        {
            var ends = EndDistances(data, landmarks[l]);
            for (var e = 0; e < portals.Length; e++)
            {
                EndDistance[((e * k) + l) * 2] = ends[e * 2];
                EndDistance[(((e * k) + l) * 2) + 1] = ends[(e * 2) + 1];
            }
        }
    }

    /// <summary>The polygon with the largest finite value (or -1); <paramref name="skip"/> is never chosen.</summary>
    private static int Farthest(float[] values, int skip)
    {
        var best = -1;
        for (var i = 0; i < values.Length; i++)
        {
            if (i != skip && float.IsFinite(values[i]) && (best < 0 || values[i] > values[best]))
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// Lengths of real walks from the landmark's centre to every polygon's centre, through portal
    /// middles: rough, but enough to choose landmarks far apart.
    /// </summary>
    private static float[] UpperDistances(NavMeshData data, int landmark)
    {
        var polygons = data.Polygons;
        var portals = data.Portals;
        var distance = new float[polygons.Length];
        Array.Fill(distance, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        distance[landmark] = 0f;
        queue.Enqueue(landmark, 0f);
        while (queue.TryDequeue(out var p, out var d))
        {
            if (d > distance[p])
            {
                continue;
            }

            ref readonly var poly = ref polygons[p];
            for (var e = poly.PortalStart; e < poly.PortalStart + poly.PortalCount; e++)
            {
                ref readonly var portal = ref portals[e];
                var middle = (portal.A + portal.B) * 0.5f;
                var q = portal.Neighbour;
                var via = d + Vector3.Distance(poly.Center, middle) + Vector3.Distance(middle, polygons[q].Center);
                if (via < distance[q])
                {
                    distance[q] = via;
                    queue.Enqueue(q, via);
                }
            }
        }

        return distance;
    }

    /// <summary>
    /// Walking distances from the landmark's centre to both ends of every portal: Dijkstra over the
    /// portals' ends, stepping in straight lines across each polygon (rectangles, so every such line
    /// is walkable) from the ends of the portal it was entered by to the ends of each of its portals.
    /// </summary>
    private static float[] EndDistances(NavMeshData data, int landmark)
    {
        var polygons = data.Polygons;
        var portals = data.Portals;
        var distance = new float[portals.Length * 2];
        Array.Fill(distance, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        var from = polygons[landmark].Center;
        ref readonly var start = ref polygons[landmark];
        for (var e = start.PortalStart; e < start.PortalStart + start.PortalCount; e++)
        {
            Offer(e * 2, Vector3.Distance(from, portals[e].A));
            Offer((e * 2) + 1, Vector3.Distance(from, portals[e].B));
        }

        while (queue.TryDequeue(out var node, out var d))
        {
            if (d > distance[node])
            {
                continue;
            }

            ref readonly var crossed = ref portals[node >> 1];
            var at = (node & 1) == 0 ? crossed.A : crossed.B;
            ref readonly var into = ref polygons[crossed.Neighbour];
            for (var f = into.PortalStart; f < into.PortalStart + into.PortalCount; f++)
            {
                Offer(f * 2, d + Vector3.Distance(at, portals[f].A));
                Offer((f * 2) + 1, d + Vector3.Distance(at, portals[f].B));
            }
        }

        return distance;

        void Offer(int node, float d)
        {
            if (d < distance[node])
            {
                distance[node] = d;
                queue.Enqueue(node, d);
            }
        }
    }
}
