using System.Numerics;
using System.Runtime.CompilerServices;
using FeedingHour.Engine.Rendering;
using Raylib_cs;
using EngineMesh = FeedingHour.Engine.Rendering.Mesh;
using EngineTexture = FeedingHour.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// What the GPU holds for one of our meshes: one or more uploaded parts (16-bit indices reach 65,536
/// vertices, so a bigger mesh is cut into parts), re-uploaded when the mesh's version moves on.
/// </summary>
internal sealed class GpuMesh(EngineMesh owner)
{
    /// <summary>The mesh this belongs to, held weakly: once nothing else holds the mesh, its GPU copy goes.</summary>
    public WeakReference<EngineMesh> Owner { get; } = new(owner);

    private RlMesh single;
    private RlMesh[] several = [];
    private int count;

    /// <summary>The uploaded parts; a mesh small enough for one is kept without an array of its own, so a first upload allocates no more than it must.</summary>
    public ReadOnlySpan<RlMesh> Parts => count == 1 ? new ReadOnlySpan<RlMesh>(ref single) : several.AsSpan(0, count);

    public void SetParts(RlMesh one)
    {
        single = one;
        several = [];
        count = 1;
    }

    public void SetParts(RlMesh[] parts)
    {
        several = parts;
        count = parts.Length;
    }

    public int Version { get; set; } = -1;

    /// <summary>Some vertex colour is less than opaque, so even an opaque material lets what is behind show there.</summary>
    public bool SeeThrough { get; set; }
}

