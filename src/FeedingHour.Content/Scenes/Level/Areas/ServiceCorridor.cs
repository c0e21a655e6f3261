using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 2. The service corridor behind the office door: bare block walls, pipes, three strip lights (one
/// failing), boxes left by the last delivery, the restrooms off its west side with their stalls, an
/// alcove on its east side where a promo cut-out waits, and the jammed shutter across it with red
/// light under it. Past the shutter, a door into the food court.
/// </summary>
internal sealed class ServiceCorridor : LevelArea
{
    public const float CorridorWest = 0.8f;
    public const float CorridorEast = 2.8f;
    public const float CorridorStart = SecurityOffice.OfficeHalfWidth + WallThickness;
    public const float CorridorEnd = 18f;
    public const float CorridorHeight = 2.8f;

    /// <summary>The z of the jammed shutter across the corridor.</summary>
    public const float ShutterZ = 15.5f;

    /// <summary>
    /// How far above the floor the shutter jammed: too low to walk under, high enough to crawl
    /// under. It is the only way on to the food court; the gun later rolls it up.
    /// </summary>
    public const float ShutterGap = 1.05f;

    public static readonly Vector3 StingerTrigger = new(SecurityOffice.DoorX, VolumeHeight / 2f, 5.2f);
    public static readonly Vector3 ShutterPromptTrigger = new(SecurityOffice.DoorX, VolumeHeight / 2f, ShutterZ - 0.7f);

    public static readonly float[] StripLightZ = [6f, 10f, 14f];

    /// <summary>The one strip light that cannot make up its mind.</summary>
    public const int FlickeringStrip = 1;

    /// <summary>The restrooms, west of the corridor, entered through its west wall at <see cref="RestroomDoorZ"/>.</summary>
    public const float RestroomDoorZ = 7.6f;
    public static readonly Vector2 RestroomMin = new(-3.4f, 6f);
    public static readonly Vector2 RestroomMax = new(CorridorWest - WallThickness, 10.4f);
    public const float RestroomHeight = 2.6f;

    /// <summary>The stalls along the restrooms' north wall: their west edges, their front, and the open one.</summary>
    public static readonly float[] StallWest = [-3.4f, -2.3f, -1.2f];
    public const float StallWidth = 1.1f;
    public const float StallFront = 8.9f;
    public const int OpenStall = 1;

    /// <summary>The alcove in the corridor's east wall where the cut-out stands.</summary>
    public const float AlcoveZ = 10.7f;
    public const float AlcoveWidth = 1f;
    public const float AlcoveDepth = 0.7f;

    private readonly Mesh tube = MeshShapes.Box(new Vector3(0.07f, 0.035f, 1.2f), name: "Strip tube");
    private readonly Mesh shutterCurtain = MeshShapes.Box(new Vector3(CorridorEast - CorridorWest - 0.1f, CorridorHeight - 0.32f - ShutterGap, 0.06f), name: "Shutter curtain");
    private readonly Mesh shutterBar = MeshShapes.Box(new Vector3(CorridorEast - CorridorWest - 0.1f, 0.08f, 0.09f), name: "Shutter bottom bar");
    private readonly Mesh restroomTube = MeshShapes.Box(new Vector3(1.2f, 0.035f, 0.07f), name: "Restroom tube");

    public const string AreaName = "Service corridor";

    /// <summary>The jammed shutter's object and its rolling curtain (the render zones follow the curtain).</summary>
    public const string ShutterName = "Jammed shutter";
    public const string ShutterCurtainName = "Curtain";

    public override string Name => AreaName;

    public override Vector3 Marker => new(SecurityOffice.DoorX, 0f, 12f);

    protected override void Shell(StaticGeometry g)
    {
        const float h = CorridorHeight;
        const float t = WallThickness;
        const float length = CorridorEnd - CorridorStart;
        const float midZ = (CorridorStart + CorridorEnd) / 2f;
        const float midX = (CorridorWest + CorridorEast) / 2f;
        const float width = CorridorEast - CorridorWest;

        // The office's north wall is the corridor's south end and the food court's wall its north end.
        var room = new Room(g, Name, new Vector2(CorridorWest, CorridorStart), new Vector2(CorridorEast, CorridorEnd), GroundFloor, h)
            .Floor(Finishes.Concrete, underWalls: false)
            .Ceiling(Finishes.DarkConcrete, LevelLayers.Default)
            .Wall(Side.West, Finishes.BlockWall, LevelLayers.Default, Opening.Door(RestroomDoorZ, 1f))
            .Wall(Side.East, Finishes.BlockWall, LevelLayers.Default, Opening.Door(AlcoveZ, AlcoveWidth));
        g.SolidBox("Corridor head wall", Finishes.BlockWall, new Vector3(midX, (SecurityOffice.OfficeHeight + h) / 2f, SecurityOffice.OfficeHalfWidth + (t / 2f)), new Vector3(width, h - SecurityOffice.OfficeHeight, t), LevelLayers.Default);

        // A painted dado band: the one bit of colour someone once chose for this place.
        g.Box(MaterialKind.CorridorWall, new Vector3(CorridorWest + 0.005f, 0.5f, midZ), new Vector3(0.01f, 1f, length), new Color4(0.35f, 0.42f, 0.38f), tile: 0.8f);
        g.Box(MaterialKind.CorridorWall, new Vector3(CorridorEast - 0.005f, 0.5f, midZ), new Vector3(0.01f, 1f, length), new Color4(0.35f, 0.42f, 0.38f), tile: 0.8f);

        Pipes(g, length, midZ);
        foreach (var z in StripLightZ)
        {
            g.Box(MaterialKind.PaintedMetal, new Vector3(room.CenterX, h - 0.03f, z), new Vector3(0.2f, 0.06f, 1.3f), new Color4(0.55f, 0.56f, 0.55f));
        }

        Boxes(g);
        ShutterFrame(g);
        Alcove(g);
        Restrooms(g);
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var sounds = b.Assets.Sounds;
        var lights = root.CreateChild("Lights");
        for (var i = 0; i < StripLightZ.Length; i++)
        {
            var z = StripLightZ[i];
            if (i == FlickeringStrip)
            {
                // The one on its way out, on the game's flicker.
                SetPieces.FlickeringStripLight(SetPieceKit.Shared, lights, $"Strip light {i + 1}", new Vector3(SecurityOffice.DoorX, CorridorHeight - 0.08f, z));
                continue;
            }

            var strip = lights.CreateChild($"Strip light {i + 1}", new Vector3(SecurityOffice.DoorX, CorridorHeight - 0.08f, z));
            var light = strip.AddComponent<Light>();
            light.Color = new Color4(0.72f, 0.9f, 0.85f);
            light.Intensity = 0.9f;
            light.Range = 5.5f;
            b.Mesh(strip, "Tube", tube, MaterialKind.StripGlow, new Vector3(0f, -0.01f, 0f));
            var buzz = strip.AddComponent<AudioSource>();
            buzz.Clip = sounds.TubeBuzz;
            buzz.Loop = true;
            buzz.SpatialBlend = 1f;
            buzz.MinDistance = 0.8f;
            buzz.MaxDistance = 9f;
            buzz.Volume = 0.35f;
            buzz.playOnEnable = true;
        }

        // The ducts above the corridor, heard from its middle.
        b.Ambience(root, "Corridor ventilation", new Vector3(SecurityOffice.DoorX, CorridorHeight - 0.3f, 10f), sounds.Ventilation, 0.5f, 2f, 14f);
        b.PointLight(lights, "Emergency light", new Vector3(SecurityOffice.DoorX, 0.25f, ShutterZ + 1.2f), new Color4(0.95f, 0.08f, 0.05f), 2.2f, 3.2f);

        // The restrooms: one cold tube over the basins, the far end left to the dark.
        var restroomLight = lights.CreateChild("Restroom light", new Vector3(-1.3f, RestroomHeight - 0.06f, RestroomMin.Y + 0.9f));
        var basinLight = restroomLight.AddComponent<Light>();
        basinLight.Color = new Color4(0.65f, 0.85f, 0.78f);
        basinLight.Intensity = 1.3f;
        basinLight.Range = 5.5f;
        var restroomGlow = b.Mesh(restroomLight, "Tube", restroomTube, MaterialKind.StripGlow, Vector3.Zero);
        restroomGlow.SharedMaterial = restroomGlow.SharedMaterial!.Clone("Restroom tube");
        restroomLight.AddComponent(new FlickeringStripLight { stripLight = basinLight, tube = restroomGlow, steadyMin = 4f, steadyMax = 9f });
        b.PointLight(lights, "Stall gloom", new Vector3(-1.75f, 2f, 9.9f), new Color4(0.5f, 0.55f, 0.45f), 0.35f, 2.2f);
        b.Ambience(root, "Restroom drip", new Vector3(-0.8f, 0.9f, RestroomMin.Y + 0.3f), sounds.Drip, 0.45f, 0.8f, 7f);

        var story = root.CreateChild("Story spots");
        var clown = b.Point(story, "Clown spot", new Vector3(StallWest[OpenStall] + (StallWidth / 2f), 0f, RestroomMax.Y - 0.45f), 180f);
        var cutout = b.Point(story, "Cut-out spot", new Vector3(CorridorEast + WallThickness + (AlcoveDepth / 2f), 0f, AlcoveZ), -90f);

        // The mascot in the open stall, and the promo board that slaps out of its alcove as the player passes.
        var pieces = root.CreateChild("Set pieces");
        SetPieces.StallClown(SetPieceKit.Shared, pieces, clown.Transform.Position, yaw: 180f);
        SetPieces.PromoCutout(
            SetPieceKit.Shared,
            pieces,
            cutout.Transform.Position,
            yaw: -90f,
            volumeCentre: new Vector3(0f, 0f, (AlcoveDepth / 2f) + WallThickness + ((CorridorEast - CorridorWest) / 2f)),
            volumeSize: new Vector3(1.4f, VolumeHeight, CorridorEast - CorridorWest));

        var entry = b.Root("Corridor stinger", StingerTrigger);
        entry.Layer = LevelLayers.Volumes;
        b.Box(entry, new Vector3(CorridorEast - CorridorWest, VolumeHeight, 0.6f), trigger: true);
        entry.AddComponent(new EventTrigger { gameEvent = b.Channels.CorridorEntered, disableOnTrigger = true });
        entry.AddComponent(new AudioEvent { gameEvent = b.Channels.CorridorEntered, audioClip = [sounds.Stinger], stinger = true });

        // The jammed shutter: the curtain, and the jam above the gap that stops a standing player, with
        // the lines that say why and that the way on is underneath. It rolls up when the gun is in hand.
        var shutter = root.CreateChild(ShutterName, new Vector3(SecurityOffice.DoorX, 0f, ShutterZ));
        var curtain = shutter.CreateChild(ShutterCurtainName);
        var curtainHeight = CorridorHeight - 0.32f - ShutterGap;
        b.Mesh(curtain, "Slats", shutterCurtain, MaterialKind.Shutter, new Vector3(0f, ShutterGap + (curtainHeight / 2f), 0f));
        b.Mesh(curtain, "Bottom bar", shutterBar, MaterialKind.Hazard, new Vector3(0f, ShutterGap + 0.04f, 0f));
        var jam = shutter.CreateChild("Jam", new Vector3(0f, ShutterGap, 0f));
        b.Blocker(jam, new Vector3(CorridorEast - CorridorWest, CorridorHeight - ShutterGap, 0.2f), ShutterPromptTrigger - jam.Transform.Position - new Vector3(0f, VolumeHeight / 2f, 0f), new Vector2(CorridorEast - CorridorWest, 0.9f), OfficeText.ShutterJammed, b.Channels.ShutterOpened);
        shutter.AddComponent(new RollUpOnEvent { gameEvent = b.Channels.ShutterOpened, curtain = curtain, rise = curtainHeight - 0.1f });
    }

    private static void Alcove(StaticGeometry g)
    {
        const float x = CorridorEast + WallThickness;
        new Room(g, "Alcove", new Vector2(x, AlcoveZ - (AlcoveWidth / 2f)), new Vector2(x + AlcoveDepth, AlcoveZ + (AlcoveWidth / 2f)), GroundFloor, 2.25f)
            .Floor(Finishes.Concrete, underWalls: false)
            .Ceiling(Finishes.DarkConcrete, LevelLayers.Default)
            .Walls(Finishes.BlockWall, LevelLayers.Default, Side.West);

        // A faded promo poster on the alcove's back wall, where the cut-out usually stands.
        g.Box(MaterialKind.Paper, new Vector3(x + AlcoveDepth - 0.01f, 1.5f, AlcoveZ), new Vector3(0.01f, 0.7f, 0.5f), new Color4(0.55f, 0.75f, 0.45f));
    }

    /// <summary>Tiles, two basins under a mirror, three stalls; the middle stall's door hangs open.</summary>
    private static void Restrooms(StaticGeometry g)
    {
        var room = new Room(g, "Restrooms", RestroomMin, RestroomMax, GroundFloor, RestroomHeight)
            .Floor(Finishes.FloorTiles)
            .Ceiling(Finishes.CeilingTiles, LevelLayers.Default)
            .Walls(Finishes.RestroomTiles, LevelLayers.Default, Side.East);

        var white = new Color4(0.85f, 0.86f, 0.84f);
        for (var i = 0; i < 2; i++)
        {
            var x = -1.6f + (i * 1.1f);
            g.SolidBox("Basin counter", MaterialKind.Ceramic, new Vector3(x, 0.82f, room.MinZ + 0.28f), new Vector3(0.9f, 0.12f, 0.55f), white, LevelLayers.Default);
            g.Box(MaterialKind.Pipe, new Vector3(x, 0.4f, room.MinZ + 0.15f), new Vector3(0.08f, 0.7f, 0.08f), Color4.White);
            g.Box(MaterialKind.Pipe, new Vector3(x, 1.0f, room.MinZ + 0.08f), new Vector3(0.03f, 0.2f, 0.12f), Color4.White);
        }

        g.Box(MaterialKind.Glass, new Vector3(-1.05f, 1.55f, room.MinZ + 0.015f), new Vector3(2f, 0.8f, 0.02f), new Color4(0.6f, 0.7f, 0.75f, 0.6f));

        var partition = new Color4(0.38f, 0.45f, 0.5f);
        var depth = room.MaxZ - StallFront;
        for (var s = 0; s <= StallWest.Length; s++)
        {
            var x = s < StallWest.Length ? StallWest[s] : StallWest[^1] + StallWidth;
            if (s > 0)
            {
                // Drawn clear of the floor, as stall walls are; solid down to it, so nothing slips under.
                g.Box(MaterialKind.PaintedMetal, new Vector3(x, 1.1f, StallFront + (depth / 2f)), new Vector3(0.04f, 1.8f, depth), partition);
                g.Collider("Stall wall", new Vector3(x, 1f, StallFront + (depth / 2f)), new Vector3(0.04f, 2f, depth), LevelLayers.Default);
            }
        }

        for (var s = 0; s < StallWest.Length; s++)
        {
            var west = StallWest[s];
            var mid = west + (StallWidth / 2f);
            const float door = 0.7f;
            var post = (StallWidth - door) / 2f;
            g.SolidBox("Stall front", MaterialKind.PaintedMetal, new Vector3(west + (post / 2f), 1.1f, StallFront), new Vector3(post, 1.8f, 0.04f), partition, LevelLayers.Default);
            g.SolidBox("Stall front", MaterialKind.PaintedMetal, new Vector3(west + StallWidth - (post / 2f), 1.1f, StallFront), new Vector3(post, 1.8f, 0.04f), partition, LevelLayers.Default);
            g.Box(MaterialKind.PaintedMetal, new Vector3(mid, 1.98f, StallFront), new Vector3(door, 0.04f, 0.05f), partition * 0.8f);
            if (s == OpenStall)
            {
                // Hanging open into the room, off one hinge.
                g.Box(MaterialKind.DoorPaint, new Vector3(west + post + 0.08f, 1.05f, StallFront - 0.32f), new Vector3(0.035f, 1.65f, door), partition * 0.9f, yaw: 12f);
            }
            else
            {
                g.SolidBox("Stall door", MaterialKind.DoorPaint, new Vector3(mid, 1.05f, StallFront), new Vector3(door, 1.65f, 0.035f), partition * 0.9f, LevelLayers.Default);
            }

            // The open stall's toilet comes with the clown sitting on it.
            if (s != OpenStall)
            {
                g.SolidBox("Toilet", MaterialKind.Ceramic, new Vector3(mid, 0.22f, room.MaxZ - 0.35f), new Vector3(0.38f, 0.44f, 0.55f), white, LevelLayers.Default);
                g.Box(MaterialKind.Ceramic, new Vector3(mid, 0.65f, room.MaxZ - 0.1f), new Vector3(0.45f, 0.4f, 0.18f), white);
            }
        }

        // A sign by the door on the corridor side, and a wet-floor board someone forgot.
        g.Box(MaterialKind.PaintedMetal, new Vector3(CorridorWest + 0.01f, 1.6f, RestroomDoorZ + 0.85f), new Vector3(0.02f, 0.3f, 0.3f), new Color4(0.2f, 0.35f, 0.7f));
        g.Append(MaterialKind.Hazard, MeshShapes.TaperedBox(new Vector3(0.3f, 0.6f, 0.04f), new Vector2(0.3f, 1f)), Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(-0.4f, 0.3f, 7.4f), Color4.White);
        g.Collider("Wet-floor board", new Vector3(-0.4f, 0.3f, 7.4f), new Vector3(0.3f, 0.6f, 0.3f), LevelLayers.Default);
    }

    private static void Pipes(StaticGeometry g, float length, float midZ)
    {
        var along = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.06f, length, 10), along * Matrix4x4.CreateTranslation(CorridorWest + 0.14f, CorridorHeight - 0.22f, midZ), Color4.White);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.035f, length, 8), along * Matrix4x4.CreateTranslation(CorridorWest + 0.32f, CorridorHeight - 0.14f, midZ), new Color4(0.8f, 0.55f, 0.4f));
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.025f, length, 6), along * Matrix4x4.CreateTranslation(CorridorEast - 0.08f, CorridorHeight - 0.3f, midZ), new Color4(0.5f, 0.5f, 0.5f));
        for (var z = CorridorStart + 1f; z < CorridorEnd; z += 2.5f)
        {
            g.Box(MaterialKind.Pipe, new Vector3(CorridorWest + 0.14f, CorridorHeight - 0.1f, z), new Vector3(0.04f, 0.2f, 0.04f), Color4.White);
        }

        // A drop to a valve at shoulder height, and the valve's wheel.
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.04f, 1.4f, 8), Matrix4x4.CreateTranslation(CorridorWest + 0.1f, CorridorHeight - 0.95f, 11.2f), Color4.White);
        g.Append(MaterialKind.Ceramic, MeshShapes.Cylinder(0.12f, 0.03f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(CorridorWest + 0.2f, 1.35f, 11.2f), Color4.White);
    }

    private static void Boxes(StaticGeometry g)
    {
        g.SolidBox("Boxes", MaterialKind.Cardboard, new Vector3(2.45f, 0.25f, 8.2f), new Vector3(0.55f, 0.5f, 0.65f), Color4.White, LevelLayers.Default, tile: 0.5f);
        g.SolidBox("Boxes", MaterialKind.Cardboard, new Vector3(2.48f, 0.7f, 8.25f), new Vector3(0.42f, 0.4f, 0.45f), new Color4(0.9f, 0.9f, 0.85f), LevelLayers.Default, 12f, 0.5f);
        g.SolidBox("Boxes", MaterialKind.Cardboard, new Vector3(2.5f, 0.2f, 9.0f), new Vector3(0.45f, 0.4f, 0.5f), new Color4(0.85f, 0.8f, 0.75f), LevelLayers.Default, -8f, 0.5f);
        // Kept to the wall and stacked to chest height: a knee-high crate in the middle of the way
        // sat under the bottom of the view and stopped a walking player like an invisible wall.
        g.SolidBox("Crate", MaterialKind.Laminate, new Vector3(1.08f, 0.35f, 12.6f), new Vector3(0.5f, 0.7f, 0.8f), new Color4(1.2f, 1.1f, 0.9f), LevelLayers.Default, tile: 0.5f);
        g.SolidBox("Boxes", MaterialKind.Cardboard, new Vector3(1.06f, 0.92f, 12.5f), new Vector3(0.42f, 0.44f, 0.5f), new Color4(0.9f, 0.85f, 0.8f), LevelLayers.Default, 6f, 0.5f);
        g.Box(MaterialKind.Hazard, new Vector3(2.75f, 0.6f, 13.2f), new Vector3(0.05f, 1.2f, 0.5f), Color4.White, tile: 0.5f);
    }

    private static void ShutterFrame(StaticGeometry g)
    {
        var steel = new Color4(0.45f, 0.46f, 0.48f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(SecurityOffice.DoorX, CorridorHeight - 0.16f, ShutterZ), new Vector3(CorridorEast - CorridorWest, 0.32f, 0.36f), steel);
        g.Box(MaterialKind.PaintedMetal, new Vector3(CorridorWest + 0.04f, CorridorHeight / 2f, ShutterZ), new Vector3(0.08f, CorridorHeight, 0.14f), steel * 0.8f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(CorridorEast - 0.04f, CorridorHeight / 2f, ShutterZ), new Vector3(0.08f, CorridorHeight, 0.14f), steel * 0.8f);
    }
}
