using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 3. The food court, north of the service corridor: a tiled hall with a row of serving counters to
/// sneak along, the burger kiosk with a counter to hide behind, the butcher's stall with its fridge
/// left open, the bait table in the middle of the open floor, the loading-dock door in the west wall
/// the dinosaur comes through (the dock and the animal-park truck behind it), the concourse to the
/// atrium in the north wall, and the maintenance vent low in the east wall.
/// </summary>
internal sealed class FoodCourt : LevelArea
{
    public static readonly Vector2 Min = new(-12f, ServiceCorridor.CorridorEnd + WallThickness);
    public static readonly Vector2 Max = new(10f, 36f);
    public const float Height = 4.5f;

    /// <summary>The door in from the service corridor, centred on it.</summary>
    public const float EntranceX = SecurityOffice.DoorX;

    /// <summary>The loading-dock door: in the west wall at this z, wide and tall enough for the animal.</summary>
    public const float DockDoorZ = 30f;
    public const float DockDoorWidth = 4f;
    public const float DockDoorHeight = 3.6f;

    /// <summary>The concourse to the atrium: in the north wall at this x.</summary>
    public const float ConcourseX = 6f;
    public const float ConcourseWidth = 3.6f;
    public const float ConcourseHeight = 3.4f;

    /// <summary>The maintenance vent, low in the east wall at this z: its mouth, crawled through.</summary>
    public const float VentZ = 21f;
    public const float VentWidth = 0.9f;
    public const float VentHeight = 1.2f;

    /// <summary>The row of serving counters: their front edge's z, and the stretches of x they fill.</summary>
    public const float CounterZ = 22.5f;
    public const float CounterHeight = 1.1f;
    /// <remarks>
    /// The butcher's counter stops short of the fridge: the way in is open in front of it, so the
    /// fridge shows from the hall (a counter across the whole stall hid the way, and players went
    /// into the dead-end gap beside the stall instead).
    /// </remarks>
    public static readonly Vector2[] CounterSpans = [new(-9.8f, -8.5f), new(-7.3f, -3.3f), new(-2.1f, 0.5f), new(3.1f, 8f)];

    /// <summary>The burger kiosk, an island: the player hides behind its north counter.</summary>
    public static readonly Vector2 KioskMin = new(-2f, 27f);
    public static readonly Vector2 KioskMax = new(2f, 29.6f);

    public static readonly Vector3 HidingSpot = new(0f, 0f, 28.4f);
    public static readonly Vector3 BaitTable = new(-3f, 0f, 32.5f);

    /// <summary>The bait table's top, x by z: the whole of it answers "Lay the bait", not only the marked spot.</summary>
    public static readonly Vector2 BaitTableTop = new(1.6f, 0.9f);
    public static readonly Vector3 FridgePosition = new(-10.6f, 0f, Min.Y + 0.4f);
    public static readonly Vector3 MeatPosition = new(-10.6f, 1.02f, Min.Y + 0.45f);

    /// <summary>The other cuts on the fridge's shelves: part of the meat, taken with it.</summary>
    public static readonly Vector3[] ShelfCuts = [new(-11.05f, 1.52f, Min.Y + 0.35f), new(-10.2f, 1.05f, Min.Y + 0.35f)];

    /// <summary>What the use ray finds of the meat, around <see cref="MeatPosition"/>: every cut on both shelves, inside the fridge.</summary>
    public static readonly (Vector3 Center, Vector3 Size) MeatReach = (new Vector3(0f, 0.27f, -0.03f), new Vector3(1.4f, 0.67f, 0.55f));

    /// <summary>The fridge's size: its front is at <c>Min.Y + FridgeSize.Z</c>.</summary>
    public static readonly Vector3 FridgeSize = new(1.6f, 2.1f, 0.75f);

    /// <summary>
    /// How far in front of the fridge's open front the body is stopped: the eye stays out of the
    /// cabinet (it had the whole view inside it), and the meat stays within reach.
    /// </summary>
    public const float FridgeStandOff = 0.6f;

    /// <summary>The loading dock outside the door: where the truck stands.</summary>
    public static readonly Vector2 DockMin = new(-20f, 24f);
    public static readonly Vector2 DockMax = new(Min.X - WallThickness, 36f);

    /// <summary>The concourse: north from the food court, then east under the toy store into the atrium.</summary>
    public static readonly Vector2 ConcourseNorthMin = new(ConcourseX - (ConcourseWidth / 2f), Max.Y + WallThickness);
    public static readonly Vector2 ConcourseNorthMax = new(ConcourseX + (ConcourseWidth / 2f), Atrium.ConcourseZ + (ConcourseWidth / 2f));
    public static readonly Vector2 ConcourseEastMin = new(ConcourseNorthMax.X + WallThickness, Atrium.ConcourseZ - (ConcourseWidth / 2f));
    public static readonly Vector2 ConcourseEastMax = new(Atrium.Min.X - WallThickness, Atrium.ConcourseZ + (ConcourseWidth / 2f));

    private static readonly Color4 Sodium = new(1f, 0.62f, 0.3f);

    /// <summary>Chair seats: light enough that a chair in the dark shows before a knee meets it.</summary>
    private static readonly Color4 ChairPaint = new(0.95f, 0.65f, 0.45f);

