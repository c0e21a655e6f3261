using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level.Areas;

/// <summary>
/// 1. The security office, where the shift starts: the console with its monitors, the note and the
/// cold coffee, the filing cabinet with the keycard in its open drawer, and the locked door to the
/// service corridor. It spans x −3…3, z −3…3 and opens through its north wall.
/// </summary>
internal sealed class SecurityOffice : LevelArea
{
    public const float OfficeHalfWidth = 3f;
    public const float OfficeHeight = 2.6f;

    /// <summary>
    /// The office door: centred at this x in the north wall, this wide and tall. It stands higher than
    /// the player's capsule lifted by its step, or walking through would bump the lintel.
    /// </summary>
    public const float DoorX = 1.8f;
    public const float DoorWidth = 1f;
    public const float DoorHeight = 2.1f;

    /// <summary>
    /// The security console along the west wall: a counter high enough to crouch under. Its underside
    /// clears a crouched capsule lifted by the controller's step-up, which every sideways move tries
    /// first, so a crouched player can walk in under it.
    /// </summary>
    public const float DeskTop = 1.13f;
    public const float DeskUnderside = 1.08f;
    public const float DeskFront = -1.9f;
    public const float DeskHalfLength = 1.6f;

    public static readonly Vector3 SpawnPoint = new(0.7f, 0f, -0.3f);

    /// <summary>Facing the console and its monitors.</summary>
    public const float SpawnYaw = -90f;

    public static readonly Vector3 NotePosition = new(-2.25f, DeskTop + 0.003f, -0.45f);
    public static readonly Vector3 CoffeePosition = new(-2.1f, DeskTop + 0.05f, 0.5f);
    public static readonly Vector3 LampPosition = new(-2.55f, DeskTop, 1.25f);

    /// <summary>The filing cabinet on the east wall; its top drawer stands open with the keycard in it.</summary>
    public static readonly Vector3 CabinetPosition = new(2.7f, 0f, -0.6f);
    public static readonly Vector3 KeycardPosition = new(2.32f, 0.86f, -0.6f);

    private static readonly Color4 Trim = new(0.16f, 0.16f, 0.17f);

    private readonly Mesh note = MeshShapes.Box(new Vector3(0.21f, 0.004f, 0.28f), name: "Note");
    private readonly Mesh mug = MeshShapes.Cylinder(0.042f, 0.1f, 12, name: "Mug");
    private readonly Mesh mugHandle = MeshShapes.Box(new Vector3(0.015f, 0.06f, 0.04f), name: "Mug handle");
    private readonly Mesh coffee = MeshShapes.Cylinder(0.036f, 0.004f, 12, name: "Cold coffee");
    private readonly Mesh keycard = MeshShapes.Box(new Vector3(0.054f, 0.004f, 0.086f), name: "Keycard");
    private readonly Mesh keycardStripe = MeshShapes.Box(new Vector3(0.056f, 0.005f, 0.012f), name: "Keycard stripe");
    private readonly Mesh doorLeaf = MeshShapes.Box(new Vector3(DoorWidth - 0.04f, DoorHeight - 0.02f, 0.05f), name: "Office door");
    private readonly Mesh doorHandle = MeshShapes.Box(new Vector3(0.12f, 0.025f, 0.04f), name: "Door handle");
    private readonly Mesh window = MeshShapes.Box(new Vector3(0.3f, 0.4f, 0.056f), name: "Door window");
    private readonly Mesh exitSign = MeshShapes.Box(new Vector3(0.36f, 0.14f, 0.05f), name: "Exit sign");
    private readonly Mesh readerLed = MeshShapes.Box(new Vector3(0.03f, 0.015f, 0.01f), name: "Reader light");

    public const string AreaName = "Security office";

    /// <summary>The office door's hinge: the renderer's portal to the corridor follows it.</summary>
    public const string DoorHingeName = "Office door hinge";

    public override string Name => AreaName;

    public override Vector3 Marker => new(0f, 0f, 1.2f);

