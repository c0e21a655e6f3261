using System.Numerics;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Engine.Navigation;

/// <summary>A point on the walkable mesh and the polygon it lies in.</summary>
public readonly record struct NavPoint(Vector3 Position, int Polygon)
{
    public bool IsValid => Polygon >= 0;
}

/// <summary>
/// The baked walkable mesh: a grid of walkable cells (each with the exact plane of the floor under
/// it) grouped into rectangles, the polygons the path search walks over, joined by portals. Read-only
/// once built, so any number of threads may read it.
/// </summary>
public sealed class NavMeshData
{
    private Polygon[] polygons = [];
    private Portal[] portals = [];
    private int[] columnStart = [0];
    private float[] floor = [];
    private float[] slopeX = [];
    private float[] slopeZ = [];
    private int[] cellPolygon = [];
    private int[] cellColumn = [];
    private int[] cellLinks = [];

    private NavMeshData(Vector3 origin, float cellSize, int width, int depth)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
    }

    /// <summary>Corner of the grid with the lowest x and z.</summary>
    public Vector3 Origin { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    /// <summary>Walkable cells, counting every floor of a column.</summary>
    public int CellCount => floor.Length;

    public int PolygonCount => polygons.Length;

    public int PortalCount => portals.Length;

    internal ReadOnlySpan<Polygon> Polygons => polygons;

    internal ReadOnlySpan<Portal> Portals => portals;

    /// <summary>Islands, tiles and landmarks for the path search; null for an empty mesh.</summary>
    internal NavSearchIndex? SearchIndex { get; private set; }

    /// <summary>Separate walkable parts: a path never leads from one to another.</summary>
    public int IslandCount => SearchIndex?.IslandCount ?? 0;

    /// <summary>The island a polygon belongs to (see <see cref="IslandCount"/>).</summary>
    public int IslandOf(int polygon) => SearchIndex!.Island[polygon];

    internal static NavMeshData Empty(float cellSize) => new(Vector3.Zero, cellSize, 0, 0);

    // ---- lookups --------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest point of the mesh to <paramref name="point"/>, looking at most
    /// <paramref name="horizontalRange"/> to the sides and <paramref name="verticalRange"/> up or down.
    /// </summary>
    public bool FindNearest(Vector3 point, float horizontalRange, float verticalRange, out NavPoint nearest)
    {
        nearest = new NavPoint(point, -1);
        if (polygons.Length == 0 || !float.IsFinite(point.X + point.Y + point.Z))
        {
            return false;
        }

        var cx = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        var cz = (int)MathF.Floor((point.Z - Origin.Z) / CellSize);
        var rings = (int)MathF.Ceiling(horizontalRange / CellSize) + 1;
        var bestDistance = float.PositiveInfinity;
        for (var r = 0; r <= rings; r++)
        {
            if ((r - 1) * CellSize > bestDistance)
            {
                break;
            }

            for (var z = cz - r; z <= cz + r; z++)
            {
                var edgeRow = z == cz - r || z == cz + r;
                for (var x = cx - r; x <= cx + r; x += edgeRow || r == 0 ? 1 : 2 * r)
                {
                    if (x < 0 || z < 0 || x >= Width || z >= Depth)
                    {
                        continue;
                    }

                    var column = (z * Width) + x;
                    for (var k = columnStart[column]; k < columnStart[column + 1]; k++)
                    {
                        var minX = Origin.X + (x * CellSize);
                        var minZ = Origin.Z + (z * CellSize);
                        var px = Math.Clamp(point.X, minX, minX + CellSize);
                        var pz = Math.Clamp(point.Z, minZ, minZ + CellSize);
                        var py = Height(k, x, z, px, pz);
                        var dx = px - point.X;
                        var dz = pz - point.Z;
                        var dy = py - point.Y;
                        if (MathF.Abs(dy) > verticalRange || ((dx * dx) + (dz * dz)) > horizontalRange * horizontalRange)
                        {
                            continue;
                        }

                        var distance = MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
                        if (distance < bestDistance)
                        {
                            bestDistance = distance;
                            nearest = new NavPoint(new Vector3(px, py, pz), cellPolygon[k]);
                        }
                    }
                }
            }
        }

        return nearest.IsValid;
    }

    /// <summary>The floor height under (x, z) within a polygon (the point is clamped into it).</summary>
    public float SampleHeight(int polygon, float x, float z)
    {
        ref readonly var p = ref polygons[polygon];
        var cx = Math.Clamp((int)MathF.Floor((x - Origin.X) / CellSize), p.X0, p.X1);
        var cz = Math.Clamp((int)MathF.Floor((z - Origin.Z) / CellSize), p.Z0, p.Z1);
        var column = (cz * Width) + cx;
        for (var k = columnStart[column]; k < columnStart[column + 1]; k++)
        {
            if (cellPolygon[k] == polygon)
            {
                return Height(k, cx, cz, x, z);
            }
        }

        return p.Center.Y;
    }

    /// <summary>Whether (x, z) lies inside a polygon's rectangle, give or take <paramref name="tolerance"/>.</summary>
    public bool Contains(int polygon, float x, float z, float tolerance = 1e-3f)
    {
        ref readonly var p = ref polygons[polygon];
        return x >= p.MinX - tolerance && x <= p.MaxX + tolerance && z >= p.MinZ - tolerance && z <= p.MaxZ + tolerance;
    }

    /// <summary>The point of a polygon nearest to <paramref name="point"/>, on its floor.</summary>
    public Vector3 ClosestPointIn(int polygon, Vector3 point)
    {
        ref readonly var p = ref polygons[polygon];
        var x = Math.Clamp(point.X, p.MinX, p.MaxX);
        var z = Math.Clamp(point.Z, p.MinZ, p.MaxZ);
        return new Vector3(x, SampleHeight(polygon, x, z), z);
    }

    /// <summary>
    /// Whether the straight line from <paramref name="from"/> to <paramref name="to"/> stays on walkable
    /// cells, stepping from cell to linked cell (so it follows one floor, or a ramp between floors).
    /// </summary>
    public bool IsStraightWalkable(Vector3 from, Vector3 to)
    {
        var delta = new Vector2(to.X - from.X, to.Z - from.Z);
        var length = delta.Length();
        if (length < 1e-6f)
        {
            return CellNear(from, 0.5f) >= 0;
        }

        // Points on cell edges (path corners are) are read just inside the segment.
        var nudge = delta / length * 1e-3f;
        var ax = from.X + nudge.X - Origin.X;
        var az = from.Z + nudge.Y - Origin.Z;
        var bx = to.X - nudge.X - Origin.X;
        var bz = to.Z - nudge.Y - Origin.Z;
        var cell = CellNear(new Vector3(ax + Origin.X, from.Y, az + Origin.Z), 0.5f);
        if (cell < 0)
        {
            return false;
        }

        var ix = (int)MathF.Floor(ax / CellSize);
        var iz = (int)MathF.Floor(az / CellSize);
        var tx = (int)MathF.Floor(bx / CellSize);
        var tz = (int)MathF.Floor(bz / CellSize);
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var tDeltaX = stepX != 0 ? CellSize / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? CellSize / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (((ix + 1) * CellSize) - ax) / dx : stepX < 0 ? ((ix * CellSize) - ax) / dx : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (((iz + 1) * CellSize) - az) / dz : stepZ < 0 ? ((iz * CellSize) - az) / dz : float.PositiveInfinity;
        var dirX = stepX > 0 ? 0 : 2;
        var dirZ = stepZ > 0 ? 1 : 3;
        var guard = Width + Depth + 4;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a cell corner: both ways round must be open.
                var viaX = Link(cell, dirX);
                var viaZ = Link(cell, dirZ);
                if (viaX < 0 || viaZ < 0 || Link(viaX, dirZ) < 0 || Link(viaX, dirZ) != Link(viaZ, dirX))
                {
                    return false;
                }

                cell = Link(viaX, dirZ);
                ix += stepX;
                iz += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                cell = Link(cell, dirX);
                ix += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cell = Link(cell, dirZ);
                iz += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (cell < 0)
            {
                return false;
            }
        }

        var endX = cellColumn[cell] % Width;
        var endZ = cellColumn[cell] / Width;
        return endX == tx && endZ == tz && MathF.Abs(Height(cell, endX, endZ, to.X, to.Z) - to.Y) < 0.5f;
    }

    /// <summary>The walkable cell in the column under a point whose floor is nearest the point's height.</summary>
    internal int CellNear(Vector3 point, float tolerance)
    {
        var x = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        var z = (int)MathF.Floor((point.Z - Origin.Z) / CellSize);
        if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            return -1;
        }

        var best = -1;
        var bestGap = tolerance;
        var column = (z * Width) + x;
        for (var k = columnStart[column]; k < columnStart[column + 1]; k++)
        {
            var gap = MathF.Abs(Height(k, x, z, point.X, point.Z) - point.Y);
            if (gap <= bestGap)
            {
                best = k;
                bestGap = gap;
            }
        }

        return best;
    }

    /// <summary>
    /// Moves a cell along its links to the column under (x, z), one neighbour at a time, so a walker
    /// keeps to its own floor where floors overlap; returns the floor height there.
    /// </summary>
    internal float Follow(ref int cell, float x, float z)
    {
        var tx = (int)MathF.Floor((x - Origin.X) / CellSize);
        var tz = (int)MathF.Floor((z - Origin.Z) / CellSize);
        var cx = cellColumn[cell] % Width;
        var cz = cellColumn[cell] / Width;
        for (var guard = 0; guard < 64 && (cx != tx || cz != tz); guard++)
        {
            var moved = false;
            if (cx != tx)
            {
                var next = Link(cell, tx > cx ? 0 : 2);
                if (next >= 0)
                {
                    cell = next;
                    cx += tx > cx ? 1 : -1;
                    moved = true;
                }
            }

            if (cz != tz)
            {
                var next = Link(cell, tz > cz ? 1 : 3);
                if (next >= 0)
                {
                    cell = next;
                    cz += tz > cz ? 1 : -1;
                    moved = true;
                }
            }

            if (!moved)
            {
                break;
            }
        }

        var height = Height(cell, cx, cz, x, z);
        if (cx == tx && cz == tz)
        {
            return height;
        }

        // Paths run along cell edges, so the point may sit on the edge of a column the links cannot
        // reach; take the floor at that height in the columns touching the point instead.
        for (var k = 0; k < 9; k++)
        {
            // The point itself first, then just off it on each side.
            var i = (k + 4) % 9;
            var px = x + ((i % 3) - 1) * 1e-3f;
            var pz = z + ((i / 3) - 1) * 1e-3f;
            var near = CellNear(new Vector3(px, height, pz), 0.6f);
            if (near >= 0)
            {
                cell = near;
                return Height(near, cellColumn[near] % Width, cellColumn[near] / Width, x, z);
            }
        }

        return height;
    }

    internal int CellOf(NavPoint point)
    {
        var x = Math.Clamp((int)MathF.Floor((point.Position.X - Origin.X) / CellSize), 0, Width - 1);
        var z = Math.Clamp((int)MathF.Floor((point.Position.Z - Origin.Z) / CellSize), 0, Depth - 1);
        var cell = point.Polygon >= 0 ? CellAt(x, z, point.Polygon) : -1;
        return cell >= 0 ? cell : CellNear(point.Position, 1f);
    }

    internal int PolygonOfCell(int cell) => cellPolygon[cell];

    private int Link(int cell, int direction) => cell < 0 ? -1 : cellLinks[(cell * 4) + direction];

    internal float Height(int cell, int cx, int cz, float x, float z)
    {
        var centreX = Origin.X + ((cx + 0.5f) * CellSize);
        var centreZ = Origin.Z + ((cz + 0.5f) * CellSize);
        return floor[cell] + (slopeX[cell] * (x - centreX)) + (slopeZ[cell] * (z - centreZ));
    }

    // ---- debug drawing --------------------------------------------------------------------------------

    /// <summary>Adds the outline of every polygon, drawn a little above the floor.</summary>
    public void CollectDebugLines(DebugLines lines, float lift = 0.05f)
    {
        for (var i = 0; i < polygons.Length; i++)
        {
            ref readonly var p = ref polygons[i];
            var a = Corner(i, p.MinX, p.MinZ, lift);
            var b = Corner(i, p.MaxX, p.MinZ, lift);
            var c = Corner(i, p.MaxX, p.MaxZ, lift);
            var d = Corner(i, p.MinX, p.MaxZ, lift);
            lines.Add(a, b, DebugLines.NavigationColour);
            lines.Add(b, c, DebugLines.NavigationColour);
            lines.Add(c, d, DebugLines.NavigationColour);
            lines.Add(d, a, DebugLines.NavigationColour);
        }
    }

    private Vector3 Corner(int polygon, float x, float z, float lift)
    {
        // Sample just inside, so a corner reads the floor of its own polygon.
        ref readonly var p = ref polygons[polygon];
        var ix = Math.Clamp(x, p.MinX + 1e-3f, p.MaxX - 1e-3f);
        var iz = Math.Clamp(z, p.MinZ + 1e-3f, p.MaxZ - 1e-3f);
        return new Vector3(x, SampleHeight(polygon, ix, iz) + lift, z);
    }

    // ---- building -----------------------------------------------------------------------------------------

    internal static NavMeshData Build(Vector3 origin, float cellSize, int width, int depth, NavMeshBaker.CellSet cells, int[] cellPolygon, List<Polygon> rects)
    {
        var data = new NavMeshData(origin, cellSize, width, depth);
        var count = cells.Count;
        data.columnStart = cells.ColumnStart;
        data.floor = new float[count];
        data.slopeX = new float[count];
        data.slopeZ = new float[count];
        data.cellPolygon = cellPolygon;
        data.cellColumn = new int[count];
        data.cellLinks = new int[count * 4];
        for (var column = 0; column < width * depth; column++)
        {
            for (var k = cells.ColumnStart[column]; k < cells.ColumnStart[column + 1]; k++)
            {
                data.cellColumn[k] = column;
            }
        }

        for (var i = 0; i < count; i++)
        {
            for (var d = 0; d < 4; d++)
            {
                data.cellLinks[(i * 4) + d] = cells.Items[i].Links[d];
            }

            data.floor[i] = cells.Items[i].Floor;
            data.slopeX[i] = cells.Items[i].SlopeX;
            data.slopeZ[i] = cells.Items[i].SlopeZ;
        }

        var polygons = rects.ToArray();
        for (var i = 0; i < polygons.Length; i++)
        {
            ref var p = ref polygons[i];
            p.MinX = origin.X + (p.X0 * cellSize);
            p.MinZ = origin.Z + (p.Z0 * cellSize);
            p.MaxX = origin.X + ((p.X1 + 1) * cellSize);
            p.MaxZ = origin.Z + ((p.Z1 + 1) * cellSize);
        }

        data.polygons = polygons;
        for (var i = 0; i < polygons.Length; i++)
        {
            ref var p = ref polygons[i];
            var cx = (p.MinX + p.MaxX) * 0.5f;
            var cz = (p.MinZ + p.MaxZ) * 0.5f;
            p.Center = new Vector3(cx, data.SampleHeight(i, cx, cz), cz);
        }

        // Portals: walk each polygon's four sides and join runs of cells that link to the same neighbour.
        var portals = new List<Portal>();
        for (var i = 0; i < polygons.Length; i++)
        {
            ref var p = ref polygons[i];
            p.PortalStart = portals.Count;
            AddSidePortals(data, cells, i, portals);
            p.PortalCount = portals.Count - p.PortalStart;
        }

        data.portals = [.. portals];
        data.SearchIndex = NavSearchIndex.Build(data);
        return data;
    }

    private static void AddSidePortals(NavMeshData data, NavMeshBaker.CellSet cells, int polygon, List<Portal> portals)
    {
        var p = data.polygons[polygon];
        for (var side = 0; side < 4; side++)
        {
            var alongX = side == 1 || side == 3;
            var length = alongX ? p.X1 - p.X0 + 1 : p.Z1 - p.Z0 + 1;
            var runNeighbour = -1;
            var runStart = 0;
            for (var k = 0; k <= length; k++)
            {
                var neighbour = -1;
                if (k < length)
                {
                    var x = side == 0 ? p.X1 : side == 2 ? p.X0 : p.X0 + k;
                    var z = side == 1 ? p.Z1 : side == 3 ? p.Z0 : p.Z0 + k;
                    var cell = data.CellAt(x, z, polygon);
                    var link = cell >= 0 ? cells.Items[cell].Links[side] : -1;
                    neighbour = link >= 0 ? data.cellPolygon[link] : -1;
                    if (neighbour == polygon)
                    {
                        neighbour = -1;
                    }
                }

                if (neighbour == runNeighbour)
                {
                    continue;
                }

                if (runNeighbour >= 0)
                {
                    portals.Add(data.MakePortal(polygon, runNeighbour, side, runStart, k));
                }

                runNeighbour = neighbour;
                runStart = k;
            }
        }
    }

    private Portal MakePortal(int polygon, int neighbour, int side, int from, int to)
    {
        var p = polygons[polygon];
        Vector2 a, b;
        switch (side)
        {
            case 0:
                a = new Vector2(p.MaxX, p.MinZ + (from * CellSize));
                b = new Vector2(p.MaxX, p.MinZ + (to * CellSize));
                break;
            case 2:
                a = new Vector2(p.MinX, p.MinZ + (from * CellSize));
                b = new Vector2(p.MinX, p.MinZ + (to * CellSize));
                break;
            case 1:
                a = new Vector2(p.MinX + (from * CellSize), p.MaxZ);
                b = new Vector2(p.MinX + (to * CellSize), p.MaxZ);
                break;
            default:
                a = new Vector2(p.MinX + (from * CellSize), p.MinZ);
                b = new Vector2(p.MinX + (to * CellSize), p.MinZ);
                break;
        }

        // Heights on this side of the portal; the neighbour's floor meets it within the climb.
        var ya = SampleHeight(polygon, a.X, a.Y);
        var yb = SampleHeight(polygon, b.X, b.Y);
        return new Portal { Neighbour = neighbour, Side = side, A = new Vector3(a.X, ya, a.Y), B = new Vector3(b.X, yb, b.Y) };
    }

    private int CellAt(int x, int z, int polygon)
    {
        var column = (z * Width) + x;
        for (var k = columnStart[column]; k < columnStart[column + 1]; k++)
        {
            if (cellPolygon[k] == polygon)
            {
                return k;
            }
        }

        return -1;
    }

    internal struct Polygon
    {
        public int X0;
        public int Z0;
        public int X1;
        public int Z1;
        public float MinX;
        public float MinZ;
        public float MaxX;
        public float MaxZ;
        public Vector3 Center;
        public int PortalStart;
        public int PortalCount;
    }

    internal struct Portal
    {
        public int Neighbour;

        /// <summary>The polygon side it lies on: 0 = +x, 1 = +z, 2 = -x, 3 = -z.</summary>
        public int Side;
        public Vector3 A;
        public Vector3 B;
    }
}
