using System.Numerics;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Scenes.Disclaimer;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>What the story's pieces are built from: the level's assets and their own.</summary>
internal sealed record StoryKit(LevelAssets Level, StoryPieceAssets Story)
{
    public static StoryKit Shared => new(LevelAssets.Shared, StoryPieceAssets.Shared);
}

/// <summary>The food court's channels: the meat in hand, the bait on the table, the player hidden, the danger over.</summary>
internal sealed class FoodCourtChannels
{
    public GameEvent MeatTaken { get; } = new("Meat taken");

    /// <summary>Starts the hiding music (through the bait spot) and arms the hiding spot.</summary>
    public GameEvent BaitPlaced { get; } = new("Bait placed");

    /// <summary>The spawner's channel: the player is behind the counter and the dinosaur may come.</summary>
    public GameEvent Hidden { get; } = new("Hidden behind the kiosk");

    /// <summary>Disarms the hiding spot once there is nothing left to hide from.</summary>
    public GameEvent DangerOver { get; } = new("Food court danger over");
}

/// <summary>The food court's story pieces as built, for the checkpoint and the wiring that follow.</summary>
internal sealed record FoodCourtPieces(I_ItemInspection Meat, I_BaitSpot BaitSpot, SceneObject Bait, HidingSpot HidingSpot, ObjectiveArrow HidingArrow);

/// <summary>Where the food court's pieces stand (floor points, and the table top for the bait).</summary>
internal sealed record FoodCourtPlan(Vector3 Entrance, Vector3 FridgeShelf, Vector3 BaitTableTop, Vector3 BehindKiosk, Vector3 HidingSize);

/// <summary>
/// The pieces the story places in the mall: the tape that rewinds a death, the checkpoint service
/// and its volumes, the food court's meat, bait table and hiding spot, the toy store's nest and egg,
/// and the invisible walls where the story closes a way. Each piece is a small builder that takes a
/// parent and a place, so an area can put it where it belongs.
/// </summary>
internal static class StoryPieces
{
    public const string BaitPrompt = "Lay the bait";
    public const string BaitLocked = "Nothing to put there. Yet.";
    public const string EggPrompt = "Take the egg";
    public const string SavingCaption = "SAVING";
    public static readonly Line[] MeatTakenLines =
    [
        new(OfficeText.Guard, "Cold, heavy, and nobody's dinner now. Something out there will want it."),
    ];

    /// <summary>What the level gets today: its copy of the tape deck (for a level started first), the checkpoint service, C0 on the spawn point and, with --dev, the death key.</summary>
    public static void PlaceDeathAndReturn(LevelBuild b)
    {
        TapeDeck.Build(b.World, b.Scene);
        CheckpointService(b.Scene);
        CheckpointVolume(b.Root("Checkpoints"), "C0", Areas.SecurityOffice.SpawnPoint, new Vector3(1.6f, VolumeHeight, 1.6f));
        b.Root("Developer death key").AddComponent<DeveloperDeathKey>();
    }

    /// <summary>The level's checkpoint service, with the small "saving" line it shows while a record is written.</summary>
    public static CheckpointManager CheckpointService(Scene scene)
    {
        var root = scene.CreateRoot("CheckpointManager");
        var canvas = Ui.Canvas(root, "Saving", 6).SceneObject;
        var line = Ui.Text(canvas, "Saving indicator", SavingCaption, 22f, UiTextAlign.MiddleRight);
        line.Color = new Vector4(0.95f, 0.72f, 0.3f, 0.9f);
        line.Rect.Place(Ui.BottomRight, new Vector2(-40f, -36f), new Vector2(240f, 30f), new Vector2(1f, 1f));
        return root.AddComponent(new CheckpointManager { savingIndicator = line.SceneObject });
    }

    /// <summary>A checkpoint volume lying flat on the floor at <paramref name="floorPoint"/>.</summary>
    public static Checkpoint CheckpointVolume(SceneObject parent, string name, Vector3 floorPoint, Vector3 size, float yaw = 0f)
    {
        var o = parent.CreateChild(name, floorPoint + new Vector3(0f, size.Y / 2f, 0f));
        o.Layer = LevelLayers.Volumes;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        o.AddComponent(new BoxCollider { size = size, isTrigger = true });
        return o.AddComponent<Checkpoint>();
    }

