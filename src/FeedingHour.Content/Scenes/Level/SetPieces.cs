using System.Numerics;
using FeedingHour.Content.Templates.Dinosaurs;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.UI;
using FeedingHour.Game;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using EndingSequence = FeedingHour.Game.DialogueAndCutscenes.EndingCutscene;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>What the set pieces are built from: the level's assets and their own.</summary>
internal sealed record SetPieceKit(LevelAssets Level, SetPieceAssets Pieces)
{
    public static SetPieceKit Shared => new(LevelAssets.Shared, SetPieceAssets.Shared);
}

/// <summary>The police post's channels: its own three, and the gun's two from the level.</summary>
internal sealed class PolicePostChannels(GameEvent gunReceived, GameEvent gunActivated)
{
    /// <summary>The player walks up to the counter: the officer talks.</summary>
    public GameEvent Talk { get; } = new("Officer spoken to");

    public GameEvent BringOutGun { get; } = new("Officer brings out the gun");

    /// <summary>The gun's receive channel: the officer hands it over as the gun appears in hand.</summary>
    public GameEvent GunReceived { get; } = gunReceived;

    /// <summary>The gun's activate channel, raised when the officer's dialogue closes.</summary>
    public GameEvent GunActivated { get; } = gunActivated;

    public GameEvent CloseShutter { get; } = new("Police shutter closes");
}

/// <summary>The police post as built.</summary>
internal sealed record OfficerPost(CopAnimation Cop, Dialogue Talk, AnimationController Officer, AnimationController Shutter);

/// <summary>The victim's channels: spoken to, looking up, dragged away alive, dragged away shot.</summary>
internal sealed class VictimChannels
{
    public GameEvent Talk { get; } = new("Victim spoken to");

    public GameEvent LookUp { get; } = new("Victim looks up");

    public GameEvent DragAway { get; } = new("Victim dragged away");

    public GameEvent DeadDragAway { get; } = new("Shot victim dragged away");
}

/// <summary>Where the victim's volumes lie, in the shopfront's own frame (floor points and sizes).</summary>
internal sealed record VictimPlan(Vector3 TalkAt, Vector3 TalkSize, Vector3 DragAt, Vector3 DragSize);

/// <summary>The parts of the player's rig the vent fall drives.</summary>
internal sealed record VentFallRig(AnimationController PivotAnimator, AnimationController GunAnimator);

/// <summary>The parts of the level the final sequence reaches: the player's rig, the gun's model, the mother's spawner.</summary>
internal sealed record EndingRig(AnimationController PlayerAnimator, SceneObject GunModel, EndingDinoSpawner DinoSpawner);

/// <summary>The ending's two channels: the player reaches the doors; the final words end.</summary>
internal sealed class EndingChannels
{
    public GameEvent AtTheDoors { get; } = new("At the main doors");

    public GameEvent ToTheFilm { get; } = new("To the ending film");
}

/// <summary>
/// The mall's set pieces as small builders that take a parent and a place: the promo cut-out, the
/// clown in the stall, the duct fan and the man in the side duct, the fall through the vent, the
/// officer behind his shutter, the police car's lights, the victim in the shopfront, the shape on the
/// skylight, the final sequence at the doors, and the failing strip light. Each builder returns the
/// component an area wires on; positions are in the parent's frame.
/// </summary>
internal static class SetPieces
{
    public const string EndSlateTitle = "FEEDING HOUR";
    public const string EndSlateLine = "END OF TAPE";

    /// <summary>
    /// A cartoon dinosaur on a board in an alcove, hinged at its right edge. When the player walks
    /// through the volume in front, it slaps out into the corridor, turned towards the way they came.
    /// The alcove opens along the piece's forward; the corridor runs along its right.
    /// </summary>
    public static CutoutJumpscare PromoCutout(SetPieceKit kit, SceneObject parent, Vector3 alcoveFloor, float yaw, Vector3 volumeCentre, Vector3 volumeSize)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Promo cut-out", alcoveFloor);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        root.Layer = LevelLayers.Volumes;
        root.AddComponent(new BoxCollider { isTrigger = true, center = volumeCentre + new Vector3(0f, volumeSize.Y / 2f, 0f), size = volumeSize });