    private readonly Mesh coverPanel = MeshShapes.Box(new Vector3(0.04f, VentHeight, VentWidth), name: "Vent cover");
    private readonly Mesh rollerCurtain = MeshShapes.Box(new Vector3(0.08f, DockDoorHeight, DockDoorWidth), name: "Dock door curtain");
    private readonly Mesh meat = MeshShapes.TaperedBox(new Vector3(0.2f, 0.07f, 0.14f), new Vector2(0.8f, 0.7f), name: "Raw meat");
    private readonly Mesh[] shelfCuts = [MeshShapes.Box(new Vector3(0.3f, 0.1f, 0.2f), name: "Cut on show"), MeshShapes.Box(new Vector3(0.25f, 0.09f, 0.2f), name: "Cut on show")];
    private readonly Mesh pendant = MeshShapes.Cylinder(0.22f, 0.18f, 12, topRadius: 0.06f, name: "Pendant shade");
    private readonly Mesh bulb = MeshShapes.Sphere(0.07f, 8, 6, name: "Bulb");
    private readonly Mesh signBoard = MeshShapes.Quad(new Vector2(SignLettering.Aspect("FOOD COURT") * 0.7f, 0.7f), name: "Food court sign");
    private readonly Mesh butcherSign = MeshShapes.Quad(new Vector2(SignLettering.Aspect(LevelMaterials.ButcherLettering) * 0.7f, 0.7f), name: "Butcher's sign");
    private readonly Mesh kioskSign = MeshShapes.Quad(new Vector2(SignLettering.Aspect("BURGERS") * 0.45f, 0.45f), name: "Kiosk sign");

    /// <summary>The vent cover's graph: shut, and "Open" swings it up on its top hinge.</summary>
    private readonly AnimationGraph coverGraph = MakeCoverGraph();

    public override string Name => "Food court";

    public override Vector3 Marker => new(EntranceX, 0f, Min.Y + 2f);