    /// <summary>Raw meat on the butcher's fridge shelf: picked up like the keycard, and the bait table opens to it.</summary>
    public static I_ItemInspection ButcherMeat(StoryKit kit, SceneObject parent, Vector3 shelf, GameEvent meatTaken)
    {
        var s = kit.Story;
        var meat = parent.CreateChild("Raw meat", shelf + new Vector3(0f, 0.035f, 0f));
        meat.Layer = LevelLayers.Interactable;
        StoryPieceAssets.Part(meat, "Slab", s.MeatSlab, s.Meat, Vector3.Zero, Vector3.Zero);
        StoryPieceAssets.Part(meat, "Bone", s.MeatBone, s.Bone, new Vector3(0.1f, 0.02f, 0f), new Vector3(0f, 0f, 90f));
        meat.AddComponent(new BoxCollider { size = new Vector3(0.4f, 0.25f, 0.35f) });
        var lines = Lines(MeatTakenLines);
        return meat.AddComponent(new I_ItemInspection
        {
            isInteractable = true,
            promptText = FoodCourtText.MeatPrompt,
            lines = lines,
            newContextLines = lines,
            inspectionItemTemplate = s.HeldMeat,
            onItemPickUp = meatTaken,
        });
    }

    /// <summary>
    /// The table where the bait goes: locked until the meat is held, a ring on it while it is aimed
    /// at, the meat on it once laid. Laying it starts the hiding music and raises <paramref name="baitPlaced"/>.
    /// </summary>
    public static I_BaitSpot BaitTable(StoryKit kit, SceneObject parent, Vector3 tableTop, Vector2 topSize, GameEvent meatTaken, GameEvent baitPlaced)
    {
        var s = kit.Story;
        var spot = parent.CreateChild("Bait spot", tableTop);
        spot.Layer = LevelLayers.Interactable;

        // The whole top answers, a little proud of it: a player aims at the table, not at the mark.
        spot.AddComponent(new BoxCollider { size = new Vector3(topSize.X, 0.35f, topSize.Y), center = new Vector3(0f, 0.15f, 0f) });

        var bait = spot.CreateChild("Bait", new Vector3(0f, 0.035f, 0f));
        StoryPieceAssets.Part(bait, "Slab", s.MeatSlab, s.Meat, Vector3.Zero, new Vector3(0f, 25f, 0f));
        StoryPieceAssets.Part(bait, "Bone", s.MeatBone, s.Bone, new Vector3(0.08f, 0.02f, 0.04f), new Vector3(0f, 25f, 90f));
        bait.SetActive(false);

        var marker = spot.CreateChild("Bait marker", new Vector3(0f, 0.005f, 0f)).AddComponent<SpriteRenderer>();
        marker.Texture = s.BaitMarker;
        marker.Size = new Vector2(0.45f, 0.45f);
        marker.Color = new Color4(1f, 0.85f, 0.5f, 0.9f);
        marker.SceneObject.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        var source = spot.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 1f;
        source.MaxDistance = 12f;
        var baitSpot = spot.AddComponent(new I_BaitSpot
        {
            isInteractable = false,
            promptText = BaitPrompt,
            interactionAttemptText = BaitLocked,
            meat = bait,
            placementSprite = marker,
            audioSource = source,
            placeMeat = s.PlaceMeat,
            gameEvent = baitPlaced,
        });
        spot.AddComponent(new UnlockOnEvent { gameEvent = meatTaken, target = baitSpot });
        return baitSpot;
    }

    /// <summary>
    /// Behind the kiosk counter: a hiding spot armed by the laid bait, with an arrow over it until the
    /// player is in. Ducking in standing up is heard.
    /// </summary>
    public static (HidingSpot Spot, ObjectiveArrow Arrow) KioskHidingSpot(StoryKit kit, SceneObject parent, Vector3 floorPoint, Vector3 size, FoodCourtChannels channels)
    {
        var o = parent.CreateChild("Hiding spot", floorPoint + new Vector3(0f, size.Y / 2f, 0f));
        o.Layer = LevelLayers.Volumes;
        o.AddComponent(new BoxCollider { size = size, isTrigger = true });
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = kit.Story.HeldBreath;
        sound.Volume = 0.8f;
        var spot = o.AddComponent(new HidingSpot { onHiddenEvent = channels.Hidden, enableOnEvent = channels.BaitPlaced, disableOnEvent = channels.DangerOver });

        var arrowObject = parent.CreateChild("Arrow to the hiding spot", floorPoint + new Vector3(0f, 1.4f, 0f));
        var r = arrowObject.AddComponent<MeshRenderer>();
        r.Mesh = kit.Level.Arrow;
        r.SharedMaterial = kit.Level.Materials[Building.MaterialKind.ArrowGlow];
        var arrow = arrowObject.AddComponent(new ObjectiveArrow { enableOnEvent = channels.BaitPlaced, disableOnEvent = channels.Hidden, bobbingHeight = 0.08f });
        return (spot, arrow);
    }

    /// <summary>The food court's meat, bait table and hiding spot, built where the plan puts them.</summary>
    public static FoodCourtPieces FoodCourt(StoryKit kit, SceneObject parent, FoodCourtPlan plan, FoodCourtChannels channels)
    {
        var meat = ButcherMeat(kit, parent, plan.FridgeShelf, channels.MeatTaken);
        var baitSpot = BaitTable(kit, parent, plan.BaitTableTop, Areas.FoodCourt.BaitTableTop, channels.MeatTaken, channels.BaitPlaced);
        var (spot, arrow) = KioskHidingSpot(kit, parent, plan.BehindKiosk, plan.HidingSize, channels);
        return new FoodCourtPieces(meat, baitSpot, baitSpot.meat!, spot, arrow);
    }

