/*
 * Builds the stage on which the dinosaur tests run: a level with a floor, a baked walkable mesh, a
 * player, switched-off kill cameras and marker objects at fixed points. The constructor does this
 * in order, because the bake reads the floor and the kill rig hangs on a camera made just before
 * it. A test then takes a template from DinosaurTemplate, puts it into the world with Place, and
 * steps the level, often through UntilFeeding. Clips, cameras and markers belong to one arena and
 * are handed to its dinosaurs by reference, so tests can compare them by identity.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.Player;
using LevelKit = FeedingHour.Game.Tests.Level;

namespace FeedingHour.Game.Tests.Dinosaurs;

/// <summary>
/// A flat 60 m hall with its walkable mesh, the player at the origin facing +Z, the kill cameras,
/// and the points a dinosaur needs: the bait 20 m ahead, the spawn behind it, the run-away and
/// execution points to the sides.
/// </summary>
internal sealed class DinoArena
{
    public static readonly Vector3 SpawnAt = new(0f, 0f, 26f);
    public static readonly Vector3 BaitAt = new(0f, 0f, 20f);
    public static readonly Vector3 RunAwayAt = new(-20f, 0f, 20f);
    public static readonly Vector3 ExecutionAt = new(8f, 0f, 4f);

    public DinoArena(float frameTime = 1f / 60f)
    {
        // The frame time given here sets the length of each later step, so a theory can replay the
        // same scene at several frame rates.
        Level = new LevelKit(frameTime);
        // Centred half a metre down and one metre thick, so its top lies at y = 0, the height of
        // the marker points.
        Level.Box("Floor", new Vector3(0f, -0.5f, 10f), new Vector3(50f, 1f, 50f));
        var nav = Level.World.GetSystem<NavigationWorld>();
        // Baked from the world as it stands now: the floor must already be there, and objects
        // added later are not in the mesh.
        nav.SetData(NavMeshBaker.Bake(NavBakeInput.FromWorld(Level.World), new NavBakeSettings { CellSize = 0.5f, AgentRadius = 0.8f, AgentHeight = 2f }));

        Player = Level.Player();
        // The player's camera carries the enabled listener; the kill cameras bring their own,
        // switched off.
        Player.playerCamera!.SceneObject.AddComponent<AudioListener>();
        Level.Manager.cameraShake = Player.playerCamera.SceneObject.AddComponent<CameraShake>();
        Level.Manager.stingerAudio = Level.World.CreateObject("Stinger").AddComponent<AudioSource>();
        GrabCamera = KillCamera("Grab camera");
        ExecutionCamera = KillCamera("Execution camera");
        // Starts disabled, so a test that finds it enabled knows that the kill switched it on.
        ExecutionRig = ExecutionCamera.SceneObject.AddComponent(new AnimationController(RigGraph()) { Enabled = false });

        Bait = Point("Bait", BaitAt);
        Spawn = Point("Spawn", SpawnAt);
        RunAway = Point("Run away", RunAwayAt);
        Execution = Point("Execution", ExecutionAt);
        // Runs one frame with the finished scene before a test adds its dinosaur.
        Level.Step();
    }

    public LevelKit Level { get; }

    public PlayerMovement Player { get; }

    public Camera GrabCamera { get; }

    public Camera ExecutionCamera { get; }

    public AnimationController ExecutionRig { get; }

    public SceneObject Bait { get; }

    public SceneObject Spawn { get; }

    public SceneObject RunAway { get; }

    public SceneObject Execution { get; }

    /// <summary>
    /// Made once per arena and shared by its dinosaurs, which lets tests use Assert.Same to tell
    /// which clip a source holds.
    /// </summary>
    public AudioClip Chill { get; } = LevelKit.Tone("Chase stinger");

    public AudioClip Roar { get; } = LevelKit.Tone("Roar");

    public AudioClip HeartBeat { get; } = LevelKit.Tone("Heartbeat");

    /// <summary>
    /// A thin trigger rather than a solid box, so a spear reports an overlap instead of pushing
    /// what it meets.
    /// </summary>
    public ObjectTemplate SpearTemplate { get; } = new("Spear", o =>
    {
        o.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1.2f, 0.1f, 0.1f) });
        o.AddComponent<KinematicBody>();
        o.AddComponent<Spear>();
    });

    /// <summary>The hunting dinosaur's template, with every parameter its graph needs and three hitboxes (one the gullet).</summary>
    public ObjectTemplate DinosaurTemplate(float spearChance = 0f, float windup = 1f) => new("Dinosaur", o =>
    {
        // The agent halts 1.5 m short of its goal, so distance checks against the bait or the
        // run-away point must allow at least that much.
        o.AddComponent(new NavAgent { stoppingDistance = 1.5f, speed = 3.5f, acceleration = 30f, angularSpeed = 360f });
        var body = o.CreateChild("Body", new Vector3(0f, 1.4f, 0f));
        body.AddComponent(new BoxCollider { size = new Vector3(1.4f, 1.6f, 4f) });
        var head = o.CreateChild("Head", new Vector3(0f, 2.6f, 2.2f));
        var voice = o.CreateChild("Voice").AddComponent<AudioSource>();
        var eating = o.CreateChild("Eating").AddComponent<AudioSource>();
        eating.Clip = LevelKit.Tone("Eating loop");
        var spearPoint = o.CreateChild("Spear point", new Vector3(1f, 2f, 1f));
        var model = o.CreateChild("Model");
        model.AddComponent(new AnimationController(DinoGraph()));
        // Added before the hitboxes, because each of them keeps a reference to this component.
        var dinosaur = o.AddComponent(new Dinosaur
        {
            headBone = head,
            voiceAudio = voice,
            eatingAudio = eating,
            dinoChase = Roar,
            chaseBrainChill = Chill,
            heartBeat = HeartBeat,
            dinoGrumblingEating = LevelKit.Tone("Grumble"),
            dinoRunAway = LevelKit.Tone("Flight cry"),
            dinoStunClips = [LevelKit.Tone("Stun cry")],
            grabbedPlayerCamera = GrabCamera,
            spearTemplate = SpearTemplate,
            spearSpawnPoint = spearPoint,
            spearChance = spearChance,
            spearWindupClip = new AnimationClip("Wind-up", windup, loop: false),
        });
        // Hangs on the body, 1.4 m up, and is 0.2 m larger than the solid collider in each
        // dimension, so it stands out 0.1 m on each side.
        Hitbox(body, "Body hitbox", dinosaur, new Vector3(0f, 0f, 0f), isGullet: false);
        // Hangs on the root, so its offset is measured from the ground; it reaches to z = 2.5,
        // ahead of the body hitbox that ends at z = 2.1.
        Hitbox(o, "Throat hitbox", dinosaur, new Vector3(0f, 2.2f, 2.2f), isGullet: true);
    });

    /// <summary>
    /// Declares the parameters the tests read, with one clipless state and no transitions, so no
    /// transition uses up a trigger before a test checks it.
    /// </summary>
    public static AnimationGraph DinoGraph()
    {
        var graph = new AnimationGraph("Dinosaur")
            .AddBool(DinoAnimation.ChasingPlayer)
            .AddFloat(DinoAnimation.PlayerDistance)
            .AddTrigger(DinoAnimation.EatFood)
            .AddTrigger(DinoAnimation.FireSpear)
            .AddTrigger(DinoAnimation.Stun)
            .AddTrigger(DinoAnimation.ShotWhileEating)
            .AddTrigger(DinoAnimation.RunAway)
            .AddTrigger(DinoAnimation.WalkAway);
        graph.BaseLayer.AddState("Idle", null);
        return graph;
    }

    /// <summary>Places a dinosaur from the template at the spawn point, with the scene points a spawner would give it.</summary>
    public Dinosaur Place(ObjectTemplate template, bool toBait = true)
    {
        // Half a turn about the vertical makes it face -Z, from the spawn at z = 26 towards the
        // bait at z = 20 and the player at the origin.
        var o = template.Spawn(Level.World, Level.World.Scenes.ActiveScene, SpawnAt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var dinosaur = o.GetComponent<Dinosaur>()!;
        // Without the bait the target stays null, for tests that start a chase or set the position
        // themselves.
        dinosaur.target = toBait ? Bait : null;
        dinosaur.runAwayTarget = RunAway;
        dinosaur.playerExecutionTarget = Execution;
        dinosaur.playerExecutionCamera = ExecutionCamera;
        return dinosaur;
    }

    /// <summary>Steps until the dinosaur feeds at the bait (at most 20 s).</summary>
    public void UntilFeeding(Dinosaur dinosaur)
    {
        // The limit is 20 s turned into frames, 1200 at 1/60 s. Both conditions are needed: a halt
        // away from the bait is not feeding, nor is passing close to it while still moving.
        Level.W.StepUntil(() => dinosaur.agent!.isStopped && Vector3.Distance(dinosaur.Transform.Position, BaitAt) < 2f, maxFrames: (int)(20f / Level.W.FrameTime));
        Assert.True(dinosaur.agent!.isStopped, "the dinosaur never reached its bait");
    }

    public static AnimationController Animator(Dinosaur dinosaur) => dinosaur.animator!;

    public static AnimationGraph RigGraph()
    {
        var graph = new AnimationGraph("Execution rig");
        graph.BaseLayer.AddState("Kill", null);
        return graph;
    }

    /// <summary>
    /// Makes a new channel on each call, even for a name used before, so a test must keep the one
    /// it hands out.
    /// </summary>
    public GameEvent Channel(string name) => new(name);

    private static void Hitbox(SceneObject parent, string name, Dinosaur dinosaur, Vector3 at, bool isGullet)
    {
        var o = parent.CreateChild(name, at);
        o.AddComponent(new BoxCollider { isTrigger = true, size = isGullet ? new Vector3(0.6f, 0.6f, 0.6f) : new Vector3(1.6f, 1.8f, 4.2f) });
        o.AddComponent(new dinoHitbox { isGullet = isGullet, parentDinosaur = dinosaur });
    }

    /// <summary>
    /// Switches off both camera and listener, so the player's own view and hearing stay in charge
    /// until a grab or kill takes over.
    /// </summary>
    private Camera KillCamera(string name)
    {
        var camera = Level.World.CreateObject(name).AddComponent<Camera>();
        camera.Enabled = false;
        camera.SceneObject.AddComponent(new AudioListener { Enabled = false });
        return camera;
    }

    private SceneObject Point(string name, Vector3 at)
    {
        var o = Level.World.CreateObject(name);
        o.Transform.Position = at;
        return o;
    }
}
