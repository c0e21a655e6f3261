using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Sounds;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Templates.Dinosaurs;

/// <summary>
/// The dinosaurs the level makes while it plays (the hunter of the food court, the same animal as
/// the atrium's ambush, and the mother of the final chase) and the spear the hunter throws. Meshes, materials and
/// sounds are made once and shared by every copy.
/// </summary>
internal sealed class DinosaurTemplates
{
    private const int CreatureLayer = LevelLayers.Creature;
    private const int SpearLayer = LevelLayers.Thrown;

    private const float SpearLength = 2.2f;

    private readonly DinosaurModel hunter = new(seed: 7);
    private readonly DinosaurModel mother = new(seed: 8);
    private readonly Mesh shaft = MeshShapes.Box(new Vector3(SpearLength, 0.06f, 0.06f), name: "Spear shaft");
    private readonly Mesh point = MeshShapes.TaperedBox(new Vector3(0.14f, 0.3f, 0.05f), new Vector2(0.05f, 0.3f), name: "Spear point");
    private readonly Material wood = new("Spear wood", new Color4(0.36f, 0.25f, 0.14f));
    private readonly Material stone = new("Spear point", new Color4(0.3f, 0.3f, 0.32f));

    public DinosaurTemplates(DinosaurSounds sounds)
    {
        Sounds = sounds;
        Spear = new ObjectTemplate("Spear", BuildSpear);
        Hunter = new ObjectTemplate("Hunting dinosaur", BuildHunter);
        Ambusher = new ObjectTemplate("Ambushing dinosaur", BuildAmbusher);
        Chaser = new ObjectTemplate("Chase dinosaur", BuildChaser);
    }

    public DinosaurSounds Sounds { get; }

    public ObjectTemplate Hunter { get; }

    /// <summary>
    /// The hunter as the atrium's ambush: the same animal, a little slower on its one run, so a player
    /// stepping into the dark hall has some three seconds from its roar to see it, turn and fire (at
    /// the hunter's pace it was on a first-timer in 1.3–2 s, before they had seen it).
    /// </summary>
    public ObjectTemplate Ambusher { get; }

    /// <summary>The ambush's pace, in metres a second (the hunter runs at 6.5).</summary>
    public const float AmbushRunSpeed = 5.2f;

    public ObjectTemplate Chaser { get; }

    public ObjectTemplate Spear { get; }

    private void BuildAmbusher(SceneObject root)
    {
        BuildHunter(root);
        root.GetComponent<Dinosaur>()!.runAtPlayerSpeed = AmbushRunSpeed;
    }

    private void BuildHunter(SceneObject root)
    {
        var body = Body(root, hunter, out var rig, out var grab);
        var voice = Voice(rig.Head);
        var eating = Source(rig.Head, "Eating", Sounds.EatingLoop, loop: true);
        Caption(voice, CaptionText.DinoGrowl, Sounds.Grumble);
        Caption(voice, CaptionText.DinoFleeing, Sounds.FlightCry);
        Caption(voice, CaptionText.DinoSpear, Sounds.SpearWindUp);
        Caption(eating, CaptionText.DinoFeeding, Sounds.EatingLoop);
        Caption(eating, CaptionText.DinoBite, Sounds.Bite);
        var dinosaur = root.AddComponent(new Dinosaur
        {
            headBone = rig.HeadYaw,
            voiceAudio = voice,
            eatingAudio = eating,
            dinoGrumblingEating = Sounds.Grumble,
            dinoRunAway = Sounds.FlightCry,
            dinoChase = Sounds.Roar,
            dinoBite = Sounds.Bite,
            dinoCreateSpear = Sounds.SpearWindUp,
            heartBeat = Sounds.HeartBeat,
            chaseBrainChill = Sounds.ChaseLoop,
            grabbedPlayerCamera = grab,
            spearTemplate = Spear,
            spearSpawnPoint = rig.Hand,
            spearWindupClip = DinosaurAnimations.SpearWindUp,
            dinoStunClips = Sounds.StunCries,
        });

        // The throat is the soft place; the rest of the body takes two shots to drive it off. The
        // head's volumes ride on the head, so they come down with it to a crouching player.
        Hitbox(body, "Body hitbox", dinosaur, new Vector3(0f, 1.55f, 0.1f), new Vector3(1.3f, 2.1f, 3.2f), isGullet: false);
        Hitbox(rig.Head, "Head hitbox", dinosaur, new Vector3(0f, 0f, 0.5f), new Vector3(0.7f, 0.8f, 1.4f), isGullet: false);
        Hitbox(rig.HeadYaw, "Throat hitbox", dinosaur, new Vector3(0f, -0.35f, -0.25f), new Vector3(0.55f, 0.5f, 0.5f), isGullet: true);
    }

