using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 5. The mall's police post, where the vent drops the player: a front room with a bench and a
/// desk under cold light, the counter window in its east wall with the security shutter over it and
/// the officer's room behind, glass doors in its south wall with the patrol car outside throwing
/// red and blue through them, and the gate in its north wall to the east corridor, down until the
/// gun is in hand.
/// </summary>
internal sealed class PolicePost : LevelArea
{
    public static readonly Vector2 Min = new(24f, 17f);
    public static readonly Vector2 Max = new(32f, 24f);
    public const float Height = 3.1f;

    /// <summary>The gate to the east corridor, in the north wall.</summary>
    public const float GateX = 28f;
    public const float GateWidth = 2.4f;
    public const float GateHeight = 2.6f;

    /// <summary>The glass doors to the car park, in the south wall.</summary>
    public const float GlassDoorX = 28f;
    public const float GlassDoorWidth = 2.4f;
    public const float GlassDoorHeight = 2.4f;

    /// <summary>The counter window in the east wall, and the officer's room behind it.</summary>
    public const float WindowZ = 20.5f;
    public const float WindowWidth = 2.6f;
    public const float WindowSill = 1f;
    public const float WindowTop = 2.3f;

    /// <summary>How far the officer's counter stands behind his shutter, which rolls down in the window's wall.</summary>
    private const float OfficerShutterSetback = 0.72f;
    public static readonly Vector2 OfficerMin = new(Max.X + WallThickness, Min.Y);
    public static readonly Vector2 OfficerMax = new(36f, Max.Y);

    /// <summary>Where the vent's floor gave way: the hole in the ceiling, and the floor below it.</summary>
    public static readonly Vector3 Landing = new((Vents.HoleStart + Vents.RunEnd) / 2f, 0f, Vents.DuctZ);

    private readonly Mesh gateCurtain = MeshShapes.Box(new Vector3(GateWidth, GateHeight, 0.05f), name: "Police post gate");
    private readonly Mesh barRed = MeshShapes.Box(new Vector3(0.5f, 0.1f, 0.25f), name: "Light bar red");
    private readonly Mesh barBlue = MeshShapes.Box(new Vector3(0.5f, 0.1f, 0.25f), name: "Light bar blue");
    private readonly Mesh signBoard = MeshShapes.Quad(new Vector2(SignLettering.Aspect("POLICE") * 0.4f, 0.4f), name: "Police sign");
    private readonly Mesh panel = MeshShapes.Box(new Vector3(0.6f, 0.02f, 0.6f), name: "Fallen ceiling panel");

    public override string Name => "Police post";

    public override Vector3 Marker => Landing + new Vector3(-1.5f, 0f, 0f);

    public override float MarkerYaw => 90f;

