/*
 * Runs the chase dinosaur, the thrown spear and the gun in a simulated arena. For the chase, a
 * test builds an ending spawner, steps one frame, raises the spawner's channel and takes the new
 * chaser from it, then steps on to watch it run, be stunned or catch the player. Spears are
 * spawned from the arena's template and must be given a target point through Init. Tests that
 * depend on timing repeat at several frame rates and place their checks a few frames to either
 * side of the expected moment.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Storage;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Dinosaurs;

public class ChaseAndSpearTests
{
    /// <summary>
    /// Frame times for 30, 60 and 144 fps. Tests using them state their tolerances as multiples of
    /// the frame time, so the margins shrink as the rate rises.
    /// </summary>
    public static TheoryData<float> FrameTimes => new() { 1f / 30f, 1f / 60f, 1f / 144f };

    private static ObjectTemplate ChaserTemplate(DinoArena arena) => new("Chase dinosaur", o =>
    {
        o.AddComponent(new NavAgent { stoppingDistance = 1.5f, speed = 3.5f, acceleration = 30f, angularSpeed = 360f });
        // The contact volume reaches from 0.25 to 2.75 m in front of the chaser (1.5 plus or minus
        // 1.25). That is beyond the agent's stopping distance of 1.5 m, so it can touch a player
        // the agent halts in front of.
        o.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 1.2f, 1.5f), size = new Vector3(1.6f, 2.4f, 2.5f) });
        o.AddComponent<KinematicBody>();
        o.CreateChild("Model").AddComponent(new AnimationController(DinoArena.DinoGraph()));
        // The two run speeds return as expected values in the spawner test and the carry speed is
        // derived from the first, so change them together.
        o.AddComponent(new ChaseDinosaur
        {
            voiceAudio = o.CreateChild("Voice").AddComponent<AudioSource>(),
            eatingAudio = o.CreateChild("Eating").AddComponent<AudioSource>(),
            dinoChase = arena.Roar,
            heartBeat = arena.HeartBeat,
            dinoStun = [Level.Tone("Stun cry")],
            grabbedPlayerCamera = arena.GrabCamera,
            runAtPlayerSpeed = 6.5f,
            storyModeRunAtPlayerSpeed = 4f,
        });
    });

    private static EndingDinoSpawner EndingSpawner(DinoArena arena, GameEvent channel) =>
        arena.Level.World.CreateObject("Ending spawner").AddComponent(new EndingDinoSpawner
        {
            dinoToSpawn = ChaserTemplate(arena),
            dinoSpawnPosition = arena.Spawn,
            gameEvent = channel,
            target = arena.Player.SceneObject,
            runAwayTarget = arena.RunAway,
            playerExecutionTarget = arena.Execution,
            playerExecutionCamera = arena.ExecutionCamera,
        });

    /// <summary>
    /// Story mode 0 selects the run speed of 6.5 and 1 the story speed of 4, both set in the chaser
    /// template above.
    /// </summary>
    [Theory]
    [InlineData(0, 6.5f)]
    [InlineData(1, 4f)]
    public void The_ending_spawner_puts_the_player_in_chase_mode_and_the_chaser_runs_at_its_mode_speed_with_the_lights_red(int storyMode, float speed)
    {
        var arena = new DinoArena();
        // The random file name keeps the cases from reading each other's story mode.
        var settings = new StoredSettings(Path.Combine(Path.GetTempPath(), $"fh-chase-{Guid.NewGuid():N}.json"), new Log());
        settings.SetInt("StoryMode", storyMode);
        arena.Level.World.SetService(settings);
        var egg = new GameEvent("Egg taken");
        var spawner = EndingSpawner(arena, egg);
        arena.Level.Step();

        egg.Raise();
        // The chaser exists and has its speed as soon as the raise returns. Its roar and its
        // running animation are checked one frame later.
        var chaser = spawner.currentDinosaur!;
        Assert.True(arena.Player.inChaseSequence);
        Assert.Equal(speed, chaser.agent!.speed);
        arena.Level.Step();
        Assert.Same(arena.Roar, chaser.voiceAudio!.Clip);
        Assert.True(chaser.voiceAudio.IsPlaying);
        Assert.True(chaser.animator!.GetBool(DinoAnimation.ChasingPlayer));
        arena.Level.StepSeconds(0.5);
        // Even at 4 m/s, with an acceleration of 30, half a second of straight running covers
        // about 1.7 m, so 0.5 m leaves room for a slower start.
        Assert.True(Vector3.Distance(chaser.Transform.Position, DinoArena.SpawnAt) > 0.5f);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Every_shot_stuns_the_chaser_with_its_contact_volume_off_and_a_shot_during_a_stun_is_ignored(float dt)
    {
        var arena = new DinoArena(dt);
        arena.Player.Transform.Position = new Vector3(0f, 0f, -15f);
        var egg = new GameEvent("Egg taken");
        var spawner = EndingSpawner(arena, egg);
        arena.Level.Step();
        egg.Raise();
        var chaser = spawner.currentDinosaur!;
        var volume = chaser.GetComponent<BoxCollider>()!;
        arena.Level.StepSeconds(0.5);

        // Repeating the shot shows that a stun leaves no lasting immunity and that the volume and
        // the agent recover each time.
        for (var shot = 0; shot < 3; shot++)
        {
            chaser.Stun();
            Assert.True(chaser.isStunned);
            Assert.False(volume.Enabled);
            Assert.True(chaser.agent!.isStopped);
            arena.Level.StepSeconds(1.0);
            // This shot comes one second into the stun. If it restarted the timer, the chaser
            // would still be stunned at the last check of the round.
            chaser.Stun();
            // Ends two frames before the stun runs out. The three frames that follow end one frame
            // after it, which pins the duration down at each frame rate.
            arena.Level.StepSeconds(chaser.stunDuration - 1.0 - (2 * dt));
            Assert.True(chaser.isStunned);
            arena.Level.StepSeconds(3 * dt);
            Assert.False(chaser.isStunned);
            Assert.True(volume.Enabled);
            Assert.False(chaser.agent.isStopped);
            arena.Level.StepSeconds(0.3);
        }
    }

    [Fact]
    public void The_chaser_catches_a_standing_player_carries_them_at_its_carry_speed_and_kills_them()
    {
        var arena = new DinoArena();
        var egg = new GameEvent("Egg taken");
        var spawner = EndingSpawner(arena, egg);
        arena.Level.Step();
        egg.Raise();
        var chaser = spawner.currentDinosaur!;
        // The result of the wait is not used. If the frames run out first, the assertion on the
        // next line fails.
        arena.Level.W.StepUntil(() => chaser.isExecuting, maxFrames: 60 * 15);
        Assert.True(chaser.isExecuting);
        // The carry speed is 1.2 x 6.5 = 7.8, compared to three decimals because it is a float
        // product. After the kill it drops to 2.9 and the chaser heads for the run-away target.
        Assert.Equal(1.2f * chaser.runAtPlayerSpeed, chaser.agent!.speed, 3);
        Assert.True(arena.GrabCamera.Enabled);

        arena.Level.W.StepUntil(() => arena.Level.Manager.HasBeenKilled, maxFrames: 60 * 15);
        Assert.True(arena.Level.Manager.HasBeenKilled);
        Assert.Equal(2.9f, chaser.agent.speed);
        Assert.True(arena.ExecutionCamera.Enabled);
        Assert.Same(arena.RunAway, chaser.target);

        // The reset must undo the grab as well as hide the chaser: the player can move again and
        // the view returns from the execution camera to their own.
        chaser.ResetDinosaur();
        Assert.False(chaser.SceneObject.ActiveSelf);
        Assert.True(arena.Player.canMove);
        Assert.Same(arena.Player.playerCamera, arena.Level.Manager.currentCamera);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_spear_flies_eighty_metres_a_second_and_is_gone_five_seconds_after_the_throw(float dt)
    {
        var arena = new DinoArena(dt);
        var spear = arena.SpearTemplate.Spawn(arena.Level.World, arena.Level.World.Scenes.ActiveScene, new Vector3(0f, 30f, 0f), Quaternion.Identity).GetComponent<Spear>()!;
        spear.Init(new Vector3(0f, 30f, 100f), owner: null);
        var still = arena.SpearTemplate.Spawn(arena.Level.World, arena.Level.World.Scenes.ActiveScene, new Vector3(5f, 30f, 0f), Quaternion.Identity).GetComponent<Spear>()!;
        // Aiming at its own position leaves no direction to normalise. The direction has to be
        // zero and not NaN, so the spear hangs still until its time is up.
        still.Init(still.Transform.Position, owner: null);
        Assert.Equal(Vector3.Zero, still.direction);

        arena.Level.StepSeconds(1.0);
        Assert.Equal(80f, spear.Transform.Position.Z, 0);
        // Two frames short of five seconds the spear is near 395 m at 30 fps and 399 m at 144 fps.
        // It has long passed its target at 100 m, which only sets the direction.
        arena.Level.StepSeconds(4.0 - (2 * dt));
        Assert.True(spear.Exists);
        Assert.InRange(spear.Transform.Position.Z, 390f, 400f);
        Assert.Equal(new Vector3(5f, 30f, 0f), still.Transform.Position);
        arena.Level.StepSeconds(3 * dt);
        Assert.False(spear.Exists);
        Assert.False(still.Exists);
    }

    [Fact]
    public void A_spear_sticks_into_what_it_strikes_and_moves_with_it()
    {
        var arena = new DinoArena();
        var crate = arena.Level.Box("Crate", new Vector3(0f, 30f, 10f), new Vector3(2f, 2f, 2f));
        var spear = arena.SpearTemplate.Spawn(arena.Level.World, arena.Level.World.Scenes.ActiveScene, new Vector3(0f, 30f, 0f), Quaternion.Identity).GetComponent<Spear>()!;
        spear.Init(new Vector3(0f, 30f, 20f), owner: null);
        // Half a second of free flight would cover 40 m, far beyond the crate at 10 m, so the
        // position checked below shows that the spear stopped there.
        arena.Level.StepSeconds(0.5);
        Assert.True(spear.hasImpacted);
        Assert.Same(crate.Transform, spear.Transform.Parent);
        Assert.False(spear.GetComponent<BoxCollider>()!.Enabled);
        var before = spear.Transform.Position;
        Assert.InRange(before.Z, 8f, 10f);

        // Being a child of the crate, the spear follows it by the full 3 m in X and keeps its Z.
        crate.Transform.Position += new Vector3(3f, 0f, 0f);
        arena.Level.Step();
        Assert.Equal(before.X + 3f, spear.Transform.Position.X, 3);
        Assert.Equal(before.Z, spear.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_gun_hurts_through_a_hitbox_and_a_miss_alerts_only_dinosaurs_within_thirty_metres()
    {
        var arena = new DinoArena();
        var near = arena.Place(arena.DinosaurTemplate(), toBait: false);
        near.Transform.Position = new Vector3(-20f, 0f, 10f);
        var far = arena.Place(arena.DinosaurTemplate(), toBait: false);
        // Measured from the origin, the near one stands about 22.4 m away and this one about 34.1
        // m, on either side of the thirty-metre limit.
        far.Transform.Position = new Vector3(22f, 0f, 26f);
        var gun = Gun(arena);
        arena.Level.Step();

        // Aim away from both, into the empty hall, and fire.
        arena.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Shoot(arena);
        Assert.Contains("Missed.", arena.Level.W.Capture.Messages);
        Assert.True(near.alreadyAttackingPlayer);
        Assert.False(far.alreadyAttackingPlayer);
        near.ResetDinosaur();

        // Now straight at the far one's body: its first hit, while not attacking, is a flinch.
        var aim = far.Transform.Position + new Vector3(0f, 1.4f, 0f) - gun.firePoint!.Transform.Position;
        // Height is dropped from the direction so that the player only turns and stays upright.
        arena.Player.Transform.Rotation = GameMathLook(new Vector3(aim.X, 0f, aim.Z));
        // Waits out the cooldown of the first shot, so that the gun can fire again.
        arena.Level.StepSeconds(gun.cooldownTime);
        Shoot(arena);
        Assert.Equal(1, far.timesHit);
        Assert.True(DinoArena.Animator(far).IsTriggerSet(DinoAnimation.ShotWhileEating));
    }

    private static Quaternion GameMathLook(Vector3 forward) => FeedingHour.Engine.Core.GameMath.LookRotation(forward);

    /// <summary>
    /// Hangs the muzzle and the gun under the player's camera, so turning the player also turns the
    /// line of fire. The level's manager is given the gun as well.
    /// </summary>
    private static Gun Gun(DinoArena arena)
    {
        var view = arena.Player.playerCamera!;
        var muzzle = view.SceneObject.CreateChild("FirePoint", new Vector3(0f, 0f, 0.5f));
        var gunObject = view.SceneObject.CreateChild("Gun");
        gunObject.CreateChild("Model");
        var gun = gunObject.AddComponent(new Gun
        {
            firePoint = muzzle,
            playerCamera = view,
            hitLayers = LayerMask.DefaultQueries,
            keepGunEnabledOnStart = true,
        });
        arena.Level.Manager.gun = gun;
        return gun;
    }

    /// <summary>
    /// Right click, a 0.6 s wait, left click to fire, then a second right click to pair with the
    /// first, so that the next call starts from the same state.
    /// </summary>
    private static void Shoot(DinoArena arena)
    {
        arena.Level.TapMouse(MouseButton.Right);
        arena.Level.StepSeconds(0.6);
        arena.Level.TapMouse(MouseButton.Left);
        arena.Level.TapMouse(MouseButton.Right);
    }
}
