using System.Collections;
using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 8. The toy store, upstairs off the gallery: patterned carpet, rows of shelves with boxed toys
/// and plush animals, a stockroom door at the back, and at the west end, where the shelves were
/// pulled down and their boxes torn open, the nest of straw and stuffing with the egg in it.
/// </summary>
internal sealed class ToyStore : LevelArea
{
    public static readonly Vector2 Min = new(MallFloors.UpperMin.X + WallThickness, Atrium.Min.Y);
    public static readonly Vector2 Max = new(Atrium.Min.X - WallThickness, Atrium.Max.Y);
    public const float Height = 3.6f;

    /// <summary>The shelf rows: each runs east-west at its z between these x, leaving aisles wide enough for the animal.</summary>
    public static readonly float[] ShelfZ = [43.2f, 47f, 57f];
    public const float ShelfWest = 10.5f;
    public const float ShelfEast = 15.5f;
    public const float ShelfHeight = 1.8f;

    public static readonly Vector3 Nest = new(8.6f, UpperFloor, 52f);
    public static readonly Vector3 EggPosition = Nest + new Vector3(0f, 0.28f, 0f);

    private readonly Mesh egg = MeshShapes.Sphere(0.22f, 14, 10, name: "Egg");
    private readonly Mesh signBoard = MeshShapes.Quad(new Vector2(SignLettering.Aspect("TOY PLANET") * 0.55f, 0.55f), name: "Toy store sign");

    public override string Name => "Toy store";

    public override Vector3 Marker => new(15f, UpperFloor, Atrium.ToyStoreDoorZ);

    public override float MarkerYaw => -90f;

