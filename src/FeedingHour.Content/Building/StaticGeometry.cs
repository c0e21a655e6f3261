using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Building;

/// <summary>
/// A box the player's body (and the rays) meet: a wall, a floor, the side of a desk; or, as a trigger,
/// a volume that only marks a place (a floor's surface for the footsteps).
/// </summary>
internal readonly record struct SolidBox(string Name, Vector3 Center, Vector3 Size, Quaternion Rotation, string Tag, int Layer, bool Trigger = false);

/// <summary>One merged mesh of an area, drawn with one material.</summary>
internal readonly record struct MergedMesh(MaterialKind Material, Mesh Mesh);

/// <summary>
/// A way through a wall, kept for the checks: a doorway must clear a standing player lifted by the
/// step, a crawlway a crouched one (and be too low to stand in).
/// </summary>
internal readonly record struct Passage(string Name, float Height, PassageKind Kind);

internal enum PassageKind
{
    /// <summary>Walked through standing: clears the capsule lifted by its step.</summary>
    Door,

    /// <summary>Crawled through: clears a crouched capsule lifted by its step, and no standing one.</summary>
    Crawl,

    /// <summary>Looked through only.</summary>
    Window,
}

/// <summary>
/// Collects the never-moving parts of an area (walls, floors, furniture) and merges them into one
/// mesh per material, with the solid boxes the physics needs kept beside. It is pure data, so every
/// area can be laid out on its own worker thread while the scene loads.
/// <para>
/// Box faces get texture coordinates from their size in metres (one texture tile per
/// <c>tile</c> metres), so concrete and carpet keep one grain across walls of every length.
/// </para>
/// </summary>
internal sealed class StaticGeometry
{
    /// <summary>
    /// Parts are merged per material within squares of this size, and a part larger than one (a
    /// hall's floor, a long wall, a ceiling) is cut along the squares' edges: the renderer lights each
    /// draw by the few lights nearest its middle, so one mesh the size of a hall would be lit by the
    /// lamps in its middle only and go dark at its ends.
    /// </summary>
    public const float MergeCell = LocalLightChoice.CellSize;

    private readonly Dictionary<(MaterialKind Material, int X, int Z), MeshBuilder> builders = [];
    private readonly List<(MaterialKind Material, int X, int Z)> order = [];

    public List<SolidBox> Solids { get; } = [];

    public List<Passage> Passages { get; } = [];

    /// <summary>A drawn box with no collider: trim, screens, small things nobody walks into.</summary>
    public void Box(MaterialKind material, Vector3 center, Vector3 size, Color4 tint, float yaw = 0f, float tile = 1f) =>
        Box(material, center, size, tint, Yaw(yaw), tile);

    public void Box(Finish finish, Vector3 center, Vector3 size, float yaw = 0f) =>
        Box(finish.Kind, center, size, finish.Tint, Yaw(yaw), finish.Tile);

