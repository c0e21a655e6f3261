using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.Player;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 7. The atrium: two storeys of stone and glass round a dry fountain, a glass roof with the moon
/// on it, pillars, planters and benches; the gallery of the upper floor along its west side with the
/// toy store behind it, the stopped escalator up to the gallery, the main entrance in the north wall
/// and the way in from the east corridor in the south wall. A concourse leaves under the gallery
/// towards the food court.
/// </summary>
internal sealed class Atrium : LevelArea
{
    public static readonly Vector2 Min = new(18f, EastCorridor.Max.Y + WallThickness);
    public static readonly Vector2 Max = new(40f, 60f);
    public const float Height = 9f;

    /// <summary>The way in from the east corridor, in the south wall.</summary>
    public const float CorridorX = 28f;
    public const float CorridorWidth = 4f;

    /// <summary>The main entrance, in the north wall.</summary>
    public const float EntranceX = 29f;
    public const float EntranceWidth = 6f;
    public const float EntranceHeight = 3.4f;

    /// <summary>Where the concourse from the food court comes in under the gallery, in the west wall.</summary>
    public const float ConcourseZ = 46f;

    /// <summary>The gallery: the upper floor's strip inside the atrium, its edge (and parapet) at this x.</summary>
    public const float GalleryEdge = 22f;
    public const float ParapetHeight = 1.05f;

    /// <summary>The toy store's door onto the gallery, in the west wall upstairs.</summary>
    public const float ToyStoreDoorZ = 52.5f;
    public const float ToyStoreDoorWidth = 3.6f;

    /// <summary>
    /// The stopped escalator: from the ground floor at <see cref="EscalatorBottomX"/> up west to the
    /// gallery's edge, centred at <see cref="EscalatorZ"/>, wide enough for the animal between its
    /// balustrades.
    /// </summary>
    public const float EscalatorZ = 49.3f;
    public const float EscalatorWidth = 2.6f;
    public const float EscalatorBottomX = 31f;

    /// <summary>The glass roof over the middle of the hall.</summary>
    public static readonly Vector2 RoofMin = new(26f, 46f);
    public static readonly Vector2 RoofMax = new(36f, 56f);

    public static readonly Vector3 Fountain = new(34.5f, 0f, 53.5f);

    /// <summary>
    /// Where the ambush comes out: the far corner by the lit shop window, some 19 m of floor from the
    /// corridor's mouth, so a player who steps in has about three seconds from its roar to turn,
    /// raise the gun and fire, and sees it cross the light on the way.
    /// </summary>
    public static readonly Vector3 AmbushSpawn = new(38.5f, 0f, 57.5f);

    private readonly Mesh sky = MeshShapes.Box(new Vector3(RoofMax.X - RoofMin.X, 0.02f, RoofMax.Y - RoofMin.Y), name: "Night sky");
    private readonly Mesh directory = MeshShapes.Box(new Vector3(0.08f, 1.6f, 1f), name: "Mall directory");

    public override string Name => "Atrium";

    public override Vector3 Marker => new(CorridorX, 0f, Min.Y + 3f);

    public override float MarkerYaw => 0f;

    /// <summary>Where the escalator's treads meet the ground floor and the gallery.</summary>
    public static Vector3 EscalatorBottom => new(EscalatorBottomX, GroundFloor, EscalatorZ);

    public static Vector3 EscalatorTop => new(GalleryEdge, UpperFloor, EscalatorZ);

