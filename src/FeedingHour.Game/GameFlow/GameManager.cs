using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.Services;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// The level's one coordinator: it holds the registered player, dialogue box, interaction controller
/// and item display, switches cameras, runs the stinger channel and the slow turn of the lights to
/// red and back, and carries the kill flags everyone reads.
/// </summary>
public sealed class GameManager : Component
{
    /// <summary>Name of the mixer parameter and of the stored setting.</summary>
    public const string volumeParam = SettingKeys.MasterVolume;

    private static readonly Color4 Red = new(0.8f, 0f, 0f, 1f);

    /// <summary>The live manager of the current world; a destroyed one counts as absent.</summary>
    public static GameManager? instance => For(World.Current);

    public Camera? currentCamera;
    public Camera? previousCamera;
    public CameraShake? cameraShake;
    public DialogueSystem? dialogueSystem;
    public AudioSource? stingerAudio;
    public AudioSource? impaleAudio;
    public AudioClip? hidingMusicLoop;
    public Gun? gun;
    public UiImage? bloodSplatter;
    public MeshRenderer? playerSpear;
    public Light[] directionalLights = [];
    public float transitionDuration = 14f;
    public SceneObject? pauseCanvas;
    public SceneObject? settingsCanvas;
    public AudioSource? vcrButtonAudio;
    public AudioMixer? audioMixer;
    public UiSlider? volumeSlider;
    public bool canPause = true;
    public AnimationController? playerPivotAnimator;
    public bool controlsLockedByDialogue;
    public SceneObject? obj;

    private Color4[] originalColors = [];
    private Color4 originalFogColor;
    private Routine? colorRoutine;
    private readonly List<Camera> overlayScratch = [];

    public bool HasBeenKilled { get; private set; }

    /// <summary>The live manager of <paramref name="world"/>; components reach it through the world they live in.</summary>
    public static GameManager? For(World? world) => LevelRegistry.Live<GameManager>(world);

    public bool IsRespawning { get; private set; }

    public PlayerMovement? Player { get; private set; }

    public DialogueSystem? DialogueSystem { get; private set; }

    public PlayerInteractionController? Interaction { get; private set; }

    public ItemGet? ItemGet { get; private set; }

    private RenderSettings Render => World.GetSystem<RenderSystem>().SettingsFor(SceneObject.Scene);

    // ---- registration -----------------------------------------------------------------------------

    public void SetNewPlayer(PlayerMovement newPlayer) => Player = newPlayer;

    public void SetNewPlayerInteraction(PlayerInteractionController newInteraction) => Interaction = newInteraction;

    public void SetNewDialogueSystem(DialogueSystem newDialogueSystem) => DialogueSystem = newDialogueSystem;

    public void SetNewItemGet(ItemGet newItemGet) => ItemGet = newItemGet;

    // ---- services -----------------------------------------------------------------------------------

    public void LockControls(bool value) => Player?.LockControls(value);

    public void HidePlayer()
    {
        Player?.HidePlayer();
        gun?.DisableGun();
    }

    public void EnableGun()
    {
        if (gun != null)
        {
            gun.canUseGun = true;
        }
    }

    public void DisableGun() => gun?.DisableGun();

    public void SetCanInteract(bool value) => Interaction?.SetCanInteract(value);

    public void SetCanPause(bool value) => canPause = value;

    public void ShakeCamera(float duration, float magnitude) => cameraShake?.StartShake(duration, magnitude);

    public void BeginRespawn() => IsRespawning = true;

    public void FinishRespawn() => IsRespawning = false;

    /// <summary>Sets the master volume on the mixer (in decibels) and in the stored settings (linear).</summary>
    public void SetVolume(float volume)
    {
        var db = AudioMixer.LinearToDecibels(Math.Clamp(volume, 0.0001f, 1f));
        (audioMixer ?? World.GetSystem<AudioSystem>().Mixer).SetFloat(volumeParam, db);
        World.GetService<StoredSettings>()?.SetFloat(volumeParam, volume);
    }

    // ---- cameras ------------------------------------------------------------------------------------

    public void SwitchToCamera(Camera newCamera)
    {
        if (currentCamera != null)
        {
            previousCamera = currentCamera;
            SetView(currentCamera, enabled: false);
        }

        currentCamera = newCamera;
        SetView(newCamera, enabled: true);
    }