    protected override void Shell(StaticGeometry g)
    {
        var paint = Finishes.ShopPlaster.Tinted(new Color4(0.65f, 0.55f, 0.75f));
        var room = new Room(g, Name, Min, Max, UpperFloor, Height)
            .Floor(Finishes.ToyCarpet)
            .FloorMarker(SurfaceTags.Carpet, LevelLayers.Volumes)
            .Ceiling(Finishes.CeilingTiles.Tinted(new Color4(0.6f, 0.55f, 0.65f)), LevelLayers.Default)
            .Walls(paint, LevelLayers.Default, Side.East);

        // The stockroom door at the back, shut: what bursts through it later comes from there.
        g.SolidBox("Stockroom door", Finishes.PaintedMetal.Tinted(new Color4(0.45f, 0.4f, 0.5f)), new Vector3(StockroomDoorX, UpperFloor + 1.1f, room.MaxZ - 0.03f), new Vector3(1.4f, 2.2f, 0.06f), LevelLayers.Default);
        g.Box(MaterialKind.SignExit, new Vector3(8f, UpperFloor + 2.45f, room.MaxZ - 0.05f), new Vector3(0.5f, 0.15f, 0.02f), new Color4(1f, 0.4f, 0.3f));

        // The carpet runs out onto the gallery as a mat, so the step through the door sounds soft.
        g.SurfaceMarker("Toy store doormat", new Vector3(Max.X + 0.6f, UpperFloor + 0.005f, Atrium.ToyStoreDoorZ), new Vector3(1.2f, 0.01f, Atrium.ToyStoreDoorWidth), LevelLayers.Volumes, SurfaceTags.Carpet);
        g.Box(MaterialKind.ToyCarpet, new Vector3(Max.X + 0.6f, UpperFloor + 0.005f, Atrium.ToyStoreDoorZ), new Vector3(1.2f, 0.01f, Atrium.ToyStoreDoorWidth), new Color4(0.8f, 0.7f, 0.7f), tile: 0.6f);

        ReadOnlySpan<Color4> toys = [new(0.8f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.85f), new(0.95f, 0.8f, 0.2f), new(0.3f, 0.7f, 0.3f), new(0.8f, 0.4f, 0.8f)];
        for (var r = 0; r < ShelfZ.Length; r++)
        {
            Shelf(g, ShelfZ[r], toys, r);
        }

        // A wall of shelving along the south wall, and a counter by the door with its till.
        Shelf(g, Min.Y + 0.35f, toys, 7, west: Min.X + 0.5f, east: ShelfEast);
        g.SolidBox("Till counter", Finishes.Laminate.Tinted(new Color4(0.9f, 0.5f, 0.6f)), new Vector3(16.2f, UpperFloor + 0.5f, 56f), new Vector3(0.8f, 1f, 2.4f), LevelLayers.Default);
        g.Box(MaterialKind.DarkPlastic, new Vector3(16.2f, UpperFloor + 1.15f, 56.3f), new Vector3(0.4f, 0.3f, 0.35f), Color4.White);

        // A big plush dinosaur on a plinth by the door: the store's mascot, smiling.
        var plinth = new Vector3(16.3f, UpperFloor, 48.6f);
        g.SolidBox("Mascot plinth", Finishes.PaintedMetal.Tinted(new Color4(0.4f, 0.7f, 0.5f)), plinth + new Vector3(0f, 0.25f, 0f), new Vector3(1.2f, 0.5f, 1.2f), LevelLayers.Default);
        var green = new Color4(0.35f, 0.7f, 0.35f);
        g.Append(MaterialKind.Plush, MeshShapes.Sphere(0.45f, 12, 8), Matrix4x4.CreateScale(1f, 1.2f, 0.9f) * Matrix4x4.CreateTranslation(plinth + new Vector3(0f, 1.05f, 0f)), green);
        g.Append(MaterialKind.Plush, MeshShapes.Sphere(0.3f, 12, 8), Matrix4x4.CreateTranslation(plinth + new Vector3(0.25f, 1.75f, 0f)), green);
        g.Append(MaterialKind.Plush, MeshShapes.TaperedBox(new Vector3(0.2f, 0.2f, 0.7f), new Vector2(0.3f, 0.3f)), Matrix4x4.CreateRotationY(1.5f) * Matrix4x4.CreateTranslation(plinth + new Vector3(-0.5f, 0.75f, 0f)), green);

        NestCorner(g);
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var lights = root.CreateChild("Lights");
        b.PointLight(lights, "Display pink", new Vector3(14f, UpperFloor + 3f, 45f), new Color4(1f, 0.35f, 0.7f), 1.5f, 8f);
        b.PointLight(lights, "Display cyan", new Vector3(13f, UpperFloor + 3f, 55f), new Color4(0.3f, 0.85f, 1f), 1.4f, 8f);
        b.PointLight(lights, "Nest light", Nest + new Vector3(0.6f, 2.6f, 0f), new Color4(0.85f, 0.9f, 0.7f), 1.3f, 5f);
        b.PointLight(lights, "Mascot spot", new Vector3(16.3f, UpperFloor + 2.6f, 48.6f), new Color4(0.9f, 0.9f, 0.6f), 0.7f, 3f);
        b.PointLight(lights, "Stockroom crack", new Vector3(8f, UpperFloor + 1f, Max.Y - 0.4f), new Color4(0.8f, 0.6f, 0.35f), 0.5f, 3f);

        // The way out, lit from inside: with the egg in hand and her behind, a player runs for a light.
        // Kept short of the wall, so it does not take a lamp's place on the atrium's side of it.
        b.PointLight(lights, "Light inside the store's door", new Vector3(Max.X - 2.4f, UpperFloor + 2.4f, Atrium.ToyStoreDoorZ), new Color4(1f, 0.78f, 0.5f), 1.5f, 2.2f);
        b.Sign(root, "Toy store sign", signBoard, MaterialKind.SignToys, new Vector3(Max.X + WallThickness + 0.05f, UpperFloor + 3.9f, Atrium.ToyStoreDoorZ), -90f, new Color4(1f, 0.35f, 0.75f), 6f);

        var props = root.CreateChild("Props");
        var channels = b.Channels;
        var eggMaterial = b.Material(MaterialKind.Eggshell);
        var eggTemplate = new ObjectTemplate("Dinosaur egg", o =>
        {
            o.Layer = LevelLayers.Interactable;
            var shell = o.CreateChild("Shell").AddComponent<MeshRenderer>();
            shell.Mesh = egg;
            shell.SharedMaterial = eggMaterial;
            shell.SceneObject.Transform.LocalScale = new Vector3(1f, 1.3f, 1f);
            o.AddComponent(new BoxCollider { size = new Vector3(0.5f, 0.6f, 0.5f) });
            o.AddComponent(new I_DinoEgg { isInteractable = true, promptText = MallText.EggPrompt, gameEvent = channels.EggTaken });
        });
        b.Point(props, "Egg in the nest", EggPosition).AddComponent(new RestoreOnEvent { gameEvent = channels.ToyStoreReloaded, template = eggTemplate });

        var story = root.CreateChild("Story spots");
        b.Point(story, "Nest", Nest);
        var dino = b.DinosaurPoints;
        var spawn = b.Point(dino, "Toy store spawn", new Vector3(StockroomDoorX, UpperFloor, Max.Y - 1.2f), 180f);
        var execution = b.Point(dino, "Toy store execution point", new Vector3(13f, UpperFloor, (ShelfZ[1] + ShelfZ[2]) / 2f));
        var door = b.Point(b.CheckpointPoints, "C4", new Vector3(Atrium.Min.X + 1.6f, UpperFloor, Atrium.ToyStoreDoorZ));
        MotherChase(b, root.CreateChild("Story"), new HuntPoints(spawn, spawn, spawn, execution), door.Transform.Position);
    }