    protected override void Shell(StaticGeometry g)
    {
        var room = new Room(g, Name, Min, Max, GroundFloor, Height)
            .Floor(Finishes.FloorTiles.Tinted(new Color4(0.7f, 0.75f, 0.85f)))
            .Wall(Side.North, Finishes.OfficePlaster.Tinted(new Color4(0.75f, 0.8f, 0.9f)), LevelLayers.Default, new Opening(GateX, GateWidth, GateHeight))
            .Wall(Side.South, Finishes.OfficePlaster.Tinted(new Color4(0.75f, 0.8f, 0.9f)), LevelLayers.Default, new Opening(GlassDoorX, GlassDoorWidth, GlassDoorHeight))
            .Wall(Side.West, Finishes.OfficePlaster.Tinted(new Color4(0.75f, 0.8f, 0.9f)), LevelLayers.Default)
            .Wall(Side.East, Finishes.OfficePlaster.Tinted(new Color4(0.75f, 0.8f, 0.9f)), LevelLayers.Default, Opening.Window(WindowZ, WindowWidth, WindowTop, WindowSill));
        Ceiling(g, room);

        // The glass doors: locked, two leaves of glass in steel frames, the night behind them.
        var z = Min.Y - (WallThickness / 2f);
        g.SolidBox("Glass doors", Finishes.Glass, new Vector3(GlassDoorX, GlassDoorHeight / 2f, z), new Vector3(GlassDoorWidth, GlassDoorHeight, 0.04f), LevelLayers.Default);
        foreach (var x in (ReadOnlySpan<float>)[GlassDoorX - (GlassDoorWidth / 2f) + 0.04f, GlassDoorX, GlassDoorX + (GlassDoorWidth / 2f) - 0.04f])
        {
            g.Box(MaterialKind.PaintedMetal, new Vector3(x, GlassDoorHeight / 2f, z), new Vector3(0.08f, GlassDoorHeight, 0.1f), new Color4(0.3f, 0.3f, 0.32f));
        }

        g.Box(MaterialKind.Pipe, new Vector3(GlassDoorX, 1.05f, z - 0.08f), new Vector3(0.9f, 0.04f, 0.04f), Color4.White);

        // The counter under the window, and on the far side the officer's room.
        g.SolidBox("Police counter", Finishes.Laminate, new Vector3(Max.X - 0.3f, WindowSill / 2f, WindowZ), new Vector3(0.6f, WindowSill, WindowWidth + 0.4f), LevelLayers.Default);
        new Room(g, "Officer's room", OfficerMin, OfficerMax, GroundFloor, Height)
            .Floor(Finishes.FloorTiles.Tinted(new Color4(0.6f, 0.62f, 0.7f)))
            .Ceiling(Finishes.CeilingTiles, LevelLayers.Default)
            .Walls(Finishes.OfficePlaster.Tinted(new Color4(0.6f, 0.65f, 0.75f)), LevelLayers.Default, Side.West);
        g.SolidBox("Officer's desk", Finishes.Laminate, new Vector3(34.6f, 0.38f, 22.6f), new Vector3(1.6f, 0.76f, 0.8f), LevelLayers.Default);
        g.SolidBox("Gun cabinet", Finishes.PaintedMetal.Tinted(new Color4(0.3f, 0.32f, 0.3f)), new Vector3(35.7f, 1f, 18.2f), new Vector3(0.5f, 2f, 1.2f), LevelLayers.Default);
        g.SolidBox("Barricade", Finishes.Laminate, new Vector3(33f, 0.5f, 18f), new Vector3(1.4f, 1f, 0.7f), LevelLayers.Default, 15f);

        // Front room: a bench, a desk with a dead monitor, a water cooler, a board of notices.
        g.SolidBox("Waiting bench", Finishes.PaintedMetal.Tinted(new Color4(0.35f, 0.4f, 0.5f)), new Vector3(Min.X + 0.35f, 0.22f, 20f), new Vector3(0.6f, 0.45f, 2.6f), LevelLayers.Default);
        g.SolidBox("Duty desk", Finishes.Laminate, new Vector3(25.6f, 0.38f, 22.9f), new Vector3(1.8f, 0.76f, 0.8f), LevelLayers.Default);
        g.Box(MaterialKind.DarkPlastic, new Vector3(25.4f, 0.98f, 23.05f), new Vector3(0.5f, 0.4f, 0.06f), Color4.White);
        g.SolidBox("Water cooler", Finishes.PaintedMetal, new Vector3(31.5f, 0.6f, 23.5f), new Vector3(0.4f, 1.2f, 0.4f), LevelLayers.Default);
        g.Append(MaterialKind.Glass, MeshShapes.Cylinder(0.15f, 0.4f, 10), Matrix4x4.CreateTranslation(31.5f, 1.4f, 23.5f), new Color4(0.4f, 0.6f, 0.9f, 0.6f));
        g.Box(MaterialKind.CorkBoard, new Vector3(Min.X + 0.015f, 1.6f, 22.2f), new Vector3(0.02f, 0.9f, 1.4f), Color4.White, tile: 0.5f);
        for (var i = 0; i < 3; i++)
        {
            g.Box(MaterialKind.Paper, new Vector3(Min.X + 0.03f, 1.5f + (i % 2 * 0.2f), 21.8f + (i * 0.4f)), new Vector3(0.005f, 0.3f, 0.22f), new Color4(0.9f, 0.88f, 0.8f));
        }

        // What came down with the player: ceiling tiles and a bent strip of duct on the floor.
        g.Box(MaterialKind.CeilingTiles, new Vector3(Landing.X - 0.6f, 0.02f, Landing.Z + 0.7f), new Vector3(0.6f, 0.02f, 0.6f), Color4.White, 25f, 0.6f);
        g.Box(MaterialKind.CeilingTiles, new Vector3(Landing.X + 0.9f, 0.02f, Landing.Z - 0.8f), new Vector3(0.6f, 0.02f, 0.6f), Color4.White, -40f, 0.6f);

        // Outside the glass: the car park's kerb and the patrol car, lights on, nobody in it.
        g.Box(MaterialKind.Concrete, new Vector3(GlassDoorX, -0.02f, 12f), new Vector3(14f, 0.04f, 9.6f), new Color4(0.35f, 0.35f, 0.38f), tile: 2f);
        var car = new Vector3(28.6f, 0f, 12.5f);
        var paint = new Color4(0.8f, 0.82f, 0.85f);
        g.Box(MaterialKind.CarPaint, car + new Vector3(0f, 0.6f, 0f), new Vector3(4.4f, 0.7f, 1.8f), paint);
        g.Box(MaterialKind.CarPaint, car + new Vector3(-0.2f, 1.2f, 0f), new Vector3(2.3f, 0.55f, 1.65f), paint);
        g.Box(MaterialKind.Glass, car + new Vector3(-0.2f, 1.22f, 0f), new Vector3(2.32f, 0.45f, 1.67f), new Color4(0.2f, 0.3f, 0.4f, 0.8f));
        g.Box(MaterialKind.DarkPlastic, car + new Vector3(0f, 0.62f, 0.91f), new Vector3(4.3f, 0.2f, 0.02f), new Color4(0.2f, 0.3f, 0.8f));
        foreach (var wheel in (ReadOnlySpan<Vector2>)[new(-1.4f, -0.85f), new(1.4f, -0.85f), new(-1.4f, 0.85f), new(1.4f, 0.85f)])
        {
            g.Append(MaterialKind.DarkPlastic, MeshShapes.Cylinder(0.34f, 0.22f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(car + new Vector3(wheel.X, 0.34f, wheel.Y)), Color4.White);
        }
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var channels = b.Channels;
        var lights = root.CreateChild("Lights");

        // Down here the feeding is left behind: the hunt's red fades as the player gets up.
        lights.AddComponent(new LightsBackOnEvent { gameEvent = channels.VentFallEnded });
        b.PointLight(lights, "Duty light", new Vector3(26f, Height - 0.2f, 21.5f), new Color4(0.6f, 0.75f, 0.95f), 1.6f, 7f);
        b.PointLight(lights, "Officer's lamp", new Vector3(34.4f, 1.3f, 22.4f), new Color4(1f, 0.8f, 0.55f), 1.2f, 4f);
        b.PointLight(lights, "Light through the hole", new Vector3(Landing.X, Height - 0.1f, Landing.Z), new Color4(0.5f, 0.6f, 0.8f), 0.6f, 4f);

        // The patrol car's light bar, red and blue in turn through the glass.
        var car = b.Point(root, "Patrol car", new Vector3(28.6f, 0f, 12.5f));
        b.Mesh(car, "Light bar red", barRed, MaterialKind.PoliceRed, new Vector3(-0.2f, 1.55f, -0.3f));
        b.Mesh(car, "Light bar blue", barBlue, MaterialKind.PoliceBlue, new Vector3(-0.2f, 1.55f, 0.3f));
        var flasher = SetPieces.PoliceCarLights(SetPieceKit.Shared, car, new Vector3(-0.2f, 1.85f, 0f), intensity: 2.4f, range: 11f);
        flasher.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        b.Ambience(root, "Night outside", new Vector3(GlassDoorX, 1.5f, Min.Y - 1f), b.Assets.Sounds.DockWind, 0.3f, 2f, 12f);

        b.Sign(root, "Police sign", signBoard, MaterialKind.SignPolice, new Vector3(Max.X - 0.05f, WindowTop + 0.4f, WindowZ), 90f, new Color4(0.35f, 0.55f, 1f), 4f);

        var props = root.CreateChild("Props");

        var fallen = b.Mesh(props, "Torn ceiling panel", panel, MaterialKind.CeilingTiles, new Vector3(Vents.HoleStart - 0.1f, Height - 0.3f, Landing.Z));
        fallen.SceneObject.Transform.LocalEulerAngles = new Vector3(0f, 0f, 62f);

        // The gate to the east corridor: down, with its reason, until the gun is in hand.
        var gate = b.Point(props, "Police post gate", new Vector3(GateX, 0f, Max.Y + (WallThickness / 2f)));
        var gateSlats = gate.CreateChild("Curtain", new Vector3(0f, GateHeight / 2f, 0f));
        b.Mesh(gateSlats, "Slats", gateCurtain, MaterialKind.Grille, Vector3.Zero);
        b.Blocker(gate, new Vector3(GateWidth, GateHeight, 0.2f), new Vector3(0f, 0f, -0.8f), new Vector2(GateWidth, 0.9f), MallText.PoliceGateLocked, channels.PolicePostGateOpened);
        gate.AddComponent(new RollUpOnEvent { gameEvent = channels.PolicePostGateOpened, curtain = gateSlats, rise = GateHeight - 0.2f });

        // Getting the gun opens both ways it was holding shut: this gate and the corridor's shutter.
        root.AddComponent(new RelayEvent { gameEvent = channels.GunReceived, raise = [channels.PolicePostGateOpened, channels.ShutterOpened] });

        var story = root.CreateChild("Story spots");
        b.Point(story, "Officer spot", new Vector3(OfficerMin.X + 1.1f, 0f, WindowZ), -90f);

        // The officer behind the counter window, facing the post: walking up to the window starts his
        // lines, he hands the shotgun through, and his shutter comes down in the window's wall.
        var counter = new Vector3(Max.X + (WallThickness / 2f) + OfficerShutterSetback, 0f, WindowZ);
        SetPieces.OfficerBehindShutter(
            SetPieceKit.Shared,
            root.CreateChild("Officer"),
            counter,
            -90f,
            talkCentre: new Vector3(0f, 0f, OfficerShutterSetback + 1.4f),
            talkSize: new Vector3(WindowWidth, VolumeHeight, 1.6f),
            new PolicePostChannels(channels.GunReceived, b.Rig.Gun.activateGunEvent!));
        b.Point(story, "Landing", Landing, 90f);
        b.Point(b.CheckpointPoints, "C2", Landing);

        // Where the duct floor let go: the fall's end saves, and a death further on comes back here.
        StoryPieces.CheckpointVolume(root.CreateChild("Story"), "C2", Landing, new Vector3(2.4f, VolumeHeight, 2.4f));
    }

    /// <summary>The ceiling, with the hole the player came down through.</summary>
    private static void Ceiling(StaticGeometry g, Room room)
    {
        var t = room.Thickness;
        var y = room.Top + 0.05f;
        var hole = new Vector4(Vents.HoleStart - 0.1f, Vents.DuctZ - 0.6f, Vents.RunEnd + 0.1f, Vents.DuctZ + 0.6f);
        var finish = Finishes.CeilingTiles;
        float x0 = room.MinX - t, x1 = room.MaxX + t, z0 = room.MinZ - t, z1 = room.MaxZ + t;
        Slab(g, finish, x0, hole.X, z0, z1, y);
        Slab(g, finish, hole.Z, x1, z0, z1, y);
        Slab(g, finish, hole.X, hole.Z, z0, hole.Y, y);
        Slab(g, finish, hole.X, hole.Z, hole.W, z1, y);
    }

    private static void Slab(StaticGeometry g, Finish finish, float x0, float x1, float z0, float z1, float y) =>
        g.SolidBox("Police post ceiling", finish, new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.1f, z1 - z0), LevelLayers.Default);
}
