using System.Numerics;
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
internal sealed class GpuMesh
{
    public RlMesh[] Parts { get; set; } = [];

    public int Version { get; set; } = -1;

    public long LastUsedFrame { get; set; }
}

/// <summary>
/// Meshes and textures on the GPU, looked up by the engine objects' own ids in flat arrays, uploaded
/// once and again only when their version changes. Entries unused for a while are let go, so meshes of
/// an unloaded scene do not stay on the GPU.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int MaxVerticesPerPart = ushort.MaxValue + 1;
    private const long EvictAfterFrames = 600;

    private readonly Dictionary<EngineTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> evictScratch = [];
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
        if (frame % 300 == 0)
        {
            Evict();
        }
    }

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
            entry = new GpuMesh();
            meshes[id] = entry;
        }

        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            entry.Parts = Upload(mesh);
            entry.Version = mesh.Version;
            Uploads++;
        }

        entry.LastUsedFrame = frame;
        return entry;
    }

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture == null)
        {
            return white;
        }

        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new GpuTexture();
            textures.Add(texture, entry);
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

                Uploads++;
            }

            Raylib.SetTextureFilter(entry.Texture, texture.Filter == FeedingHour.Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, texture.Wrap == FeedingHour.Engine.Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            entry.Version = texture.Version;
            entry.Filter = texture.Filter;
            entry.Wrap = texture.Wrap;
        }

        entry.LastUsedFrame = frame;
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

        foreach (var entry in textures.Values)
        {
            if (entry.Texture.Id != 0)
            {
                Raylib.UnloadTexture(entry.Texture);
            }
        }

        textures.Clear();
        Raylib.UnloadTexture(white);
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

        entry.Parts = [];
        entry.Version = -1;
    }

    private static RlMesh[] Upload(EngineMesh mesh)
    {
        if (mesh.TriangleCount == 0)
        {
            return [];
        }

        if (mesh.VertexCount <= MaxVerticesPerPart)
        {
            return [UploadPart(mesh, mesh.Indices, null)];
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
        return [.. parts];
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
        return part;
    }

    private void Evict()
    {
        for (var i = 0; i < meshes.Length; i++)
        {
            if (meshes[i] is { } entry && frame - entry.LastUsedFrame > EvictAfterFrames)
            {
                Unload(entry);
                meshes[i] = null;
            }
        }

        foreach (var (texture, entry) in textures)
        {
            if (frame - entry.LastUsedFrame > EvictAfterFrames)
            {
                evictScratch.Add(texture);
            }
        }

        foreach (var texture in evictScratch)
        {
            Raylib.UnloadTexture(textures[texture].Texture);
            textures.Remove(texture);
        }

        evictScratch.Clear();
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture { get; set; }

        public int Version { get; set; } = -1;

        public FeedingHour.Engine.Rendering.TextureFilter Filter { get; set; }

        public FeedingHour.Engine.Rendering.TextureWrap Wrap { get; set; }

        public long LastUsedFrame { get; set; }
    }
}