    protected override void Shell(StaticGeometry g)
    {
        var stone = Finishes.ShopPlaster.Tinted(new Color4(0.62f, 0.6f, 0.58f));
        var room = new Room(g, Name, Min, Max, GroundFloor, Height)
            .Floor(Finishes.Terrazzo)
            .Wall(Side.South, stone, LevelLayers.Default, new Opening(CorridorX, CorridorWidth, 2.9f))
            .Wall(Side.North, stone, LevelLayers.Default, new Opening(EntranceX, EntranceWidth, EntranceHeight))
            .Wall(Side.East, stone, LevelLayers.Default, Opening.Window(45f, 5f, 3.2f, 0.3f), Opening.Window(53f, 5f, 3.2f, 0.3f))
            .Wall(Side.West, stone, LevelLayers.Default, Opening.Wide(ConcourseZ, FoodCourt.ConcourseWidth, FoodCourt.ConcourseHeight), Opening.Upstairs(ToyStoreDoorZ, ToyStoreDoorWidth, UpperFloor));
        Roof(g, room);
        Gallery(g);
        Escalator(g);

        // Shopfronts behind the east windows: shutters down, a dead sign over each.
        foreach (var z in (ReadOnlySpan<float>)[45f, 53f])
        {
            g.SolidBox("Shop shutter", new Finish(MaterialKind.Shutter, new Color4(0.5f, 0.5f, 0.55f), 1f), new Vector3(Max.X + 0.5f, 1.7f, z), new Vector3(0.06f, 3.4f, 5f), LevelLayers.Default);
        }

        // Pillars up to the roof, a dry fountain, planters and benches round it.
        foreach (var p in (ReadOnlySpan<Vector2>)[new(25f, 44f), new(37f, 44f), new(25f, 57f), new(37f, 57f)])
        {
            g.Append(MaterialKind.ShopWall, MeshShapes.Cylinder(0.45f, Height, 16), Matrix4x4.CreateTranslation(p.X, Height / 2f, p.Y), new Color4(0.75f, 0.72f, 0.68f));
            g.Collider("Pillar", new Vector3(p.X, Height / 2f, p.Y), new Vector3(0.8f, Height, 0.8f), LevelLayers.Default);
        }

        var f = Fountain;
        g.Append(MaterialKind.Terrazzo, MeshShapes.Cylinder(2.2f, 0.5f, 24), Matrix4x4.CreateTranslation(f + new Vector3(0f, 0.25f, 0f)), new Color4(0.85f, 0.82f, 0.78f));
        g.Append(MaterialKind.DarkPlastic, MeshShapes.Cylinder(2f, 0.02f, 24), Matrix4x4.CreateTranslation(f + new Vector3(0f, 0.45f, 0f)), new Color4(0.3f, 0.35f, 0.4f));
        g.Append(MaterialKind.Terrazzo, MeshShapes.Cylinder(0.35f, 1.6f, 12, topRadius: 0.15f), Matrix4x4.CreateTranslation(f + new Vector3(0f, 0.8f, 0f)), Color4.White);
        g.Collider("Fountain", f + new Vector3(0f, 0.25f, 0f), new Vector3(3.8f, 0.5f, 3.8f), LevelLayers.Default);
        foreach (var (p, yaw) in (ReadOnlySpan<(Vector3, float)>)[(new(34.6f, 0f, 47.3f), 0f), (new(37.5f, 0f, 52.5f), 90f), (new(33f, 0f, 57.3f), 0f)])
        {
            g.SolidBox("Bench", Finishes.Laminate, p + new Vector3(0f, 0.22f, 0f), new Vector3(2f, 0.45f, 0.55f), LevelLayers.Default, yaw);
        }

        // None stands between the corridor's mouth and the ambush's corner: a planter at (30, 43)
        // hid the animal's whole run from a player stepping in.
        foreach (var p in (ReadOnlySpan<Vector2>)[new(33.5f, 42.8f), new(36f, 58.5f), new(23.5f, 58.5f)])
        {
            g.SolidBox("Planter", Finishes.Concrete, new Vector3(p.X, 0.4f, p.Y), new Vector3(1.2f, 0.8f, 1.2f), LevelLayers.Default);
            g.Append(MaterialKind.Plush, MeshShapes.TaperedBox(new Vector3(0.9f, 1.8f, 0.9f), new Vector2(1.5f, 1.5f)), Matrix4x4.CreateTranslation(p.X, 1.7f, p.Y), new Color4(0.22f, 0.4f, 0.24f));
        }

        // A banner hung from the roof: the spring sale, months ago.
        g.Box(MaterialKind.Paper, new Vector3(31f, 6.6f, Max.Y - 1.5f), new Vector3(5f, 1.2f, 0.02f), new Color4(0.55f, 0.25f, 0.3f));
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var lights = root.CreateChild("Lights");
        b.PointLight(lights, "Moonlight through the roof", new Vector3(31f, 7.5f, 51f), new Color4(0.45f, 0.55f, 0.9f), 2.6f, 18f);
        b.PointLight(lights, "Moonlight on the floor", new Vector3(31f, 2.5f, 51f), new Color4(0.4f, 0.5f, 0.85f), 1.2f, 10f);
        b.PointLight(lights, "Shop display", new Vector3(Max.X - 0.6f, 2.4f, 53f), new Color4(0.9f, 0.85f, 0.7f), 1.3f, 7f);
        b.PointLight(lights, "Entrance spill", new Vector3(EntranceX, 2.6f, Max.Y - 1f), new Color4(1f, 0.65f, 0.35f), 1.2f, 8f);
        b.PointLight(lights, "Fountain uplight", Fountain + new Vector3(0f, 0.6f, 0f), new Color4(0.3f, 0.7f, 0.8f), 0.9f, 4.5f);
        b.PointLight(lights, "Escalator comb light", EscalatorBottom + new Vector3(0.6f, 0.4f, 0f), new Color4(1f, 0.7f, 0.3f), 0.9f, 4f);
        // The way down from the gallery must show from the toy store's door, in the dark and in a hurry.
        b.PointLight(lights, "Escalator top light", EscalatorTop + new Vector3(-0.8f, 1.2f, 0f), new Color4(1f, 0.7f, 0.3f), 1.5f, 4.5f);
        b.Arrow(root, "Arrow to the escalator", EscalatorTop + new Vector3(-1f, 2f, 0f), b.Channels.EggTaken, b.Channels.ToyStoreReloaded);
        b.PointLight(lights, "Emergency light", new Vector3(Max.X - 0.4f, 3.2f, 49f), new Color4(0.95f, 0.1f, 0.05f), 1f, 6f);

        // Over the doorway the ambush comes out of: the animal is seen the moment it is there.
        b.PointLight(lights, "Light over the far doorway", AmbushSpawn + new Vector3(-0.6f, 3f, -0.6f), new Color4(0.8f, 0.85f, 0.7f), 1.6f, 4.5f);
        b.PointLight(lights, "Gallery light", new Vector3(20f, UpperFloor + 2.8f, 44f), new Color4(0.7f, 0.75f, 0.9f), 1.2f, 7f);
        b.PointLight(lights, "Under the gallery", new Vector3(20f, 3.2f, 56f), new Color4(0.5f, 0.55f, 0.7f), 0.5f, 5f);
        b.Ambience(root, "Atrium room tone", new Vector3(31f, 4f, 51f), b.Assets.Sounds.AtriumTone, 0.7f, 6f, 30f);

        // The mall directory by the corridor's mouth: the map lit, "you are here" in red.
        var board = b.Point(root, "Mall directory", new Vector3(CorridorX + 3f, 1.2f, Min.Y + 0.6f));
        b.Mesh(board, "Board", directory, MaterialKind.Screen, Vector3.Zero).SceneObject.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        b.PointLight(board, "Directory glow", board.Transform.Position + new Vector3(0f, 0.2f, 0.5f), new Color4(0.5f, 0.7f, 0.9f), 0.7f, 3f);

        var roof = b.Point(root, "Glass roof", new Vector3((RoofMin.X + RoofMax.X) / 2f, Height + 0.8f, (RoofMin.Y + RoofMax.Y) / 2f));
        b.Mesh(roof, "Night sky", sky, MaterialKind.NightSky, Vector3.Zero);

        var dino = b.DinosaurPoints;
        var spawn = b.Point(dino, "Atrium spawn", AmbushSpawn, -145f);
        var runAway = b.Point(dino, "Atrium run-away point", new Vector3(FoodCourt.ConcourseEastMin.X + 1.5f, 0f, ConcourseZ), -90f);
        var execution = b.Point(dino, "Atrium execution point", new Vector3(37f, 0f, 47.5f));
        Ambush(b, root.CreateChild("Story"), new HuntPoints(spawn, spawn, runAway, execution));
        var story = root.CreateChild("Story spots");
        b.Point(story, "Escalator bottom", EscalatorBottom + new Vector3(1f, 0f, 0f), -90f);
        b.Point(story, "Escalator top", EscalatorTop + new Vector3(-1f, 0f, 0f), -90f);
    }

