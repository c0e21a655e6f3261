using System.Numerics;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Engine.Navigation;

/// <summary>
/// Bakes the walkable mesh from plain geometry; touches no scene object, so it runs on any thread.
/// <list type="number">
/// <item>Each shape is cut into the columns of a grid over the level: for every column it covers, the
/// lowest and highest point of the shape inside the column (exact, from its faces clipped to the
/// column) and the plane of the face on top, which gives the exact floor height at the cell centre.</item>
/// <item>Overlapping solids in a column merge. A cell is walkable where the top face is not too steep and
/// the space up to the next solid above is at least the agent's height.</item>
/// <item>Neighbouring cells link when the floor step between them is within the climb and the agent fits
/// through; cells nearer than the agent's radius to an edge are removed.</item>
/// <item>Linked cells are merged into rectangles (the mesh's polygons), with portals where they meet.</item>
/// </list>
/// </summary>
public static class NavMeshBaker
{
    private static readonly int[] DirX = [1, 0, -1, 0];
    private static readonly int[] DirZ = [0, 1, 0, -1];

    // The working arrays of a bake run to tens of megabytes, and bakes follow one another (the autoplay
    // re-bakes every second or two), so they are kept between bakes rather than left to the collector:
    // each bake would take fresh ones before the last were collected. They are kept at the size a bake
    // asked for, with a little room to grow, not rounded up to a power of two as a general pool does:
    // the mall's fine bake uses 55–60 % of the next power, and the rest was some 25 MB held for nothing.
    private const int KeptPerType = 4;

    /// <summary>Bakes on a worker thread; the scene loader's prepare step can await it.</summary>
    public static Task<NavMeshData> BakeInBackground(NavBakeInput input, NavBakeSettings settings) =>
        Task.Run(() => Bake(input, settings));

    /// <summary>Most grid columns a bake takes on (a 500 m square at 0.25 m cells); a larger level is refused.</summary>
    public const long MaxColumns = 4_000_000;

    /// <summary>
    /// Bakes the walkable mesh. Shapes with a coordinate that is not a finite number are skipped; a
    /// level too large for the grid (see <see cref="MaxColumns"/>) throws an
    /// <see cref="ArgumentException"/> that says how large it is.
    /// </summary>
    public static NavMeshData Bake(NavBakeInput input, NavBakeSettings settings)
    {
        var cs = settings.CellSize;
        if (!(cs > 0f) || (input.Boxes.Count == 0 && input.Triangles.Count == 0))
        {
            return NavMeshData.Empty(cs > 0f ? cs : 0.25f);
        }

        var bounds = Bounds(input);
        if (!(bounds.Max.X >= bounds.Min.X))
        {
            return NavMeshData.Empty(cs);
        }

        var origin = new Vector3(bounds.Min.X, 0f, bounds.Min.Z);
        var spanX = Math.Max(1.0, Math.Ceiling((bounds.Max.X - origin.X) / (double)cs));
        var spanZ = Math.Max(1.0, Math.Ceiling((bounds.Max.Z - origin.Z) / (double)cs));
        if (spanX * spanZ > MaxColumns)
        {
            throw new ArgumentException(
                $"The level spans {bounds.Max.X - bounds.Min.X:F0} × {bounds.Max.Z - bounds.Min.Z:F0} m: more than {MaxColumns:N0} cells of {cs} m to bake.",
                nameof(input));
        }

        var width = (int)spanX;
        var depth = (int)spanZ;
        var grid = new Grid(origin, cs, width, depth, MathF.Cos(settings.MaxSlope * MathF.PI / 180f));

        Span<Vector3> face = stackalloc Vector3[4];
        foreach (var box in input.Boxes)
        {
            if (Finite(box.Bounds))
            {
                grid.RasteriseBox(box, face);
            }
        }

        foreach (var t in input.Triangles)
        {
            if (Finite(new Aabb(Vector3.Min(t.A, Vector3.Min(t.B, t.C)), Vector3.Max(t.A, Vector3.Max(t.B, t.C)))))
            {
                grid.RasteriseTriangle(t);
            }
        }

        var cells = grid.WalkableCells(settings.AgentHeight, settings.MaxClimb);
        grid.Release();
        Link(cells, grid, settings);
        Erode(cells, settings);
        var data = Polygons(cells, grid, settings);
        cells.Release();
        return data;
    }