        var hinge = root.CreateChild("Cut-out hinge", new Vector3(0.45f, 0f, 0f));
        hinge.Layer = LevelLayers.Default;
        Draw(hinge, "Board", a.CutoutBoard, a.CutoutPrint, new Vector3(-0.45f, 0.84f, 0f));
        Draw(hinge, "Foot", a.CutoutFoot, a.Fascia, new Vector3(-0.45f, 0.02f, -0.1f));
        var sound = Source(hinge, a.Sounds.CutoutScare, 1f, maxDistance: 16f);
        return root.AddComponent(new CutoutJumpscare { cutout = hinge, scareSound = sound });
    }

    /// <summary>The mascot clown slumped on the toilet of a stall, facing the stall door; shot, it goes limp in blood.</summary>
    public static BathroomClown StallClown(SetPieceKit kit, SceneObject parent, Vector3 stallFloor, float yaw)
    {
        var a = kit.Pieces;
        var toilet = Draw(parent, "Toilet", a.Toilet, kit.Level.Materials[Building.MaterialKind.Ceramic], stallFloor).SceneObject;
        toilet.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var rig = a.Figures.Build(parent, "Mascot clown", new FigureLook(a.Costume, a.ClownFace, a.Costume, a.ClownWig, a.ClownNose), stallFloor, yaw);
        rig.Hips.Transform.LocalPosition = new Vector3(0f, 0.5f, -0.1f);
        BlockFigure.Pose(rig.Spine, -14f, 0f, 9f);
        BlockFigure.Pose(rig.Head, 28f, -12f, 22f);
        BlockFigure.Pose(rig.ArmLeft, -8f, 0f, -12f);
        BlockFigure.Pose(rig.ArmRight, -20f, 0f, 16f);
        BlockFigure.Pose(rig.LegLeft, -70f, -8f, 0f);
        BlockFigure.Pose(rig.LegRight, -62f, 10f, 0f);
        var o = rig.Root;
        o.AddComponent(new BoxCollider { center = new Vector3(0f, 0.7f, 0.1f), size = new Vector3(0.62f, 1.35f, 0.8f) });
        o.AddComponent(new AnimationController(a.ClownGraph));
        var blood = new[]
        {
            Splat(a, o, "Blood on the wall", new Vector3(0.1f, 1.1f, -0.38f), Vector3.Zero, 0.9f),
            Splat(a, o, "Blood on the floor", new Vector3(0f, 0.01f, 0.45f), new Vector3(90f, 0f, 0f), 1.1f),
        };
        return o.AddComponent(new BathroomClown { meshRenderer = rig.Body, bloodyClownMaterial = a.CostumeBloody, bloodSplatters = blood });
    }

    /// <summary>A four-bladed fan across a duct, behind a grille, its axis along <paramref name="facing"/>'s up; its hum carries down the duct.</summary>
    public static VentFan DuctFan(SetPieceKit kit, SceneObject parent, Vector3 centre, Quaternion facing)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Duct fan", centre);
        root.Transform.LocalRotation = facing;
        for (var i = -3; i <= 3; i++)
        {
            Draw(root, "Grille bar", a.Grille, a.FanMetal, new Vector3(i * 0.085f, 0.08f, 0f));
        }

        var hub = root.CreateChild("Rotor");
        Draw(hub, "Hub", a.FanHub, a.FanMetal, Vector3.Zero);
        for (var i = 0; i < 4; i++)
        {
            var blade = Draw(hub, "Blade", a.FanBlade, a.FanMetal, Vector3.Zero).SceneObject;
            blade.Transform.LocalRotation = GameMath.Euler(0f, i * 90f, 18f);
            blade.Transform.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, 0.17f), GameMath.Euler(0f, i * 90f, 0f));
        }

        var hum = Source(root, a.Sounds.FanHum, 0.6f, maxDistance: 10f);
        hum.Loop = true;
        hum.playOnEnable = true;
        return hub.AddComponent(new VentFan { spinSpeed = 540f });
    }

    /// <summary>
    /// A man stuck face down in a side duct, reaching for its grille. His body is the one collider the
    /// gun can find him by; shot, the overalls go red and the duct floor with them.
    /// </summary>
    public static ManInVent ManInSideDuct(SetPieceKit kit, SceneObject parent, Vector3 ductFloor, float yaw)
    {
        var a = kit.Pieces;
        var rig = a.Figures.Build(parent, "Man in the duct", new FigureLook(a.Overalls, a.Skin, a.Overalls), ductFloor, yaw);
        rig.Hips.Transform.LocalPosition = new Vector3(0f, 0.16f, -0.5f);
        BlockFigure.Pose(rig.Hips, 90f);
        BlockFigure.Pose(rig.Head, -50f);
        BlockFigure.Pose(rig.ArmLeft, -160f, 0f, -8f);
        BlockFigure.Pose(rig.ArmRight, -150f, 0f, 8f);
        var o = rig.Root;
        var body = o.AddComponent(new BoxCollider { center = new Vector3(0f, 0.2f, 0.1f), size = new Vector3(0.6f, 0.4f, 2.1f) });
        var animator = o.AddComponent(new AnimationController(a.ManInVentGraph));
        var blood = new[] { Splat(a, o, "Blood in the duct", new Vector3(0f, 0.01f, 0.3f), new Vector3(90f, 0f, 0f), 1.2f) };
        return o.AddComponent(new ManInVent { bloodyMat = a.OverallsBloody, meshRenderer = rig.Body, animator = animator, collidersToDisable = [body], bloodSplats = blood });
    }

    /// <summary>
    /// The end of the duct where its floor gives way: a flat volume at <paramref name="ductFloor"/>
    /// with the vent cutscene on it, the panel that drops out, the panel lying <paramref name="drop"/>
    /// metres below, and the crash. The rig's pivot graph needs <see cref="SetPieceAnimations.AddVentFall"/>
    /// and the gun's <see cref="SetPieceAnimations.AddGunFall"/>.
    /// </summary>
    public static VentCutscene VentFall(SetPieceKit kit, SceneObject parent, Vector3 ductFloor, float yaw, Vector3 volumeSize, float drop, VentFallRig rig, GameEvent afterFall)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Vent fall", ductFloor);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        root.Layer = LevelLayers.Volumes;
        root.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, volumeSize.Y / 2f, 0f), size = volumeSize });
        var panelSize = new Vector3(volumeSize.X, 1f, volumeSize.Z);
        var sheet = kit.Level.Materials[Building.MaterialKind.DuctMetal];
        var panel = Draw(root, "Duct panel", a.Grille, sheet, new Vector3(0f, 0.01f, 0f)).SceneObject;
        panel.Transform.LocalScale = new Vector3(panelSize.X / 0.02f, 1f, panelSize.Z / 0.62f);
        var fallen = Draw(root, "Fallen panel", a.Grille, sheet, new Vector3(0.3f, -drop + 0.02f, 0.4f)).SceneObject;
        fallen.Transform.LocalScale = panel.Transform.LocalScale;
        fallen.Transform.LocalEulerAngles = new Vector3(0f, 25f, 6f);
        fallen.SetActive(false);
        var crash = Source(root, a.Sounds.VentCollapse, 1f, maxDistance: 20f);

        // The plaster and grime that come down with the sheet: a cloud through the hole, sinking, and
        // one on the floor below where the body lands, billowing out.
        var dust = root.CreateChild("Dust");
        dust.Layer = LevelLayers.Default;
        Cloud(a, dust, "Dust through the hole", new Vector3(0f, -0.4f, 0f), new Vector3(0f, -0.5f, 0f), seconds: 4.5f);
        Cloud(a, dust, "Dust on the floor", new Vector3(0f, -drop + 0.25f, 0.3f), new Vector3(0f, 0.12f, 0f), seconds: 5f);
        dust.SetActive(false);
        root.AddComponent(new VentFallLanding { afterFallEvent = afterFall, ductPanel = panel, fallenPanel = fallen, dust = dust, drop = drop });
        return root.AddComponent(new VentCutscene
        {
            playerAnimator = rig.PivotAnimator,
            gunAnimator = rig.GunAnimator,
            afterCutsceneEvent = afterFall,
            fallFromVentSound = crash,
            music = a.Sounds.FallMusic,
        });
    }

    /// <summary>
    /// The officer behind the counter of the police post, the roller shutter over it, and the volume in
    /// front where he starts talking: he brings out the shotgun, hands it through, and the shutter
    /// comes down. The officer faces along the piece's forward, towards the player.
    /// </summary>
    public static OfficerPost OfficerBehindShutter(SetPieceKit kit, SceneObject parent, Vector3 counterFloor, float yaw, Vector3 talkCentre, Vector3 talkSize, PolicePostChannels channels)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Police post", counterFloor);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        Draw(root, "Counter", a.CounterTop, a.Counter, new Vector3(0f, 0.525f, 0.45f));

        var rig = a.Figures.Build(root, "Officer", new FigureLook(a.Uniform, a.Skin, a.Uniform), new Vector3(0f, 0f, -0.25f), 0f);
        var gun = rig.Spine.CreateChild("Shotgun prop", new Vector3(0f, -0.6f, 0.35f));
        gun.Transform.LocalScale = Vector3.Zero;
        gun.Transform.LocalEulerAngles = new Vector3(-10f, 0f, 70f);
        Draw(gun, "Gun", a.Shotgun, a.Gunmetal, Vector3.Zero);
        var officer = rig.Root.AddComponent(new AnimationController(a.OfficerGraph));
        var voice = Source(rig.Head, null, 1f, maxDistance: 12f);

        // Raised, the curtain's foot is just above the window's head (the shutter's object sits on the sill's line).
        var shutterObject = root.CreateChild("Security shutter", new Vector3(0f, SetPieceAssets.ShutterSill, 0.72f));
        var raisedFoot = SetPieceAssets.ShutterTravel - SetPieceAssets.ShutterOverlap;
        var curtain = shutterObject.CreateChild(SetPieceAnimations.ShutterCurtain, new Vector3(0f, raisedFoot + (SetPieceAssets.ShutterCurtainSize.Y / 2f), 0f));
        Draw(curtain, "Slats", a.ShutterCurtain, a.ShutterSteel, Vector3.Zero);
        shutterObject.AddComponent(new AudioSource { Clip = a.Sounds.ShutterDown, SpatialBlend = 1f, MinDistance = 1.5f, MaxDistance = 16f });
        var shutter = shutterObject.AddComponent(new AnimationController(a.ShutterGraph));

        var cop = root.AddComponent(new CopAnimation
        {
            bringOutGunEvent = channels.BringOutGun,
            giveGunEvent = channels.GunReceived,
            closeShutterEvent = channels.CloseShutter,
            animator = officer,
            shutterAnimator = shutter,
        });

        var lines = Lines(SetPieceText.OfficerTalk);
        lines[0].lookAtTarget = rig.Head;
        lines[SetPieceText.OfficerBringsOutGunLine].gameEvent = channels.BringOutGun;
        lines[SetPieceText.OfficerGivesGunLine].gameEvent = channels.GunReceived;
        lines[SetPieceText.OfficerClosesShutterLine].gameEvent = channels.CloseShutter;
        var talk = Volume(root, "Counter talk volume", talkCentre, talkSize);
        talk.AddComponent(new EventTrigger { gameEvent = channels.Talk, disableOnTrigger = true });
        var dialogue = talk.AddComponent(new Dialogue { gameEvent = channels.Talk, myDialogue = lines, source = voice, onDialogueClosed = channels.GunActivated });
        return new OfficerPost(cop, dialogue, officer, shutter);
    }

    /// <summary>A police car's light bar seen through the glass: a red and a blue lamp, each with its bulb, flashing in turn.</summary>
    public static PoliceLightFlasher PoliceCarLights(SetPieceKit kit, SceneObject parent, Vector3 at, float intensity = 2.4f, float range = 9f)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Police car lights", at);
        var red = Lamp(a, root, "Red lamp", new Vector3(-0.35f, 0f, 0f), new Color4(1f, 0.08f, 0.05f), intensity, range);
        var blue = Lamp(a, root, "Blue lamp", new Vector3(0.35f, 0f, 0f), new Color4(0.1f, 0.25f, 1f), intensity, range);
        return root.AddComponent(new PoliceLightFlasher { redLight = red, blueLight = blue });
    }

    /// <summary>
    /// A man pinned under a shopfront's fallen fascia, his head and arms out of the rubble. A gap in
    /// the rubble can be looked into; walking up starts his lines, one of which makes him look up;
    /// further on, a volume has him dragged away. Shot, the gap and the talk go, and a second volume
    /// drags the body instead. The shopfront faces along the piece's forward.
    /// </summary>
    public static VictimAnimation TrappedVictim(SetPieceKit kit, SceneObject parent, Vector3 shopfrontFloor, float yaw, VictimPlan plan, VictimChannels channels)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Collapsed shopfront", shopfrontFloor);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var beam = Draw(root, "Fallen fascia", a.FasciaBeam, a.Fascia, new Vector3(0f, 0.2f, -0.4f)).SceneObject;
        beam.Transform.LocalEulerAngles = new Vector3(0f, 8f, 12f);
        beam.AddComponent(new BoxCollider { size = new Vector3(2.6f, 0.35f, 0.25f) });
        for (var i = 0; i < 5; i++)
        {
            var rock = Draw(root, "Rubble", a.Rock, a.Rubble, new Vector3(-1.1f + (i * 0.55f), 0.16f, -0.8f + ((i % 2) * 0.25f))).SceneObject;
            rock.Transform.LocalEulerAngles = new Vector3(0f, i * 37f, (i % 3) * 8f);
        }

        var rig = a.Figures.Build(root, "Victim", new FigureLook(a.Hoodie, a.Skin, a.Jeans), new Vector3(0.1f, 0f, -0.9f), 0f);
        rig.Hips.Transform.LocalPosition = new Vector3(0f, 0.14f, 0f);
        BlockFigure.Pose(rig.Hips, 90f);
        BlockFigure.Pose(rig.Head, -55f);
        BlockFigure.Pose(rig.ArmLeft, -100f, 0f, -25f);
        BlockFigure.Pose(rig.ArmRight, -170f, 0f, 10f);
        var victim = rig.Root;
        victim.AddComponent(new BoxCollider { center = new Vector3(0f, 0.2f, 0.6f), size = new Vector3(0.7f, 0.4f, 1.1f) });
        var animator = victim.AddComponent(new AnimationController(a.VictimGraph));
        var cry = Source(victim, null, 1f, maxDistance: 14f);

        var hole = root.CreateChild("Gap in the rubble", new Vector3(-0.8f, 0.3f, -0.55f));
        hole.Layer = LevelLayers.Interactable;
        hole.AddComponent(new BoxCollider { size = new Vector3(0.5f, 0.4f, 0.4f) });

        // The broken block around the gap: what lights up when the gap is looked at.
        var edge = Draw(hole, "Broken block", a.Rock, a.Rubble, new Vector3(0f, -0.1f, 0f)).SceneObject;
        edge.Transform.LocalScale = new Vector3(0.8f, 0.6f, 0.7f);
        edge.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        hole.AddComponent(new I_DialogueInspection { isInteractable = true, promptText = SetPieceText.HolePrompt, lines = Lines(SetPieceText.HoleLines) });

        var lines = Lines(SetPieceText.VictimTalk);
        lines[0].lookAtTarget = rig.Head;
        lines[SetPieceText.VictimLooksUpLine].gameEvent = channels.LookUp;
        var talk = Volume(root, "Victim talk volume", plan.TalkAt, plan.TalkSize);
        talk.AddComponent(new EventTrigger { gameEvent = channels.Talk, disableOnTrigger = true });
        talk.AddComponent(new Dialogue { gameEvent = channels.Talk, myDialogue = lines, source = cry });

        Volume(root, "Drag-away volume", plan.DragAt, plan.DragSize).AddComponent(new EventTrigger { gameEvent = channels.DragAway, disableOnTrigger = true });
        var dead = Volume(root, "Dead drag-away volume", plan.DragAt, plan.DragSize);
        dead.AddComponent(new EventTrigger { gameEvent = channels.DeadDragAway, disableOnTrigger = true });
        dead.SetActive(false);

        var blood = new[]
        {
            Splat(a, root, "Blood on the rubble", new Vector3(0.1f, 0.02f, 0.1f), new Vector3(90f, 0f, 0f), 1.3f),
            Splat(a, root, "Blood on the fascia", new Vector3(0f, 0.4f, -0.25f), Vector3.Zero, 0.8f),
        };
        return victim.AddComponent(new VictimAnimation
        {
            lookUpEvent = channels.LookUp,
            dragAwayEvent = channels.DragAway,
            deadDragAwayEvent = channels.DeadDragAway,
            animator = animator,
            stinger = kit.Level.Sounds.Stinger,
            dialogueTrigger = talk,
            holeInteraction = hole,
            victimAudioSource = cry,
            victimShotDeath = a.Sounds.VictimDeath,
            bloodSplatters = blood,
            deadDragAwayTrigger = dead,
        });
    }

    /// <summary>
    /// The shape that crosses the skylight when <paramref name="cross"/> is raised: a dinosaur walking
    /// over the glass along the piece's right, <paramref name="span"/> metres each side of its centre,
    /// heard on the roof as it goes.
    /// </summary>
    public static FakeDinosaur SkylightShape(SetPieceKit kit, SceneObject parent, Vector3 roofCentre, float yaw, float span, GameEvent cross)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Skylight crossing", roofCentre);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var dinosaur = root.CreateChild("Skylight dinosaur", new Vector3(-span, 0f, 0f));
        var body = dinosaur.CreateChild(SetPieceAnimations.SkylightBody);
        body.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        a.Shape.Build(body);
        var steps = Source(dinosaur, a.Sounds.RoofSteps, 1f, maxDistance: 30f);
        steps.Loop = true;
        var animator = dinosaur.AddComponent(new AnimationController(SetPieceAssets.SkylightGraph(span)));
        animator.Enabled = false;
        return dinosaur.AddComponent(new FakeDinosaur { gameEvent = cross });
    }

    /// <summary>
    /// The end at the main doors: the volume in front that starts it, the mother behind the glass
    /// (hidden until then), the captain's voice, the music, her breath, the final words, and the end
    /// slate. The doors face along the piece's forward; the player arrives from behind it.
    /// </summary>
    public static EndingSequence FinalSequence(SetPieceKit kit, SceneObject parent, Vector3 doorsFloor, float yaw, Vector3 volumeCentre, Vector3 volumeSize, EndingRig rig, EndingChannels channels)
    {
        var a = kit.Pieces;
        var root = parent.CreateChild("Final sequence", doorsFloor);
        root.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var volume = Volume(root, "Doors volume", volumeCentre, volumeSize);
        volume.AddComponent(new EventTrigger { gameEvent = channels.AtTheDoors, disableOnTrigger = true });

        var mother = root.CreateChild("Mother at the doors", new Vector3(0f, 0f, 2.4f));
        mother.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        a.Mother.Build(mother);
        mother.AddComponent(new AnimationController(DinosaurAnimations.Graph));
        var breath = Source(mother, a.Sounds.MotherRoar, 1f, maxDistance: 40f);
        mother.SetActive(false);

        var captain = Source(root, kit.Level.Sounds.RadioVoices[0], 0.9f, maxDistance: 0f);
        var music = Source(root, null, 0.8f, maxDistance: 0f);
        var slateSound = Source(root, a.Sounds.EndSlate, 0.9f, maxDistance: 0f);
        var voice = Source(root, null, 1f, maxDistance: 0f);

        var slate = root.CreateChild("End slate");
        var canvas = Ui.Canvas(slate, "End slate screen", 25).SceneObject;
        Ui.Image(canvas, "Black", new Vector4(0f, 0f, 0f, 1f)).Rect.Stretch();
        Ui.Text(canvas, "Title", EndSlateTitle, 64f, UiTextAlign.MiddleCenter).Rect.Place(Ui.Center, new Vector2(0f, -30f), new Vector2(900f, 90f), new Vector2(0.5f, 0.5f));
        var line = Ui.Text(canvas, "Tape line", EndSlateLine, 26f, UiTextAlign.MiddleCenter);
        line.Color = new Vector4(0.8f, 0.8f, 0.75f, 0.9f);
        line.Rect.Place(Ui.Center, new Vector2(0f, 40f), new Vector2(900f, 40f), new Vector2(0.5f, 0.5f));
        slate.SetActive(false);

        var fast = SetPieceText.EndingFastLine;
        var ending = root.AddComponent(new EndingSequence
        {
            gameEvent = channels.AtTheDoors,
            transitionToEnding = channels.ToTheFilm,
            endingDino = mother,
            gun = rig.GunModel,
            playerAnimator = rig.PlayerAnimator,
            endingCaptainDorranAudio = captain,
            endingMusicAudio = music,
            endingSlateAudio = slateSound,
            dinoSounds = breath,
            endingSlate = slate,
            dinoSpawner = rig.DinoSpawner,
            caught = a.Sounds.Caught,
            line = new DialogueLine { speakerName = fast.Speaker, text = fast.Text },
        });
        root.AddComponent(new Dialogue { myDialogue = Lines(SetPieceText.FinalWords), source = voice, delayBeforeStartingDialogue = 0.8f, onDialogueClosed = channels.ToTheFilm });
        return ending;
    }

    /// <summary>
    /// A fluorescent strip on its way out, driven by the game's flicker: the lamp draws a brightness
    /// every 0.08 s and shows the mean of the last three, the tube's glow goes with it, the buzz keeps on.
    /// </summary>
    public static LightFlickerEffect FlickeringStripLight(SetPieceKit kit, SceneObject parent, string name, Vector3 at, float intensity = 1.3f, float range = 5.5f)
    {
        var strip = parent.CreateChild(name, at);
        var lamp = strip.AddComponent<Light>();
        lamp.Color = new Color4(0.72f, 0.9f, 0.85f);
        lamp.Intensity = intensity;
        lamp.Range = range;
        var tube = Draw(strip, "Tube", kit.Pieces.StripTube, kit.Level.Materials[Building.MaterialKind.StripGlow].Clone("Strip tube (failing)"), new Vector3(0f, -0.01f, 0f));
        var buzz = Source(strip, kit.Level.Sounds.TubeBuzz, 0.7f, maxDistance: 9f);
        buzz.Loop = true;
        buzz.playOnEnable = true;
        strip.AddComponent(new GlowFollowsLight { lamp = lamp, glow = tube });
        return strip.AddComponent(new LightFlickerEffect { minIntensity = intensity * 0.1f, smoothing = 3, flickerInterval = 0.08f });
    }

    private static Light Lamp(SetPieceAssets a, SceneObject parent, string name, Vector3 at, Color4 colour, float intensity, float range)
    {
        var o = parent.CreateChild(name, at);
        var light = o.AddComponent<Light>();
        light.Color = colour;
        light.Intensity = intensity;
        light.Range = range;
        var bulb = Draw(o, "Bulb", a.Bulb, new Material($"{name} bulb", colour) { EmissionColor = colour }, Vector3.Zero);
        o.AddComponent(new GlowFollowsLight { lamp = light, glow = bulb });
        return light;
    }

    /// <summary>A cloud of dust puffs around <paramref name="at"/>, drifting by <paramref name="drift"/> as it spreads and fades.</summary>
    private static DustBurst Cloud(SetPieceAssets a, SceneObject parent, string name, Vector3 at, Vector3 drift, float seconds)
    {
        ReadOnlySpan<Vector3> offsets = [new(0f, 0f, 0f), new(0.35f, 0.1f, 0.2f), new(-0.3f, 0.05f, 0.25f), new(0.15f, 0.2f, -0.3f), new(-0.2f, -0.1f, -0.2f), new(0.05f, 0.3f, 0.05f)];
        var cloud = parent.CreateChild(name, at);
        var puffs = new MeshRenderer[offsets.Length];
        for (var i = 0; i < offsets.Length; i++)
        {
            puffs[i] = Draw(cloud, "Puff", a.DustPuff, a.Dust, offsets[i]);
            puffs[i].SceneObject.Transform.LocalScale = new Vector3(0.8f + (0.25f * (i % 3)));
        }

        return cloud.AddComponent(new DustBurst { puffs = puffs, drift = drift, seconds = seconds });
    }

    /// <summary>A flat story volume lying on the floor at <paramref name="floorPoint"/>.</summary>
    private static SceneObject Volume(SceneObject parent, string name, Vector3 floorPoint, Vector3 size)
    {
        var o = parent.CreateChild(name, floorPoint + new Vector3(0f, size.Y / 2f, 0f));
        o.Layer = LevelLayers.Volumes;
        o.AddComponent(new BoxCollider { isTrigger = true, size = size });
        return o;
    }

    private static SceneObject Splat(SetPieceAssets a, SceneObject parent, string name, Vector3 at, Vector3 euler, float size)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalEulerAngles = euler;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Texture = a.BloodSplat;
        sprite.Size = new Vector2(size, size);
        o.SetActive(false);
        return o;
    }

    /// <summary>A source at the object: 3D with the given reach, or heard everywhere alike when <paramref name="maxDistance"/> is 0.</summary>
    private static AudioSource Source(SceneObject o, AudioClip? clip, float volume, float maxDistance)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        if (maxDistance > 0f)
        {
            source.SpatialBlend = 1f;
            source.MinDistance = 1f;
            source.MaxDistance = maxDistance;
        }

        return source;
    }

    private static MeshRenderer Draw(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = parent.CreateChild(name, at);
        o.Layer = parent.Layer == LevelLayers.Volumes ? LevelLayers.Default : parent.Layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private static DialogueLine[] Lines(Line[] lines) =>
        Array.ConvertAll(lines, l => new DialogueLine { speakerName = l.Speaker, text = l.Text });
}