    protected override void Shell(StaticGeometry g)
    {
        const float t = WallThickness;
        const float outer = OfficeHalfWidth + t;
        var room = new Room(g, Name, new Vector2(-OfficeHalfWidth), new Vector2(OfficeHalfWidth), GroundFloor, OfficeHeight)
            .Floor(Finishes.OfficeCarpet)
            .Ceiling(Finishes.CeilingTiles, LevelLayers.Default)
            .Walls(Finishes.OfficePlaster, LevelLayers.Default, Side.North)
            .Wall(Side.North, Finishes.OfficePlaster, LevelLayers.Default, new Opening(DoorX, DoorWidth, DoorHeight));

        // The carpet's marker runs on over the threshold, so the first step out still sounds soft.
        g.SurfaceMarker("Carpet", new Vector3(0f, 0.005f, t / 2f), new Vector3(outer * 2f, 0.01f, (OfficeHalfWidth * 2f) + t), LevelLayers.Volumes, SurfaceTags.Carpet);
        DoorFrame(g, room.MaxZ + (t / 2f));

        // Skirting, so the walls stand on the carpet instead of floating above it.
        g.Box(MaterialKind.DarkPlastic, new Vector3(-OfficeHalfWidth + 0.01f, 0.05f, 0f), new Vector3(0.02f, 0.1f, 6f), Trim);
        g.Box(MaterialKind.DarkPlastic, new Vector3(OfficeHalfWidth - 0.01f, 0.05f, 0f), new Vector3(0.02f, 0.1f, 6f), Trim);
        g.Box(MaterialKind.DarkPlastic, new Vector3(0f, 0.05f, -OfficeHalfWidth + 0.01f), new Vector3(6f, 0.1f, 0.02f), Trim);

        Console(g);
        Chair(g, new Vector3(-1.35f, 0f, 1.15f), 25f);
        Lockers(g);
        Cabinet(g);
        NoticeBoard(g);
    }