    protected override void Shell(StaticGeometry g)
    {
        var room = new Room(g, Name, Min, Max, GroundFloor, Height)
            .Floor(Finishes.FloorTiles)
            .Ceiling(Finishes.CeilingTiles.Tinted(new Color4(0.55f, 0.52f, 0.48f)), LevelLayers.Default)
            .Wall(Side.South, Finishes.ShopPlaster, LevelLayers.Default, Opening.Door(EntranceX, 1.4f))
            .Wall(Side.West, Finishes.ShopPlaster, LevelLayers.Default, Opening.Wide(DockDoorZ, DockDoorWidth, DockDoorHeight))
            .Wall(Side.North, Finishes.ShopPlaster, LevelLayers.Default, Opening.Wide(ConcourseX, ConcourseWidth, ConcourseHeight))
            .Wall(Side.East, Finishes.ShopPlaster, LevelLayers.Default, Opening.Crawl(VentZ, VentWidth, VentHeight));

        // A tiled dado all round, and the stall fronts along the south wall behind the counters.
        g.Box(MaterialKind.WallTiles, new Vector3(room.CenterX, 0.6f, room.MinZ + 0.01f), new Vector3(room.SizeX, 1.2f, 0.02f), new Color4(0.7f, 0.55f, 0.4f), tile: 0.6f);
        g.Box(MaterialKind.WallTiles, new Vector3(room.CenterX, 0.6f, room.MaxZ - 0.01f), new Vector3(room.SizeX, 1.2f, 0.02f), new Color4(0.7f, 0.55f, 0.4f), tile: 0.6f);
        Counters(g);
        Kiosk(g);
        Butcher(g);
        Tables(g);
        Dock(g);
        Concourse(g);

        // A frame round the vent's mouth, so the eye finds it across the hall.
        g.Box(MaterialKind.Hazard, new Vector3(room.MaxX - 0.01f, VentHeight + 0.05f, VentZ), new Vector3(0.03f, 0.1f, VentWidth + 0.2f), Color4.White, tile: 0.3f);
        g.Box(MaterialKind.Hazard, new Vector3(room.MaxX - 0.01f, VentHeight / 2f, VentZ - (VentWidth / 2f) - 0.05f), new Vector3(0.03f, VentHeight, 0.1f), Color4.White, tile: 0.3f);
        g.Box(MaterialKind.Hazard, new Vector3(room.MaxX - 0.01f, VentHeight / 2f, VentZ + (VentWidth / 2f) + 0.05f), new Vector3(0.03f, VentHeight, 0.1f), Color4.White, tile: 0.3f);
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var sounds = b.Assets.Sounds;
        var channels = b.Channels;
        var lights = root.CreateChild("Lights");

        // Pools of sodium light over the kiosk and the bait table; the rest of the hall is left dark.
        Pendant(b, lights, "Kiosk pendant", new Vector3(0f, 3.2f, 28.3f), Sodium, 2.4f, 8f);
        Pendant(b, lights, "Bait table pendant", BaitTable + new Vector3(0f, 3f, 0f), new Color4(1f, 0.85f, 0.6f), 2.8f, 8f);
        Pendant(b, lights, "Counter pendant", new Vector3(-5.3f, 3f, CounterZ + 0.5f), Sodium, 1.6f, 7f);
        Pendant(b, lights, "Counter pendant east", new Vector3(5.5f, 3f, CounterZ + 0.5f), Sodium, 1.6f, 7f);
        b.PointLight(lights, "Menu board glow", new Vector3(-0.8f, 2.6f, Min.Y + 1f), new Color4(0.9f, 0.7f, 0.5f), 1.2f, 6f);
        b.PointLight(lights, "North wall wash", new Vector3(-3f, 3.4f, Max.Y - 1.2f), new Color4(1f, 0.5f, 0.25f), 1.4f, 8f);
        b.PointLight(lights, "Fridge light", FridgePosition + new Vector3(0f, 1.5f, 0.8f), new Color4(0.55f, 0.8f, 1f), 2.6f, 6f);

        // The first errand is the butcher's: a cold light over its counter that spills onto the hall
        // floor at the west end of the row, so a player coming in sees where to go first.
        b.PointLight(lights, "Butcher's counter light", new Vector3(-9.6f, 2.7f, CounterZ + 1.2f), new Color4(0.6f, 0.85f, 1f), 1.8f, 6.5f);

        // A dim fill by the door and over the open floor: the hall reads as a room, the pools still stand out.
        b.PointLight(lights, "Entrance fill", new Vector3(EntranceX, 3.8f, Min.Y + 2.5f), new Color4(0.85f, 0.7f, 0.55f), 0.9f, 7f);
        b.PointLight(lights, "Hall fill", new Vector3(-6.5f, 4f, 29.5f), new Color4(0.75f, 0.6f, 0.5f), 0.8f, 8f);

        // Inside the kiosk, under the canopy: the gap behind its counter reads as a place to get into.
        b.PointLight(lights, "Kiosk inside light", new Vector3(0.8f, 1.9f, HidingSpot.Z - 0.1f), new Color4(1f, 0.7f, 0.4f), 1.3f, 3.5f);
        b.PointLight(lights, "Dock warning light", new Vector3(Min.X + 0.3f, DockDoorHeight + 0.3f, DockDoorZ), new Color4(1f, 0.15f, 0.05f), 1.4f, 6f);
        b.PointLight(lights, "Vent work light", new Vector3(Max.X - 0.5f, 1.8f, VentZ), new Color4(0.7f, 0.8f, 0.6f), 1.4f, 4f);
        b.PointLight(lights, "Concourse spill", new Vector3(ConcourseX, 2.5f, Max.Y - 0.6f), new Color4(0.35f, 0.45f, 0.7f), 0.7f, 5f);

        b.Sign(root, "Food court sign", signBoard, MaterialKind.SignFood, new Vector3(-3f, 3.6f, Max.Y - 0.05f), 0f, new Color4(1f, 0.45f, 0.15f), 6f);
        b.Sign(root, "Butcher's sign", butcherSign, MaterialKind.SignButcher, new Vector3(-9.65f, 3.4f, CounterZ + 0.6f), -100f, new Color4(0.6f, 0.85f, 1f), 6f);
        b.Sign(root, "Kiosk sign", kioskSign, MaterialKind.SignWarm, new Vector3(0f, 2.55f, KioskMin.Y + 0.38f), 0f, new Color4(1f, 0.8f, 0.35f), 3.5f);
        b.Ambience(root, "Fridge hum", FridgePosition + new Vector3(0f, 1f, 0.3f), sounds.FridgeHum, 0.55f, 1.5f, 16f);
        b.Ambience(root, "Dock wind", new Vector3(DockMin.X + 3f, 2f, DockDoorZ), sounds.DockWind, 0.4f, 3f, 18f);

        var props = root.CreateChild("Props");
        var meatObject = b.Point(props, "Raw meat", MeatPosition);
        meatObject.Layer = LevelLayers.Interactable;
        b.Mesh(meatObject, "Cut", meat, MaterialKind.Meat, Vector3.Zero);

        // The fridge's stock goes with it: whichever cut the player aims at, the shelves are emptied.
        for (var i = 0; i < ShelfCuts.Length; i++)
        {
            b.Mesh(meatObject, "Cut on show", shelfCuts[i], MaterialKind.Meat, ShelfCuts[i] - MeatPosition);
        }
        // Every cut on the shelves answers, not only the smallest: a player aims at the biggest red
        // piece, and one that stayed silent read as "not yet" with nothing to say why.
        b.Box(meatObject, MeatReach.Size, center: MeatReach.Center);
        meatObject.AddComponent(new I_ItemInspection
        {
            isInteractable = true,
            promptText = FoodCourtText.MeatPrompt,
            lines = LevelBuild.Lines(FoodCourtText.MeatTaken),
            newContextLines = LevelBuild.Lines(FoodCourtText.MeatTaken),
            inspectionItemTemplate = b.Assets.Templates.RawMeat,
            onItemPickUp = channels.MeatTaken,
        });
        var tableArrow = b.Arrow(root, "Arrow to the bait table", BaitTable + new Vector3(0f, 1.4f, 0f), channels.MeatTaken, channels.BaitPlaced);

        var vent = Vent(b, props);

        // Once it feeds and the vent is unlocked, the way on is marked like every other next step.
        var ventArrow = b.Arrow(root, "Arrow to the vent", new Vector3(Max.X - 0.5f, VentHeight + 0.5f, VentZ), channels.VentUnlocked, channels.VentOpened);

        // The dock door: shut on the player, not on the walkable mesh; it rolls up for the animal.
        var dock = b.Point(props, "Loading-dock door", new Vector3(Min.X - (WallThickness / 2f), 0f, DockDoorZ));
        var curtain = dock.CreateChild("Curtain");
        b.Mesh(curtain, "Slats", rollerCurtain, MaterialKind.Shutter, new Vector3(0f, DockDoorHeight / 2f, 0f));
        var dockBlocker = b.Blocker(dock, new Vector3(0.2f, DockDoorHeight, DockDoorWidth), new Vector3(0.9f, 0f, 0f), new Vector2(1f, DockDoorWidth), FoodCourtText.DockDoorShut, channels.LoadingDockOpened, LevelLayers.PlayerBlock);
        var dockDoor = dock.AddComponent(new RollUpOnEvent { gameEvent = channels.LoadingDockOpened, curtain = curtain, rise = DockDoorHeight - 0.3f, seconds = 2.5f });

        // Until the bait is down, it is heard pacing behind the dock door: "it" has a voice and a place.
        var growl = dock.CreateChild("Growl behind the door", new Vector3(-1.5f, 1.2f, 0f));
        var growlSource = b.Source(growl, null, 1f, spatial: true);
        growlSource.MinDistance = 6f;
        growlSource.MaxDistance = 30f;
        var dinoSounds = DinosaurPieces.Templates.Sounds;
        growl.AddComponent(new SoundCaption { source = growlSource, caption = CaptionText.GrowlBehindDoor });
        var restless = growl.AddComponent(new RestlessSound { source = growlSource, clip = dinoSounds.DistantGrowl, silenceEvent = channels.BaitPlaced });

        var concourse = b.Point(props, "Concourse block", new Vector3(ConcourseX, 0f, Max.Y + (WallThickness / 2f)));
        b.Blocker(concourse, new Vector3(ConcourseWidth, ConcourseHeight, 0.2f), new Vector3(0f, 0f, -0.9f), new Vector2(ConcourseWidth, 1f), FoodCourtText.ConcourseOpen, channels.ConcourseOpened, LevelLayers.PlayerBlock);

        var story = root.CreateChild("Story spots");
        b.Point(story, "Hiding spot", HidingSpot, 180f);
        b.Point(story, "Bait table", BaitTable);
        b.Point(story, "Open floor", new Vector3(4f, 0f, 31.5f));

        var dino = b.DinosaurPoints;
        var hunt = new HuntPoints(
            b.Point(dino, "Food court spawn", new Vector3(DockMin.X + 3f, 0f, DockDoorZ), 90f),
            b.Point(dino, "Food court bait point", BaitTable + new Vector3(-1.6f, 0f, 0f), 90f),
            b.Point(dino, "Food court run-away point", new Vector3(DockMin.X + 1.5f, 0f, DockMax.Y - 2f)),
            b.Point(dino, "Food court execution point", new Vector3(-8f, 0f, 31f)));
        var entrance = b.Point(b.CheckpointPoints, "C1", new Vector3(EntranceX, 0f, Min.Y + 1.2f));
        var meatTaken = meatObject.GetComponent<I_ItemInspection>()!;
        var c1 = Story(b, root.CreateChild("Story"), meatTaken, hunt, entrance.Transform.Position);

        // What the checkpoint's own lists do not reach: the court as the player found it coming in.
        var putBack = new GameEvent("Food court put back");
        c1.onReloadEvent = putBack;
        root.AddComponent(new FoodCourtPutBack
        {
            gameEvent = putBack,
            meat = meatTaken,
            baitSpot = c1.baitSpot,
            arrows = [tableArrow, ventArrow],
            vent = vent,
            dockDoor = dockDoor,
            dockBlocker = dockBlocker,
            growl = restless,
        });
    }

