using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Services;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.GameFlow;

/// <summary>
/// A level with what a death touches: the player (with a gun, a pivot animator and a spear), the
/// blood overlay, the tape with its static and rewind icon, a directional light, the advert service,
/// the checkpoint manager and, when asked for, a save file in a folder of its own.
/// </summary>
internal sealed class DeathRig
{
    public DeathRig(float frameTime = 1f / 60f, string? saveFolder = null)
    {
        Level = new Level(frameTime);
        World.SetService<IAdvertService>(Adverts = new RecordingAdvertService(World.Log));
        if (saveFolder != null)
        {
            SavePath = Path.Combine(saveFolder, "save.json");
            World.SetService(new SaveFile(SavePath, World.Log));
        }

        // The manager captures the lights and hides the blood in its first frame, so both come first.
        var m = Level.Manager;
        var light = World.CreateObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color4(0.3f, 0.4f, 0.6f);
        m.directionalLights = [light];
        Light = light;
        Blood = Level.World.CreateObject("Blood").AddComponent<UiImage>();
        m.bloodSplatter = Blood;
        m.stingerAudio = World.CreateObject("Stinger").AddComponent<Engine.Audio.AudioSource>();
        m.impaleAudio = World.CreateObject("Impale").AddComponent<Engine.Audio.AudioSource>();
        m.impaleAudio.Clip = Level.Tone("Impale", seconds: 2f);
        (Player, Interaction, Dialogue) = Level.Full();
        m.playerPivotAnimator = Player.cameraPivot!.AddComponent(new Engine.Animation.AnimationController(new Engine.Animation.AnimationGraph("Pivot")));
        m.playerSpear = Player.playerCamera!.SceneObject.CreateChild("Spear").AddComponent<MeshRenderer>();
        var gunObject = Player.playerCamera.SceneObject.CreateChild("Gun");
        gunObject.CreateChild("Model");
        m.gun = Gun = gunObject.AddComponent(new Gun { playerCamera = Player.playerCamera, keepGunEnabledOnStart = true });

        var tape = World.CreateObject("Tape");
        Static = tape.CreateChild("Static");
        Static.SetActive(false);
        Rewind = tape.CreateChild("Rewind").AddComponent<UiImage>();
        Rewind.SceneObject.SetActive(false);
        Tape = tape.AddComponent(new PersistentObject { vhsStatic = Static, rewindIcon = Rewind });

        Checkpoints = Level.W.Create<CheckpointManager>("CheckpointManager");
        Level.Step();
    }

    public Level Level { get; }

    public World World => Level.World;

    public GameManager Manager => Level.Manager;

    public PlayerMovement Player { get; }

    public PlayerInteractionController Interaction { get; }

    public DialogueSystem Dialogue { get; }

    public Gun Gun { get; }

    public Light Light { get; }

    public UiImage Blood { get; }

    public SceneObject Static { get; }

    public UiImage Rewind { get; }

    public PersistentObject Tape { get; }

    public CheckpointManager Checkpoints { get; }

    public RecordingAdvertService Adverts { get; }

    public string? SavePath { get; }

    public double Now => Level.W.Time.Time;

    public int DeathAdverts => Adverts.Requests.Count(r => r == AdvertRequest.Death);

    /// <summary>A checkpoint volume on the floor at <paramref name="at"/>, 2 m across.</summary>
    public Checkpoint Checkpoint(string name, Vector3 at)
    {
        var box = Level.Box(name, at + new Vector3(0f, 0.25f, 0f), new Vector3(2f, 0.5f, 2f), trigger: true);
        return box.SceneObject.AddComponent<Checkpoint>();
    }

    /// <summary>A trigger volume whose enabled state a checkpoint can save.</summary>
    public BoxCollider Trigger(string name, Vector3 at, bool enabled = true)
    {
        var box = Level.Box(name, at, new Vector3(1f, 0.5f, 1f), trigger: true);
        box.Enabled = enabled;
        return box;
    }

    /// <summary>Puts the player's feet at <paramref name="to"/>, facing <paramref name="yaw"/>, and lets the contacts run.</summary>
    public void Walk(Vector3 to, float yaw = 0f)
    {
        Player.Transform.Position = to;
        Player.Transform.Rotation = GameMath.Euler(0f, yaw, 0f);
        Level.Step(2);
    }

    /// <summary>Steps until the condition holds and returns the game time it first held at.</summary>
    public double TimeWhen(Func<bool> condition, int maxFrames = 100_000)
    {
        Assert.True(Level.W.StepUntil(condition, maxFrames), "the moment never came");
        return Now;
    }

    /// <summary>The player stands at <paramref name="expected"/>, to the precision the ground contact leaves.</summary>
    public void AssertAt(Vector3 expected) =>
        Assert.True(Vector3.Distance(expected, Player.Transform.Position) < 1e-3f, $"the player stands at {Player.Transform.Position}, not {expected}");

    /// <summary>Tilts the view the way a death animation leaves it: pitched down, rolled, crouched.</summary>
    public void ThrowTheView()
    {
        Player.playerCamera!.Transform.LocalRotation = GameMath.Euler(35f, 20f, 15f);
        Player.cameraPivot!.Transform.LocalRotation = GameMath.Euler(-10f, 0f, 0f);
        Player.xRotation = -10f;
    }
}

/// <summary>Counts raises and remembers what the manager said while it heard them.</summary>
internal sealed class Witness(GameManager manager) : IGameEventListener
{
    public int Count;
    public bool RespawningWhenRaised;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        Count++;
        RespawningWhenRaised = manager.IsRespawning;
    }
}
