using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>Whether a mesh's indices fit 16 bits (what most window libraries draw) or need 32.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>
/// Triangles in the mesh's own space: per-vertex positions, normals, colours and texture coordinates,
/// and three indices per triangle.
/// <para>
/// Winding: the front of triangle (a, b, c) is the side its normal cross(b − a, c − a) points to;
/// seen from the front, in our left-handed space, the corners run clockwise. Every builder here winds
/// that way with normals pointing out of the shape. A host that mirrors Z into a right-handed library
/// keeps the same picture, so front faces still run clockwise on screen: it swaps two indices per
/// triangle (or declares clockwise fronts) at that boundary.
/// Texture coordinate (0, 0) is the first pixel of a <see cref="Texture"/> (its top-left corner);
/// v grows downwards.
/// </para>
/// <see cref="Version"/> grows on every change, so the host knows when to upload the mesh again.
/// </summary>
public sealed class Mesh
{
    private static int nextId;
    private ushort[]? indices16;
    private int indices16Version = -1;

    public Mesh(string name, Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color4[]? colors = null)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        Assign(positions, indices, normals, uvs, colors);
        RecalculateBounds();
    }

    public string Name { get; set; }

    /// <summary>A number unique to this mesh, for sorting draws into batches.</summary>
    public int Id { get; }

    public int Version { get; private set; }

    public Vector3[] Positions { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uvs { get; private set; }

    public Color4[] Colors { get; private set; }

    /// <summary>Three per triangle, into the vertex arrays.</summary>
    public int[] Indices { get; private set; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>16-bit while every vertex can be reached with a 16-bit index.</summary>
    public IndexFormat IndexFormat => VertexCount <= ushort.MaxValue + 1 ? IndexFormat.UInt16 : IndexFormat.UInt32;

    /// <summary>Replaces all vertex data at once; arrays left null are filled with defaults (normals are computed).</summary>
    public void SetData(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color4[]? colors = null)
    {
        Assign(positions, indices, normals, uvs, colors);
        MarkChanged();
    }

    /// <summary>Takes new vertex data, filling what is missing with defaults (normals are computed).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Positions), nameof(Indices), nameof(Normals), nameof(Uvs), nameof(Colors))]
    private void Assign(Vector3[] positions, int[] indices, Vector3[]? normals, Vector2[]? uvs, Color4[]? colors)
    {
        Positions = positions;
        Indices = indices;
        Normals = normals ?? new Vector3[positions.Length];
        Uvs = uvs ?? new Vector2[positions.Length];
        Colors = colors ?? Filled(positions.Length, Color4.White);
        Validate();
        if (normals == null)
        {
            RecalculateNormals();
        }
    }

    /// <summary>Call after writing into the arrays: bounds are recomputed and the version grows.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// The indices as 16-bit values, made once per version (the host uploads them). Throws when
    /// <see cref="IndexFormat"/> is 32-bit.
    /// </summary>
    public ushort[] GetIndices16()
    {
        if (IndexFormat != IndexFormat.UInt16)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has {VertexCount} vertices; its indices need 32 bits.");
        }

        if (indices16 == null || indices16Version != Version || indices16.Length != Indices.Length)
        {
            indices16 = new ushort[Indices.Length];
            for (var i = 0; i < Indices.Length; i++)
            {
                indices16[i] = (ushort)Indices[i];
            }

            indices16Version = Version;
        }

        return indices16;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals;
        Array.Clear(normals);
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
    }

    public void RecalculateBounds() => Bounds = Positions.Length == 0 ? new Bounds(Vector3.Zero, Vector3.Zero) : Bounds.FromPoints(Positions);

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private static Color4[] Filled(int count, Color4 color)
    {
        var array = new Color4[count];
        Array.Fill(array, color);
        return array;
    }

    private void Validate()
    {
        var n = Positions.Length;
        if (Normals.Length != n || Uvs.Length != n || Colors.Length != n)
        {
            throw new ArgumentException($"Mesh '{Name}': every vertex array must hold {n} entries.");
        }

        if (Indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {Indices.Length} indices do not make whole triangles.");
        }

        for (var i = 0; i < Indices.Length; i++)
        {
            if ((uint)Indices[i] >= (uint)n)
            {
                throw new ArgumentException($"Mesh '{Name}': index {Indices[i]} at {i} is outside its {n} vertices.");
            }
        }
    }
}
