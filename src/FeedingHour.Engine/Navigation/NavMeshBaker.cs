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

    /// <summary>Bakes on a worker thread; the scene loader's prepare step can await it.</summary>
    public static Task<NavMeshData> BakeInBackground(NavBakeInput input, NavBakeSettings settings) =>
        Task.Run(() => Bake(input, settings));

    public static NavMeshData Bake(NavBakeInput input, NavBakeSettings settings)
    {
        var cs = settings.CellSize;
        if (!(cs > 0f) || (input.Boxes.Count == 0 && input.Triangles.Count == 0))
        {
            return NavMeshData.Empty(cs > 0f ? cs : 0.25f);
        }

        var bounds = Bounds(input);
        var origin = new Vector3(bounds.Min.X, 0f, bounds.Min.Z);
        var width = Math.Max(1, (int)MathF.Ceiling((bounds.Max.X - origin.X) / cs));
        var depth = Math.Max(1, (int)MathF.Ceiling((bounds.Max.Z - origin.Z) / cs));
        var grid = new Grid(origin, cs, width, depth, MathF.Cos(settings.MaxSlope * MathF.PI / 180f));

        Span<Vector3> face = stackalloc Vector3[4];
        foreach (var box in input.Boxes)
        {
            grid.RasteriseBox(box, face);
        }

        foreach (var t in input.Triangles)
        {
            grid.RasteriseTriangle(t);
        }

        var cells = grid.WalkableCells(settings.AgentHeight, settings.MaxClimb);
        Link(cells, grid, settings);
        Erode(cells, settings);
        return Polygons(cells, grid, settings);
    }

    private static Aabb Bounds(NavBakeInput input)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var box in input.Boxes)
        {
            var b = box.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }

        foreach (var t in input.Triangles)
        {
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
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

    /// <summary>Removes cells whose centre is nearer than the agent's radius to an edge of the walkable area.</summary>
    private static void Erode(CellSet cells, NavBakeSettings settings)
    {
        var count = cells.Count;
        var distance = new float[count];
        var queue = new PriorityQueue<int, float>();
        for (var i = 0; i < count; i++)
        {
            var border = false;
            for (var d = 0; d < 4; d++)
            {
                border |= cells.Items[i].Links[d] < 0;
            }

            distance[i] = border ? 0f : float.PositiveInfinity;
            if (border)
            {
                queue.Enqueue(i, 0f);
            }
        }

        while (queue.TryDequeue(out var i, out var di))
        {
            if (di > distance[i])
            {
                continue;
            }

            for (var d = 0; d < 4; d++)
            {
                var n = cells.Items[i].Links[d];
                if (n < 0)
                {
                    continue;
                }

                Relax(n, di + 1f);

                // Diagonal neighbours through two links, so distances grow like true distances.
                var diagonal = cells.Items[n].Links[(d + 1) % 4];
                if (diagonal >= 0)
                {
                    Relax(diagonal, di + 1.41421356f);
                }
            }
        }

        var keepFrom = (settings.AgentRadius / settings.CellSize) - 0.5f;
        var keep = new bool[count];
        for (var i = 0; i < count; i++)
        {
            keep[i] = distance[i] >= keepFrom - 1e-4f;
        }

        cells.Keep(keep);

        void Relax(int n, float value)
        {
            if (value < distance[n])
            {
                distance[n] = value;
                queue.Enqueue(n, value);
            }
        }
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

    /// <summary>Walkable cells ordered by column, with each column's range.</summary>
    internal sealed class CellSet(Cell[] items, int[] columnStart)
    {
        public Cell[] Items { get; private set; } = items;

        public int[] ColumnStart { get; private set; } = columnStart;

        public int Count => Items.Length;

        public void Keep(bool[] keep)
        {
            var remap = new int[Items.Length];
            var kept = new List<Cell>(Items.Length);
            var starts = new int[ColumnStart.Length];
            var column = 0;
            for (var i = 0; i < Items.Length; i++)
            {
                var c = Items[i];
                var col = ColumnOf(i);
                while (column < col)
                {
                    starts[++column] = kept.Count;
                }

                remap[i] = keep[i] ? kept.Count : -1;
                if (keep[i])
                {
                    kept.Add(c);
                }
            }

            while (column < starts.Length - 1)
            {
                starts[++column] = kept.Count;
            }

            var result = kept.ToArray();
            for (var i = 0; i < result.Length; i++)
            {
                for (var d = 0; d < 4; d++)
                {
                    var link = result[i].Links[d];
                    result[i].Links[d] = link >= 0 ? remap[link] : -1;
                }
            }

            Items = result;
            ColumnStart = starts;
        }

        private int ColumnOf(int index)
        {
            // Cells are sorted by column, so a binary search over the starts finds it.
            var lo = 0;
            var hi = ColumnStart.Length - 2;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (ColumnStart[mid] <= index)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            return lo;
        }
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

    private sealed class Grid(Vector3 origin, float cellSize, int width, int depth, float walkableCos)
    {
        private readonly List<(int Column, RawSpan Span)> spans = [];

        public Vector3 Origin => origin;

        public float CellSize => cellSize;

        public int Width => width;

        public int Depth => depth;

        public void RasteriseBox(in Shape box, Span<Vector3> face)
        {
            var b = box.Bounds;
            CellRange(b, out var x0, out var z0, out var x1, out var z1);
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
                        spans.Add(((z * width) + x, span));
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
                        spans.Add(((z * width) + x, span));
                    }
                }
            }
        }

        /// <summary>Merges each column's spans and keeps walkable tops with enough room above.</summary>
        public CellSet WalkableCells(float agentHeight, float maxClimb)
        {
            spans.Sort(static (a, b) => a.Column != b.Column ? a.Column.CompareTo(b.Column) : a.Span.Bottom.CompareTo(b.Span.Bottom));
            var merged = new List<(int Column, RawSpan Span)>(spans.Count);
            foreach (var entry in spans)
            {
                if (merged.Count > 0 && merged[^1].Column == entry.Column && entry.Span.Bottom <= merged[^1].Span.Top + 1e-3f)
                {
                    // Touching solids are one: the highest floor over the centre is the one stood on.
                    var into = merged[^1].Span;
                    var s = entry.Span;
                    into.Top = MathF.Max(into.Top, s.Top);
                    if (s.HasFloor && (!into.HasFloor || s.Floor > into.Floor + 1e-4f || (s.Floor > into.Floor - 1e-4f && s.Walkable)))
                    {
                        into.Floor = s.Floor;
                        into.SlopeX = s.SlopeX;
                        into.SlopeZ = s.SlopeZ;
                        into.HasFloor = true;
                        into.Walkable = s.Walkable;
                    }

                    merged[^1] = (entry.Column, into);
                    continue;
                }

                merged.Add(entry);
            }

            var cells = new List<Cell>();
            var starts = new int[(width * depth) + 1];
            var column = 0;
            for (var i = 0; i < merged.Count; i++)
            {
                var (col, s) = merged[i];
                while (column < col)
                {
                    starts[++column] = cells.Count;
                }

                var ceiling = i + 1 < merged.Count && merged[i + 1].Column == col ? merged[i + 1].Span.Bottom : float.PositiveInfinity;
                // Anything in the cell rising above the floor by more than a step blocks it (a thin wall
                // that misses the cell's centre still stands in it).
                if (s.HasFloor && s.Walkable && s.Top - s.Floor <= maxClimb && ceiling - s.Floor >= agentHeight)
                {
                    cells.Add(new Cell
                    {
                        X = col % width,
                        Z = col / width,
                        Floor = s.Floor,
                        SlopeX = s.SlopeX,
                        SlopeZ = s.SlopeZ,
                        Ceiling = ceiling,
                    });
                }
            }

            while (column < starts.Length - 1)
            {
                starts[++column] = cells.Count;
            }

            return new CellSet([.. cells], starts);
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
