using System.Numerics;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Building;

/// <summary>The four sides of a room, named by where they face: north is +Z, east is +X.</summary>
internal enum Side
{
    North,
    South,
    East,
    West,
}

/// <summary>
/// A way through a wall: centred at <see cref="At"/> along the wall (x on a north or south wall, z on
/// an east or west one), <see cref="Width"/> wide, its top <see cref="Height"/> above the floor, its
/// bottom <see cref="Sill"/> above it (a window or a vent sits on a sill; a doorway has none).
/// </summary>
internal readonly record struct Opening(float At, float Width, float Height, float Sill = 0f, PassageKind Kind = PassageKind.Door)
{
    /// <summary>The mall's service doorways: a standing player lifted by the step passes with room to spare.</summary>
    public static Opening Door(float at, float width = 1.2f) => new(at, width, 2.25f);

    /// <summary>A wide, tall way a large animal walks through as easily as a guard.</summary>
    public static Opening Wide(float at, float width, float height = 3.4f) => new(at, width, height);

    /// <summary>A way on an upper storey of a tall wall: its sill is that storey's floor.</summary>
    public static Opening Upstairs(float at, float width, float storeyFloor, float height = 3.4f) => new(at, width, storeyFloor + height, storeyFloor);

    /// <summary>A duct's mouth: a crouched player fits, a standing one does not.</summary>
    public static Opening Crawl(float at, float width, float height) => new(at, width, height, Kind: PassageKind.Crawl);

    /// <summary>Something to look through, not to walk through: a counter window, a fan's grille.</summary>
    public static Opening Window(float at, float width, float height, float sill) => new(at, width, height, sill, PassageKind.Window);

    public float Low => At - (Width / 2f);

    public float High => At + (Width / 2f);
}

/// <summary>What a surface is made of: a material, a tint over it, and the metres one texture tile covers.</summary>
internal readonly record struct Finish(MaterialKind Kind, Color4 Tint, float Tile = 1f)
{
    public Finish(MaterialKind kind, float tile = 1f)
        : this(kind, Color4.White, tile)
    {
    }

    public Finish Tinted(Color4 tint) => this with { Tint = tint };
}

/// <summary>The mall's surfaces, named once so that two rooms of a kind look alike.</summary>
internal static class Finishes
{
    public static readonly Finish OfficeCarpet = new(MaterialKind.Carpet, 1.2f);
    public static readonly Finish OfficePlaster = new(MaterialKind.OfficeWall, 2f);
    public static readonly Finish CeilingTiles = new(MaterialKind.CeilingTiles, 0.6f);
    public static readonly Finish Concrete = new(MaterialKind.Concrete, 2f);
    public static readonly Finish DarkConcrete = new(MaterialKind.Concrete, new Color4(0.6f, 0.6f, 0.6f), 2f);
    public static readonly Finish BlockWall = new(MaterialKind.CorridorWall, 0.8f);
    public static readonly Finish RestroomTiles = new(MaterialKind.WallTiles, 0.6f);
    public static readonly Finish FloorTiles = new(MaterialKind.FloorTiles, 1.2f);
    public static readonly Finish Terrazzo = new(MaterialKind.Terrazzo, 3f);
    public static readonly Finish ShopPlaster = new(MaterialKind.ShopWall, 3f);
    public static readonly Finish ToyCarpet = new(MaterialKind.ToyCarpet, 1.5f);
    public static readonly Finish Stainless = new(MaterialKind.Stainless, 1f);
    public static readonly Finish PaintedMetal = new(MaterialKind.PaintedMetal, 1f);
    public static readonly Finish Duct = new(MaterialKind.DuctMetal, 0.8f);
    public static readonly Finish Laminate = new(MaterialKind.Laminate, 0.8f);
    public static readonly Finish Glass = new(MaterialKind.Glass, 1f);
    public static readonly Finish Rubble = new(MaterialKind.Concrete, new Color4(0.45f, 0.42f, 0.38f), 1f);
    public static readonly Finish Rubber = new(MaterialKind.Rubber, 1f);
}

/// <summary>
/// A room from its bounds: the space inside is <c>min..max</c> across the floor and
/// <see cref="Height"/> above <see cref="FloorY"/>; walls stand outside those bounds, so the numbers
/// are the room a player walks in. An area describes itself in rooms and their openings and leaves the
/// box centres to this.
/// <para>Floors are drawn only: the body stands on the one solid slab of the storey (a seam between
/// two floor boxes catches the capsule), and the footsteps learn the surface from a thin marker.</para>
/// </summary>
internal sealed class Room(StaticGeometry g, string name, Vector2 min, Vector2 max, float floorY, float height, float wallThickness = 0.2f)
{
    public string Name { get; } = name;

    public float MinX { get; } = min.X;

    public float MaxX { get; } = max.X;

    public float MinZ { get; } = min.Y;

    public float MaxZ { get; } = max.Y;

    public float FloorY { get; } = floorY;

    public float Height { get; } = height;