    public override void Build(LevelBuild b, SceneObject root)
    {
        var lights = root.CreateChild("Lights");
        b.PointLight(lights, "Monitor glow", new Vector3(-2.1f, 1.45f, 0f), new Color4(0.45f, 0.75f, 0.95f), 1.5f, 4.2f);
        b.PointLight(lights, "Desk lamp", LampPosition + new Vector3(0.2f, 0.2f, 0f), new Color4(1f, 0.72f, 0.4f), 1.7f, 3.6f);
        var readerLight = b.PointLight(lights, "Card reader", new Vector3(DoorX + (DoorWidth / 2f) + 0.22f, 1.28f, OfficeHalfWidth - 0.12f), new Color4(1f, 0.12f, 0.08f), 0.8f, 1.4f);
        b.PointLight(lights, "Night spill", new Vector3(1.8f, 2.2f, -0.9f), new Color4(0.4f, 0.5f, 0.7f), 0.6f, 4.5f);

        // A little light on the cabinet behind the chair, so a player turning round after the call
        // sees where the card is before the arrow over it comes into view.
        b.PointLight(lights, "Cabinet light", CabinetPosition + new Vector3(-0.4f, 1.7f, 0f), new Color4(1f, 0.8f, 0.55f), 0.9f, 2.2f);

        // The exit sign over the door: green, and the only thing in the room that wants you to leave.
        var exit = b.PointLight(lights, "Exit sign", new Vector3(DoorX, DoorHeight + 0.3f, OfficeHalfWidth - 0.25f), new Color4(0.2f, 0.95f, 0.4f), 0.9f, 3.4f);
        b.Mesh(exit.SceneObject, "Sign", exitSign, MaterialKind.ExitGlow, new Vector3(0f, 0f, 0.2f));

        var props = root.CreateChild("Props");
        var noteObject = props.CreateChild("Note", NotePosition);
        noteObject.Layer = LevelLayers.Interactable;
        noteObject.Transform.LocalEulerAngles = new Vector3(0f, 14f, 0f);
        b.Mesh(noteObject, "Paper", note, MaterialKind.Paper, Vector3.Zero);
        b.Box(noteObject, new Vector3(0.3f, 0.08f, 0.36f), center: new Vector3(0f, 0.03f, 0f));

        var coffeeObject = props.CreateChild("Cold coffee", CoffeePosition);
        coffeeObject.Layer = LevelLayers.Interactable;
        b.Mesh(coffeeObject, "Mug", mug, MaterialKind.Ceramic, Vector3.Zero);
        b.Mesh(coffeeObject, "Handle", mugHandle, MaterialKind.Ceramic, new Vector3(0.05f, 0f, 0f));
        var drink = b.Mesh(coffeeObject, "Coffee", coffee, MaterialKind.DarkPlastic, new Vector3(0f, 0.04f, 0f));
        drink.SharedMaterial = new Material("Cold coffee", new Color4(0.12f, 0.07f, 0.04f));
        b.Box(coffeeObject, new Vector3(0.16f, 0.14f, 0.16f));

        var card = props.CreateChild("Keycard", KeycardPosition);
        card.Layer = LevelLayers.Interactable;
        card.Transform.LocalEulerAngles = new Vector3(0f, -25f, 0f);
        b.Mesh(card, "Card", keycard, MaterialKind.Keycard, Vector3.Zero);
        b.Mesh(card, "Stripe", keycardStripe, MaterialKind.ReaderGlow, new Vector3(0f, 0.001f, 0.03f));

        // The card is small; its volume for the ray is not, and it stands above the drawer's solid part.
        b.Box(card, new Vector3(0.3f, 0.18f, 0.36f), center: new Vector3(0f, 0.03f, 0f));

        // The door turns on a hinge at its west edge and opens out into the corridor.
        var hinge = props.CreateChild(DoorHingeName, new Vector3(DoorX - (DoorWidth / 2f) + 0.02f, 0f, OfficeHalfWidth + (WallThickness / 2f)));
        var door = hinge.CreateChild("Office door", new Vector3((DoorWidth / 2f) - 0.02f, (DoorHeight / 2f) - 0.01f, 0f));
        door.Layer = LevelLayers.Interactable;
        b.Mesh(door, "Leaf", doorLeaf, MaterialKind.DoorPaint, Vector3.Zero);
        b.Mesh(door, "Handle", doorHandle, MaterialKind.Pipe, new Vector3(0.36f, -0.05f, -0.05f));
        var glass = b.Mesh(door, "Window", window, MaterialKind.DarkPlastic, new Vector3(0f, 0.45f, 0f));
        glass.SharedMaterial = new Material("Wired glass", new Color4(0.05f, 0.07f, 0.08f));
        b.Box(door, new Vector3(DoorWidth, DoorHeight, 0.2f));

        var reader = b.Mesh(props, "Card reader light", readerLed, MaterialKind.ReaderGlow, new Vector3(DoorX + (DoorWidth / 2f) + 0.22f, 1.3f, OfficeHalfWidth - 0.045f));
        reader.SharedMaterial = reader.SharedMaterial!.Clone("Reader light (this door)");

        Story(b, root, noteObject, coffeeObject, card, hinge, door, readerLight, reader);
        b.Point(b.CheckpointPoints, "C0", SpawnPoint, SpawnYaw);
    }