    /// <summary>
    /// The egg out of the nest, and the mother is heard before she is seen: her weight against the
    /// stockroom door, twice, and <see cref="MotherBreakInSeconds"/> later she comes through it, the lights
    /// go red and it is a run for the main doors, every shot only slowing her. C4 at the door puts
    /// the store back, the egg in its nest again.
    /// </summary>
    private static void MotherChase(LevelBuild b, SceneObject story, HuntPoints points, Vector3 door)
    {
        var channels = b.Channels;
        var breaksIn = new GameEvent("Mother breaks in");
        var spawner = DinosaurPieces.MotherChase(story, points, b.Rig.Player, breaksIn);
        b.MotherSpawner = spawner;
        var c4 = StoryPieces.ToyStoreCheckpoint(story, door, Atrium.ToyStoreDoorWidth, spawner, []);
        c4.onReloadEvent = channels.ToyStoreReloaded;

        var sounds = DinosaurPieces.Templates.Sounds;
        var stockroom = story.CreateChild("Stockroom door blows", new Vector3(StockroomDoorX, UpperFloor + 1.2f, Max.Y - 0.4f) - story.Transform.Position);
        var blows = b.Source(stockroom, sounds.DoorBlow, 1f, spatial: true);
        blows.MaxDistance = 25f;
        stockroom.AddComponent(new SoundCaption { source = blows, clip = sounds.DoorBlow, caption = CaptionText.DoorBlow });
        stockroom.AddComponent(new MotherAtTheDoor
        {
            gameEvent = channels.EggTaken,
            resetEvent = channels.ToyStoreReloaded,
            raise = breaksIn,
            doorAudio = blows,
            blow = sounds.DoorBlow,
            seconds = MotherBreakInSeconds,
        });
    }

    /// <summary>
    /// From the egg leaving the nest to the mother through the door. She runs at 6.5 a second and
    /// reaches 2.8 m ahead of her, from a door 6.8 m from the nest: placed the moment the egg is
    /// taken she had a hand player before they had turned round. The blows on the door are the
    /// warning: a player who turns and runs within a second or so is out of the store's door before
    /// she is in the store, and one who stands by the nest for two and a half is caught.
    /// </summary>
    public const float MotherBreakInSeconds = 2f;

    /// <summary>Where the stockroom door stands in the north wall, the way the mother comes in.</summary>
    public const float StockroomDoorX = 8f;

    private static void Shelf(StaticGeometry g, float z, ReadOnlySpan<Color4> toys, int seed, float west = ShelfWest, float east = ShelfEast)
    {
        var mid = (west + east) / 2f;
        var length = east - west;
        g.SolidBox("Shelf", Finishes.PaintedMetal.Tinted(new Color4(0.85f, 0.85f, 0.9f)), new Vector3(mid, UpperFloor + (ShelfHeight / 2f), z), new Vector3(length, ShelfHeight, 0.6f), LevelLayers.Default);
        for (var level = 0; level < 3; level++)
        {
            var y = UpperFloor + 0.15f + (level * 0.58f);
            for (var x = west + 0.3f; x < east - 0.2f; x += 0.55f)
            {
                var i = (int)((x * 7f) + (level * 3) + seed) % toys.Length;
                var h = 0.25f + (((int)(x * 13f) + level) % 3 * 0.08f);
                foreach (var face in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    g.Box(MaterialKind.Cardboard, new Vector3(x, y + (h / 2f), z + (face * 0.33f)), new Vector3(0.42f, h, 0.08f), toys[i] * 1.6f, tile: 0.4f);
                }
            }
        }
    }