    /// <summary>
    /// Out of the east corridor into the hall, and it is already coming: a chase from the first step,
    /// which may open with a spear. One wound and it runs, and Dorran breathes out on the radio.
    /// C3, just before, puts it back as not having come.
    /// </summary>
    private static void Ambush(LevelBuild b, SceneObject story, HuntPoints points)
    {
        var channels = b.Channels;
        var entered = b.Volume(story, "Atrium entered", new Vector3(CorridorX, 0f, Min.Y + 1.2f), new Vector2(CorridorWidth, 1.2f));
        entered.AddComponent(new EventTrigger { gameEvent = channels.AtriumEntered, disableOnTrigger = true });
        var spawner = DinosaurPieces.Ambush(story, points, channels.AtriumEntered, channels.AtriumDinosaurFled);
        StoryPieces.AtriumCheckpoint(story, EastCorridor.CheckpointC3, spawner, [entered.GetComponent<BoxCollider>()!]);
        story.AddComponent(new Dialogue
        {
            gameEvent = channels.AtriumDinosaurFled,
            myDialogue = LevelBuild.Lines(MallText.AmbushOver, b.Assets.Sounds.RadioVoices),
            isWalkie = true,
            source = b.Rig.WalkieSpeaker,
            delayBeforeStartingDialogue = 2f,
        });
    }