    public void ReturnToPreviousCamera()
    {
        if (previousCamera == null)
        {
            return;
        }

        if (currentCamera != null)
        {
            SetView(currentCamera, enabled: false);
        }

        SetView(previousCamera, enabled: true);
        (currentCamera, previousCamera) = (previousCamera, currentCamera);
    }

    /// <summary>
    /// A view goes on or off with the cameras that ride on it and draw over it (the gun's): left
    /// on, they would paint the gun into the jaws' view of a carry and into the view of a kill.
    /// </summary>
    private void SetView(Camera camera, bool enabled)
    {
        camera.Enabled = enabled;
        overlayScratch.Clear();
        camera.SceneObject.GetComponentsInChildren(overlayScratch, includeInactive: true);
        for (var i = 0; i < overlayScratch.Count; i++)
        {
            if (!ReferenceEquals(overlayScratch[i], camera))
            {
                overlayScratch[i].Enabled = enabled;
            }
        }

        overlayScratch.Clear();
    }

    // ---- the stinger channel ------------------------------------------------------------------------

    /// <summary>Replaces whatever the channel plays; the new clip starts 0.05 s later on the audio clock.</summary>
    public void PlayStinger(AudioClip clip, bool loop) => ScheduleOnStinger(clip, loop, 0.05f);

    public void PlayMusicHidingLoop() => ScheduleOnStinger(hidingMusicLoop, true, 3.1f);

    public void PlayStingerOneShot(AudioClip clip) => stingerAudio?.PlayOneShot(clip);

    public void StopStinger() => stingerAudio?.Stop();

    public void PlayImpaleSound()
    {
        if (impaleAudio != null)
        {
            impaleAudio.Stop();
            impaleAudio.Play();
        }
    }

    // ---- lights -------------------------------------------------------------------------------------

    public void TurnLightsRed()
    {
        StopRoutine(colorRoutine);
        colorRoutine = StartRoutine(TransitionLights(Red, Red, 4f, isShorter: false));
    }

    public void ResetLights()
    {
        StopRoutine(colorRoutine);
        colorRoutine = StartRoutine(TransitionLights(FirstOriginalColor(), originalFogColor, 0f, isShorter: true));
    }

    /// <summary>
    /// Puts every light and the fog back at once. A transition still running is stopped first, so a
    /// turn to red begun before a death does not go on reddening the level after the respawn.
    /// </summary>
    public void InstantResetLights()
    {
        StopRoutine(colorRoutine);
        colorRoutine = null;
        var color = FirstOriginalColor();
        for (var i = 0; i < directionalLights.Length; i++)
        {
            directionalLights[i].Color = color;
        }

        Render.FogColor = originalFogColor;
    }

    // ---- death and respawn --------------------------------------------------------------------------

    /// <summary>The death animation plays this long under the blood before the static comes.</summary>
    public const float DeathAnimationSeconds = 5.5f;

    /// <summary>The static covers the screen this long before the level is put back under it.</summary>
    public const float StaticBeforeReloadSeconds = 0.5f;

    /// <summary>The rewound level stays under the static this long before the view is handed back.</summary>
    public const float RewindSeconds = 1.5f;

    private const float SpearWalkOffAngularSpeed = 460f;
    private const float SpearWalkOffSpeed = 10f;

    /// <summary>The player is caught: the blood goes up and the respawn starts, unless a death is already under way.</summary>
    public void Die()
    {
        if (HasBeenKilled)
        {
            return;
        }

        HasBeenKilled = true;
        SetBloodShown(true);
        StartRoutine(ReloadAtCheckpointAfterDeath());
    }

    /// <summary>A spear struck the player: like <see cref="Die"/>, and the thrower walks off to its run-away point.</summary>
    public void DieBySpear(Dinosaur dinosaur)
    {
        if (HasBeenKilled)
        {
            return;
        }

        HasBeenKilled = true;
        stingerAudio?.Stop();
        PlayImpaleSound();
        Player?.LockControls(true);
        if (gun != null)
        {
            gun.DisableGun();
            gun.SceneObject.SetActive(false);
        }

        if (dinosaur != null && dinosaur.Exists)
        {
            dinosaur.target = dinosaur.runAwayTarget;
            var agent = dinosaur.agent;
            if (agent != null && dinosaur.runAwayTarget != null)
            {
                agent.angularSpeed = SpearWalkOffAngularSpeed;
                agent.isStopped = false;
                agent.speed = SpearWalkOffSpeed;
                agent.SetDestination(dinosaur.runAwayTarget.Transform.Position);
            }
        }

        SetBloodShown(true);
        StartRoutine(ReloadAtCheckpointAfterDeath());
    }