    public void Box(MaterialKind material, Vector3 center, Vector3 size, Color4 tint, Quaternion rotation, float tile = 1f)
    {
        var mesh = MeshShapes.Box(size);
        WorldScaleUvs(mesh, center, tile);
        Append(material, mesh, Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), tint);
    }

    /// <summary>A drawn box that also blocks the body, on the given layer and with the given surface tag.</summary>
    public void SolidBox(string name, MaterialKind material, Vector3 center, Vector3 size, Color4 tint, int layer, float yaw = 0f, float tile = 1f, string tag = SceneObject.Untagged)
    {
        Box(material, center, size, tint, yaw, tile);
        Solids.Add(new SolidBox(name, center, size, Yaw(yaw), tag, layer));
    }

    public void SolidBox(string name, Finish finish, Vector3 center, Vector3 size, int layer, float yaw = 0f, string tag = SceneObject.Untagged) =>
        SolidBox(name, finish.Kind, center, size, finish.Tint, layer, yaw, finish.Tile, tag);

    /// <summary>A drawn, solid box at any angle: a ramp, a fallen beam.</summary>
    public void SolidBox(string name, Finish finish, Vector3 center, Vector3 size, Quaternion rotation, int layer, string tag = SceneObject.Untagged)
    {
        Box(finish.Kind, center, size, finish.Tint, rotation, finish.Tile);
        Solids.Add(new SolidBox(name, center, size, rotation, tag, layer));
    }

    /// <summary>A collider with nothing drawn (the drawn shape is rounder, or spread over several boxes).</summary>
    public void Collider(string name, Vector3 center, Vector3 size, int layer, float yaw = 0f, string tag = SceneObject.Untagged) =>
        Solids.Add(new SolidBox(name, center, size, Yaw(yaw), tag, layer));

    public void Collider(string name, Vector3 center, Vector3 size, Quaternion rotation, int layer, string tag = SceneObject.Untagged) =>
        Solids.Add(new SolidBox(name, center, size, rotation, tag, layer));

    /// <summary>A volume that blocks nothing and tells the footsteps what they land on.</summary>
    public void SurfaceMarker(string name, Vector3 center, Vector3 size, int layer, string tag) =>
        Solids.Add(new SolidBox(name, center, size, Quaternion.Identity, tag, layer, Trigger: true));

    public void SurfaceMarker(string name, Vector3 center, Vector3 size, Quaternion rotation, int layer, string tag) =>
        Solids.Add(new SolidBox(name, center, size, rotation, tag, layer, Trigger: true));

    /// <summary>Any mesh carried into place: cylinders for pipes, tapered blocks.</summary>
    public void Append(MaterialKind material, Mesh mesh, in Matrix4x4 transform, Color4 tint)
    {
        var world = mesh.Bounds.Transform(transform);
        var size = world.Size;
        if (!(size.X > MergeCell || size.Z > MergeCell) || !float.IsFinite(size.X) || !float.IsFinite(size.Z))
        {
            // Small parts stay whole, in the square of their own origin (and so does a part with no
            // finite size, which no run of squares could hold).
            var at = transform.Translation;
            Builder(material, Cell(at.X), Cell(at.Z)).Append(mesh, transform, tint);
            return;
        }

        for (var x = Cell(world.Min.X); x <= Cell(world.Max.X); x++)
        {
            for (var z = Cell(world.Min.Z); z <= Cell(world.Max.Z); z++)
            {
                var min = new Vector2(x * MergeCell, z * MergeCell);
                Builder(material, x, z).AppendWithin(mesh, transform, tint, min, min + new Vector2(MergeCell));
            }
        }
    }

    private static int Cell(float at) => (int)MathF.Floor(at / MergeCell);

    private MeshBuilder Builder(MaterialKind material, int x, int z)
    {
        var key = (material, x, z);
        if (!builders.TryGetValue(key, out var builder))
        {
            builder = new MeshBuilder();
            builders.Add(key, builder);
            order.Add(key);
        }

        return builder;
    }

    /// <summary>
    /// One mesh per material and square, in the order they were first used; the first of a material
    /// is named "area material", the others get a number after it.
    /// </summary>
    public List<MergedMesh> Bake(string area)
    {
        var result = new List<MergedMesh>(order.Count);
        var seen = new Dictionary<MaterialKind, int>();
        foreach (var key in order)
        {
            // A cut part's bounds can cross the corner of a square it has no triangle in.
            if (builders[key].TriangleCount == 0)
            {
                continue;
            }

            seen.TryGetValue(key.Material, out var count);
            seen[key.Material] = count + 1;
            var name = count == 0 ? $"{area} {key.Material}" : $"{area} {key.Material} {count + 1}";
            foreach (var mesh in builders[key].ToMeshes(name))
            {
                result.Add(new MergedMesh(key.Material, mesh));
            }
        }

        return result;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * GameMath.Deg2Rad);

    /// <summary>
    /// Projects each face's texture from the box's own size and world position: a face spans
    /// (its width / tile) × (its height / tile) texture tiles, offset so that neighbouring boxes line up.
    /// </summary>
    private static void WorldScaleUvs(Mesh mesh, Vector3 center, float tile)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var scale = 1f / MathF.Max(tile, 0.01f);
        for (var i = 0; i < positions.Length; i++)
        {
            var p = positions[i] + center;
            var n = normals[i];
            float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
            var uv = ax >= ay && ax >= az ? new Vector2(p.Z, -p.Y) : ay >= az ? new Vector2(p.X, p.Z) : new Vector2(p.X, -p.Y);
            uvs[i] = uv * scale;
        }
    }
}
