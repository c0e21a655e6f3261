using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Sounds;
using FeedingHour.Content.Text;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dev;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;
using FeedingHour.Game.Interaction;
using FeedingHour.Game.Player;
using FeedingHour.Content.Scenes.Level.Areas;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>The player and what hangs off it, as the areas' wiring and the managers need them.</summary>
internal sealed class LevelRig
{
    public required SceneObject Player { get; init; }

    public required PlayerMovement Movement { get; init; }

    public required Camera PlayerCamera { get; init; }

    public required Camera GunCamera { get; init; }

    public required CameraShake Shake { get; init; }

    public required Gun Gun { get; init; }

    public required AudioSource WalkieSpeaker { get; init; }

    public required AudioSource WalkieClicks { get; init; }

    public required MeshRenderer Spear { get; init; }

    public required AnimationController PivotAnimator { get; init; }

    /// <summary>The shotgun's model, which the ending takes out of view.</summary>
    public SceneObject GunModel => Gun.Transform.Find(LevelAssets.GunModelName)!.SceneObject;
}

internal sealed partial class LevelScene
{
    /// <summary>The player, the screens and the managers every area's story reaches through.</summary>
    private static void PlayerAndManagers(LevelBuild b)
    {
        var channels = b.Channels;
        var rig = PlayerRig(b, channels);
        b.Rig = rig;
        var hud = Hud(b);
        var dialogue = DialogueBox(b, hud, channels);
        hud.PromptLine.interaction = rig.Player.AddComponent(new PlayerInteractionController
        {
            rayMask = LevelLayers.InteractionRay,
            playerCamera = rig.PlayerCamera.SceneObject,
            interactPrompt = hud.Prompt,
            USEButton = hud.Touch.UseButton.SceneObject,
        });

        var gun = rig.Gun;
        gun.FireButton = hud.Touch.FireButton.SceneObject;
        gun.reticleUI = hud.Reticle.Rect;
        gun.reticleImage = hud.Reticle;
        gun.defaultReticle = b.Assets.ReticleDot;
        gun.aimingReticle = b.Assets.ReticleRing;
        hud.GunHint.gun = gun;

        Managers(b, rig, hud, dialogue);
        StoryPieces.PlaceDeathAndReturn(b);
    }