    public float Top => FloorY + Height;

    public float Thickness { get; } = wallThickness;

    public float CenterX => (MinX + MaxX) / 2f;

    public float CenterZ => (MinZ + MaxZ) / 2f;

    public float SizeX => MaxX - MinX;

    public float SizeZ => MaxZ - MinZ;

    public StaticGeometry Geometry => g;

    /// <summary>A point on the floor, given as fractions across the room (0..1 from its west and south walls).</summary>
    public Vector3 At(float u, float v, float up = 0f) => new(MinX + (u * SizeX), FloorY + up, MinZ + (v * SizeZ));

    /// <summary>
    /// The drawn floor, its top at floor height (the slab beneath is what the body stands on). It runs
    /// on under the walls unless the room's neighbour draws its own floor there (two floors in one
    /// plane flicker).
    /// </summary>
    public Room Floor(Finish finish, float thickness = 0.1f, bool underWalls = true)
    {
        var edge = underWalls ? 2f * Thickness : 0f;
        g.Box(finish, new Vector3(CenterX, FloorY - (thickness / 2f), CenterZ), new Vector3(SizeX + edge, thickness, SizeZ + edge));
        return this;
    }

    /// <summary>A thin trigger on the floor that tells the footsteps what they land on.</summary>
    public Room FloorMarker(string tag, int layer)
    {
        g.SurfaceMarker($"{Name} floor", new Vector3(CenterX, FloorY + 0.005f, CenterZ), new Vector3(SizeX, 0.01f, SizeZ), layer, tag);
        return this;
    }

    /// <summary>The ceiling over the room; solid, so a thrown thing or a standing head meets it.</summary>
    public Room Ceiling(Finish finish, int layer, float thickness = 0.1f)
    {
        g.SolidBox($"{Name} ceiling", finish, new Vector3(CenterX, Top + (thickness / 2f), CenterZ), new Vector3(SizeX + (2f * Thickness), thickness, SizeZ + (2f * Thickness)), layer);
        return this;
    }

    /// <summary>Every wall but the sides named (shared with a neighbour, or left open).</summary>
    public Room Walls(Finish finish, int layer, params ReadOnlySpan<Side> except)
    {
        foreach (var side in (ReadOnlySpan<Side>)[Side.North, Side.South, Side.East, Side.West])
        {
            var skipped = false;
            foreach (var e in except)
            {
                skipped |= e == side;
            }

            if (!skipped)
            {
                Wall(side, finish, layer);
            }
        }

        return this;
    }

    /// <summary>
    /// One wall, cut around its openings: full-height pieces between them, a lintel over each and a
    /// sill under it. North and south walls run over the corners; east and west walls fit between them.
    /// </summary>
    public Room Wall(Side side, Finish finish, int layer, params ReadOnlySpan<Opening> openings) =>
        Wall(side, finish, layer, Height, openings);

    /// <summary>A wall of its own height (a parapet, a wall that stops under a gallery).</summary>
    public Room Wall(Side side, Finish finish, int layer, float height, params ReadOnlySpan<Opening> openings)
    {
        var alongX = side is Side.North or Side.South;
        var start = alongX ? MinX - Thickness : MinZ;
        var end = alongX ? MaxX + Thickness : MaxZ;
        var across = side switch
        {
            Side.North => MaxZ + (Thickness / 2f),
            Side.South => MinZ - (Thickness / 2f),
            Side.East => MaxX + (Thickness / 2f),
            _ => MinX - (Thickness / 2f),
        };

        var label = $"{Name} {side.ToString().ToLowerInvariant()} wall";
        var sorted = openings.ToArray();
        Array.Sort(sorted, (a, b) => a.At.CompareTo(b.At));
        var from = start;
        foreach (var o in sorted)
        {
            Piece(label, finish, layer, alongX, across, from, o.Low, FloorY, FloorY + height);
            if (o.Sill > 0f)
            {
                Piece(label, finish, layer, alongX, across, o.Low, o.High, FloorY, FloorY + o.Sill);
            }

            Piece(label, finish, layer, alongX, across, o.Low, o.High, FloorY + o.Height, FloorY + height);
            g.Passages.Add(new Passage($"{label} opening at {o.At:0.#}", o.Height - o.Sill, o.Kind));
            from = o.High;
        }

        Piece(label, finish, layer, alongX, across, from, end, FloorY, FloorY + height);
        return this;
    }

    private void Piece(string name, Finish finish, int layer, bool alongX, float across, float from, float to, float bottom, float top)
    {
        if (to - from < 0.005f || top - bottom < 0.005f)
        {
            return;
        }

        var mid = (from + to) / 2f;
        var y = (bottom + top) / 2f;
        var center = alongX ? new Vector3(mid, y, across) : new Vector3(across, y, mid);
        var size = alongX ? new Vector3(to - from, top - bottom, Thickness) : new Vector3(Thickness, top - bottom, to - from);
        g.SolidBox(name, finish, center, size, layer);
    }
}