    /// <summary>The roof at the top of the hall, with the glass over the middle.</summary>
    private static void Roof(StaticGeometry g, Room room)
    {
        var y = room.Top + 0.1f;
        var finish = Finishes.DarkConcrete;
        float x0 = room.MinX - room.Thickness, x1 = room.MaxX + room.Thickness, z0 = room.MinZ - room.Thickness, z1 = room.MaxZ + room.Thickness;
        Slab(g, finish, x0, RoofMin.X, z0, z1, y);
        Slab(g, finish, RoofMax.X, x1, z0, z1, y);
        Slab(g, finish, RoofMin.X, RoofMax.X, z0, RoofMin.Y, y);
        Slab(g, finish, RoofMin.X, RoofMax.X, RoofMax.Y, z1, y);
        g.Box(Finishes.Glass, new Vector3((RoofMin.X + RoofMax.X) / 2f, y, (RoofMin.Y + RoofMax.Y) / 2f), new Vector3(RoofMax.X - RoofMin.X, 0.04f, RoofMax.Y - RoofMin.Y));
        for (var x = RoofMin.X + 2f; x < RoofMax.X; x += 2f)
        {
            g.Box(MaterialKind.PaintedMetal, new Vector3(x, y - 0.05f, (RoofMin.Y + RoofMax.Y) / 2f), new Vector3(0.1f, 0.1f, RoofMax.Y - RoofMin.Y), new Color4(0.3f, 0.3f, 0.32f));
        }
    }

