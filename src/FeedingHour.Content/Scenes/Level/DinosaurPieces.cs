using System.Numerics;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Templates.Dinosaurs;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>Where a hunt plays out: the dinosaur's way in, the point it heads for, where it flees to and where it kills.</summary>
internal sealed record HuntPoints(SceneObject Spawn, SceneObject Target, SceneObject RunAway, SceneObject Execution);

/// <summary>The food court's hunt as placed: the spawner, its alert volumes over the open floor and the kill view.</summary>
internal sealed record FoodCourtHunt(DinoSpawner Spawner, BoxCollider[] AlertVolumes, Camera ExecutionCamera);

/// <summary>
/// The dinosaurs in the mall: each hunt is a spawner wired to the story's channels and to the
/// points its area names, with the camera a kill is seen through. The dinosaurs themselves are made
/// from their templates only when the story calls them.
/// </summary>
internal static class DinosaurPieces
{
    private static readonly Lazy<DinosaurTemplates> SharedTemplates = new(() => new DinosaurTemplates(new DinosaurSounds()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Made once for the process, on the loading thread, like the rest of the level's assets.</summary>
    public static DinosaurTemplates Templates => SharedTemplates.Value;

    /// <summary>
    /// The feeding: <paramref name="hidden"/> brings it in through the dock to the bait while the
    /// player is held down behind the counter; once it feeds, <paramref name="arrived"/> arms the
    /// volumes over the open floor in its view, and walking into one starts the chase.
    /// </summary>
    public static FoodCourtHunt FoodCourt(SceneObject parent, HuntPoints points, GameEvent hidden, GameEvent arrived, GameEvent? fled, IReadOnlyList<(Vector3 FloorPoint, Vector3 Size)> openFloor)
    {
        var kill = ExecutionCamera(parent, "Food court kill view", points);
        var spawner = parent.CreateChild("Food court dinosaur spawner").AddComponent(new DinoSpawner
        {
            dinoToSpawn = Templates.Hunter,
            dinoSpawnPosition = points.Spawn,
            gameEvent = hidden,
            eventOnRunAway = fled,
            target = points.Target,
            runAwayTarget = points.RunAway,
            playerExecutionTarget = points.Execution,
            playerExecutionCamera = kill,
            eventOnDinoArrived = arrived,
        });

        var volumes = new BoxCollider[openFloor.Count];
        for (var i = 0; i < volumes.Length; i++)
        {
            var (floorPoint, size) = openFloor[i];
            var o = parent.CreateChild($"Alert volume {i + 1}", floorPoint + new Vector3(0f, size.Y / 2f, 0f));
            o.Layer = LevelLayers.Volumes;
            volumes[i] = o.AddComponent(new BoxCollider { size = size, isTrigger = true });
            o.AddComponent(new DinoAlertTrigger { dinoSpawner = spawner, enableOnEvent = arrived });
        }

        spawner.alertTriggers = volumes;
        return new FoodCourtHunt(spawner, volumes, kill);
    }

    /// <summary>
    /// The atrium's ambush: on <paramref name="entered"/> a dinosaur is already running at the player;
    /// its first wound drives it off. It is given no point of its own to walk to: a walk to a point
    /// beside the chase would stop it where it stands on arrival, in the middle of the run.
    /// </summary>
    public static InstantDinoSpawner Ambush(SceneObject parent, HuntPoints points, GameEvent entered, GameEvent fled) =>
        parent.CreateChild("Atrium dinosaur spawner").AddComponent(new InstantDinoSpawner
        {
            dinoToSpawn = Templates.Ambusher,
            dinoSpawnPosition = points.Spawn,
            gameEvent = entered,
            eventOnRunAway = fled,
            target = null,
            runAwayTarget = points.RunAway,
            playerExecutionTarget = points.Execution,
            playerExecutionCamera = ExecutionCamera(parent, "Atrium kill view", points),
        });

    /// <summary>The mother: on <paramref name="eggTaken"/> she bursts in and runs the player down to the exit.</summary>
    public static EndingDinoSpawner MotherChase(SceneObject parent, HuntPoints points, SceneObject player, GameEvent eggTaken) =>
        parent.CreateChild("Ending dinosaur spawner").AddComponent(new EndingDinoSpawner
        {
            dinoToSpawn = Templates.Chaser,
            dinoSpawnPosition = points.Spawn,
            gameEvent = eggTaken,
            target = player,
            runAwayTarget = points.RunAway,
            playerExecutionTarget = points.Execution,
            playerExecutionCamera = ExecutionCamera(parent, "Toy store kill view", points),
        });

    /// <summary>
    /// The view of a kill: low on the floor just short of the execution point, looking up past it
    /// toward where the dinosaur goes once it has killed (its run-away point), so the animal that
    /// stands over the player at the end of the carry is in the frame and is seen walking off with
    /// its kill. Its rig's animation (a slow sag and a shudder) starts when the kill does.
    /// </summary>
    public static Camera ExecutionCamera(SceneObject parent, string name, HuntPoints points)
    {
        var at = points.Execution.Transform.Position;
        var away = points.RunAway.Transform.Position - at;
        var yaw = away.X * away.X + away.Z * away.Z > 1e-4f
            ? MathF.Atan2(away.X, away.Z) * (180f / MathF.PI)
            : points.Execution.Transform.EulerAngles.Y;
        var rig = parent.CreateChild(name, at + new Vector3(0f, 0.35f, 0f));
        rig.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        var eye = rig.CreateChild("Eye", new Vector3(0f, 0f, -KillViewSetBack));
        eye.Transform.LocalEulerAngles = new Vector3(-KillViewTilt, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.NearClip = 0.05f;
        camera.Enabled = false;
        eye.AddComponent(new AudioListener { Enabled = false });
        rig.AddComponent(new AnimationController(KillShot) { Enabled = false });
        return camera;
    }

    /// <summary>How far short of the execution point the kill view lies, and how steeply it looks up.</summary>
    public const float KillViewSetBack = 2.4f;

    public const float KillViewTilt = 22f;

    private static AnimationGraph KillShot { get; } = MakeKillShot();

    private static AnimationGraph MakeKillShot()
    {
        const float Length = 2.4f;
        var shot = new AnimationClip("Kill shot", Length, loop: false);
        shot.Procedural("Eye", PoseChannels.Rotation | PoseChannels.Position, (float t, ref PartPose p) =>
        {
            // The view sags toward the floor and shudders as the body is shaken.
            var sag = MathF.Min(1f, t / Length);
            var shudder = MathF.Exp(-t * 1.5f) * MathF.Sin(t * 47f) * 2.5f;
            p.Rotation *= GameMath.Euler((18f * sag) + shudder, 0f, (10f * sag) - shudder);
            p.Position += new Vector3(0f, -0.25f * sag, 0f);
        });
        var graph = new AnimationGraph("Kill view");
        graph.BaseLayer.AddState("Kill shot", shot);
        return graph;
    }

    /// <summary>The volume floor heights every story volume keeps.</summary>
    public static Vector3 OpenFloorSize(float width, float depth) => new(width, VolumeHeight, depth);
}