    private void BuildChaser(SceneObject root)
    {
        Body(root, mother, out var rig, out var grab);
        var voice = Voice(rig.Head);

        // Carrying, she grumbles on the voice as the hunter does.
        Caption(voice, CaptionText.DinoGrowl, Sounds.Grumble);

        // The contact volume: a player it reaches is taken; it is switched off while the chaser reels.
        root.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 1.6f, 1.6f), size = new Vector3(1.6f, 2.6f, 2.4f) });
        root.AddComponent(new ChaseDinosaur
        {
            voiceAudio = voice,
            eatingAudio = Bite(rig.Head),
            dinoChase = Sounds.Roar,
            dinoGrumblingEating = Sounds.Grumble,
            dinoBite = Sounds.Bite,
            heartBeat = Sounds.HeartBeat,
            dinoStun = Sounds.StunCries,
            grabbedPlayerCamera = grab,

            // Story mode is the easier hunt: she runs well below the player's sprint in the chase.
            storyModeRunAtPlayerSpeed = StoryModeMotherSpeed,
        });
    }

    /// <summary>The mother's pace in story mode, in metres a second (6.5 otherwise, the same as the default, which made story mode no easier at the end).</summary>
    public const float StoryModeMotherSpeed = 5f;

    /// <summary>The shared body: agent, solid volume, model with its animations and gait, footfalls, breath and the grab view.</summary>
    private SceneObject Body(SceneObject root, DinosaurModel model, out DinosaurRig rig, out Camera grab)
    {
        root.Layer = CreatureLayer;
        root.AddComponent(new NavAgent { speed = 3.5f, angularSpeed = 160f, acceleration = 14f, stoppingDistance = 1.5f });
        var body = root.CreateChild("Body volume");
        body.Layer = CreatureLayer;
        body.AddComponent(new BoxCollider { center = new Vector3(0f, 1.9f, 0.2f), size = new Vector3(1.1f, 1.2f, 2.8f) });

        var view = root.CreateChild("Model");
        rig = model.Build(view);
        view.AddComponent(new AnimationController(DinosaurAnimations.Graph) { EventReceiver = root });

        var footfalls = Source(root, "Footfalls", null, loop: false, maxDistance: 40f);
        footfalls.SceneObject.AddComponent(new SoundCaption { source = footfalls, caption = CaptionText.DinoFootfalls });
        var feet = root.AddComponent(new DinoFootsteps { footstepAudio = footfalls, footsteps = Sounds.Footfalls });
        root.AddComponent(new DinosaurGait { rig = rig, footsteps = feet });
        var breath = Source(rig.Head, "Breath", Sounds.Breath, loop: true, maxDistance: 14f);
        breath.Volume = 0.7f;
        breath.playOnEnable = true;
        Caption(breath, CaptionText.DinoBreath, Sounds.Breath);

        // Seen from between the jaws, looking down at the floor going by: being carried.
        var eye = rig.Head.CreateChild("Grab camera", new Vector3(0f, -0.35f, 1f));
        eye.Transform.LocalEulerAngles = new Vector3(50f, 0f, 0f);
        grab = eye.AddComponent<Camera>();
        grab.FieldOfView = 75f;
        grab.NearClip = 0.05f;
        grab.Enabled = false;
        eye.AddComponent(new AudioListener { Enabled = false });
        return body;
    }

    private void BuildSpear(SceneObject root)
    {
        root.Layer = SpearLayer;
        root.World.GetSystem<PhysicsWorld>().IgnoreLayerCollision(SpearLayer, CreatureLayer);
        root.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(-SpearLength * 0.4f, 0f, 0f), size = new Vector3(SpearLength * 0.3f, 0.2f, 0.2f) });
        root.AddComponent<KinematicBody>();
        var embed = Source(root, "Embed", null, loop: false, maxDistance: 25f);

        // The model lies along its local -x, the way the thrower turns it.
        Part(root, "Shaft", shaft, wood, Vector3.Zero, Vector3.Zero);
        Part(root, "Point", point, stone, new Vector3(-(SpearLength * 0.5f) - 0.12f, 0f, 0f), new Vector3(0f, 0f, 90f));
        root.AddComponent(new Spear { spearEmbedAudio = embed });
        embed.Clip = Sounds.Bite;
        Caption(embed, CaptionText.SpearStrikes, Sounds.Bite);
    }

    private static void Hitbox(SceneObject parent, string name, Dinosaur dinosaur, Vector3 at, Vector3 size, bool isGullet)
    {
        var o = parent.CreateChild(name, at);
        o.Layer = CreatureLayer;
        o.AddComponent(new BoxCollider { isTrigger = true, size = size });
        o.AddComponent(new dinoHitbox { isGullet = isGullet, parentDinosaur = dinosaur });
    }

    /// <summary>The voice: the roar and the cries of pain are captioned whatever else it says.</summary>
    private AudioSource Voice(SceneObject head)
    {
        var voice = Source(head, "Voice", null, loop: false, maxDistance: 60f);
        Caption(voice, CaptionText.DinoRoar, Sounds.Roar);
        foreach (var cry in Sounds.StunCries)
        {
            Caption(voice, CaptionText.DinoHurt, cry);
        }

        return voice;
    }

    private AudioSource Bite(SceneObject head)
    {
        var source = Source(head, "Eating", null, loop: false);
        Caption(source, CaptionText.DinoBite, Sounds.Bite);
        return source;
    }

    private static void Caption(AudioSource source, string text, AudioClip clip) =>
        source.SceneObject.AddComponent(new SoundCaption { source = source, caption = text, clip = clip });

    private static AudioSource Source(SceneObject parent, string name, AudioClip? clip, bool loop, float maxDistance = 30f)
    {
        var source = parent.CreateChild(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
        source.MaxDistance = maxDistance;
        return source;
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler)
    {
        var o = parent.CreateChild(name, position);
        o.Transform.LocalEulerAngles = euler;
        o.Layer = parent.Layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }
}