/// <summary>
/// Meshes and textures on the GPU: meshes looked up by their ids in a flat array, textures by
/// reference; each uploaded once and again only when its version changes. A mesh or texture that is
/// merely out of sight keeps its GPU copy (a level's far rooms must not stutter when seen again); the
/// copy is let go once the engine object itself is gone, as after a scene unloads.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int MaxVerticesPerPart = ushort.MaxValue + 1;
    private const int SweepEveryFrames = 300;

    private readonly ConditionalWeakTable<EngineTexture, GpuTexture> textures = [];
    private readonly List<GpuTexture> textureList = [];
    private GpuMesh?[] meshes = new GpuMesh?[256];
    private Texture2D white;
    private long frame;

    public GpuResources()
    {
        var image = Raylib.GenImageColor(1, 1, Color.White);
        white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Uploads done since start; the benchmark and the tests watch it stay flat.</summary>
    public int Uploads { get; private set; }

    public Texture2D White => white;

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        if (frame % SweepEveryFrames == 0)
        {
            Sweep();
        }
    }

    /// <summary>True when the mesh's current version is on the GPU already.</summary>
    public bool IsUploaded(EngineMesh mesh) =>
        mesh.Id < meshes.Length && meshes[mesh.Id] is { } entry && entry.Version == mesh.Version;

    /// <summary>True when the texture's current version is on the GPU already (no texture needs nothing).</summary>
    public bool IsUploaded(EngineTexture? texture) =>
        texture == null || (textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version);

    public GpuMesh Get(EngineMesh mesh)
    {
        var id = mesh.Id;
        if (id >= meshes.Length)
        {
            var size = Math.Max(meshes.Length * 2, id + 1);
            Array.Resize(ref meshes, size);
        }

        var entry = meshes[id];
        if (entry == null)
        {
            entry = new GpuMesh(mesh);
            meshes[id] = entry;
        }

        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            Upload(mesh, entry);
            entry.SeeThrough = AnyBelowOpaque(mesh.Colors);
            entry.Version = mesh.Version;
            Uploads++;
        }

        return entry;
    }

    /// <summary>
    /// Whether some texel of <paramref name="texture"/> is less than opaque (known once it is uploaded;
    /// no texture is opaque): only then must a surface that is meant to be opaque still be blended.
    /// </summary>
    public bool SeeThrough(EngineTexture? texture) =>
        texture != null && textures.TryGetValue(texture, out var entry) && entry.SeeThrough;

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture == null)
        {
            return white;
        }

        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new GpuTexture(texture);
            textures.Add(texture, entry);
            textureList.Add(entry);
        }

        if (entry.Version != texture.Version || entry.Filter != texture.Filter || entry.Wrap != texture.Wrap)
        {
            if (entry.Texture.Id == 0 || entry.Version != texture.Version)
            {
                if (entry.Texture.Id != 0 && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
                {
                    Raylib.UpdateTexture(entry.Texture, texture.Pixels);
                }
                else
                {
                    if (entry.Texture.Id != 0)
                    {
                        Raylib.UnloadTexture(entry.Texture);
                    }

                    entry.Texture = Load(texture);
                }

                entry.SeeThrough = AnyBelowOpaque(texture.Pixels);
                Uploads++;
            }

            Raylib.SetTextureFilter(entry.Texture, texture.Filter == FeedingHour.Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, texture.Wrap == FeedingHour.Engine.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            entry.Version = texture.Version;
            entry.Filter = texture.Filter;
            entry.Wrap = texture.Wrap;
        }

        return entry.Texture;
    }

    public void Dispose()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i] is { } entry)
            {
                Unload(entry);
            }
        }

        foreach (var entry in textureList)
        {
            if (entry.Texture.Id != 0)
            {
                Raylib.UnloadTexture(entry.Texture);
            }
        }

        textureList.Clear();
        textures.Clear();
        Raylib.UnloadTexture(white);
    }

    private static bool AnyBelowOpaque(ReadOnlySpan<Color4> colors)
    {
        foreach (var c in colors)
        {
            if (c.A < 1f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when an RGBA8 pixel's alpha byte is below 255 anywhere.</summary>
    private static bool AnyBelowOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return true;
            }
        }

        return false;
    }

    private static Texture2D Load(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static void Unload(GpuMesh entry)
    {
        foreach (var part in entry.Parts)
        {
            Raylib.UnloadMesh(part);
        }

        entry.SetParts([]);
        entry.Version = -1;
    }

    private static void Upload(EngineMesh mesh, GpuMesh entry)
    {
        if (mesh.TriangleCount == 0)
        {
            entry.SetParts([]);
            return;
        }

        if (mesh.VertexCount <= MaxVerticesPerPart)
        {
            entry.SetParts(UploadPart(mesh, mesh.Indices, null));
            return;
        }

        // Too many vertices for 16-bit indices: gather triangles into parts, each with its own vertices.
        var parts = new List<RlMesh>();
        var remap = new Dictionary<int, int>();
        var partIndices = new List<int>();
        var partVertices = new List<int>();
        var indices = mesh.Indices;
        for (var t = 0; t < indices.Length; t += 3)
        {
            if (partVertices.Count + 3 > MaxVerticesPerPart)
            {
                parts.Add(UploadPart(mesh, [.. partIndices], [.. partVertices]));
                remap.Clear();
                partIndices.Clear();
                partVertices.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                if (!remap.TryGetValue(indices[t + k], out var local))
                {
                    local = partVertices.Count;
                    remap.Add(indices[t + k], local);
                    partVertices.Add(indices[t + k]);
                }

                partIndices.Add(local);
            }
        }

        parts.Add(UploadPart(mesh, [.. partIndices], [.. partVertices]));
        entry.SetParts([.. parts]);
    }

    /// <param name="mesh">The mesh the vertex data comes from.</param>
    /// <param name="indices">Triangle indices into the part's vertices.</param>
    /// <param name="vertexMap">For each vertex of the part, the mesh's vertex; null for all of them in order.</param>
    private static RlMesh UploadPart(EngineMesh mesh, int[] indices, int[]? vertexMap)
    {
        var count = vertexMap?.Length ?? mesh.VertexCount;
        var part = new RlMesh(count, indices.Length / 3);
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        part.AllocColors();
        part.AllocIndices();
        var positions = part.VerticesAs<Vector3>();
        var normals = part.NormalsAs<Vector3>();
        var uvs = part.TexCoordsAs<Vector2>();
        var colors = part.ColorsAs<Color>();
        for (var i = 0; i < count; i++)
        {
            var v = vertexMap?[i] ?? i;
            positions[i] = mesh.Positions[v];
            normals[i] = mesh.Normals[v];
            uvs[i] = mesh.Uvs[v];
            var c = mesh.Colors[v];
            colors[i] = new Color(Color4.ToByte(c.R), Color4.ToByte(c.G), Color4.ToByte(c.B), Color4.ToByte(c.A));
        }

        AxisMirror.ReverseWinding(indices, part.IndicesAs<ushort>());
        Raylib.UploadMesh(ref part, false);
        ReleaseUploadedVertices(ref part);
        return part;
    }

    /// <summary>
    /// Once the buffers hold them, the part's own vertex arrays are never read again: drawing goes
    /// through the buffers. With a software rasterizer the buffers are ordinary memory too, so keeping
    /// both was the level's vertices twice over in RAM. The indices stay: a draw asks whether the part
    /// has them to decide how to draw it, and they are small.
    /// </summary>
    private static void ReleaseUploadedVertices(ref RlMesh part)
    {
        Raylib.MemFree(part.Vertices);
        Raylib.MemFree(part.Normals);
        Raylib.MemFree(part.TexCoords);
        Raylib.MemFree(part.Colors);
        part.Vertices = null;
        part.Normals = null;
        part.TexCoords = null;
        part.Colors = null;
    }

    /// <summary>Lets go of the GPU copies of meshes and textures the game no longer holds.</summary>
    private void Sweep()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i] is { } entry && !entry.Owner.TryGetTarget(out _))
            {
                Unload(entry);
                meshes[i] = null;
            }
        }

        for (var i = textureList.Count - 1; i >= 0; i--)
        {
            var entry = textureList[i];
            if (!entry.Owner.TryGetTarget(out _))
            {
                if (entry.Texture.Id != 0)
                {
                    Raylib.UnloadTexture(entry.Texture);
                }

                textureList.RemoveAt(i);
            }
        }
    }

    private sealed class GpuTexture(EngineTexture owner)
    {
        public WeakReference<EngineTexture> Owner { get; } = new(owner);

        public Texture2D Texture { get; set; }

        public int Version { get; set; } = -1;

        public bool SeeThrough { get; set; }

        public FeedingHour.Engine.Rendering.TextureFilter Filter { get; set; }

        public FeedingHour.Engine.Rendering.TextureWrap Wrap { get; set; }
    }
}