    private static bool Finite(in Aabb b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z) &&
        float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);

    /// <summary>The bounds of every finite shape (empty, min above max, if none is).</summary>
    private static Aabb Bounds(NavBakeInput input)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var box in input.Boxes)
        {
            var b = box.Bounds;
            if (Finite(b))
            {
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
        }

        foreach (var t in input.Triangles)
        {
            var b = new Aabb(Vector3.Min(t.A, Vector3.Min(t.B, t.C)), Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
            if (Finite(b))
            {
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
        }

        return new Aabb(min, max);
    }

    // ---- links and erosion ----------------------------------------------------------------------------

    private static void Link(CellSet cells, Grid grid, NavBakeSettings settings)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            ref var c = ref cells.Items[i];
            for (var d = 0; d < 4; d++)
            {
                c.Links[d] = -1;
                var nx = c.X + DirX[d];
                var nz = c.Z + DirZ[d];
                if (nx < 0 || nz < 0 || nx >= grid.Width || nz >= grid.Depth)
                {
                    continue;
                }

                var best = -1;
                var bestStep = float.PositiveInfinity;
                var column = (nz * grid.Width) + nx;
                for (var k = cells.ColumnStart[column]; k < cells.ColumnStart[column + 1]; k++)
                {
                    ref var n = ref cells.Items[k];
                    var step = MathF.Abs(n.Floor - c.Floor);
                    var room = MathF.Min(n.Ceiling, c.Ceiling) - MathF.Max(n.Floor, c.Floor);
                    if (step <= settings.MaxClimb && room >= settings.AgentHeight && step < bestStep)
                    {
                        best = k;
                        bestStep = step;
                    }
                }

                c.Links[d] = best;
            }
        }
    }

    /// <summary>
    /// Removes cells whose centre is nearer than the agent's radius to an edge of the walkable area.
    /// The distance to the nearest edge counts one per step to a linked neighbour and √2 per step to
    /// a diagonal one (two links, turning left); two sweeps over the cells, forwards and backwards in
    /// column order, settle it, since the way from a cell to its nearest edge never needs to turn back.
    /// </summary>
    private static void Erode(CellSet cells, NavBakeSettings settings)
    {
        const float Diagonal = 1.41421356f;
        var count = cells.Count;
        var items = cells.Items;
        var distance = new float[count];
        for (var i = 0; i < count; i++)
        {
            ref readonly var links = ref items[i].Links;
            distance[i] = links[0] < 0 || links[1] < 0 || links[2] < 0 || links[3] < 0 ? 0f : float.PositiveInfinity;
        }

        // Forwards: from the cells before this one in column order (west, south and the two diagonals
        // reached through them); backwards: from those after it.
        for (var pass = 0; pass < 2; pass++)
        {
            var forwards = pass == 0;
            for (var k = 0; k < count; k++)
            {
                var i = forwards ? k : count - 1 - k;
                if (distance[i] == 0f)
                {
                    continue;
                }

                var best = distance[i];
                for (var d = 0; d < 4; d++)
                {
                    // d = 2 (west) and 3 (south) lie before the cell in column order; 0 and 1 after it.
                    if (forwards != (d >= 2))
                    {
                        continue;
                    }

                    var n = items[i].Links[d];
                    if (n < 0)
                    {
                        continue;
                    }

                    best = MathF.Min(best, distance[n] + 1f);

                    // The diagonal neighbours on this side: a step this way, then a turn either way.
                    var left = items[n].Links[(d + 1) % 4];
                    if (left >= 0 && (forwards ? left < i : left > i))
                    {
                        best = MathF.Min(best, distance[left] + Diagonal);
                    }

                    var right = items[n].Links[(d + 3) % 4];
                    if (right >= 0 && (forwards ? right < i : right > i))
                    {
                        best = MathF.Min(best, distance[right] + Diagonal);
                    }
                }

                distance[i] = best;
            }
        }

        var keepFrom = (settings.AgentRadius / settings.CellSize) - 0.5f;
        var keep = new bool[count];
        for (var i = 0; i < count; i++)
        {
            keep[i] = distance[i] >= keepFrom - 1e-4f;
        }

        cells.Keep(keep);
    }

    // ---- rectangles ----------------------------------------------------------------------------------------

    private static NavMeshData Polygons(CellSet cells, Grid grid, NavBakeSettings settings)
    {
        var count = cells.Count;
        var rectOf = new int[count];
        Array.Fill(rectOf, -1);
        var rects = new List<NavMeshData.Polygon>();
        var maxSide = Math.Max(1, settings.MaxPolygonCells);
        var row = new List<int>();
        var next = new List<int>();
        for (var i = 0; i < count; i++)
        {
            if (rectOf[i] >= 0)
            {
                continue;
            }

            var id = rects.Count;
            row.Clear();
            row.Add(i);
            var cur = i;
            while (row.Count < maxSide)
            {
                var east = cells.Items[cur].Links[0];
                if (east < 0 || rectOf[east] >= 0)
                {
                    break;
                }

                row.Add(east);
                cur = east;
            }

            foreach (var k in row)
            {
                rectOf[k] = id;
            }

            var runLength = row.Count;
            var rowsTaken = 1;
            while (rowsTaken < maxSide)
            {
                // The next row up must be the same run of cells, each linked to the one below it and to its neighbour.
                next.Clear();
                var ok = true;
                for (var k = 0; k < row.Count && ok; k++)
                {
                    var up = cells.Items[row[k]].Links[1];
                    ok = up >= 0 && rectOf[up] < 0 && (k == 0 || cells.Items[next[k - 1]].Links[0] == up);
                    if (ok)
                    {
                        next.Add(up);
                    }
                }

                if (!ok)
                {
                    break;
                }

                foreach (var k in next)
                {
                    rectOf[k] = id;
                }

                (row, next) = (next, row);
                rowsTaken++;
            }

            var firstCell = cells.Items[i];
            rects.Add(new NavMeshData.Polygon
            {
                X0 = firstCell.X,
                Z0 = firstCell.Z,
                X1 = firstCell.X + (runLength - 1),
                Z1 = firstCell.Z + (rowsTaken - 1),
            });
        }

        return NavMeshData.Build(grid.Origin, grid.CellSize, grid.Width, grid.Depth, cells, rectOf, rects);
    }

    // ---- the grid of columns -----------------------------------------------------------------------------

    internal struct Cell
    {
        public int X;
        public int Z;
        public float Floor;
        public float SlopeX;
        public float SlopeZ;
        public float Ceiling;
        public Links4 Links;
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    internal struct Links4
    {
        private int first;
    }

    /// <summary>
    /// The baker's own store of working arrays of one element type: a rent takes the smallest kept array
    /// that is long enough, or a new one an eighth longer than asked; a return keeps the array, letting
    /// the smallest go when more than a few are kept. Bakes may run on two workers at once (the level's
    /// and the autoplay's), hence the lock.
    /// </summary>
    private static class Pool<T>
    {
        private static readonly List<T[]> Kept = [];

        public static T[] Rent(int length)
        {
            lock (Kept)
            {
                var best = -1;
                for (var i = 0; i < Kept.Count; i++)
                {
                    if (Kept[i].Length >= length && (best < 0 || Kept[i].Length < Kept[best].Length))
                    {
                        best = i;
                    }
                }

                if (best >= 0)
                {
                    var array = Kept[best];
                    Kept.RemoveAt(best);
                    return array;
                }
            }

            return new T[length + (length / 8)];
        }

        public static void Return(T[] array)
        {
            if (array.Length == 0)
            {
                return;
            }

            lock (Kept)
            {
                Kept.Add(array);
                if (Kept.Count > KeptPerType)
                {
                    var smallest = 0;
                    for (var i = 1; i < Kept.Count; i++)
                    {
                        if (Kept[i].Length < Kept[smallest].Length)
                        {
                            smallest = i;
                        }
                    }

                    Kept.RemoveAt(smallest);
                }
            }
        }
    }

    /// <summary>Walkable cells ordered by column, with each column's range; the first <see cref="Count"/> items are in use.</summary>
    internal sealed class CellSet(Cell[] items, int count, int[] columnStart)
    {
        public Cell[] Items { get; } = items;

        public int[] ColumnStart { get; } = columnStart;

        public int Count { get; private set; } = count;

        /// <summary>Drops the cells not kept, in place, keeping the order and every link between kept cells.</summary>
        public void Keep(bool[] keep)
        {
            var remap = new int[Count];
            var kept = 0;
            var columns = ColumnStart.Length - 1;
            for (var column = 0; column < columns; column++)
            {
                var from = ColumnStart[column];
                var to = ColumnStart[column + 1];
                ColumnStart[column] = kept;
                for (var i = from; i < to; i++)
                {
                    remap[i] = keep[i] ? kept : -1;
                    if (keep[i])
                    {
                        Items[kept++] = Items[i];
                    }
                }
            }

            ColumnStart[columns] = kept;
            for (var i = 0; i < kept; i++)
            {
                for (var d = 0; d < 4; d++)
                {
                    var link = Items[i].Links[d];
                    Items[i].Links[d] = link >= 0 ? remap[link] : -1;
                }
            }

            Count = kept;
        }

        /// <summary>Hands the cell array back to the pool once the mesh has copied what it keeps.</summary>
        public void Release() => Pool<Cell>.Return(Items);
    }

    private struct RawSpan
    {
        public float Bottom;
        public float Top;
        public float Floor;
        public float SlopeX;
        public float SlopeZ;
        public bool HasFloor;
        public bool Walkable;
    }

    /// <summary>
    /// The columns of the level, each a list of solid spans kept sorted by height and merged as they
    /// arrive (touching solids are one), so memory grows with what the level holds, not with the
    /// number of shapes that overlap.
    /// </summary>
    private sealed class Grid(Vector3 origin, float cellSize, int width, int depth, float walkableCos)
    {
        private const float Touching = 1e-3f;

        // The working arrays are large and live only for the bake: they come from the baker's pool and go
        // back to it, so bakes after the first leave little garbage behind for a collection to clear.
        private readonly int[] head = NewHeads(width * depth);
        private RawSpan[] pool = Pool<RawSpan>.Rent(Math.Max(1024, width * depth * 3 / 2));
        private int[] nextInColumn = Pool<int>.Rent(Math.Max(1024, width * depth * 3 / 2));
        private int used;
        private int free = -1;

        public Vector3 Origin => origin;

        public float CellSize => cellSize;

        public int Width => width;

        public int Depth => depth;

        private int Columns => width * depth;

        private static int[] NewHeads(int count)
        {
            var heads = Pool<int>.Rent(count);
            heads.AsSpan(0, count).Fill(-1);
            return heads;
        }

        /// <summary>Hands the working arrays back once the walkable cells are out.</summary>
        public void Release()
        {
            Pool<int>.Return(head);
            Pool<RawSpan>.Return(pool);
            Pool<int>.Return(nextInColumn);
            pool = [];
            nextInColumn = [];
        }

        public void RasteriseBox(in Shape box, Span<Vector3> face)
        {
            var b = box.Bounds;
            CellRange(b, out var x0, out var z0, out var x1, out var z1);
            if (IsUpright(box))
            {
                // Walls, floors, counters: every column the box covers holds all of its height, and
                // the flat top is the floor wherever it lies over the column's centre.
                for (var z = z0; z <= z1; z++)
                {
                    var cz = origin.Z + ((z + 0.5f) * cellSize);
                    var overZ = cz >= b.Min.Z && cz <= b.Max.Z;
                    for (var x = x0; x <= x1; x++)
                    {
                        var cx = origin.X + ((x + 0.5f) * cellSize);
                        var over = overZ && cx >= b.Min.X && cx <= b.Max.X;
                        Add((z * width) + x, new RawSpan
                        {
                            Bottom = b.Min.Y,
                            Top = b.Max.Y,
                            Floor = over ? b.Max.Y : float.NegativeInfinity,
                            HasFloor = over,
                            Walkable = over,
                        });
                    }
                }

                return;
            }

            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var span = new RawSpan { Bottom = float.PositiveInfinity, Top = float.NegativeInfinity, Floor = float.NegativeInfinity };
                    for (var f = 0; f < 6; f++)
                    {
                        var axis = f >> 1;
                        var sign = (f & 1) == 0 ? 1f : -1f;
                        var n = sign * (axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ);
                        FaceCorners(box, axis, sign, face);
                        if (!ClipToColumn(face, x, z, out var lo, out var hi))
                        {
                            continue;
                        }

                        span.Bottom = MathF.Min(span.Bottom, lo);
                        span.Top = MathF.Max(span.Top, hi);
                        OfferFloor(ref span, face, n, x, z);
                    }

                    if (span.Top >= span.Bottom)
                    {
                        Add((z * width) + x, span);
                    }
                }
            }
        }

        public void RasteriseTriangle(NavTriangle t)
        {
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            if (n.LengthSquared() < 1e-12f)
            {
                return;
            }

            n = Vector3.Normalize(n);
            if (n.Y < 0f)
            {
                n = -n;
            }

            var b = new Aabb(Vector3.Min(t.A, Vector3.Min(t.B, t.C)), Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
            CellRange(b, out var x0, out var z0, out var x1, out var z1);
            Span<Vector3> poly = [t.A, t.B, t.C];
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (ClipToColumn(poly, x, z, out var lo, out var hi))
                    {
                        var span = new RawSpan { Bottom = lo, Top = hi, Floor = float.NegativeInfinity };
                        OfferFloor(ref span, poly, n, x, z);
                        Add((z * width) + x, span);
                    }
                }
            }
        }

        /// <summary>A box with its top face level and its sides along the grid: its bounds are exact.</summary>
        private static bool IsUpright(in Shape box) =>
            MathF.Abs(box.AxisY.Y - 1f) < 1e-6f
            && ((MathF.Abs(box.AxisX.X) > 1f - 1e-6f && MathF.Abs(box.AxisZ.Z) > 1f - 1e-6f)
                || (MathF.Abs(box.AxisX.Z) > 1f - 1e-6f && MathF.Abs(box.AxisZ.X) > 1f - 1e-6f));

        /// <summary>
        /// Puts a span into its column, merging it with every span it touches. Merging is an interval
        /// union, so the order shapes arrive in does not matter; where two floors meet, the highest
        /// over the column's centre is the one stood on.
        /// </summary>
        private void Add(int column, RawSpan span)
        {
            var previous = -1;
            var at = head[column];
            while (at >= 0 && pool[at].Top + Touching < span.Bottom)
            {
                previous = at;
                at = nextInColumn[at];
            }

            // Every span from here that starts below the new one's top (give or take) touches it.
            while (at >= 0 && pool[at].Bottom <= span.Top + Touching)
            {
                ref readonly var s = ref pool[at];
                span.Bottom = MathF.Min(span.Bottom, s.Bottom);
                span.Top = MathF.Max(span.Top, s.Top);
                if (s.HasFloor && (!span.HasFloor || s.Floor > span.Floor + 1e-4f || (s.Floor > span.Floor - 1e-4f && s.Walkable && !span.Walkable)))
                {
                    span.Floor = s.Floor;
                    span.SlopeX = s.SlopeX;
                    span.SlopeZ = s.SlopeZ;
                    span.HasFloor = true;
                    span.Walkable = s.Walkable;
                }

                var after = nextInColumn[at];
                nextInColumn[at] = free;
                free = at;
                at = after;
            }

            var slot = Allocate();
            pool[slot] = span;
            nextInColumn[slot] = at;
            if (previous >= 0)
            {
                nextInColumn[previous] = slot;
            }
            else
            {
                head[column] = slot;
            }
        }

        private int Allocate()
        {
            if (free >= 0)
            {
                var slot = free;
                free = nextInColumn[slot];
                return slot;
            }

            // The spans and their links come from the store one by one, so their arrays may be of
            // different lengths: the slots in use are held to the shorter.
            if (used == Math.Min(pool.Length, nextInColumn.Length))
            {
                pool = Grow(pool, used);
                nextInColumn = Grow(nextInColumn, used);
            }

            return used++;
        }

        /// <summary>An array at least twice <paramref name="used"/> long holding the first <paramref name="used"/> items of <paramref name="array"/>, which goes back to the store.</summary>
        private static T[] Grow<T>(T[] array, int used)
        {
            var grown = Pool<T>.Rent(used * 2);
            array.AsSpan(0, used).CopyTo(grown);
            Pool<T>.Return(array);
            return grown;
        }

        /// <summary>Keeps the walkable tops of each column's spans that have enough room above.</summary>
        public CellSet WalkableCells(float agentHeight, float maxClimb)
        {
            var count = 0;
            for (var column = 0; column < Columns; column++)
            {
                for (var at = head[column]; at >= 0; at = nextInColumn[at])
                {
                    count++;
                }
            }

            var cells = Pool<Cell>.Rent(Math.Max(1, count));
            var found = 0;
            var starts = new int[(width * depth) + 1];
            for (var column = 0; column < Columns; column++)
            {
                starts[column] = found;
                for (var at = head[column]; at >= 0; at = nextInColumn[at])
                {
                    ref readonly var s = ref pool[at];
                    var above = nextInColumn[at];
                    var ceiling = above >= 0 ? pool[above].Bottom : float.PositiveInfinity;

                    // Anything in the cell rising above the floor by more than a step blocks it (a thin
                    // wall that misses the cell's centre still stands in it).
                    if (s.HasFloor && s.Walkable && s.Top - s.Floor <= maxClimb && ceiling - s.Floor >= agentHeight)
                    {
                        cells[found++] = new Cell
                        {
                            X = column % width,
                            Z = column / width,
                            Floor = s.Floor,
                            SlopeX = s.SlopeX,
                            SlopeZ = s.SlopeZ,
                            Ceiling = ceiling,
                        };
                    }
                }
            }

            starts[^1] = found;
            return new CellSet(cells, found, starts);
        }

        /// <summary>
        /// An upward face that lies over the cell's centre offers its plane as the floor there; the
        /// highest offer wins. Faces that only graze the cell add to its solid but not to its floor.
        /// </summary>
        private void OfferFloor(ref RawSpan span, ReadOnlySpan<Vector3> face, Vector3 normal, int x, int z)
        {
            if (normal.Y <= 1e-3f)
            {
                return;
            }

            var cx = origin.X + ((x + 0.5f) * cellSize);
            var cz = origin.Z + ((z + 0.5f) * cellSize);
            if (!CoversInPlan(face, cx, cz))
            {
                return;
            }

            var d = Vector3.Dot(normal, face[0]);
            var height = (d - (normal.X * cx) - (normal.Z * cz)) / normal.Y;
            if (height <= span.Floor)
            {
                return;
            }

            span.Floor = height;
            span.SlopeX = -normal.X / normal.Y;
            span.SlopeZ = -normal.Z / normal.Y;
            span.HasFloor = true;
            span.Walkable = normal.Y >= walkableCos;
        }

        /// <summary>Whether a convex polygon, seen from above, covers the point (x, z).</summary>
        private static bool CoversInPlan(ReadOnlySpan<Vector3> polygon, float x, float z)
        {
            var sign = 0f;
            for (var i = 0; i < polygon.Length; i++)
            {
                var a = polygon[i];
                var b = polygon[(i + 1) % polygon.Length];
                var cross = ((b.X - a.X) * (z - a.Z)) - ((b.Z - a.Z) * (x - a.X));
                if (MathF.Abs(cross) < 1e-9f)
                {
                    continue;
                }

                if (sign == 0f)
                {
                    sign = MathF.Sign(cross);
                }
                else if (MathF.Sign(cross) != sign)
                {
                    return false;
                }
            }

            return true;
        }

        private void CellRange(in Aabb b, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = Math.Clamp((int)MathF.Floor((b.Min.X - origin.X) / cellSize), 0, width - 1);
            z0 = Math.Clamp((int)MathF.Floor((b.Min.Z - origin.Z) / cellSize), 0, depth - 1);
            x1 = Math.Clamp((int)MathF.Ceiling((b.Max.X - origin.X) / cellSize) - 1, 0, width - 1);
            z1 = Math.Clamp((int)MathF.Ceiling((b.Max.Z - origin.Z) / cellSize) - 1, 0, depth - 1);
        }

        private static void FaceCorners(in Shape box, int axis, float sign, Span<Vector3> corners)
        {
            var e = box.HalfExtents;
            Span<float> u = [0f, 0f, 0f];
            var a1 = (axis + 1) % 3;
            var a2 = (axis + 2) % 3;
            for (var k = 0; k < 4; k++)
            {
                u[axis] = sign * Geometry.Component(e, axis);
                u[a1] = ((k == 1 || k == 2) ? 1f : -1f) * Geometry.Component(e, a1);
                u[a2] = (k >= 2 ? 1f : -1f) * Geometry.Component(e, a2);
                corners[k] = box.FromBoxLocal(new Vector3(u[0], u[1], u[2]));
            }
        }

        /// <summary>Clips a convex polygon to the column of cell (x, z); the lowest and highest point left.</summary>
        private bool ClipToColumn(ReadOnlySpan<Vector3> polygon, int x, int z, out float lo, out float hi)
        {
            Span<Vector3> a = stackalloc Vector3[12];
            Span<Vector3> b = stackalloc Vector3[12];
            polygon.CopyTo(a);
            var n = polygon.Length;
            var minX = origin.X + (x * cellSize);
            var minZ = origin.Z + (z * cellSize);
            n = Clip(a, n, b, 0, minX, 1f);
            n = Clip(b, n, a, 0, minX + cellSize, -1f);
            n = Clip(a, n, b, 2, minZ, 1f);
            n = Clip(b, n, a, 2, minZ + cellSize, -1f);
            lo = float.PositiveInfinity;
            hi = float.NegativeInfinity;
            for (var i = 0; i < n; i++)
            {
                lo = MathF.Min(lo, a[i].Y);
                hi = MathF.Max(hi, a[i].Y);
            }

            return n > 0;
        }

        /// <summary>Keeps the part of a polygon where sign × (coordinate − value) ≥ 0.</summary>
        private static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, int axis, float value, float sign)
        {
            var written = 0;
            for (var i = 0; i < count; i++)
            {
                var p = input[i];
                var q = input[(i + 1) % count];
                var dp = sign * (Geometry.Component(p, axis) - value);
                var dq = sign * (Geometry.Component(q, axis) - value);
                if (dp >= 0f)
                {
                    output[written++] = p;
                }

                if ((dp >= 0f) != (dq >= 0f) && written < output.Length)
                {
                    output[written++] = p + ((q - p) * (dp / (dp - dq)));
                }
            }

            return written;
        }
    }
}