    /// <summary>
    /// The way back from a death: the death advert is asked for, the death plays out under the blood,
    /// the static comes, the level is put back at the last checkpoint under it, and the view is handed
    /// back level, facing the saved way. Every wait is game time, so a pause stretches it.
    /// </summary>
    public IEnumerator ReloadAtCheckpointAfterDeath()
    {
        World.GetService<IAdvertService>()?.RequestDeathAdvert();
        yield return Wait.Seconds(DeathAnimationSeconds);

        PersistentObject.Find(World)?.SetVHSEffectActive(true);
        yield return Wait.Seconds(StaticBeforeReloadSeconds);

        PersistentObject.Find(World)?.SetRewindIcon(true);
        InstantResetLights();
        var player = Player;
        var playerAnimator = player?.GetComponent<AnimationController>();
        if (playerAnimator != null)
        {
            playerAnimator.Enabled = false;
        }

        if (playerPivotAnimator != null)
        {
            playerPivotAnimator.Enabled = false;
        }

        // Switched off, the pivot's animation leaves the view rig where a spear death posed it.
        cameraShake?.ReturnToRest();
        gun?.SceneObject.SetActive(true);
        if (playerSpear != null)
        {
            playerSpear.Enabled = false;
        }

        if (player != null)
        {
            player.canSprint = true;
        }

        HasBeenKilled = false;
        player?.ForceUncrouch();
        ReloadCurrentCheckpoint();
        yield return Wait.Seconds(RewindSeconds);

        SettleView();
        SetBloodShown(false);
        var tape = PersistentObject.Find(World);
        tape?.SetRewindIcon(false);
        tape?.SetVHSEffectActive(false);
    }

    /// <summary>
    /// The player's camera renders again and the controls and the gun (if it has been received) are
    /// the player's: what a dinosaur's reset does for its victim, done by every reload so that no
    /// death leaves the player held on a death camera.
    /// </summary>
    public void ReturnControlToPlayer()
    {
        var player = Player;
        if (player == null)
        {
            return;
        }

        var view = player.playerCamera;
        if (view != null && currentCamera != view)
        {
            SwitchToCamera(view);
        }

        // A dialogue that began during the death keeps the player until it closes, as it would have.
        if (!controlsLockedByDialogue)
        {
            player.LockControls(false);
            EnableGun();
        }
    }

    // A death before any checkpoint has saved cannot happen in the level as built (one waits on the
    // spawn point); should content ever allow it, the player goes back to where the level began
    // rather than staying dead where they fell.
    private void ReloadCurrentCheckpoint()
    {
        var checkpoints = CheckpointManager.For(World);
        var checkpoint = checkpoints?.currentCheckpoint;
        if (checkpoint != null && checkpoint.Exists)
        {
            checkpoint.LoadCheckpoint();
            return;
        }

        BeginRespawn();
        var player = Player;
        if (player != null && checkpoints != null)
        {
            checkpoints.PlacePlayer(player.startPosition, player.startRotation);
        }

        ReturnControlToPlayer();
        FinishRespawn();
    }

    /// <summary>Carries the death's tilt of the camera over to the pivot, then lets the look level it, facing the body's yaw.</summary>
    private void SettleView()
    {
        var player = Player;
        var view = player?.playerCamera;
        if (player == null || view == null)
        {
            return;
        }

        var pitch = GameMath.ToEuler(view.Transform.LocalRotation).X;
        if (pitch > 180f)
        {
            pitch -= 360f;
        }

        if (player.cameraPivot != null)
        {
            player.cameraPivot.Transform.LocalRotation = GameMath.Euler(pitch, 0f, 0f);
        }

        view.Transform.LocalRotation = Quaternion.Identity;
        var cameraPitch = GameMath.ToEuler(view.Transform.LocalRotation).X;
        var yaw = GameMath.ToEuler(player.Transform.Rotation).Y;
        player.SyncMouseInput(GameMath.Euler(cameraPitch, yaw, 0f));
    }