    private static void Slab(StaticGeometry g, Finish finish, float x0, float x1, float z0, float z1, float y) =>
        g.SolidBox("Atrium roof", finish, new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), new Vector3(x1 - x0, 0.2f, z1 - z0), LevelLayers.Default);

    /// <summary>The gallery's floor finish and its parapet, open where the escalator arrives.</summary>
    private static void Gallery(StaticGeometry g)
    {
        var edgeMid = (Min.X + GalleryEdge) / 2f;
        g.Box(Finishes.Terrazzo, new Vector3(edgeMid, UpperFloor - 0.05f, (Min.Y + Max.Y) / 2f), new Vector3(GalleryEdge - Min.X, 0.1f, Max.Y - Min.Y));
        var gapLow = EscalatorZ - (EscalatorWidth / 2f);
        var gapHigh = EscalatorZ + (EscalatorWidth / 2f);
        var parapet = new Finish(MaterialKind.Glass, new Color4(0.5f, 0.6f, 0.65f, 0.35f));
        foreach (var (z0, z1) in (ReadOnlySpan<(float, float)>)[(Min.Y, gapLow), (gapHigh, Max.Y)])
        {
            var mid = (z0 + z1) / 2f;
            g.SolidBox("Gallery parapet", parapet, new Vector3(GalleryEdge - 0.05f, UpperFloor + (ParapetHeight / 2f), mid), new Vector3(0.06f, ParapetHeight, z1 - z0), LevelLayers.Default);
            g.Box(MaterialKind.Pipe, new Vector3(GalleryEdge - 0.05f, UpperFloor + ParapetHeight, mid), new Vector3(0.08f, 0.06f, z1 - z0), Color4.White);
        }

        // The slab's edge, faced in stone, seen from the hall below.
        g.Box(MaterialKind.ShopWall, new Vector3(GalleryEdge + 0.01f, UpperFloor - 0.2f, (Min.Y + Max.Y) / 2f), new Vector3(0.02f, 0.4f, Max.Y - Min.Y), new Color4(0.7f, 0.68f, 0.64f));
    }

    /// <summary>
    /// The stopped escalator: a walkable ramp from the hall's floor to the gallery's edge, its treads
    /// drawn on it, a marker along it for the footsteps, balustrades either side, and the truss
    /// closed underneath.
    /// </summary>
    private static void Escalator(StaticGeometry g)
    {
        var main = Building.Ramp.Build(g, "Escalator", Finishes.Rubber, EscalatorBottom, EscalatorTop, EscalatorWidth, 0.3f, LevelLayers.Walkable, SurfaceTags.Escalator, LevelLayers.Volumes);
        var along = Vector3.Normalize(main.To - main.From);

        // Treads: thin ribs across the main slope, drawn only (the body walks the smooth ramp under them).
        for (var s = 0.3f; s < main.Length - 0.2f; s += 0.4f)
        {
            g.Box(MaterialKind.PaintedMetal, main.From + (along * s) + (main.Up * 0.006f), new Vector3(0.04f, 0.008f, EscalatorWidth - 0.1f), new Color4(0.6f, 0.6f, 0.58f), main.Rotation);
        }

        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var offset = new Vector3(0f, 0f, side * ((EscalatorWidth / 2f) + 0.075f));
            g.SolidBox("Escalator balustrade", new Finish(MaterialKind.Glass, new Color4(0.5f, 0.6f, 0.65f, 0.4f)), main.Middle + (main.Up * 0.5f) + offset, new Vector3(main.Length, 1f, 0.15f), main.Rotation, LevelLayers.Default);
            g.Box(MaterialKind.Rubber, main.Middle + (main.Up * 1.02f) + offset, new Vector3(main.Length + 0.3f, 0.08f, 0.12f), Color4.White, main.Rotation);
            g.Box(MaterialKind.Stainless, main.Middle - (main.Up * 0.6f) + offset, new Vector3(main.Length, 0.9f, 0.1f), Color4.White, main.Rotation);
        }

        // The truss under the ramp, closed in narrow steps that follow the slope, so nobody walks in
        // under the low end and its side reads as one panel.
        const float slice = 0.6f;
        for (var x0 = GalleryEdge + 0.6f; x0 + slice < EscalatorBottomX - 1f; x0 += slice)
        {
            var x1 = x0 + slice;
            var height = main.HeightAt(new Vector3(x1, 0f, EscalatorZ)) - 0.45f;
            g.SolidBox("Escalator truss", Finishes.Stainless, new Vector3((x0 + x1) / 2f, height / 2f, EscalatorZ), new Vector3(x1 - x0, height, EscalatorWidth + 0.3f), LevelLayers.Default);
        }
    }
}