    /// <summary>
    /// The feeding: the meat goes on the bait table, the player hides behind the kiosk counter, and
    /// the animal comes in through the dock to eat. Once it feeds, the open floor in its view is
    /// watched (west of the kiosk and north of it, toward the table); the way along the counters to
    /// the vent, with the kiosk between, is not. C1 at the entrance puts it all back.
    /// </summary>
    private static Checkpoint Story(LevelBuild b, SceneObject story, I_ItemInspection meat, HuntPoints points, Vector3 entrance)
    {
        var channels = b.Channels;
        var kit = StoryKit.Shared;
        var court = new FoodCourtChannels();
        var baitSpot = StoryPieces.BaitTable(kit, story, BaitTable + new Vector3(0f, 0.775f, 0f), BaitTableTop, channels.MeatTaken, channels.BaitPlaced);
        story.AddComponent(new RelayEvent { gameEvent = channels.BaitPlaced, raise = [court.BaitPlaced] });
        var (hiding, arrow) = StoryPieces.KioskHidingSpot(kit, story, HidingSpot + new Vector3(0f, 0f, -0.1f), new Vector3(3.4f, VolumeHeight, 1.3f), court);

        // It comes in through the dock: the door rolls up for it as the player ducks down.
        var arrived = new GameEvent("Food court dinosaur feeding");
        story.AddComponent(new RelayEvent { gameEvent = court.Hidden, raise = [channels.LoadingDockOpened] });
        story.AddComponent(new RelayEvent { gameEvent = arrived, raise = [channels.VentUnlocked, court.DangerOver] });
        var hunt = DinosaurPieces.FoodCourt(story, points, court.Hidden, arrived, fled: null,
        [
            (new Vector3(-7.1f, 0f, 29.9f), DinosaurPieces.OpenFloorSize(9.8f, 12.2f)),
            (new Vector3(3.9f, 0f, 33f), DinosaurPieces.OpenFloorSize(12.2f, 6f)),
        ]);
        story.AddComponent(new Dialogue
        {
            gameEvent = arrived,
            myDialogue = LevelBuild.Lines(FoodCourtText.WhileItFeeds, b.Assets.Sounds.RadioVoices),
            isWalkie = true,
            source = b.Rig.WalkieSpeaker,
            delayBeforeStartingDialogue = 1.5f,
        });

        var pieces = new FoodCourtPieces(meat, baitSpot, baitSpot.meat!, hiding, arrow);
        return StoryPieces.FoodCourtCheckpoint(story, entrance, pieces, hunt.Spawner, hunt.AlertVolumes, []);
    }

