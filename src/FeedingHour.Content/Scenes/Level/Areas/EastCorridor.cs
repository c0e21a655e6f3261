using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 6. The east corridor, north from the police post to the atrium: a mall corridor of shuttered
/// shops, one of them collapsed onto its own front (rubble, a bent beam, a hole low in the pile), a
/// grille in the ceiling where the side duct runs above, and a skylight with the night over it.
/// </summary>
internal sealed class EastCorridor : LevelArea
{
    public static readonly Vector2 Min = new(26f, PolicePost.Max.Y + WallThickness);
    public static readonly Vector2 Max = new(30f, 40f);
    public const float Height = PolicePost.Height;

    /// <summary>The collapsed shop on the west side: its front at these z, the shop behind it.</summary>
    public const float ShopfrontZ = 32f;
    public const float ShopfrontWidth = 4f;
    public static readonly Vector2 ShopMin = new(20.5f, 29.5f);
    public static readonly Vector2 ShopMax = new(Min.X - WallThickness, 34.5f);

    /// <summary>The skylight: the ceiling open between these z, a shaft up to the glass.</summary>
    public const float SkylightStart = 34.5f;
    public const float SkylightEnd = 37.5f;
    public const float SkylightTop = 6.5f;

    private readonly Mesh sky = MeshShapes.Box(new Vector3(Max.X - Min.X, 0.02f, SkylightEnd - SkylightStart), name: "Night sky");

    /// <summary>C3, a few steps short of the atrium: the ambush there is put back by it.</summary>
    public static readonly Vector3 CheckpointC3 = new(28f, 0f, 37.5f);

    public override string Name => "East corridor";

    public override Vector3 Marker => new(28f, 0f, 30f);

    public override float MarkerYaw => 0f;

