using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dev;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests;

/// <summary>
/// A small level for tests: a deterministic world with scripted input and a game manager, plus
/// builders for the few pieces a test needs (a floor, the player, the prompt line, the dialogue box).
/// </summary>
internal sealed class Level
{
    public Level(float frameTime = 1f / 60f)
    {

        W = new TestWorld(frameTime);
        Input = new ScriptedInputBackend();
        World.GetSystem<InputSystem>().Backend = Input;

        // The tests pull the mixer themselves (MixPeak), period by period.
        World.GetSystem<AudioSystem>().SetOutput(null);
        Manager = W.Create<GameManager>("GameManager");
    }

    public TestWorld W { get; }

    public World World => W.World;

    public ScriptedInputBackend Input { get; }

    public GameManager Manager { get; }

    public PhysicsWorld Physics => World.GetSystem<PhysicsWorld>();

    public void Step(int frames = 1) => W.Step(frames);

    public void StepSeconds(double seconds) => W.StepSeconds(seconds);

    /// <summary>Holds a key for exactly one polled frame.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
    }

    public void TapMouse(MouseButton button)
    {
        Input.SetMouseButton(button, true);
        Step();
        Input.SetMouseButton(button, false);
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var obj = parent?.CreateChild(name) ?? World.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent(new BoxCollider { size = size, isTrigger = trigger });
    }

    public BoxCollider Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));

    /// <summary>
    /// The player as the level builds it: a root with a 2 m capsule, the pitch pivot at 1.6 m and the
    /// camera under it, standing on a floor at the origin and facing +Z.
    /// </summary>
    public PlayerMovement Player(float crouchDepth = 0.5f, Vector3? position = null)
    {
        var root = World.CreateObject("Player");
        root.SetActive(false);
        root.Tag = "Player";
        root.Transform.Position = position ?? Vector3.Zero;
        root.AddComponent(new CharacterController { height = 2f, radius = 0.4f });
        var pivot = root.CreateChild("CameraPivot", new Vector3(0f, 1.6f, 0f));
        var view = pivot.CreateChild("PlayerCamera").AddComponent<Camera>();
        view.Enabled = false;
        var movement = root.AddComponent(new PlayerMovement { crouchDepth = crouchDepth, cameraPivot = pivot, playerCamera = view });
        root.AddComponent<PlayerLookOverride>();
        root.SetActive(true);
        return movement;
    }

    /// <summary>A steady mono clip: every source or one-shot playing it adds <paramref name="level"/> to the mix.</summary>
    public static AudioClip Tone(string name, float level = 0.2f, float seconds = 0.5f)
    {
        var samples = new float[(int)(AudioMixer.SampleRate * seconds)];
        Array.Fill(samples, level);
        return AudioClip.Create(name, samples, AudioMixer.SampleRate);
    }

    /// <summary>Mixes one period of what has been handed to the mixer and returns its loudest sample.</summary>
    public float MixPeak()
    {
        var buffer = new float[AudioMixer.PeriodFrames * AudioMixer.Channels];
        World.GetSystem<AudioSystem>().Mixer.Render(buffer);
        var peak = 0f;
        foreach (var sample in buffer)
        {
            peak = MathF.Max(peak, MathF.Abs(sample));
        }

        return peak;
    }

    public UiText Text(string name) => World.CreateObject(name).AddComponent<UiText>();

    public UIUtility Utility() => W.Create<UIUtility>("UIUtility");

    public PlayerInteractionController Interaction(PlayerMovement player, LayerMask? mask = null)
    {
        var controller = player.SceneObject.AddComponent(new PlayerInteractionController
        {
            playerCamera = player.playerCamera!.SceneObject,
            interactPrompt = Text("Prompt"),
            USEButton = World.CreateObject("UseButton"),
            rayMask = mask ?? LayerMask.DefaultQueries,
        });
        return controller;
    }

    /// <summary>The dialogue box with its labels, marker, voice source, reticle and walkie channel.</summary>
    public DialogueSystem DialogueBox()
    {
        var box = World.CreateObject("DialogueUI");
        box.SetActive(false);
        var system = World.CreateObject("DialogueSystem").AddComponent(new DialogueSystem
        {
            speakerText = Text("Speaker"),
            dialogueText = Text("Line"),
            dialogueUI = box,
            continueIndicator = World.CreateObject("Continue"),
            voiceAudioSource = World.CreateObject("Voice").AddComponent<AudioSource>(),
            reticleImage = World.CreateObject("Reticle").AddComponent<UiImage>(),
        });
        return system;
    }

    /// <summary>A player with interaction, a dialogue box, an item display and the UI utility, all registered.</summary>
    public (PlayerMovement Player, PlayerInteractionController Interaction, DialogueSystem Dialogue) Full()
    {
        Floor();
        var player = Player();
        var interaction = Interaction(player);
        var dialogue = DialogueBox();
        W.Create<ItemGet>("ItemGet");
        Utility();
        Step();
        return (player, interaction, dialogue);
    }
}