    private void SetBloodShown(bool shown) => bloodSplatter?.SceneObject.SetActive(shown);

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        var live = For(World);
        if (live != null && live != this)
        {
            Destroy(SceneObject);
            return;
        }

        LevelRegistry.Register(this);
    }

    protected override void OnFirstUpdate()
    {
        StartRoutine(StaticIntoGame());
        SetBloodShown(false);

        originalColors = new Color4[directionalLights.Length];
        for (var i = 0; i < directionalLights.Length; i++)
        {
            originalColors[i] = directionalLights[i].Color;
        }

        originalFogColor = Render.FogColor;

        if (volumeSlider != null)
        {
            // The slider opens at the volume the player chose last, not at the scene's default.
            volumeSlider.SetValueWithoutNotify(MasterVolume.Stored(World));
            volumeSlider.ValueChanged += SetVolume;
        }

        canPause = true;
    }

    protected override void OnUpdate() => PauseKey();

    protected override void OnDestroy()
    {
        LevelRegistry.Unregister(this);

        if (volumeSlider != null)
        {
            volumeSlider.ValueChanged -= SetVolume;
        }
    }

    // ---- pause and leaving --------------------------------------------------------------------------

    private const float PauseStaticSeconds = 0.2f;
    private const float LeaveStaticSeconds = 1f;
    private const float StaticIntoGameSeconds = 0.3f;

    private Routine? pauseRoutine;
    private InputSystem? input;
    private bool leaving;
    private bool moveLockedBeforePause;
    private bool lookLockedBeforePause;

    /// <summary>The pause or resume routine (its 0.2 s of static) is running.</summary>
    public bool IsPauseRoutineRunning => pauseRoutine is { IsRunning: true };

    /// <summary>
    /// Closes the pause menu and lets the game run on. Only a paused game resumes: a click that
    /// lands while the menu is already closing changes nothing.
    /// </summary>
    public void ResumeGame()
    {
        if (!PauseManager.IsPausedIn(World))
        {
            return;
        }

        StartPause(pause: false);
    }

    public void OpenSettings()
    {
        Click();
        pauseCanvas?.SetActive(false);
        settingsCanvas?.SetActive(true);
    }

    /// <summary>Back from the settings panel to the pause menu; the settings chosen are written to disk.</summary>
    public void BackToPauseMenu()
    {
        Click();
        settingsCanvas?.SetActive(false);
        pauseCanvas?.SetActive(true);
        World.GetService<StoredSettings>()?.Save();
    }

    /// <summary>The pause menu's way out: time runs again at once, and the static covers the last second.</summary>
    public void ReturnToMenu()
    {
        Click();
        Time.TimeScale = 1f;
        InstantReturnToMenu();
    }

    /// <summary>
    /// Leaves the level for the menu behind a second of static. Asked twice, it leaves once; the pause
    /// key is ignored from here on, so a pause cannot stop the clock of the leaving.
    /// </summary>
    public void InstantReturnToMenu()
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        canPause = false;
        StopRoutine(pauseRoutine);
        pauseRoutine = null;
        StartRoutine(LeaveForMenu());
    }

    /// <summary>
    /// Escape (or the pad's back button) pauses and resumes; on the settings panel it goes back to
    /// the pause menu. A window that loses the focus pauses the game.
    /// </summary>
    private void PauseKey()
    {
        input ??= World.GetSystem<InputSystem>();
        if (!canPause)
        {
            return;
        }

        var paused = PauseManager.IsPausedIn(World);
        if (input.GetKeyDown(Key.Escape))
        {
            if (paused && !IsPauseRoutineRunning && settingsCanvas is { ActiveSelf: true })
            {
                BackToPauseMenu();
                return;
            }

            StartPause(!paused);
        }
        else if (input.FocusLost && !paused)
        {
            StartPause(pause: true);
        }
    }

    private void StartPause(bool pause)
    {
        StopRoutine(pauseRoutine);
        pauseRoutine = StartRoutine(PauseRoutine(pause));
    }

    private IEnumerator PauseRoutine(bool pause)
    {
        var state = PauseManager.For(World);
        if (state != null && state.isGamePaused != pause)
        {
            state.TogglePause(pause);
        }

        if (pause)
        {
            World.GetService<IAdvertService>()?.RequestPauseAdvert();
            if (Player != null)
            {
                moveLockedBeforePause = !Player.canMove;
                lookLockedBeforePause = !Player.canLook;
                Player.LockControls(true);
            }

            stingerAudio?.Pause();
            if (gun != null)
            {
                gun.DisableGun();
                gun.SceneObject.SetActive(false);
            }

            dialogueSystem?.PauseAudio();
        }
        else if (Player != null && !controlsLockedByDialogue)
        {
            // Give back only what the pause took: a player held by a dinosaur or a cutscene when the
            // game was paused is still held after it.
            Player.LockMove(moveLockedBeforePause);
            Player.LockCanLook(lookLockedBeforePause);
        }

        var persistent = PersistentObject.Find(World);
        persistent?.SetVHSEffectActive(true);
        yield return Wait.RealSeconds(PauseStaticSeconds);
        persistent?.SetVHSEffectActive(false);

        if (pause)
        {
            pauseCanvas?.SetActive(true);
            settingsCanvas?.SetActive(false);
            obj?.SetActive(false);
        }
        else
        {
            stingerAudio?.UnPause();
            dialogueSystem?.ResumeAudio();
            if (gun != null)
            {
                // The object comes back in every case, so a gun not yet received still hears the
                // channel that hands it over; its model stays hidden until then.
                gun.SceneObject.SetActive(true);
                if (gun.recievedGun)
                {
                    gun.canUseGun = true;
                }
            }

            pauseCanvas?.SetActive(false);
            obj?.SetActive(true);
            settingsCanvas?.SetActive(false);
        }

        pauseRoutine = null;
    }

    private IEnumerator StaticIntoGame()
    {
        yield return Wait.Seconds(StaticIntoGameSeconds);
        PersistentObject.Find(World)?.SetVHSEffectActive(false);
    }

    private IEnumerator LeaveForMenu()
    {
        PersistentObject.Find(World)?.SetVHSEffectActive(true);
        yield return Wait.Seconds(LeaveStaticSeconds);
        World.GetService<StoredSettings>()?.Save();
        Player = null;
        Interaction = null;
        dialogueSystem = null;
        LevelRegistry.Unregister(this);
        Destroy(SceneObject);

        // The static stays on: the menu switches it off once it is up.
        World.Scenes.LoadScene(SceneNames.Menu);
    }

    private void Click()
    {
        if (vcrButtonAudio != null)
        {
            vcrButtonAudio.Stop();
            vcrButtonAudio.Play();
        }
    }

    private Color4 FirstOriginalColor() => originalColors.Length > 0 ? originalColors[0] : Color4.White;

    private void ScheduleOnStinger(AudioClip? clip, bool loop, float delay)
    {
        if (stingerAudio == null)
        {
            return;
        }

        stingerAudio.Stop();
        stingerAudio.Clip = clip;
        stingerAudio.Loop = loop;
        stingerAudio.PlayScheduled(World.GetSystem<AudioSystem>().ClockTime + delay);
    }

    private IEnumerator TransitionLights(Color4 targetColor, Color4 targetFogColor, float delay, bool isShorter)
    {
        // Even a zero delay starts the fade in the next frame.
        yield return delay > 0f ? Wait.Seconds(delay) : null;

        var render = Render;
        var startColors = new Color4[directionalLights.Length];
        for (var i = 0; i < startColors.Length; i++)
        {
            startColors[i] = directionalLights[i].Color;
        }

        var startFog = render.FogColor;
        var duration = isShorter ? transitionDuration * 0.55f : transitionDuration;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            for (var i = 0; i < startColors.Length; i++)
            {
                directionalLights[i].Color = startColors[i] + ((targetColor - startColors[i]) * t);
            }

            render.FogColor = startFog + ((targetFogColor - startFog) * t);
            elapsed += Time.DeltaTime;
            yield return null;
        }

        for (var i = 0; i < directionalLights.Length; i++)
        {
            directionalLights[i].Color = targetColor;
        }

        render.FogColor = targetFogColor;
        colorRoutine = null;
    }
}
