using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 4. The vents, behind the food court's maintenance cover: a duct at floor level, a long climb up a
/// ramp of sheet metal, then a run east over the ceilings past a fan turning behind a grille; a side
/// duct north, over the east corridor, with a grille in its floor to look down (and shoot) through;
/// and the end, over the police post, where the last sheet gives way under the player and the fall's
/// film drops them onto the post's floor. Every duct is lower than a standing player and higher than
/// a crouched one lifted by the step.
/// </summary>
internal sealed class Vents : LevelArea
{
    /// <summary>The inside of a duct: its width and its height above its floor.</summary>
    public const float DuctWidth = 0.9f;
    public const float DuctHeight = 1.25f;
    public const float Sheet = 0.08f;

    public const float DuctZ = FoodCourt.VentZ;
    public static readonly float EntryStart = FoodCourt.Max.X + WallThickness;
    public const float RampStart = 11.4f;
    public const float RampEnd = 20.4f;

    /// <summary>The height of the upper ducts' floor, just over the police post's ceiling.</summary>
    public const float UpperDuct = PolicePost.Height + 0.1f + 0.2f;

    /// <summary>Where the upper run ends, and where its floor gave way (from here to the end).</summary>
    public const float RunEnd = 29.6f;
    public const float HoleStart = 28.2f;

    /// <summary>
    /// Where the vent fall's volume starts: a capsule's radius past the torn edge, so the player steps
    /// in with the body over the police post's hole and the film's drop lands under it.
    /// </summary>
    public const float FallStart = HoleStart + PlayerRadius;

    /// <summary>From the duct's floor down to the police post's.</summary>
    public const float FallDrop = UpperDuct - GroundFloor;

    /// <summary>The middle of the vent fall's volume, on the duct's floor.</summary>
    public static Vector3 FallCentre => new((FallStart + RunEnd) / 2f, UpperDuct, DuctZ);

    /// <summary>The fan turns behind a grille in the run's south wall at this x.</summary>
    public const float FanX = 23.5f;

    /// <summary>The side duct: north from the run at this x, over the east corridor; a grille in its floor between these z.</summary>
    public const float SideX = 27.45f;
    public const float SideEnd = 26.9f;
    public const float GrilleStart = 25.4f;
    public const float GrilleEnd = 26.8f;

    private readonly Mesh blade = MeshShapes.Box(new Vector3(0.09f, 0.42f, 0.02f), name: "Fan blade");
    private readonly Mesh hub = MeshShapes.Cylinder(0.07f, 0.06f, 10, name: "Fan hub");

    public override string Name => "Vents";

    public override Vector3 Marker => new(22f, UpperDuct, DuctZ);

    public override float MarkerYaw => 90f;

    public override bool MarkerCrouched => true;

    private static float DuctMinZ => DuctZ - (DuctWidth / 2f);

    private static float DuctMaxZ => DuctZ + (DuctWidth / 2f);