    /// <summary>The cover over the vent's mouth: a hinge along its top edge, and the cover that swings up on it.</summary>
    private I_Vent Vent(LevelBuild b, SceneObject props)
    {
        var channels = b.Channels;
        var vent = b.Point(props, "Maintenance vent", new Vector3(Max.X - 0.05f, VentHeight / 2f, VentZ));
        vent.Layer = LevelLayers.Interactable;
        var hinge = vent.CreateChild("Hinge", new Vector3(0f, VentHeight / 2f, 0f));
        b.Mesh(hinge, "Cover", coverPanel, MaterialKind.Grille, new Vector3(0f, -VentHeight / 2f, 0f));
        b.Mesh(hinge, "Cover frame", coverPanel, MaterialKind.DuctMetal, new Vector3(0.015f, -VentHeight / 2f, 0f)).SceneObject.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        b.Box(vent, new Vector3(0.3f, VentHeight, VentWidth + 0.1f));
        return vent.AddComponent(new I_Vent
        {
            promptText = FoodCourtText.VentPrompt,
            ventAnimator = vent.AddComponent(new AnimationController(coverGraph)),
            sfxSource = b.Source(vent, null, 1f, spatial: true),
            unlockClip = b.Assets.Sounds.ShellLoad,
            openClip = b.Assets.Sounds.DoorOpen,
            lockedLines = LevelBuild.Lines(FoodCourtText.VentLocked),
            lines = LevelBuild.Lines(FoodCourtText.VentOpening),
            unlockEvent = channels.VentUnlocked,
            onDialogueComplete = channels.VentOpened,
        });
    }