    /// <summary>The west end: a shelf pulled over, boxes torn open, and the nest built from them.</summary>
    private static void NestCorner(StaticGeometry g)
    {
        var n = Nest;
        g.SolidBox("Fallen shelf", Finishes.PaintedMetal.Tinted(new Color4(0.8f, 0.8f, 0.85f)), n + new Vector3(2.6f, 0.35f, -2.4f), new Vector3(3.6f, 0.6f, 1.8f), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0.15f), LevelLayers.Default);

        // A ring of straw and stuffing, higher at its rim, the egg sunk in the middle.
        for (var i = 0; i < 14; i++)
        {
            var angle = i * MathF.Tau / 14f;
            var at = n + new Vector3(MathF.Cos(angle) * 0.95f, 0.15f, MathF.Sin(angle) * 0.95f);
            g.Box(MaterialKind.Straw, at, new Vector3(0.6f, 0.3f + ((i % 3) * 0.06f), 0.35f), Color4.White, -angle * GameMath.Rad2Deg, 0.4f);
        }

        g.Append(MaterialKind.Straw, MeshShapes.Cylinder(0.9f, 0.1f, 16), Matrix4x4.CreateTranslation(n + new Vector3(0f, 0.05f, 0f)), new Color4(0.8f, 0.8f, 0.8f));
        g.Collider("Nest", n + new Vector3(0f, 0.2f, 0f), new Vector3(2.3f, 0.4f, 2.3f), LevelLayers.Default);

        // Torn boxes and plush strewn about it.
        ReadOnlySpan<Vector3> litter = [new(1.9f, 0f, 1.2f), new(-0.3f, 0f, 2f), new(2.4f, 0f, -0.4f), new(0.6f, 0f, -1.9f), new(-1.2f, 0f, -1.6f)];
        for (var i = 0; i < litter.Length; i++)
        {
            g.Box(MaterialKind.Cardboard, n + litter[i] + new Vector3(0f, 0.08f, 0f), new Vector3(0.5f, 0.16f, 0.4f), new Color4(1f, 0.9f, 0.8f), i * 41f, 0.4f);
            g.Box(MaterialKind.Plush, n + litter[i] + new Vector3(0.2f, 0.12f, 0.3f), new Vector3(0.25f, 0.22f, 0.3f), new Color4(0.8f, 0.6f + (i * 0.05f), 0.5f), i * 23f);
        }
    }
}

/// <summary>
/// The warning before the mother: on <see cref="gameEvent"/> blows on the door, and
/// <see cref="seconds"/> of game time later <see cref="raise"/>, which brings her in. A reload before
/// then (<see cref="resetEvent"/>) calls it off.
/// </summary>
internal sealed class MotherAtTheDoor : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public GameEvent? resetEvent;
    public GameEvent? raise;
    public AudioSource? doorAudio;
    public AudioClip? blow;
    public float seconds = 2f;

    private Routine? warning;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        StopRoutine(warning);
        warning = null;
        if (raisedEvent == gameEvent)
        {
            warning = StartRoutine(Warn());
        }
        else
        {
            doorAudio?.Stop();
        }
    }

    /// <summary>A blow, a second one harder halfway, and she is through.</summary>
    private IEnumerator Warn()
    {
        Blow(0.8f, 0.05f);
        yield return Wait.Seconds(seconds / 2f);
        Blow(1f, 0.08f);
        yield return Wait.Seconds(seconds / 2f);
        warning = null;
        raise?.Raise();
    }

    private void Blow(float volume, float shake)
    {
        if (blow != null)
        {
            doorAudio?.PlayOneShot(blow, volume);
        }

        GameManager.For(World)?.ShakeCamera(0.35f, shake);
    }

    protected override void OnEnable()
    {
        gameEvent?.RegisterListener(this);
        resetEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        gameEvent?.UnregisterListener(this);
        resetEvent?.UnregisterListener(this);
    }
}