    protected override void Shell(StaticGeometry g)
    {
        var shopfront = new Finish(MaterialKind.ShopWall, new Color4(0.5f, 0.5f, 0.55f), 3f);
        var room = new Room(g, Name, Min, Max, GroundFloor, Height)
            .Floor(Finishes.Terrazzo, underWalls: false)
            .Wall(Side.West, shopfront, LevelLayers.Default, new Opening(ShopfrontZ, ShopfrontWidth, 2.9f), Opening.Window(27f, 3f, 2.6f, 0.5f))
            .Wall(Side.East, shopfront, LevelLayers.Default, Opening.Window(28.5f, 3.5f, 2.6f, 0.4f), Opening.Window(36f, 3f, 2.6f, 0.4f));
        Ceiling(g, room);

        // The shuttered shops: their shutters down behind the windows, a dead sign over each.
        foreach (var (x, z, width) in (ReadOnlySpan<(float, float, float)>)[(Min.X - 0.45f, 27f, 3f), (Max.X + 0.45f, 28.5f, 3.5f), (Max.X + 0.45f, 36f, 3f)])
        {
            g.SolidBox("Shop shutter", new Finish(MaterialKind.Shutter, new Color4(0.55f, 0.55f, 0.6f), 1f), new Vector3(x, 1.5f, z), new Vector3(0.06f, 3f, width), LevelLayers.Default);
            g.Box(MaterialKind.DarkPlastic, new Vector3(x < Min.X ? Min.X + 0.02f : Max.X - 0.02f, 2.85f, z), new Vector3(0.04f, 0.3f, width - 0.4f), new Color4(2f, 2f, 2.2f));
        }

        Collapse(g);
        Skylight(g);
        g.SolidBox("Bench", Finishes.Laminate, new Vector3(Max.X - 0.35f, 0.22f, 32.5f), new Vector3(0.5f, 0.45f, 1.8f), LevelLayers.Default);
        g.SolidBox("Planter", Finishes.Concrete, new Vector3(Max.X - 0.4f, 0.35f, 38.8f), new Vector3(0.6f, 0.7f, 0.6f), LevelLayers.Default);
        g.Append(MaterialKind.Plush, MeshShapes.TaperedBox(new Vector3(0.5f, 0.9f, 0.5f), new Vector2(1.4f, 1.4f)), Matrix4x4.CreateTranslation(Max.X - 0.4f, 1.15f, 38.8f), new Color4(0.25f, 0.45f, 0.25f));
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var lights = root.CreateChild("Lights");
        b.PointLight(lights, "Moonlight down the skylight", new Vector3(28f, 4.5f, (SkylightStart + SkylightEnd) / 2f), new Color4(0.45f, 0.55f, 0.85f), 2.4f, 9f);
        b.PointLight(lights, "Corridor tube", new Vector3(28f, Height - 0.2f, 27.5f), new Color4(0.7f, 0.85f, 0.85f), 1.2f, 6f);
        b.PointLight(lights, "Shop security light", new Vector3(Max.X - 0.3f, 2.6f, 36f), new Color4(0.9f, 0.85f, 0.6f), 1f, 5f);
        b.PointLight(lights, "Light under the grille", new Vector3(Vents.SideX, 2.6f, (Vents.GrilleStart + Vents.GrilleEnd) / 2f), new Color4(0.55f, 0.65f, 0.8f), 0.7f, 3.5f);
        b.PointLight(lights, "Dust in the collapse", new Vector3(Min.X + 0.6f, 1.6f, ShopfrontZ), new Color4(0.9f, 0.6f, 0.35f), 1.3f, 4.5f);
        b.PointLight(lights, "Atrium spill", new Vector3(28f, 2.4f, Max.Y - 0.5f), new Color4(0.4f, 0.5f, 0.75f), 0.8f, 6f);
        b.Ambience(root, "Wind over the skylight", new Vector3(28f, 5f, (SkylightStart + SkylightEnd) / 2f), b.Assets.Sounds.DockWind, 0.35f, 2f, 12f);

        var skylight = b.Point(root, "Skylight", new Vector3(28f, SkylightTop + 0.3f, (SkylightStart + SkylightEnd) / 2f));

        // Past the trapped man, at the skylight's edge, something big walks across the glass above.
        var crossing = b.Channels.SkylightCrossing;
        SetPieces.SkylightShape(SetPieceKit.Shared, skylight, Vector3.Zero, yaw: 0f, span: ((Max.X - Min.X) / 2f) + 1.5f, crossing);
        b.Volume(root, "Skylight crossing volume", new Vector3(28f, 0f, SkylightStart - 0.5f), new Vector2(Max.X - Min.X, 1f))
            .AddComponent(new EventTrigger { gameEvent = crossing, disableOnTrigger = true });
        b.Mesh(skylight, "Night sky", sky, MaterialKind.NightSky, new Vector3(0f, 0.2f, 0f));

        var story = root.CreateChild("Story spots");
        b.Point(story, "Victim spot", new Vector3(Min.X - 0.9f, 0f, ShopfrontZ - 0.4f), 90f);
        b.Point(story, "Hole", new Vector3(Min.X - 0.35f, 0.35f, ShopfrontZ + 0.6f), 90f);

        // The man pinned at the collapsed shopfront, head and arms out into the corridor: walking up
        // starts his lines; past the skylight, something takes him back into the dark.
        SetPieces.TrappedVictim(
            SetPieceKit.Shared,
            root.CreateChild("Set pieces"),
            new Vector3(Min.X + 0.5f, 0f, ShopfrontZ),
            yaw: 90f,
            new VictimPlan(
                TalkAt: new Vector3(0f, 0f, 1.6f),
                TalkSize: new Vector3(3f, VolumeHeight, 3.4f),
                DragAt: new Vector3(ShopfrontZ - SkylightEnd, 0f, 1.6f),
                DragSize: new Vector3(1f, VolumeHeight, Max.X - Min.X)),
            new VictimChannels());
        b.Point(b.CheckpointPoints, "C3", CheckpointC3);
    }

    /// <summary>The corridor's ceiling, open for the grille above it and for the skylight's shaft.</summary>
    private static void Ceiling(StaticGeometry g, Room room)
    {
        var y = room.Top + 0.05f;
        float x0 = room.MinX - room.Thickness, x1 = room.MaxX + room.Thickness, z0 = room.MinZ - room.Thickness;
        float gx0 = Vents.SideX - (Vents.DuctWidth / 2f), gx1 = Vents.SideX + (Vents.DuctWidth / 2f);
        Slab(g, x0, x1, z0, Vents.GrilleStart, y);
        Slab(g, x0, gx0, Vents.GrilleStart, Vents.GrilleEnd, y);
        Slab(g, gx1, x1, Vents.GrilleStart, Vents.GrilleEnd, y);
        Slab(g, x0, x1, Vents.GrilleEnd, SkylightStart, y);
        Slab(g, x0, x1, SkylightEnd, room.MaxZ, y);
    }