    protected override void Shell(StaticGeometry g)
    {
        // The mouth: a short stretch at floor level behind the cover (the storey's slab is its floor).
        new Room(g, "Duct mouth", new Vector2(EntryStart, DuctMinZ), new Vector2(RampStart + 0.5f, DuctMaxZ), GroundFloor, DuctHeight, Sheet)
            .Floor(Finishes.Duct, underWalls: false)
            .FloorMarker(SurfaceTags.Vent, LevelLayers.Volumes)
            .Ceiling(Finishes.Duct, LevelLayers.Default, Sheet)
            .Walls(Finishes.Duct, LevelLayers.Default, Side.West, Side.East);
        g.Passages.Add(new Passage("Duct mouth", DuctHeight, PassageKind.Crawl));

        Ramp(g);

        var run = new Room(g, "Duct run", new Vector2(RampEnd, DuctMinZ), new Vector2(RunEnd, DuctMaxZ), UpperDuct, DuctHeight, Sheet)
            .Ceiling(Finishes.Duct, LevelLayers.Default, Sheet)
            .Wall(Side.North, Finishes.Duct, LevelLayers.Default, Opening.Crawl(SideX, DuctWidth, DuctHeight))
            .Wall(Side.South, Finishes.Duct, LevelLayers.Default, Opening.Window(FanX, 0.9f, 1.15f, 0.05f))
            .Wall(Side.East, Finishes.Duct, LevelLayers.Default);
        g.Passages.Add(new Passage("Duct run", DuctHeight, PassageKind.Crawl));

        // Its drawn floor stops short: past HoleStart the last sheet is the vent fall's own panel,
        // which drops out under the player. Until then the stretch holds like the rest of the run,
        // so nobody falls through it but in the film; after, the police post's ceiling shows the hole.
        var floorLength = HoleStart - RampEnd;
        Floor(g, "Duct run floor", new Vector3(RampEnd + (floorLength / 2f), UpperDuct, DuctZ), new Vector2(floorLength, DuctWidth), Finishes.Duct);
        var endLength = RunEnd - HoleStart;
        var endTop = new Vector3(HoleStart + (endLength / 2f), UpperDuct, DuctZ);
        g.Collider("Duct floor over the hole", endTop - new Vector3(0f, 0.1f, 0f), new Vector3(endLength, 0.2f, DuctWidth), LevelLayers.Walkable);
        g.SurfaceMarker("Duct floor over the hole marker", endTop + new Vector3(0f, 0.005f, 0f), new Vector3(endLength, 0.01f, DuctWidth), LevelLayers.Volumes, SurfaceTags.Vent);

        var side = new Room(g, "Side duct", new Vector2(SideX - (DuctWidth / 2f), DuctMaxZ), new Vector2(SideX + (DuctWidth / 2f), SideEnd), UpperDuct, DuctHeight, Sheet)
            .Ceiling(Finishes.Duct, LevelLayers.Default, Sheet)
            .Walls(Finishes.Duct, LevelLayers.Default, Side.South);
        g.Passages.Add(new Passage("Side duct", DuctHeight, PassageKind.Crawl));
        Floor(g, "Side duct floor", new Vector3(SideX, UpperDuct, (DuctMaxZ + GrilleStart) / 2f), new Vector2(DuctWidth, GrilleStart - DuctMaxZ), Finishes.Duct);
        Floor(g, "Side duct grille", new Vector3(SideX, UpperDuct, (GrilleStart + GrilleEnd) / 2f), new Vector2(DuctWidth, GrilleEnd - GrilleStart), new Finish(MaterialKind.Grille, 0.3f), LevelLayers.PlayerBlock);
        Floor(g, "Side duct end", new Vector3(SideX, UpperDuct, (GrilleEnd + SideEnd) / 2f), new Vector2(DuctWidth, SideEnd - GrilleEnd), Finishes.Duct);
        _ = side;

        // The fan's housing behind the grille in the run's south wall.
        var housing = new Room(g, "Fan housing", new Vector2(FanX - 0.45f, DuctMinZ - Sheet - 0.7f), new Vector2(FanX + 0.45f, DuctMinZ - Sheet), UpperDuct, 1.2f, Sheet)
            .Floor(Finishes.Duct)
            .Ceiling(Finishes.Duct, LevelLayers.Default, Sheet)
            .Walls(Finishes.Duct, LevelLayers.Default, Side.North);
        g.SolidBox("Fan grille", new Finish(MaterialKind.Grille, 0.2f), new Vector3(FanX, UpperDuct + 0.6f, DuctMinZ - (Sheet / 2f)), new Vector3(0.9f, 1.15f, 0.02f), LevelLayers.Default);
        _ = housing;

        // Ribs along the ducts: the seams of the sheets, every metre and a bit.
        for (var x = RampEnd + 0.6f; x < RunEnd; x += 1.2f)
        {
            g.Box(MaterialKind.DuctMetal, new Vector3(x, UpperDuct + DuctHeight - 0.02f, DuctZ), new Vector3(0.05f, 0.04f, DuctWidth), new Color4(0.7f, 0.7f, 0.7f));
        }
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var sounds = b.Assets.Sounds;
        var lights = root.CreateChild("Lights");
        b.PointLight(lights, "Ramp slot light", RampPoint(0.45f) + new Vector3(0f, 0.9f, 0f), new Color4(0.35f, 0.45f, 0.7f), 0.6f, 3.5f);
        b.PointLight(lights, "Ramp top light", RampPoint(0.95f) + new Vector3(0f, 0.9f, 0f), new Color4(0.4f, 0.5f, 0.7f), 0.5f, 3f);
        b.PointLight(lights, "Fan light", new Vector3(FanX, UpperDuct + 0.6f, DuctMinZ - 0.65f), new Color4(1f, 0.7f, 0.35f), 1.3f, 3.5f);
        b.PointLight(lights, "Light from below", new Vector3(SideX, UpperDuct + 0.2f, (GrilleStart + GrilleEnd) / 2f), new Color4(0.6f, 0.7f, 0.8f), 0.7f, 2.5f);
        b.PointLight(lights, "Glow through the hole", new Vector3((HoleStart + RunEnd) / 2f, UpperDuct + 0.3f, DuctZ), new Color4(0.6f, 0.75f, 1f), 0.8f, 3f);

        b.Ambience(root, "Duct air", RampPoint(0.5f) + new Vector3(0f, 0.6f, 0f), sounds.VentAir, 0.6f, 1.5f, 12f);
        b.Ambience(root, "Duct air (run)", new Vector3(25f, UpperDuct + 0.6f, DuctZ), sounds.VentAir, 0.5f, 1.5f, 10f);

        // The fan: its blades turn about the duct's cross axis. The game's fan spins about its own up,
        // so the rotor stands that up along the cross axis and the blades are turned back inside it.
        var fan = b.Point(root, "Vent fan", new Vector3(FanX, UpperDuct + 0.6f, DuctMinZ - 0.4f));
        b.Ambience(fan, "Fan whir", fan.Transform.Position, sounds.FanWhir, 0.6f, 0.8f, 8f);
        var rotor = fan.CreateChild("Rotor");
        rotor.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        rotor.AddComponent(new VentFan { spinSpeed = 540f });
        var blades = rotor.CreateChild("Blades");
        blades.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        b.Mesh(blades, "Hub", hub, MaterialKind.Pipe, Vector3.Zero).SceneObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        for (var i = 0; i < 4; i++)
        {
            var arm = blades.CreateChild($"Arm {i + 1}");
            arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, (i * 90f) + 20f);
            b.Mesh(arm, "Blade", blade, MaterialKind.PaintedMetal, new Vector3(0f, 0.24f, 0f)).SceneObject.Transform.LocalEulerAngles = new Vector3(0f, 25f, 0f);
        }