    /// <summary>The note, the coffee, Dorran's call, the keycard and the door, and the arrows between them.</summary>
    private static void Story(LevelBuild b, SceneObject root, SceneObject noteObject, SceneObject coffeeObject, SceneObject card, SceneObject hinge, SceneObject door, Light readerLight, MeshRenderer reader)
    {
        var channels = b.Channels;
        var rig = b.Rig;
        var sounds = b.Assets.Sounds;
        noteObject.AddComponent(new I_DialogueInspection { isInteractable = true, promptText = OfficeText.ReadNotePrompt, lines = LevelBuild.Lines(OfficeText.NoteOnDesk) });
        coffeeObject.AddComponent(new I_Inspection { isInteractable = true, promptText = OfficeText.CoffeePrompt });
        var taken = LevelBuild.Lines(OfficeText.KeycardTaken);
        card.AddComponent(new I_ItemInspection
        {
            isInteractable = true,
            promptText = OfficeText.KeycardPrompt,
            lines = taken,
            newContextLines = taken,
            inspectionItemTemplate = b.Assets.Templates.Keycard,
            onItemPickUp = channels.KeycardTaken,
        });

        door.AddComponent(new I_Door
        {
            promptText = OfficeText.DoorPrompt,
            doorPivot = hinge,
            openEulerAngles = new Vector3(0f, -100f, 0f),
            swingTime = 1.1f,
            sfxSource = b.Source(door, null, 1f, spatial: true),
            unlockClip = sounds.CardAccepted,
            openClip = sounds.DoorOpen,
            lockedLines = LevelBuild.Lines(OfficeText.DoorLocked),
            lines = LevelBuild.Lines(OfficeText.DoorOpening),
            unlockEvent = channels.KeycardTaken,
            onDialogueComplete = channels.OfficeDoorOpened,
        });

        var doorSound = door.GetComponent<AudioSource>();
        door.AddComponent(new SoundCaption { source = doorSound, clip = sounds.DoorOpen, caption = CaptionText.DoorOpens });
        door.AddComponent(new SoundCaption { source = doorSound, clip = sounds.CardAccepted, caption = CaptionText.CardReader });

        // The card reader's eye turns from red to green once the card is in the player's pocket.
        var accepted = new Color4(0.15f, 1f, 0.3f);
        door.AddComponent(new RecolourOnEvent { gameEvent = channels.KeycardTaken, light = readerLight, glow = reader, colour = accepted });

        // Dorran calls a few seconds after the shift starts: the spawn stands in a volume that fires once.
        var call = b.Root("Dorran's call", SpawnPoint + new Vector3(0f, VolumeHeight / 2f, 0f));
        call.Layer = LevelLayers.Volumes;
        b.Box(call, new Vector3(1.5f, VolumeHeight, 1.5f), trigger: true);
        call.AddComponent(new EventTrigger { gameEvent = channels.WalkieCall, disableOnTrigger = true, eventStartDelay = 3f });
        call.AddComponent(new Dialogue
        {
            gameEvent = channels.WalkieCall,
            myDialogue = LevelBuild.Lines(OfficeText.WalkieCall, sounds.RadioVoices),
            source = rig.WalkieSpeaker,
            onDialogueClosed = channels.WalkieCallEnded,
            isWalkie = true,
        });
        rig.Player.AddComponent(new WalkieTalkieSound
        {
            walkieAudioSource = rig.WalkieClicks,
            startWalkieClip = sounds.WalkieStart,
            endWalkieClip = sounds.WalkieEnd,
            startWalkieEvent = channels.WalkieStart,
            endWalkieEvent = [channels.WalkieCallEnded],
        });

        // The radio hisses under the captain's voice for as long as the channel is open.
        var hiss = b.Source(rig.Player.CreateChild("Walkie hiss"), sounds.StaticHiss, 0.12f);
        rig.Player.AddComponent(new LoopBetweenEvents { startEvent = channels.WalkieStart, stopEvent = channels.WalkieCallEnded, source = hiss });

        b.Arrow(root, "Arrow to the drawer", KeycardPosition + new Vector3(0f, 0.5f, 0f), channels.WalkieCallEnded, channels.KeycardTaken);
        b.Arrow(root, "Arrow to the door", new Vector3(DoorX, 1.75f, OfficeHalfWidth - 0.45f), channels.KeycardTaken, channels.OfficeDoorOpened);
    }