    private static LevelRig PlayerRig(LevelBuild b, LevelChannels channels)
    {
        var sounds = b.Assets.Sounds;
        var start = b.Options.StartArea is { } named ? b.Assets.Area(named) : null;
        var player = b.Root("Player", start?.Marker ?? SecurityOffice.SpawnPoint);
        player.Transform.LocalEulerAngles = new Vector3(0f, start?.MarkerYaw ?? SecurityOffice.SpawnYaw, 0f);
        player.Tag = PlayerTags.Player;
        player.Layer = LevelLayers.Player;
        player.AddComponent(new CharacterController { height = PlayerHeight, radius = PlayerRadius, center = new Vector3(0f, PlayerHeight / 2f, 0f), stepOffset = PlayerStep });

        // Pitch and crouch height on the pivot; the shake rig under it, so a shake never fights the head bob on the camera.
        var pivot = player.CreateChild("Camera pivot", new Vector3(0f, 1.62f, 0f));
        var shakeRig = pivot.CreateChild("Camera shake");
        var shake = shakeRig.AddComponent<CameraShake>();
        var pivotAnimator = pivot.AddComponent(new AnimationController(b.Assets.PlayerPivotGraph));

        // Off until a spear strikes; the respawn turns it off again.
        pivotAnimator.Enabled = false;
        var eye = shakeRig.CreateChild("Player camera");
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClip = 0.04f;
        camera.FarClip = 60f;
        camera.CullingMask = Camera.AllLayers & ~(1u << LevelLayers.Gun);
        eye.AddComponent<AudioListener>();

        // The gun is drawn by its own camera, over the world, so it never sinks into a wall.
        var gunEye = eye.CreateChild("Gun camera");
        gunEye.Layer = LevelLayers.Gun;
        var gunCamera = gunEye.AddComponent<Camera>();
        gunCamera.Depth = 1f;
        gunCamera.Clear = CameraClear.DepthOnly;
        gunCamera.CullingMask = 1u << LevelLayers.Gun;
        gunCamera.FieldOfView = 55f;
        gunCamera.NearClip = 0.01f;
        gunCamera.FarClip = 5f;

        var footsteps = player.AddComponent<AudioSource>();
        footsteps.Volume = 0.7f;
        var walkieSpeaker = b.Source(player.CreateChild("Walkie speaker"), null, 0.9f);
        var walkieClicks = b.Source(player.CreateChild("Walkie clicks"), null, 0.8f);

        var movement = player.AddComponent(new PlayerMovement
        {
            crouchDepth = CrouchDepth,
            cameraPivot = pivot,
            playerCamera = camera,
            footstepClips = sounds.FloorSteps,
            ventFootstepClips = sounds.VentSteps,
            carpetFootstepClips = sounds.CarpetSteps,
            escalatorFootstepClips = sounds.EscalatorSteps,
            footstepAudioSource = footsteps,
        });
        if (start is { MarkerCrouched: true })
        {
            player.AddComponent(new StartCrouched { movement = movement });
        }

        player.AddComponent(new PlayerLookOverride { playerMovement = movement, cameraPivot = pivot, playerCamera = eye });

        // The spear the player wears after a spear death: hidden until then.
        var spear = b.Mesh(eye, "Player spear", b.Assets.Spear, MaterialKind.Laminate, new Vector3(0.15f, -0.35f, 0.5f));
        spear.SceneObject.Transform.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        spear.Enabled = false;

        var gun = Shotgun(b, eye, camera, gunCamera, channels);
        return new LevelRig
        {
            Player = player,
            Movement = movement,
            PlayerCamera = camera,
            GunCamera = gunCamera,
            Shake = shake,
            Gun = gun,
            WalkieSpeaker = walkieSpeaker,
            WalkieClicks = walkieClicks,
            Spear = spear,
            PivotAnimator = pivotAnimator,
        };
    }

    /// <summary>
    /// How fast the gun's holder catches up with the view, per second. The shot leaves along the
    /// barrel, so a slow holder sends shots wide of where the player looks for as long as it lags: at
    /// 10 the swing after a turn still shows, and the barrel is back on the view's line within about
    /// a third of a second.
    /// </summary>
    public const float GunSwayRate = 10f;