        var story = root.CreateChild("Story spots");
        var man = b.Point(story, "Man in vent spot", new Vector3(SideX, UpperDuct, (GrilleStart + GrilleEnd) / 2f), 180f);

        // Down the side duct, a man who got no further, face down at the grille.
        var pieces = root.CreateChild("Set pieces");
        SetPieces.ManInSideDuct(SetPieceKit.Shared, pieces, man.Transform.Position, yaw: 180f);
        b.Point(story, "Vent fall point", FallCentre, 90f);

        // The end of the run: a step onto the last sheet and it gives way. The body is put on the
        // police post's floor below at once, out of the player's hands, and the film brings the view
        // down to it; control comes back there, under the hole, facing the way the player crawled.
        var rig = b.Rig;
        SetPieces.VentFall(
            SetPieceKit.Shared,
            pieces,
            FallCentre,
            yaw: 0f,
            volumeSize: new Vector3(RunEnd - FallStart, VolumeHeight, DuctWidth),
            drop: FallDrop,
            new VentFallRig(rig.PivotAnimator, rig.Gun.gunAnimator!),
            b.Channels.VentFallEnded);
    }

    /// <summary>A point on the climb's floor, a fraction of the way along it.</summary>
    public static Vector3 RampPoint(float fraction)
    {
        var point = new Vector3(RampStart + ((RampEnd - RampStart) * fraction), 0f, DuctZ);
        point.Y = new Building.Ramp(new Vector3(RampStart, GroundFloor, DuctZ), new Vector3(RampEnd, UpperDuct, DuctZ)).HeightAt(point);
        return point;
    }

    /// <summary>The climb: a tilted floor, a roof and sides over it, the vent marker along it.</summary>
    private static void Ramp(StaticGeometry g)
    {
        var low = new Vector3(RampStart, GroundFloor, DuctZ);
        var high = new Vector3(RampEnd, UpperDuct, DuctZ);
        var main = Building.Ramp.Build(g, "Duct ramp", Finishes.Duct, low, high, DuctWidth + (2f * Sheet), 0.1f, LevelLayers.Walkable, SurfaceTags.Vent, LevelLayers.Volumes);

        // The roof and the sides follow the slope; at the top the run's flat roof and sides reach back over its end.
        var up = main.Up;
        var tilt = main.Rotation;
        g.SolidBox("Duct ramp roof", Finishes.Duct, main.Middle + (up * (DuctHeight + (Sheet / 2f))), new Vector3(main.Length + 0.4f, Sheet, DuctWidth + (2f * Sheet)), tilt, LevelLayers.Default);
        foreach (var z in (ReadOnlySpan<float>)[DuctMinZ - (Sheet / 2f), DuctMaxZ + (Sheet / 2f)])
        {
            g.SolidBox("Duct ramp side", Finishes.Duct, main.Middle + (up * (DuctHeight / 2f)) + new Vector3(0f, 0f, z - DuctZ), new Vector3(main.Length + 0.4f, DuctHeight + 0.2f, Sheet), tilt, LevelLayers.Default);
        }

        var easeStart = main.To.X - 0.2f;
        var roofY = UpperDuct + DuctHeight + (Sheet / 2f);
        g.SolidBox("Duct ramp top roof", Finishes.Duct, new Vector3((easeStart + RampEnd) / 2f, roofY, DuctZ), new Vector3(RampEnd - easeStart + 0.05f, Sheet, DuctWidth + (2f * Sheet)), LevelLayers.Default);
        g.Box(Finishes.Duct, new Vector3(easeStart, roofY - 0.15f, DuctZ), new Vector3(Sheet, 0.35f, DuctWidth + (2f * Sheet)));
        var sideBottom = main.To.Y - 0.1f;
        foreach (var z in (ReadOnlySpan<float>)[DuctMinZ - (Sheet / 2f), DuctMaxZ + (Sheet / 2f)])
        {
            g.SolidBox("Duct ramp top side", Finishes.Duct, new Vector3((easeStart + RampEnd) / 2f, (sideBottom + roofY) / 2f, z), new Vector3(RampEnd - easeStart + 0.05f, roofY - sideBottom, Sheet), LevelLayers.Default);
        }

        // Straight up, a tilted duct is taller than across: the crawl check takes the height a capsule meets.
        g.Passages.Add(new Passage("Duct ramp", DuctHeight / MathF.Cos(main.SlopeDegrees * GameMath.Deg2Rad), PassageKind.Crawl));
    }

    /// <summary>
    /// A stretch of upper duct floor: solid, drawn, and tagged for the vent footsteps. A grille's
    /// floor holds the player on <see cref="LevelLayers.PlayerBlock"/>, which shots and the use ray
    /// look through: what lies on it can be shot from below.
    /// </summary>
    private static void Floor(StaticGeometry g, string name, Vector3 top, Vector2 size, Finish finish, int layer = LevelLayers.Walkable)
    {
        var drawn = new Vector3(size.X, 0.2f, size.Y);
        g.SolidBox(name, finish, top - new Vector3(0f, 0.1f, 0f), drawn, layer);
        g.SurfaceMarker($"{name} marker", top + new Vector3(0f, 0.005f, 0f), new Vector3(size.X, 0.01f, size.Y), LevelLayers.Volumes, SurfaceTags.Vent);
    }
}