    private static void DoorFrame(StaticGeometry g, float z)
    {
        var frame = new Color4(0.32f, 0.33f, 0.34f);
        const float depth = WallThickness + 0.04f;
        g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX - (DoorWidth / 2f) - 0.04f, DoorHeight / 2f, z), new Vector3(0.08f, DoorHeight, depth), frame);
        g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX + (DoorWidth / 2f) + 0.04f, DoorHeight / 2f, z), new Vector3(0.08f, DoorHeight, depth), frame);
        g.Box(MaterialKind.PaintedMetal, new Vector3(DoorX, DoorHeight + 0.04f, z), new Vector3(DoorWidth + 0.16f, 0.08f, depth), frame);

        // The card reader beside the door, office side.
        g.Box(MaterialKind.DarkPlastic, new Vector3(DoorX + (DoorWidth / 2f) + 0.22f, 1.25f, OfficeHalfWidth - 0.02f), new Vector3(0.1f, 0.16f, 0.04f), Color4.White);
    }

    /// <summary>The long security console: a slab on two side panels, open underneath.</summary>
    private static void Console(StaticGeometry g)
    {
        const float back = -OfficeHalfWidth;
        const float depth = DeskFront - back;
        const float centerX = (DeskFront + back) / 2f;
        var panel = new Color4(0.36f, 0.37f, 0.38f);
        g.SolidBox("Console top", MaterialKind.Laminate, new Vector3(centerX, (DeskTop + DeskUnderside) / 2f, 0f), new Vector3(depth, DeskTop - DeskUnderside, DeskHalfLength * 2f), Color4.White, LevelLayers.Default, tile: 0.8f);
        g.Box(MaterialKind.DarkPlastic, new Vector3(DeskFront - 0.01f, DeskTop - 0.02f, 0f), new Vector3(0.03f, 0.05f, DeskHalfLength * 2f), Trim);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.SolidBox("Console side", MaterialKind.PaintedMetal, new Vector3(centerX, DeskUnderside / 2f, side * (DeskHalfLength - 0.02f)), new Vector3(depth, DeskUnderside, 0.04f), panel, LevelLayers.Default);
        }

        g.Box(MaterialKind.PaintedMetal, new Vector3(back + 0.03f, DeskUnderside / 2f, 0f), new Vector3(0.04f, DeskUnderside, DeskHalfLength * 2f), panel * 0.7f);

        // Three monitors, turned a little towards the chair.
        ReadOnlySpan<float> zs = [-0.85f, 0f, 0.85f];
        ReadOnlySpan<float> yaws = [-12f, 0f, 12f];
        for (var i = 0; i < zs.Length; i++)
        {
            Monitor(g, new Vector3(-2.62f, DeskTop, zs[i]), yaws[i]);
        }

        g.Box(MaterialKind.DarkPlastic, new Vector3(-2.2f, DeskTop + 0.015f, 0.05f), new Vector3(0.17f, 0.03f, 0.46f), new Color4(0.7f, 0.7f, 0.7f));
        g.Box(MaterialKind.DarkPlastic, new Vector3(-2.25f, DeskTop + 0.012f, -0.28f), new Vector3(0.1f, 0.025f, 0.07f), new Color4(0.6f, 0.6f, 0.6f));

        // The radio base station, dead since the last shift.
        g.Box(MaterialKind.DarkPlastic, new Vector3(-2.6f, DeskTop + 0.06f, -1.3f), new Vector3(0.3f, 0.12f, 0.34f), new Color4(0.8f, 0.8f, 0.8f));
        g.Box(MaterialKind.Pipe, new Vector3(-2.7f, DeskTop + 0.25f, -1.38f), new Vector3(0.015f, 0.28f, 0.015f), Color4.White);

        Lamp(g, LampPosition);

        // A binder and a few loose papers: somebody worked here before tonight.
        g.Box(MaterialKind.PaintedMetal, new Vector3(-2.75f, DeskTop + 0.03f, 1.45f), new Vector3(0.32f, 0.06f, 0.24f), new Color4(0.25f, 0.3f, 0.5f), 8f);
        g.Box(MaterialKind.Paper, new Vector3(-2.35f, DeskTop + 0.002f, 0.95f), new Vector3(0.22f, 0.003f, 0.3f), Color4.White, -20f);
    }

    private static void Monitor(StaticGeometry g, Vector3 foot, float yaw)
    {
        var rotation = Matrix4x4.CreateRotationY(yaw * GameMath.Deg2Rad);
        void Part(MaterialKind m, Vector3 local, Vector3 size, Color4 tint) =>
            g.Append(m, MeshShapes.Box(size), Matrix4x4.CreateTranslation(local) * rotation * Matrix4x4.CreateTranslation(foot), tint);

        Part(MaterialKind.DarkPlastic, new Vector3(0f, 0.01f, 0f), new Vector3(0.22f, 0.02f, 0.2f), Color4.White);
        Part(MaterialKind.DarkPlastic, new Vector3(-0.04f, 0.08f, 0f), new Vector3(0.05f, 0.14f, 0.06f), Color4.White);
        Part(MaterialKind.DarkPlastic, new Vector3(0f, 0.33f, 0f), new Vector3(0.09f, 0.38f, 0.54f), new Color4(1.4f, 1.4f, 1.5f));
        Part(MaterialKind.Screen, new Vector3(0.047f, 0.335f, 0f), new Vector3(0.005f, 0.31f, 0.47f), Color4.White);
    }

    private static void Lamp(StaticGeometry g, Vector3 foot)
    {
        var metal = new Color4(0.2f, 0.22f, 0.2f);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.08f, 0.03f, 12), Matrix4x4.CreateTranslation(foot + new Vector3(0f, 0.015f, 0f)), metal);
        g.Append(MaterialKind.Pipe, MeshShapes.Cylinder(0.012f, 0.38f, 6), Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateTranslation(foot + new Vector3(0.06f, 0.2f, 0f)), metal);
        g.Append(MaterialKind.PaintedMetal, MeshShapes.Cylinder(0.1f, 0.12f, 12, topRadius: 0.04f), Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(foot + new Vector3(0.18f, 0.36f, 0f)), new Color4(0.2f, 0.32f, 0.22f));
        g.Append(MaterialKind.LampGlow, MeshShapes.Cylinder(0.035f, 0.02f, 10), Matrix4x4.CreateTranslation(foot + new Vector3(0.2f, 0.3f, 0f)), Color4.White);
    }

    private static void Chair(StaticGeometry g, Vector3 foot, float yaw)
    {
        var rotation = Matrix4x4.CreateRotationY(yaw * GameMath.Deg2Rad);
        void Part(MaterialKind m, Mesh mesh, Vector3 local, Color4 tint) =>
            g.Append(m, mesh, Matrix4x4.CreateTranslation(local) * rotation * Matrix4x4.CreateTranslation(foot), tint);

        var fabric = new Color4(0.5f, 0.5f, 0.55f);
        Part(MaterialKind.DarkPlastic, MeshShapes.Box(new Vector3(0.62f, 0.04f, 0.07f)), new Vector3(0f, 0.05f, 0f), Color4.White);
        Part(MaterialKind.DarkPlastic, MeshShapes.Box(new Vector3(0.07f, 0.04f, 0.62f)), new Vector3(0f, 0.05f, 0f), Color4.White);
        Part(MaterialKind.Pipe, MeshShapes.Cylinder(0.03f, 0.4f, 8), new Vector3(0f, 0.27f, 0f), Color4.White);
        Part(MaterialKind.DarkPlastic, MeshShapes.Box(new Vector3(0.5f, 0.08f, 0.5f)), new Vector3(0f, 0.5f, 0f), fabric);
        Part(MaterialKind.DarkPlastic, MeshShapes.TaperedBox(new Vector3(0.07f, 0.55f, 0.46f), new Vector2(1f, 0.85f)), new Vector3(0.25f, 0.86f, 0f), fabric);
        g.Collider("Chair", foot + new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 0.6f, 0.5f), LevelLayers.Default, yaw);
    }

    private static void Lockers(StaticGeometry g)
    {
        const float z = -OfficeHalfWidth + 0.25f;
        ReadOnlySpan<float> xs = [0.5f, 1.1f, 1.7f, 2.3f];
        ReadOnlySpan<Color4> paint = [new(0.42f, 0.48f, 0.55f), new(0.4f, 0.46f, 0.52f), new(0.43f, 0.49f, 0.56f), new(0.39f, 0.45f, 0.5f)];
        for (var i = 0; i < xs.Length; i++)
        {
            var x = xs[i];
            g.Box(MaterialKind.PaintedMetal, new Vector3(x, 0.95f, z), new Vector3(0.58f, 1.9f, 0.5f), paint[i]);
            for (var slot = 0; slot < 3; slot++)
            {
                g.Box(MaterialKind.DarkPlastic, new Vector3(x, 1.55f + (slot * 0.06f), z + 0.252f), new Vector3(0.32f, 0.02f, 0.005f), Color4.White);
            }

            g.Box(MaterialKind.Pipe, new Vector3(x + 0.2f, 1.0f, z + 0.262f), new Vector3(0.025f, 0.12f, 0.025f), Color4.White);
            g.Box(MaterialKind.Paper, new Vector3(x, 1.78f, z + 0.252f), new Vector3(0.12f, 0.05f, 0.003f), new Color4(0.9f, 0.9f, 0.85f));
        }

        g.Collider("Lockers", new Vector3(1.4f, 0.95f, z), new Vector3(2.4f, 1.9f, 0.5f), LevelLayers.Default);
    }

    /// <summary>The filing cabinet with its top drawer left open: the keycard lies in it.</summary>
    private static void Cabinet(StaticGeometry g)
    {
        var c = CabinetPosition;
        var paint = new Color4(0.5f, 0.5f, 0.42f);
        const float front = 2.5f;
        g.SolidBox("Filing cabinet", MaterialKind.PaintedMetal, new Vector3(2.75f, 0.5f, c.Z), new Vector3(0.5f, 1f, 0.55f), paint, LevelLayers.Default);
        ReadOnlySpan<float> closed = [0.18f, 0.47f];
        foreach (var y in closed)
        {
            g.Box(MaterialKind.PaintedMetal, new Vector3(front - 0.005f, y, c.Z), new Vector3(0.01f, 0.26f, 0.5f), paint * 1.08f);
            g.Box(MaterialKind.Pipe, new Vector3(front - 0.02f, y + 0.06f, c.Z), new Vector3(0.02f, 0.02f, 0.14f), Color4.White);
        }

        // The open drawer: a tray pulled 0.35 m out of the top slot.
        const float outX = front - 0.35f;
        const float trayX = (outX + 2.72f) / 2f;
        const float trayLength = 2.72f - outX;
        g.Box(MaterialKind.DarkPlastic, new Vector3(2.5f, 0.83f, c.Z), new Vector3(0.02f, 0.26f, 0.5f), Color4.White);
        g.Box(MaterialKind.PaintedMetal, new Vector3(trayX, 0.735f, c.Z), new Vector3(trayLength, 0.01f, 0.44f), paint * 0.8f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(trayX, 0.8f, c.Z - 0.22f), new Vector3(trayLength, 0.14f, 0.01f), paint * 0.9f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(trayX, 0.8f, c.Z + 0.22f), new Vector3(trayLength, 0.14f, 0.01f), paint * 0.9f);
        g.Box(MaterialKind.PaintedMetal, new Vector3(outX, 0.83f, c.Z), new Vector3(0.02f, 0.26f, 0.5f), paint * 1.08f);
        g.Box(MaterialKind.Pipe, new Vector3(outX - 0.02f, 0.89f, c.Z), new Vector3(0.02f, 0.02f, 0.14f), Color4.White);

        // Only the lower part of the drawer is solid, so the interaction ray reaches the card in it.
        g.Collider("Open drawer", new Vector3(trayX, 0.76f, c.Z), new Vector3(trayLength, 0.08f, 0.46f), LevelLayers.Default);

        // Folders in the tray, behind the card.
        g.Box(MaterialKind.Paper, new Vector3(2.55f, 0.8f, c.Z), new Vector3(0.25f, 0.12f, 0.4f), new Color4(0.75f, 0.68f, 0.5f));
    }

    private static void NoticeBoard(StaticGeometry g)
    {
        const float x = OfficeHalfWidth - 0.015f;
        g.Box(MaterialKind.CorkBoard, new Vector3(x, 1.5f, 1.4f), new Vector3(0.02f, 0.6f, 0.9f), Color4.White, tile: 0.5f);
        g.Box(MaterialKind.Paper, new Vector3(x - 0.012f, 1.58f, 1.2f), new Vector3(0.003f, 0.28f, 0.21f), Color4.White, 0f);
        g.Box(MaterialKind.Paper, new Vector3(x - 0.012f, 1.42f, 1.55f), new Vector3(0.003f, 0.15f, 0.2f), new Color4(0.95f, 0.9f, 0.55f));
        g.Box(MaterialKind.Paper, new Vector3(x - 0.012f, 1.62f, 1.62f), new Vector3(0.003f, 0.12f, 0.12f), new Color4(0.6f, 0.8f, 0.9f));
    }

}
