using System.Numerics;
using FeedingHour.Content.Building;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// The storeys' slabs: one solid box under every area of the ground floor and one under the upper
/// floor (the toy store and the gallery round the atrium). Rooms draw their own floors on top; a seam
/// between two floor boxes in a doorway would catch the capsule, so there is none.
/// </summary>
internal static class MallFloors
{
    public static readonly Vector2 GroundMin = new(-21f, -3.4f);
    public static readonly Vector2 GroundMax = new(42f, 62f);

    /// <summary>The upper floor: the toy store (x 6…17.8) and the gallery inside the atrium (x 18…22).</summary>
    public static readonly Vector2 UpperMin = new(5.8f, 40f);
    public static readonly Vector2 UpperMax = new(22f, 60.2f);

    /// <summary>The slab is drawn a little below its top, so the rooms' own floors on it never flicker against it.</summary>
    private const float DrawnInset = 0.1f;

    public static void Shell(StaticGeometry g)
    {
        var groundSize = GroundMax - GroundMin;
        var groundMid = (GroundMin + GroundMax) / 2f;
        g.Collider("Ground floor", new Vector3(groundMid.X, GroundFloor - 0.25f, groundMid.Y), new Vector3(groundSize.X, 0.5f, groundSize.Y), LevelLayers.Walkable);

        var upperSize = UpperMax - UpperMin;
        var upperMid = (UpperMin + UpperMax) / 2f;
        g.Collider("Upper floor", new Vector3(upperMid.X, UpperFloor - (SlabThickness / 2f), upperMid.Y), new Vector3(upperSize.X, SlabThickness, upperSize.Y), LevelLayers.Walkable);
        const float drawn = SlabThickness - DrawnInset;
        g.Box(Finishes.DarkConcrete, new Vector3(upperMid.X, UpperFloor - SlabThickness + (drawn / 2f), upperMid.Y), new Vector3(upperSize.X, drawn, upperSize.Y));
    }
}
