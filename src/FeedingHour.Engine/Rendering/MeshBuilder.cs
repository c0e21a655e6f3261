using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles, or whole meshes carried by a matrix, into new meshes. Static
/// level geometry goes through <see cref="Append(Mesh, in Matrix4x4)"/> so that a room is drawn as a
/// few large meshes instead of hundreds of small ones. Windings follow <see cref="Mesh"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color4> colors = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color4 color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle whose front is the side that sees (a, b, c) clockwise.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>
    /// Adds a flat four-cornered face given as seen from its front: top-left, top-right, bottom-right,
    /// bottom-left. Its normal comes from the corners; its texture spans it once, upright.
    /// </summary>
    public void AddQuad(Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, Color4 color)
    {
        var n = Vector3.Cross(topRight - topLeft, bottomRight - topLeft);
        if (n.LengthSquared() < 1e-12f)
        {
            n = Vector3.Cross(bottomRight - topLeft, bottomLeft - topLeft);
        }

        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        var a = AddVertex(topLeft, n, new Vector2(0f, 0f), color);
        var b = AddVertex(topRight, n, new Vector2(1f, 0f), color);
        var c = AddVertex(bottomRight, n, new Vector2(1f, 1f), color);
        var d = AddVertex(bottomLeft, n, new Vector2(0f, 1f), color);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds every vertex and triangle of <paramref name="mesh"/> carried by a row-vector matrix.</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform) => Append(mesh, transform, Color4.White);

    /// <summary>
    /// Like <see cref="Append(Mesh, in Matrix4x4)"/>, with vertex colours multiplied by
    /// <paramref name="tint"/>. Normals follow non-uniform scale, and a mirroring matrix flips the
    /// winding so that faces still point out.
    /// </summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color4 tint)
    {
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var mirrored = Determinant3(transform) < 0f;
        var start = positions.Count;
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var c = mesh.Colors;
        for (var i = 0; i < p.Length; i++)
        {
            var normal = Vector3.TransformNormal(n[i], normalMatrix);
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : n[i];
            AddVertex(Vector3.Transform(p[i], transform), normal, uv[i], c[i] * tint);
        }

        var source = mesh.Indices;
        for (var i = 0; i + 2 < source.Length; i += 3)
        {
            if (mirrored)
            {
                AddTriangle(start + source[i], start + source[i + 2], start + source[i + 1]);
            }
            else
            {
                AddTriangle(start + source[i], start + source[i + 1], start + source[i + 2]);
            }
        }
    }

    /// <summary>
    /// Like <see cref="Append(Mesh, in Matrix4x4, Color4)"/>, keeping only what the matrix carries
    /// into the square <paramref name="min"/>..<paramref name="max"/> of the X/Z plane (given as x, z).
    /// Triangles across its edges are cut there, with positions, normals, texture coordinates and
    /// colours interpolated, so a surface handed square by square to neighbouring builders is cut
    /// along the squares' edges with nothing lost and nothing kept twice: a face lying flat in an
    /// edge's plane (a wall's end on a square's side) goes to the square of the solid behind it.
    /// Returns the number of triangles added.
    /// </summary>
    public int AppendWithin(Mesh mesh, in Matrix4x4 transform, Color4 tint, Vector2 min, Vector2 max)
    {
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var mirrored = Determinant3(transform) < 0f;
        var p = mesh.Positions;
        var carried = new CutVertex[p.Length];
        for (var i = 0; i < p.Length; i++)
        {
            var normal = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : mesh.Normals[i];
            carried[i] = new CutVertex(Vector3.Transform(p[i], transform), normal, mesh.Uvs[i], mesh.Colors[i] * tint);
        }

        // Vertices of whole triangles are shared as in the mesh; the corners of cut ones are new.
        var added = new int[p.Length];
        Array.Fill(added, -1);
        Span<CutVertex> polygon = stackalloc CutVertex[MaxCutCorners];
        Span<CutVertex> scratch = stackalloc CutVertex[MaxCutCorners];
        var source = mesh.Indices;
        var triangles = 0;
        for (var t = 0; t + 2 < source.Length; t += 3)
        {
            var a = source[t];
            var b = source[mirrored ? t + 2 : t + 1];
            var c = source[mirrored ? t + 1 : t + 2];
            var facing = carried[a].Normal + carried[b].Normal + carried[c].Normal;
            var cutX = Place(carried[a].Position.X, carried[b].Position.X, carried[c].Position.X, min.X, max.X, facing.X);
            var cutZ = Place(carried[a].Position.Z, carried[b].Position.Z, carried[c].Position.Z, min.Y, max.Y, facing.Z);
            if (cutX == Placement.Outside || cutZ == Placement.Outside)
            {
                continue;
            }

            if (cutX == Placement.Inside && cutZ == Placement.Inside)
            {
                AddTriangle(Shared(carried, added, a), Shared(carried, added, b), Shared(carried, added, c));
                triangles++;
                continue;
            }

            polygon[0] = carried[a];
            polygon[1] = carried[b];
            polygon[2] = carried[c];
            var corners = 3;
            if (cutX == Placement.Across)
            {
                corners = Clip(polygon, corners, scratch, axisX: true, min.X, keepAbove: true);
                corners = Clip(scratch, corners, polygon, axisX: true, max.X, keepAbove: false);
            }

            if (cutZ == Placement.Across)
            {
                corners = Clip(polygon, corners, scratch, axisX: false, min.Y, keepAbove: true);
                corners = Clip(scratch, corners, polygon, axisX: false, max.Y, keepAbove: false);
            }

            corners = DropNearDuplicates(polygon, corners);
            if (corners < 3)
            {
                continue;
            }

            // A cut triangle is convex, so a fan from its first corner covers it, winding kept; the
            // fan's slivers between corners along one side of the original are left out.
            var first = Add(polygon[0]);
            var previous = Add(polygon[1]);
            for (var k = 2; k < corners; k++)
            {
                var next = Add(polygon[k]);
                if (HasArea(polygon[0], polygon[k - 1], polygon[k]))
                {
                    AddTriangle(first, previous, next);
                    triangles++;
                }

                previous = next;
            }
        }

        return triangles;
    }

    public Mesh ToMesh(string name) =>
        new(name, [.. positions], [.. indices], [.. normals], [.. uvs], [.. colors]);

    /// <summary>
    /// Cuts what was collected into meshes of at most <paramref name="maxVerticesPerMesh"/> vertices
    /// (by default what 16-bit indices reach), keeping whole triangles. Meshes are named
    /// "name", "name 2", "name 3", ...
    /// </summary>
    public List<Mesh> ToMeshes(string name, int maxVerticesPerMesh = ushort.MaxValue + 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVerticesPerMesh, 3);
        var result = new List<Mesh>();
        if (positions.Count <= maxVerticesPerMesh)
        {
            result.Add(ToMesh(name));
            return result;
        }

        var remap = new int[positions.Count];
        var stamp = new int[positions.Count];
        var chunk = 0;
        var chunkPositions = new List<Vector3>();
        var chunkNormals = new List<Vector3>();
        var chunkUvs = new List<Vector2>();
        var chunkColors = new List<Color4>();
        var chunkIndices = new List<int>();

        void Flush()
        {
            if (chunkIndices.Count == 0)
            {
                return;
            }

            var chunkName = result.Count == 0 ? name : $"{name} {result.Count + 1}";
            result.Add(new Mesh(chunkName, [.. chunkPositions], [.. chunkIndices], [.. chunkNormals], [.. chunkUvs], [.. chunkColors]));
            chunkPositions.Clear();
            chunkNormals.Clear();
            chunkUvs.Clear();
            chunkColors.Clear();
            chunkIndices.Clear();
            chunk++;
        }

        chunk = 1;
        for (var t = 0; t + 2 < indices.Count; t += 3)
        {
            var needed = 0;
            for (var k = 0; k < 3; k++)
            {
                if (stamp[indices[t + k]] != chunk)
                {
                    needed++;
                }
            }

            if (chunkPositions.Count + needed > maxVerticesPerMesh)
            {
                Flush();
            }

            for (var k = 0; k < 3; k++)
            {
                var v = indices[t + k];
                if (stamp[v] != chunk)
                {
                    stamp[v] = chunk;
                    remap[v] = chunkPositions.Count;
                    chunkPositions.Add(positions[v]);
                    chunkNormals.Add(normals[v]);
                    chunkUvs.Add(uvs[v]);
                    chunkColors.Add(colors[v]);
                }

                chunkIndices.Add(remap[v]);
            }
        }

        Flush();
        return result;
    }

    // A triangle cut by four edges has at most seven corners.
    private const int MaxCutCorners = 8;

    private enum Placement
    {
        Inside,
        Across,
        Outside,
    }

    /// <summary>
    /// Where a triangle spanning <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> on
    /// one axis lies against <paramref name="low"/>..<paramref name="high"/>. A triangle flat on that
    /// axis and lying on an edge belongs to the square its solid is in, behind it: a face turned
    /// towards +axis on the high edge, one turned away on the low edge. Any other that only touches
    /// an edge has nothing inside.
    /// </summary>
    private static Placement Place(float a, float b, float c, float low, float high, float facing)
    {
        var from = MathF.Min(a, MathF.Min(b, c));
        var to = MathF.Max(a, MathF.Max(b, c));
        if (to - from <= 1e-6f)
        {
            var inside = facing > 0f ? from > low && from <= high : from >= low && from < high;
            return inside ? Placement.Inside : Placement.Outside;
        }

        if (to <= low || from >= high)
        {
            return Placement.Outside;
        }

        return from >= low && to <= high ? Placement.Inside : Placement.Across;
    }

    /// <summary>
    /// One step of cutting a convex polygon by the plane x (or z) = <paramref name="at"/>, keeping the
    /// side above or below it. A corner on the plane stays. A new corner is worked out from the edge's
    /// ends in the order of their coordinate on the axis, so the two polygons that share an edge get
    /// the very same point and no crack opens between them.
    /// </summary>
    private static int Clip(ReadOnlySpan<CutVertex> from, int count, Span<CutVertex> to, bool axisX, float at, bool keepAbove)
    {
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            var current = from[i];
            var next = from[(i + 1) % count];
            var dc = Side(current, axisX, at, keepAbove);
            var dn = Side(next, axisX, at, keepAbove);
            if (dc >= 0f)
            {
                to[written++] = current;
            }

            if ((dc > 0f && dn < 0f) || (dc < 0f && dn > 0f))
            {
                var (low, high) = Along(current, axisX) < Along(next, axisX) ? (current, next) : (next, current);
                var t = (at - Along(low, axisX)) / (Along(high, axisX) - Along(low, axisX));
                to[written++] = CutVertex.Lerp(low, high, t, axisX, at);
            }
        }

        return written;
    }

    private static float Along(in CutVertex v, bool axisX) => axisX ? v.Position.X : v.Position.Z;

    private static float Side(in CutVertex v, bool axisX, float at, bool keepAbove) =>
        keepAbove ? Along(v, axisX) - at : at - Along(v, axisX);

    private static bool HasArea(in CutVertex a, in CutVertex b, in CutVertex c) =>
        Vector3.Cross(b.Position - a.Position, c.Position - a.Position).LengthSquared() > 1e-10f;

    /// <summary>
    /// Merges corners a rounding error apart: where a cut passes through the corner of a square,
    /// the two planes' cuts land a hair's breadth from each other and would leave a sliver.
    /// </summary>
    private static int DropNearDuplicates(Span<CutVertex> polygon, int count)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (kept == 0 || Vector3.DistanceSquared(polygon[i].Position, polygon[kept - 1].Position) > 1e-8f)
            {
                polygon[kept++] = polygon[i];
            }
        }

        while (kept > 1 && Vector3.DistanceSquared(polygon[kept - 1].Position, polygon[0].Position) <= 1e-8f)
        {
            kept--;
        }

        return kept;
    }

    private int Shared(CutVertex[] carried, int[] added, int index)
    {
        if (added[index] < 0)
        {
            added[index] = Add(carried[index]);
        }

        return added[index];
    }

    private int Add(in CutVertex v) => AddVertex(v.Position, v.Normal, v.Uv, v.Color);

    private static float Determinant3(in Matrix4x4 m) =>
        (m.M11 * ((m.M22 * m.M33) - (m.M23 * m.M32)))
        - (m.M12 * ((m.M21 * m.M33) - (m.M23 * m.M31)))
        + (m.M13 * ((m.M21 * m.M32) - (m.M22 * m.M31)));

    private readonly record struct CutVertex(Vector3 Position, Vector3 Normal, Vector2 Uv, Color4 Color)
    {
        /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, put exactly on the cutting plane.</summary>
        public static CutVertex Lerp(in CutVertex a, in CutVertex b, float t, bool axisX, float at)
        {
            var position = Vector3.Lerp(a.Position, b.Position, t);
            position = axisX ? position with { X = at } : position with { Z = at };
            var normal = Vector3.Lerp(a.Normal, b.Normal, t);
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : a.Normal;
            return new CutVertex(position, normal, Vector2.Lerp(a.Uv, b.Uv, t), Color4.LerpUnclamped(a.Color, b.Color, t));
        }
    }
}
