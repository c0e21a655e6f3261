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

    private static float Determinant3(in Matrix4x4 m) =>
        (m.M11 * ((m.M22 * m.M33) - (m.M23 * m.M32)))
        - (m.M12 * ((m.M21 * m.M33) - (m.M23 * m.M31)))
        + (m.M13 * ((m.M21 * m.M32) - (m.M22 * m.M31)));
}