    private static AnimationGraph MakeCoverGraph()
    {
        var open = new AnimationClip("Vent cover open", 0.8f, loop: false).EulerKeyframes(
            "Hinge",
            new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero, Easing.EaseInOut), new Keyframe<Vector3>(0.8f, new Vector3(0f, 0f, -80f))),
            new Vector3Curve(new Keyframe<Vector3>(0f, new Vector3(0f, VentHeight / 2f, 0f))));
        var graph = new AnimationGraph("Vent cover").AddTrigger(VentAnimatorNames.Open);
        var layer = graph.BaseLayer;
        layer.AddState("Closed", null);
        layer.AddState("Open", open);
        layer.AddAnyStateTransition("Open").WhenTriggered(VentAnimatorNames.Open).Blend(0.05f);
        return graph;
    }

    private void Pendant(LevelBuild b, SceneObject lights, string name, Vector3 position, Color4 color, float intensity, float range)
    {
        var light = b.PointLight(lights, name, position, color, intensity, range);
        b.Mesh(light.SceneObject, "Shade", pendant, MaterialKind.PaintedMetal, new Vector3(0f, 0.12f, 0f));
        b.Mesh(light.SceneObject, "Bulb", bulb, MaterialKind.LampGlow, Vector3.Zero);
    }

    /// <summary>Serving counters in a row: a steel front, a laminate top, the stall's back wall and its menu board.</summary>
    private static void Counters(StaticGeometry g)
    {
        ReadOnlySpan<Color4> paint = [new(0.55f, 0.25f, 0.2f), new(0.25f, 0.4f, 0.35f), new(0.5f, 0.42f, 0.2f), new(0.3f, 0.32f, 0.5f)];
        for (var i = 0; i < CounterSpans.Length; i++)
        {
            var span = CounterSpans[i];
            var mid = (span.X + span.Y) / 2f;
            var length = span.Y - span.X;
            g.SolidBox("Serving counter", MaterialKind.Stainless, new Vector3(mid, CounterHeight / 2f, CounterZ + 0.35f), new Vector3(length, CounterHeight, 0.7f), paint[i] * 1.6f, LevelLayers.Default);
            g.Box(MaterialKind.Laminate, new Vector3(mid, CounterHeight + 0.02f, CounterZ + 0.32f), new Vector3(length + 0.06f, 0.04f, 0.8f), Color4.White);

            // The stall's back: a kitchen wall with a lit menu board high on it.
            g.Box(MaterialKind.WallTiles, new Vector3(mid, 1.6f, Min.Y + 0.03f), new Vector3(length, 3.2f, 0.04f), paint[i] * 1.3f, tile: 0.4f);
            g.Box(MaterialKind.Screen, new Vector3(mid, 2.75f, Min.Y + 0.06f), new Vector3(length * 0.7f, 0.6f, 0.02f), paint[i] * 1.8f);
            g.SolidBox("Kitchen bench", MaterialKind.Stainless, new Vector3(mid, 0.45f, Min.Y + 0.35f), new Vector3(length, 0.9f, 0.6f), Color4.White, LevelLayers.Default);

            // A side wall between this stall and the next, the height of the kitchen.
            if (i + 1 < CounterSpans.Length && i != 2)
            {
                g.SolidBox("Stall divider", MaterialKind.ShopWall, new Vector3(span.Y + 0.05f, 1.6f, (Min.Y + CounterZ) / 2f), new Vector3(0.1f, 3.2f, CounterZ - Min.Y - 0.2f), paint[i], LevelLayers.Default);
            }
        }

        // Bins and a tray rack on the open side, cover for a crouched guard on the way to the vent.
        g.SolidBox("Tray rack", MaterialKind.Stainless, new Vector3(8.9f, 0.75f, 24.6f), new Vector3(0.6f, 1.5f, 1.2f), Color4.White, LevelLayers.Default);
        g.SolidBox("Bin", MaterialKind.DarkPlastic, new Vector3(9.4f, 0.45f, 26.3f), new Vector3(0.6f, 0.9f, 0.6f), new Color4(2f, 2.5f, 2f), LevelLayers.Default);
    }

    /// <summary>The burger kiosk: a back unit with the menu and sign, side walls, and the north counter to hide behind.</summary>
    private static void Kiosk(StaticGeometry g)
    {
        var red = new Color4(0.7f, 0.2f, 0.15f);
        var midX = (KioskMin.X + KioskMax.X) / 2f;
        var width = KioskMax.X - KioskMin.X;
        g.SolidBox("Kiosk back", MaterialKind.PaintedMetal, new Vector3(midX, 1.1f, KioskMin.Y + 0.2f), new Vector3(width, 2.2f, 0.4f), red, LevelLayers.Default);
        g.SolidBox("Kiosk counter", MaterialKind.PaintedMetal, new Vector3(midX, CounterHeight / 2f, KioskMax.Y - 0.3f), new Vector3(width, CounterHeight, 0.6f), red, LevelLayers.Default);
        g.Box(MaterialKind.Laminate, new Vector3(midX, CounterHeight + 0.02f, KioskMax.Y - 0.3f), new Vector3(width + 0.1f, 0.04f, 0.75f), Color4.White);
        g.SolidBox("Kiosk side", MaterialKind.PaintedMetal, new Vector3(KioskMin.X + 0.05f, CounterHeight / 2f, (KioskMin.Y + KioskMax.Y) / 2f), new Vector3(0.1f, CounterHeight, KioskMax.Y - KioskMin.Y), red, LevelLayers.Default);

        // The canopy over it all, on four posts; the east side stays open to slip in.
        g.SolidBox("Kiosk canopy", MaterialKind.PaintedMetal, new Vector3(midX, 2.9f, (KioskMin.Y + KioskMax.Y) / 2f), new Vector3(width + 0.4f, 0.15f, KioskMax.Y - KioskMin.Y + 0.4f), red * 0.8f, LevelLayers.Default);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(KioskMin.X, KioskMin.Y), new(KioskMax.X, KioskMin.Y), new(KioskMin.X, KioskMax.Y), new(KioskMax.X, KioskMax.Y)])
        {
            g.SolidBox("Kiosk post", MaterialKind.Pipe, new Vector3(corner.X, 1.45f, corner.Y), new Vector3(0.08f, 2.9f, 0.08f), Color4.White, LevelLayers.Default);
        }

        // A lit edge on the floor across the open east side: the way in behind the counter.
        g.Box(MaterialKind.Hazard, new Vector3(KioskMax.X + 0.06f, 0.005f, (KioskMin.Y + 0.4f + KioskMax.Y - 0.6f) / 2f), new Vector3(0.12f, 0.01f, KioskMax.Y - KioskMin.Y - 1f), Color4.White, tile: 0.3f);

        // A fryer and boxes of buns behind the counter, what the hiding guard crouches among.
        g.Box(MaterialKind.Stainless, new Vector3(-1.2f, 0.45f, KioskMin.Y + 0.7f), new Vector3(0.7f, 0.9f, 0.5f), Color4.White);
        g.Box(MaterialKind.Cardboard, new Vector3(1.4f, 0.2f, KioskMin.Y + 0.65f), new Vector3(0.45f, 0.4f, 0.45f), Color4.White, 10f, 0.5f);
    }

    /// <summary>The butcher's stall at the west end: the tall fridge against the back wall, its door hanging open.</summary>
    private static void Butcher(StaticGeometry g)
    {
        var f = FridgePosition;
        var (w, h, d) = (FridgeSize.X, FridgeSize.Y, FridgeSize.Z);
        g.SolidBox("Fridge back", MaterialKind.Stainless, new Vector3(f.X, h / 2f, Min.Y + 0.05f), new Vector3(w, h, 0.1f), Color4.White, LevelLayers.Default);
        g.SolidBox("Fridge side", MaterialKind.Stainless, new Vector3(f.X - (w / 2f), h / 2f, Min.Y + (d / 2f)), new Vector3(0.06f, h, d), Color4.White, LevelLayers.Default);
        g.SolidBox("Fridge side", MaterialKind.Stainless, new Vector3(f.X + (w / 2f), h / 2f, Min.Y + (d / 2f)), new Vector3(0.06f, h, d), Color4.White, LevelLayers.Default);
        g.SolidBox("Fridge top", MaterialKind.Stainless, new Vector3(f.X, h - 0.05f, Min.Y + (d / 2f)), new Vector3(w, 0.1f, d), Color4.White, LevelLayers.Default);
        g.SolidBox("Fridge base", MaterialKind.Stainless, new Vector3(f.X, 0.25f, Min.Y + (d / 2f)), new Vector3(w, 0.5f, d), Color4.White, LevelLayers.Default);
        foreach (var y in (ReadOnlySpan<float>)[0.98f, 1.45f])
        {
            g.Box(MaterialKind.Grille, new Vector3(f.X, y, Min.Y + (d / 2f)), new Vector3(w - 0.1f, 0.02f, d - 0.1f), Color4.White);
        }

        g.Box(MaterialKind.FridgeGlow, new Vector3(f.X, h - 0.13f, Min.Y + (d / 2f)), new Vector3(w - 0.2f, 0.03f, 0.06f), Color4.White);

        // The door stands open, swung out into the stall; solid, so nobody walks through the glass.
        g.SolidBox("Fridge door", MaterialKind.Glass, new Vector3(f.X + (w / 2f) + 0.35f, h / 2f, Min.Y + d + 0.3f), new Vector3(0.8f, h - 0.1f, 0.04f), new Color4(0.7f, 0.85f, 0.9f, 0.5f), LevelLayers.Default, -55f);

        // The open front holds the body off, not the use ray or a shot: the meat is taken from outside.
        g.Collider("Fridge front", new Vector3(f.X, h / 2f, Min.Y + ((d + FridgeStandOff) / 2f)), new Vector3(w, h, d + FridgeStandOff), LevelLayers.PlayerBlock);

        // A chopping block, and hooks over the counter.
        g.SolidBox("Chopping block", MaterialKind.Laminate, new Vector3(-9.4f, 0.45f, 20.6f), new Vector3(0.7f, 0.9f, 0.7f), new Color4(1.2f, 1f, 0.8f), LevelLayers.Default);
        for (var i = 0; i < 4; i++)
        {
            g.Box(MaterialKind.Pipe, new Vector3(-11f + (i * 0.6f), 2.3f, CounterZ + 0.3f), new Vector3(0.02f, 0.3f, 0.02f), Color4.White);
        }
    }

    /// <summary>Round tables with their chairs on the open floor; two knocked over in a hurry.</summary>
    private static void Tables(StaticGeometry g)
    {
        ReadOnlySpan<Vector2> spots = [new(4.5f, 30.5f), new(8.6f, 32.6f), new(2.4f, 34.4f), new(-7.5f, 25.8f), new(-9.5f, 34.6f), new(8f, 28.5f)];
        foreach (var s in spots)
        {
            Table(g, new Vector3(s.X, 0f, s.Y));
        }

        // The bait table: longer, a plastic cloth on it.
        var t = BaitTable;
        g.SolidBox("Bait table", MaterialKind.Laminate, new Vector3(t.X, 0.74f, t.Z), new Vector3(1.6f, 0.05f, 0.9f), new Color4(1.1f, 1f, 0.9f), LevelLayers.Default);
        g.Box(MaterialKind.Paper, new Vector3(t.X, 0.77f, t.Z), new Vector3(1.5f, 0.01f, 0.8f), new Color4(0.8f, 0.3f, 0.3f));
        foreach (var leg in (ReadOnlySpan<Vector2>)[new(-0.7f, -0.35f), new(0.7f, -0.35f), new(-0.7f, 0.35f), new(0.7f, 0.35f)])
        {
            g.Box(MaterialKind.Pipe, new Vector3(t.X + leg.X, 0.36f, t.Z + leg.Y), new Vector3(0.05f, 0.72f, 0.05f), Color4.White);
        }

        g.Collider("Bait table legs", new Vector3(t.X, 0.36f, t.Z), new Vector3(1.5f, 0.72f, 0.8f), LevelLayers.Default);
        // Knocked over against the north wall, off the ways between the table, the kiosk and the counters.
        g.SolidBox("Fallen chair", MaterialKind.PaintedMetal, new Vector3(-0.6f, 0.22f, 35.2f), new Vector3(0.45f, 0.44f, 0.9f), ChairPaint * 1.2f, LevelLayers.Default, 80f);
        g.SolidBox("Fallen chair", MaterialKind.PaintedMetal, new Vector3(2.8f, 0.22f, 33.2f), new Vector3(0.45f, 0.44f, 0.9f), new Color4(0.55f, 0.7f, 0.85f), LevelLayers.Default, -70f);
    }

    private static void Table(StaticGeometry g, Vector3 foot)
    {
        g.Append(MaterialKind.Laminate, MeshShapes.Cylinder(0.45f, 0.04f, 16), Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.74f, 0f)), Color4.White);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.04f, 0.72f, 8), Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.37f, 0f)), Color4.White);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.25f, 0.03f, 12), Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.015f, 0f)), Color4.White);
        g.Collider("Table", foot + new Vector3(0f, 0.38f, 0f), new Vector3(0.8f, 0.76f, 0.8f), LevelLayers.Default);
        for (var c = 0; c < 3; c++)
        {
            var angle = (c * MathF.Tau / 3f) + 0.4f;
            var at = foot + new Vector3(MathF.Cos(angle) * 0.75f, 0f, MathF.Sin(angle) * 0.75f);
            g.Box(MaterialKind.PaintedMetal, at + new Vector3(0f, 0.45f, 0f), new Vector3(0.42f, 0.05f, 0.42f), ChairPaint, -angle * GameMath.Rad2Deg);
            g.Box(MaterialKind.Pipe, at + new Vector3(0f, 0.22f, 0f), new Vector3(0.04f, 0.44f, 0.04f), Color4.White);
            g.Collider("Chair", at + new Vector3(0f, 0.24f, 0f), new Vector3(0.42f, 0.48f, 0.42f), LevelLayers.Default);
        }
    }

    /// <summary>The loading dock behind the door: bare concrete, a sodium lamp, and the truck with its crate broken open.</summary>
    private static void Dock(StaticGeometry g)
    {
        var dock = new Room(g, "Loading dock", DockMin, DockMax, GroundFloor, 5.5f)
            .Floor(Finishes.DarkConcrete)
            .Ceiling(Finishes.DarkConcrete, LevelLayers.Default)
            .Walls(Finishes.BlockWall.Tinted(new Color4(0.6f, 0.6f, 0.55f)), LevelLayers.Default, Side.East);

        // Yellow bay lines, and the truck: a trailer on wheels, its back doors open, the crate split.
        for (var i = 0; i < 3; i++)
        {
            g.Box(MaterialKind.Hazard, new Vector3(dock.CenterX, 0.005f, DockMin.Y + 2f + (i * 4f)), new Vector3(dock.SizeX - 1f, 0.01f, 0.12f), Color4.White, tile: 0.4f);
        }

        var white = new Color4(0.8f, 0.82f, 0.78f);
        g.SolidBox("Truck trailer", MaterialKind.PaintedMetal, new Vector3(DockMin.X + 2f, 1.95f, DockDoorZ - 3.6f), new Vector3(2.4f, 2.6f, 5.5f), white, LevelLayers.Default, 90f);
        g.Box(MaterialKind.Hazard, new Vector3(DockMin.X + 2f, 0.55f, DockDoorZ - 3.6f), new Vector3(2.3f, 0.3f, 5.4f), Color4.White, 90f, 0.5f);
        g.SolidBox("Broken crate", MaterialKind.Plywood, new Vector3(DockMin.X + 4.9f, 0.6f, DockDoorZ - 4.4f), new Vector3(1.4f, 1.2f, 1.6f), Color4.White, LevelLayers.Default, 20f);
        g.Box(MaterialKind.Plywood, new Vector3(DockMin.X + 5.6f, 0.05f, DockDoorZ - 2.9f), new Vector3(1.5f, 0.06f, 1.1f), Color4.White, -35f);
        g.Box(MaterialKind.Meat, new Vector3(DockMin.X + 5f, 0.01f, DockDoorZ - 1.5f), new Vector3(1.2f, 0.01f, 0.5f), new Color4(0.5f, 0.3f, 0.3f), 15f);
    }

    /// <summary>The dark concourse behind the north wall: shuttered shopfronts, north and then east into the atrium.</summary>
    private static void Concourse(StaticGeometry g)
    {
        var shutter = new Finish(MaterialKind.Shutter, new Color4(0.6f, 0.6f, 0.65f), 1f);
        new Room(g, "Concourse", ConcourseNorthMin, ConcourseNorthMax, GroundFloor, ConcourseHeight)
            .Floor(Finishes.Terrazzo)
            .Ceiling(Finishes.CeilingTiles, LevelLayers.Default)
            .Walls(shutter, LevelLayers.Default, Side.South, Side.East)
            .Wall(Side.East, shutter, LevelLayers.Default, Opening.Wide(Atrium.ConcourseZ, ConcourseWidth, ConcourseHeight));
        new Room(g, "Concourse east", ConcourseEastMin, ConcourseEastMax, GroundFloor, ConcourseHeight)
            .Floor(Finishes.Terrazzo)
            .Ceiling(Finishes.CeilingTiles, LevelLayers.Default)
            .Walls(shutter, LevelLayers.Default, Side.West, Side.East);
    }
}