    private static void Slab(StaticGeometry g, float x0, float x1, float z0, float z1, float y) =>
        g.SolidBox("East corridor ceiling", Finishes.CeilingTiles.Tinted(new Color4(0.6f, 0.6f, 0.62f)), new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.1f, z1 - z0), LevelLayers.Default);

    /// <summary>The shaft up to the skylight: four walls and the glass.</summary>
    private static void Skylight(StaticGeometry g)
    {
        var shaft = new Room(g, "Skylight shaft", new Vector2(Min.X, SkylightStart), new Vector2(Max.X, SkylightEnd), Height + 0.1f, SkylightTop - Height - 0.1f)
            .Walls(Finishes.ShopPlaster.Tinted(new Color4(0.5f, 0.52f, 0.6f)), LevelLayers.Default);
        g.SolidBox("Skylight glass", Finishes.Glass, new Vector3(shaft.CenterX, SkylightTop, shaft.CenterZ), new Vector3(shaft.SizeX, 0.04f, shaft.SizeZ), LevelLayers.Default);
        for (var x = Min.X + 1f; x < Max.X; x += 1f)
        {
            g.Box(MaterialKind.PaintedMetal, new Vector3(x, SkylightTop - 0.04f, shaft.CenterZ), new Vector3(0.06f, 0.06f, shaft.SizeZ), new Color4(0.3f, 0.3f, 0.32f));
        }
    }

    /// <summary>The shop that came down: its floor under rubble, the front full of it, a beam across, one dark hole low in the pile.</summary>
    private static void Collapse(StaticGeometry g)
    {
        new Room(g, "Collapsed shop", ShopMin, ShopMax, GroundFloor, Height)
            .Floor(Finishes.Rubble)
            .Ceiling(Finishes.Rubble, LevelLayers.Default)
            .Walls(Finishes.ShopPlaster.Tinted(new Color4(0.45f, 0.42f, 0.4f)), LevelLayers.Default, Side.East);

        var x = Min.X - 0.6f;
        var front = ShopfrontZ - (ShopfrontWidth / 2f);
        g.SolidBox("Rubble", Finishes.Rubble, new Vector3(x - 0.3f, 0.6f, front + 0.9f), new Vector3(1.8f, 1.2f, 1.8f), LevelLayers.Default, 12f);
        g.SolidBox("Rubble", Finishes.Rubble, new Vector3(x - 0.5f, 1.2f, front + 2.8f), new Vector3(2f, 2.4f, 1.6f), LevelLayers.Default, -8f);
        g.SolidBox("Rubble", Finishes.Rubble, new Vector3(x, 0.4f, front + 3.6f), new Vector3(1.3f, 0.8f, 0.8f), LevelLayers.Default, 30f);
        g.SolidBox("Fallen slab", Finishes.Rubble, new Vector3(x - 0.8f, 1.7f, front + 1.6f), new Vector3(2.6f, 0.25f, 2.4f), Quaternion.CreateFromYawPitchRoll(0.2f, 0.35f, 0.25f), LevelLayers.Default);
        g.SolidBox("Bent beam", Finishes.PaintedMetal.Tinted(new Color4(0.35f, 0.3f, 0.28f)), new Vector3(Min.X - 0.2f, 1.9f, ShopfrontZ), new Vector3(0.25f, 0.3f, 4.6f), Quaternion.CreateFromYawPitchRoll(0.1f, 0.3f, 0f), LevelLayers.Default);

        // The front's glass in shards at the pile's foot.
        for (var i = 0; i < 6; i++)
        {
            g.Box(MaterialKind.Glass, new Vector3(Min.X + 0.3f + (i % 3 * 0.25f), 0.01f, front + 0.4f + (i * 0.6f)), new Vector3(0.3f, 0.01f, 0.2f), new Color4(0.6f, 0.7f, 0.75f, 0.7f), i * 37f);
        }

        // The hole: a dark gap low in the pile, too small for anyone to use.
        g.Box(MaterialKind.DarkPlastic, new Vector3(Min.X - 0.22f, 0.35f, ShopfrontZ + 0.6f), new Vector3(0.02f, 0.5f, 0.7f), new Color4(0.2f, 0.2f, 0.2f));
        g.Collider("Rubble across the front", new Vector3(Min.X - 0.1f, 1.45f, ShopfrontZ), new Vector3(0.2f, 2.9f, ShopfrontWidth), LevelLayers.Default);
    }
}