    /// <summary>
    /// C1 at the food court's entrance: it puts back the spawner's dinosaur, the bait and its table,
    /// the hiding spot and the alert volumes, and the doors.
    /// </summary>
    public static Checkpoint FoodCourtCheckpoint(SceneObject parent, Vector3 entrance, FoodCourtPieces pieces, DinoSpawner? spawner, BoxCollider[] alertVolumes, I_Door[] doors)
    {
        var c1 = CheckpointVolume(parent, "C1", entrance, new Vector3(3f, VolumeHeight, 1.2f));
        var triggers = new BoxCollider?[alertVolumes.Length + 1];
        triggers[0] = pieces.HidingSpot.GetComponent<BoxCollider>();
        Array.Copy(alertVolumes, 0, triggers, 1, alertVolumes.Length);
        c1.triggersToReset = triggers;
        c1.dinoSpawner = spawner;
        c1.baitSpot = pieces.BaitSpot;
        c1.bait = pieces.Bait;
        c1.doorsToReset = doors;
        return c1;
    }

    /// <summary>C3 before the atrium: the ambush's dinosaur goes back to not having come.</summary>
    public static Checkpoint AtriumCheckpoint(SceneObject parent, Vector3 floorPoint, InstantDinoSpawner? spawner, BoxCollider[] triggers)
    {
        var c3 = CheckpointVolume(parent, "C3", floorPoint, new Vector3(3f, VolumeHeight, 1.2f));
        c3.instantDinoSpawner = spawner;
        c3.triggersToReset = triggers;
        return c3;
    }

    /// <summary>C4 at the toy store's door: the mother's chase goes back to not having begun.</summary>
    public static Checkpoint ToyStoreCheckpoint(SceneObject parent, Vector3 floorPoint, float doorWidth, EndingDinoSpawner? spawner, BoxCollider[] triggers)
    {
        // Across the whole of the store's door (it opens along z): a player who came in along one
        // side of it missed a narrower volume, took the egg unsaved and was sent back to C3.
        var c4 = CheckpointVolume(parent, "C4", floorPoint, new Vector3(2.4f, VolumeHeight, doorWidth + 0.4f));
        c4.endingDinoSpawner = spawner;
        c4.triggersToReset = triggers;
        return c4;
    }

    /// <summary>The nest on the toy store's floor with the egg in it; taking the egg raises <paramref name="eggTaken"/>.</summary>
    public static I_DinoEgg NestAndEgg(StoryKit kit, SceneObject parent, Vector3 floorPoint, GameEvent eggTaken)
    {
        var s = kit.Story;
        var nest = parent.CreateChild("Nest", floorPoint);
        for (var i = 0; i < 7; i++)
        {
            var angle = i * (360f / 7f);
            var twig = StoryPieceAssets.Part(nest, "Twig", s.Twig, s.Nest, Vector3.Zero, new Vector3(0f, angle, 0f));
            var rad = angle * MathF.PI / 180f;
            twig.SceneObject.Transform.LocalPosition = new Vector3(MathF.Sin(rad) * 0.35f, 0.05f + ((i % 2) * 0.06f), MathF.Cos(rad) * 0.35f);
        }

        var egg = nest.CreateChild("Egg", new Vector3(0f, 0.2f, 0f));
        egg.Layer = LevelLayers.Interactable;
        egg.Transform.LocalScale = new Vector3(1f, 1.35f, 1f);
        var shell = egg.AddComponent<MeshRenderer>();
        shell.Mesh = s.Egg;
        shell.SharedMaterial = s.EggShell;
        egg.AddComponent(new BoxCollider { size = new Vector3(0.6f, 0.5f, 0.6f) });
        return egg.AddComponent(new I_DinoEgg { isInteractable = true, promptText = EggPrompt, gameEvent = eggTaken });
    }

    /// <summary>An invisible wall where the story closes a way, until <paramref name="open"/> takes it away.</summary>
    public static PathBlock InvisibleWall(SceneObject parent, string name, Vector3 center, Vector3 size, GameEvent open)
    {
        var o = parent.CreateChild(name, center);
        o.Layer = LevelLayers.Default;
        o.AddComponent(new BoxCollider { size = size });
        return o.AddComponent(new PathBlock { disableOnEvent = open });
    }

    private static DialogueLine[] Lines(Line[] lines)
    {
        var result = new DialogueLine[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            result[i] = new DialogueLine { speakerName = lines[i].Speaker, text = lines[i].Text };
        }

        return result;
    }
}