    /// <summary>The holder sways after the view; the gun under it shows or hides its model (its first child).</summary>
    private static Gun Shotgun(LevelBuild b, SceneObject eye, Camera camera, Camera gunCamera, LevelChannels channels)
    {
        var a = b.Assets;
        var holder = eye.CreateChild("Gun holder", new Vector3(0.3f, -0.28f, 0.5f));
        holder.Layer = LevelLayers.Gun;
        holder.AddComponent(new PlayerObjectSway { playerCameraTransform = eye, moveDuration = GunSwayRate });
        var gunObject = holder.CreateChild("Gun");
        gunObject.Transform.LocalEulerAngles = new Vector3(2f, -4f, 0f);
        var model = gunObject.CreateChild(LevelAssets.GunModelName);
        var metal = MaterialKind.Pipe;
        var wood = MaterialKind.Laminate;
        GunPart(b, model, "Barrel", a.GunBarrel, metal, new Vector3(-0.028f, 0.04f, 0.24f), new Vector3(90f, 0f, 0f));
        GunPart(b, model, "Barrel 2", a.GunBarrel, metal, new Vector3(0.028f, 0.04f, 0.24f), new Vector3(90f, 0f, 0f));
        GunPart(b, model, "Receiver", a.GunReceiver, metal, new Vector3(0f, 0.02f, -0.12f), Vector3.Zero);
        GunPart(b, model, "Stock", a.GunStock, wood, new Vector3(0f, -0.03f, -0.37f), new Vector3(-8f, 0f, 0f));
        GunPart(b, model, "Fore-end", a.GunForeEnd, wood, new Vector3(0f, -0.02f, 0.12f), Vector3.Zero);
        // The muzzle rides on the model, so raising the gun brings the shot's line, and the reticle
        // that marks it, under the middle of the view with the barrels.
        var muzzle = model.CreateChild("Fire point", new Vector3(0f, 0.04f, 0.56f));
        var shotgunAudio = b.Source(gunObject, null, 1f);

        var gunAnimator = gunObject.AddComponent(new AnimationController(a.GunGraph));
        return gunObject.AddComponent(new Gun
        {
            gunAnimator = gunAnimator,
            firePoint = muzzle,
            hitLayers = LevelLayers.GunShot,
            playerCamera = camera,
            gunCamera = gunCamera,
            shotgunAudio = shotgunAudio,
            fire = a.Sounds.ShotgunFire,
            loadShell = a.Sounds.ShellLoad,
            flip = a.Sounds.GunSpin,
            recieveGunEvent = channels.GunReceived,
            activateGunEvent = channels.GunActivated,
            bloodSpray = a.Templates.BloodSpray,
            shotgunSmoke = a.Templates.ShotgunSmoke,
            keepGunEnabledOnStart = b.Options.DeveloperMode,
        });
    }

    private static void GunPart(LevelBuild b, SceneObject model, string name, Mesh mesh, MaterialKind material, Vector3 position, Vector3 euler)
    {
        var r = b.Mesh(model, name, mesh, material, position, LevelLayers.Gun);
        r.SceneObject.Transform.LocalEulerAngles = euler;
    }

    private static void Managers(LevelBuild b, LevelRig rig, LevelHud hud, DialogueSystem dialogue)
    {
        var sounds = b.Assets.Sounds;
        var pause = b.Root("PauseManager");
        pause.AddComponent<PauseManager>();
        pause.AddComponent<LevelCursorCapture>();
        b.Root("UIUtility").AddComponent<UIUtility>();
        b.Root("DevCheats").AddComponent(new DevCheats { canCheat = b.Options.DeveloperMode });

        var item = b.Root("Item display");
        // Held up close, so a card the size of a hand reads on screen.
        item.AddComponent(new ItemGet { distance = 0.8f, itemGetAudioSource = b.Source(item, sounds.ItemPickUp, 0.8f) });

        var manager = b.Root("GameManager");
        var stinger = b.Source(manager.CreateChild("Stinger channel"), null, 0.9f);
        stinger.SceneObject.AddComponent(new SoundCaption { caption = CaptionText.Stinger });
        var impale = b.Source(manager.CreateChild("Impale"), sounds.Impale, 1f);
        var click = b.Source(manager.CreateChild("VCR button"), sounds.ButtonClick, 0.8f);
        var gameManager = manager.AddComponent(new GameManager
        {
            currentCamera = rig.PlayerCamera,
            cameraShake = rig.Shake,
            dialogueSystem = dialogue,
            stingerAudio = stinger,
            impaleAudio = impale,
            hidingMusicLoop = sounds.HidingDrone,
            gun = rig.Gun,
            bloodSplatter = hud.Blood,
            playerSpear = rig.Spear,
            directionalLights = [.. b.DirectionalLights],
            pauseCanvas = hud.PauseMenu,
            settingsCanvas = hud.SettingsMenu,
            vcrButtonAudio = click,
            audioMixer = b.World.GetSystem<AudioSystem>().Mixer,
            volumeSlider = hud.Volume,
            obj = hud.Root,
            playerPivotAnimator = rig.PivotAnimator,
        });
        PauseMenu(hud, gameManager);
    }
}