/// <summary>
/// C1's reload, for what its lists do not name: the meat back on the fridge's shelf and the table
/// waiting for it again (its arrow and the vent's down), the vent locked again until the animal has fed, and
/// the dock door down with the animal pacing behind it again. Without it the player came back with the fridge empty and the meat gone from
/// the table, the bait laid again from empty hands.
/// </summary>
internal sealed class FoodCourtPutBack : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public I_ItemInspection? meat;
    public I_BaitSpot? baitSpot;
    public ObjectiveArrow[] arrows = [];
    public I_Vent? vent;
    public RollUpOnEvent? dockDoor;
    public BlockerWithPrompt? dockBlocker;
    public RestlessSound? growl;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        meat?.SceneObject.SetActive(true);
        growl?.Resume();
        if (baitSpot != null)
        {
            baitSpot.isInteractable = false;
        }

        foreach (var arrow in arrows)
        {
            if (arrow.disableOnEvent is { } hide)
            {
                arrow.OnEventRaised(hide);
            }
        }

        if (vent is { hasOpened: false })
        {
            vent.isInteractable = false;
        }

        dockDoor?.Close();
        if (dockBlocker != null)
        {
            foreach (var box in dockBlocker.SceneObject.GetComponents<BoxCollider>())
            {
                box.Enabled = true;
            }
        }
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
