/*
 * Wires the first areas into a playable story: the player with cameras and gun, the managers, and
 * the events that lead from the radio call to the keycard, the door and the corridor. Slice is the
 * entry point and sets the order: it makes the channels, builds the player rig, the HUD and the
 * dialogue box, then joins them through the managers and the two story methods. The parts of the
 * story do not call each other; one component raises a GameEvent from LevelChannels and others
 * react to it. The story methods read b.Props, so the props must have been built before Slice
 * runs.
 */
using System.Numerics;
using FeedingHour.Content.Meshes;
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
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>The channels the first areas talk through, made fresh for every load of the level.</summary>
internal sealed class LevelChannels
{
    /// <summary>A few seconds into the shift: Dorran's call begins.</summary>
    public GameEvent WalkieCall { get; } = new("Walkie call from Dorran");

    /// <summary>The dialogue box opens a radio call: the press-to-talk click.</summary>
    public GameEvent WalkieStart { get; } = new("Walkie call starts");

    /// <summary>
    /// Raised when the call's dialogue closes. It stops the radio hiss, plays the closing click and
    /// shows the arrow to the drawer.
    /// </summary>
    public GameEvent WalkieCallEnded { get; } = new("Walkie call from Dorran ended");

    /// <summary>
    /// Raised by the keycard's pick-up. One event unlocks the door, turns the reader green and
    /// swaps the drawer's arrow for the door's.
    /// </summary>
    public GameEvent KeycardTaken { get; } = new("Keycard taken");

    /// <summary>
    /// Raised when the door's opening lines are done; the arrow to the door goes away on it.
    /// </summary>
    public GameEvent OfficeDoorOpened { get; } = new("Office door opened");

    /// <summary>
    /// Raised by the trigger across the corridor, and answered by the stinger sound.
    /// </summary>
    public GameEvent CorridorEntered { get; } = new("Service corridor entered");

    /// <summary>The police post hands the gun over (not built yet: only the developer switch gives it now).</summary>
    public GameEvent GunReceived { get; } = new("Gun received");

    public GameEvent GunActivated { get; } = new("Gun activated");
}

/// <summary>What the slice's wiring hands the content check and the UI builder.</summary>
internal sealed class LevelRig
{
    public required SceneObject Player { get; init; }

    public required PlayerMovement Movement { get; init; }

    public required Camera PlayerCamera { get; init; }

    public required Camera GunCamera { get; init; }

    /// <summary>
    /// Sits between the pivot and the camera, so the game manager can shake the view without
    /// touching either one's own transform.
    /// </summary>
    public required CameraShake Shake { get; init; }

    public required Gun Gun { get; init; }

    public required AudioSource WalkieSpeaker { get; init; }

    public required AudioSource WalkieClicks { get; init; }

    /// <summary>
    /// Starts disabled; the game manager gets it to show after a spear death.
    /// </summary>
    public required MeshRenderer Spear { get; init; }

    /// <summary>
    /// Drives the camera pivot, which the movement and look code also use, so it stays disabled
    /// outside the spear death.
    /// </summary>
    public required AnimationController PivotAnimator { get; init; }
}

internal sealed partial class LevelScene
{
    /// <summary>The player, the screens and the wiring between the props and the story.</summary>
    private static void Slice(LevelBuild b)
    {
        // The components meet only through these objects, so this one instance has to reach every
        // method below. A second LevelChannels would leave listeners waiting on events nobody
        // raises.
        var channels = new LevelChannels();
        var rig = PlayerRig(b, channels);
        var hud = Hud(b);
        var dialogue = DialogueBox(b, hud, channels);
        rig.Player.AddComponent(new PlayerInteractionController
        {
            rayMask = LevelLayers.InteractionRay,
            playerCamera = rig.PlayerCamera.SceneObject,
            interactPrompt = hud.Prompt,
            USEButton = hud.Touch.UseButton.SceneObject,
        });

        // The gun was built with the player, before the HUD existed, so its screen parts are
        // filled in here.
        var gun = rig.Gun;
        gun.FireButton = hud.Touch.FireButton.SceneObject;
        gun.reticleUI = hud.Reticle.Rect;
        gun.reticleImage = hud.Reticle;
        gun.defaultReticle = b.Assets.ReticleDot;
        gun.aimingReticle = b.Assets.ReticleRing;

        Managers(b, rig, hud, dialogue);
        // Both story methods take b.Props as set and would fail on null if the props had not been
        // built first.
        OfficeStory(b, rig, channels);
        CorridorStory(b, channels);
        StoryPieces.PlaceDeathAndReturn(b);
    }

    /// <summary>
    /// Builds the chain player, pivot, shake rig, eye, and hangs the gun and the spear from the
    /// eye, so both follow every turn, crouch and shake of the view.
    /// </summary>
    private static LevelRig PlayerRig(LevelBuild b, LevelChannels channels)
    {
        var sounds = b.Assets.Sounds;
        var player = b.Root("Player", SpawnPoint);
        // The body carries only the yaw; pitch belongs to the camera pivot, so the capsule stays
        // upright.
        player.Transform.LocalEulerAngles = new Vector3(0f, SpawnYaw, 0f);
        player.Tag = "Player";
        player.Layer = LevelLayers.Player;
        // The centre is half the height, 0.9 for a 1.8 capsule, which puts the feet at the
        // player's origin, and so at the spawn point.
        player.AddComponent(new CharacterController { height = PlayerHeight, radius = 0.3f, center = new Vector3(0f, PlayerHeight / 2f, 0f), stepOffset = PlayerStep });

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
        // Clears the gun's bit (layer 8) from the full mask, so the world camera leaves the gun to
        // its own camera and it is not drawn twice.
        camera.CullingMask = Camera.AllLayers & ~(1u << LevelLayers.Gun);
        eye.AddComponent<AudioListener>();

        // The gun is drawn by its own camera, over the world, so it never sinks into a wall.
        var gunEye = eye.CreateChild("Gun camera");
        gunEye.Layer = LevelLayers.Gun;
        var gunCamera = gunEye.AddComponent<Camera>();
        gunCamera.Depth = 1f;
        // Only the depth is cleared: the world's picture stays, while its depth can no longer hide
        // the gun.
        gunCamera.Clear = CameraClear.DepthOnly;
        gunCamera.CullingMask = 1u << LevelLayers.Gun;
        gunCamera.FieldOfView = 55f;
        gunCamera.NearClip = 0.01f;
        gunCamera.FarClip = 5f;

        var footsteps = player.AddComponent<AudioSource>();
        footsteps.Volume = 0.7f;
        // Both walkie sources start without a clip. The speaker is for the captain's voice lines
        // and the other for the clicks, so a click does not have to share a source with speech.
        var walkieSpeaker = Source(player.CreateChild("Walkie speaker"), null, 0.9f);
        var walkieClicks = Source(player.CreateChild("Walkie clicks"), null, 0.8f);

        var movement = player.AddComponent(new PlayerMovement
        {
            crouchDepth = 0.5f,
            cameraPivot = pivot,
            playerCamera = camera,
            footstepClips = sounds.FloorSteps,
            ventFootstepClips = sounds.VentSteps,
            carpetFootstepClips = sounds.CarpetSteps,
            escalatorFootstepClips = sounds.EscalatorSteps,
            footstepAudioSource = footsteps,
        });
        player.AddComponent(new PlayerLookOverride { playerMovement = movement, cameraPivot = pivot, playerCamera = eye });

        // The spear the player wears after a spear death: hidden until then.
        var spear = b.Mesh(eye, "Player spear", b.Assets.Spear, MaterialKind.Laminate, new Vector3(0.15f, -0.35f, 0.5f));
        spear.SceneObject.Transform.LocalEulerAngles = new Vector3(70f, 0f, 0f);
        spear.Enabled = false;

        // Needs both cameras, so it comes after they are set up.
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

    /// <summary>The holder sways after the view; the gun under it shows or hides its model (its first child).</summary>
    private static Gun Shotgun(LevelBuild b, SceneObject eye, Camera camera, Camera gunCamera, LevelChannels channels)
    {
        var a = b.Assets;
        var holder = eye.CreateChild("Gun holder", new Vector3(0.3f, -0.28f, 0.5f));
        holder.Layer = LevelLayers.Gun;
        // Sways against the eye, its parent. The sway moves the holder, leaving the transform of
        // the gun object below it to the gun's animator.
        holder.AddComponent(new PlayerObjectSway { playerCameraTransform = eye });
        var gunObject = holder.CreateChild("Gun");
        gunObject.Transform.LocalEulerAngles = new Vector3(2f, -4f, 0f);
        // Has to be created before the fire point, because the gun finds its model as the first
        // child.
        var model = gunObject.CreateChild("Shotgun model");
        var metal = MaterialKind.Pipe;
        var wood = MaterialKind.Laminate;
        // The two barrels lie 0.028 to either side of the middle, 0.056 apart, and are turned 90
        // degrees about X so that they point forward along Z.
        GunPart(b, model, "Barrel", a.GunBarrel, metal, new Vector3(-0.028f, 0.04f, 0.24f), new Vector3(90f, 0f, 0f));
        GunPart(b, model, "Barrel 2", a.GunBarrel, metal, new Vector3(0.028f, 0.04f, 0.24f), new Vector3(90f, 0f, 0f));
        GunPart(b, model, "Receiver", a.GunReceiver, metal, new Vector3(0f, 0.02f, -0.12f), Vector3.Zero);
        GunPart(b, model, "Stock", a.GunStock, wood, new Vector3(0f, -0.03f, -0.37f), new Vector3(-8f, 0f, 0f));
        GunPart(b, model, "Fore-end", a.GunForeEnd, wood, new Vector3(0f, -0.02f, 0.12f), Vector3.Zero);
        // Placed midway between the barrels at their height, 0.04. It hangs from the gun object
        // and not from the model, so it stays in place when the model is hidden.
        var muzzle = gunObject.CreateChild("Fire point", new Vector3(0f, 0.04f, 0.56f));
        var shotgunAudio = Source(gunObject, null, 1f);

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

    /// <summary>
    /// Puts each part on the gun layer. A part on another layer would be drawn by the world camera,
    /// where it could sink into walls, and skipped by the gun camera.
    /// </summary>
    private static void GunPart(LevelBuild b, SceneObject model, string name, Mesh mesh, MaterialKind material, Vector3 position, Vector3 euler)
    {
        var r = b.Mesh(model, name, mesh, material, position, LevelLayers.Gun);
        r.SceneObject.Transform.LocalEulerAngles = euler;
    }

    /// <summary>
    /// Creates the level-wide services and gives the game manager its references. It runs after the
    /// rig, the HUD and the dialogue box, since it takes objects from all three.
    /// </summary>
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
        item.AddComponent(new ItemGet { distance = 0.8f, itemGetAudioSource = Source(item, sounds.ItemPickUp, 0.8f) });

        var manager = b.Root("GameManager");
        // No clip is set, as the stinger to play is chosen when it sounds; the impale and button
        // sources below each keep one fixed clip.
        var stinger = Source(manager.CreateChild("Stinger channel"), null, 0.9f);
        stinger.SceneObject.AddComponent(new SoundCaption { caption = CaptionText.Stinger });
        var impale = Source(manager.CreateChild("Impale"), sounds.Impale, 1f);
        var click = Source(manager.CreateChild("VCR button"), sounds.ButtonClick, 0.8f);
        // The directional lights are copied into a new collection here, so a light added to
        // b.DirectionalLights after this point would not reach the manager.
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
        // Comes last because the menu's buttons are bound to methods of the finished manager.
        PauseMenu(hud, gameManager);
    }

    /// <summary>The note, the coffee, Dorran's call, the keycard and the door, and the arrows between them.</summary>
    private static void OfficeStory(LevelBuild b, LevelRig rig, LevelChannels channels)
    {
        var props = b.Props!;
        var sounds = b.Assets.Sounds;
        props.Note.AddComponent(new I_DialogueInspection { isInteractable = true, promptText = OfficeText.ReadNotePrompt, lines = Lines(OfficeText.NoteOnDesk) });
        props.Coffee.AddComponent(new I_Inspection { isInteractable = true, promptText = OfficeText.CoffeePrompt });
        // The same lines serve the pick-up itself and the context that follows it.
        var taken = Lines(OfficeText.KeycardTaken);
        props.Keycard.AddComponent(new I_ItemInspection
        {
            isInteractable = true,
            promptText = OfficeText.KeycardPrompt,
            lines = taken,
            newContextLines = taken,
            inspectionItemTemplate = b.Assets.Templates.Keycard,
            onItemPickUp = channels.KeycardTaken,
        });

        // The door waits for KeycardTaken: until then a use gives the locked lines, afterwards the
        // opening ones. The -100 degree turn swings the leaf from its closed line along X out to
        // the corridor side, a little past a right angle.
        props.Door.AddComponent(new I_Door
        {
            promptText = OfficeText.DoorPrompt,
            doorPivot = props.DoorHinge,
            openEulerAngles = new Vector3(0f, -100f, 0f),
            swingTime = 1.1f,
            sfxSource = Source(props.Door, null, 1f, spatial: true),
            unlockClip = sounds.CardAccepted,
            openClip = sounds.DoorOpen,
            lockedLines = Lines(OfficeText.DoorLocked),
            lines = Lines(OfficeText.DoorOpening),
            unlockEvent = channels.KeycardTaken,
            onDialogueComplete = channels.OfficeDoorOpened,
        });

        // Fetches the source that the door's sfxSource line has just added, so this has to stay
        // below it. Both door sounds share that source, which is why each caption also names its
        // clip.
        var doorSound = props.Door.GetComponent<AudioSource>();
        props.Door.AddComponent(new SoundCaption { source = doorSound, clip = sounds.DoorOpen, caption = CaptionText.DoorOpens });
        props.Door.AddComponent(new SoundCaption { source = doorSound, clip = sounds.CardAccepted, caption = CaptionText.CardReader });

        // The card reader's eye turns from red to green once the card is in the player's pocket.
        var accepted = new Color4(0.15f, 1f, 0.3f);
        props.Door.AddComponent(new RecolourOnEvent { gameEvent = channels.KeycardTaken, light = b.ReaderLight, glow = props.ReaderLed, colour = accepted });

        // Dorran calls a few seconds after the shift starts: the spawn stands in a volume that fires once.
        var call = b.Root("Dorran's call", SpawnPoint + new Vector3(0f, VolumeHeight / 2f, 0f));
        // The interaction ray and the gun's shot both leave this layer out, so the volume around
        // the player does not block aiming.
        call.Layer = LevelLayers.Volumes;
        // The root was raised by half of VolumeHeight, 0.25, so the box stands on the floor and
        // reaches 0.5 up.
        b.Box(call, new Vector3(1.5f, VolumeHeight, 1.5f), trigger: true);
        // Raises WalkieCall 3 seconds after the player is found in the volume, and the Dialogue on
        // the same object answers it.
        call.AddComponent(new EventTrigger { gameEvent = channels.WalkieCall, disableOnTrigger = true, eventStartDelay = 3f });
        call.AddComponent(new Dialogue
        {
            gameEvent = channels.WalkieCall,
            myDialogue = Lines(OfficeText.WalkieCall, sounds.RadioVoices),
            source = rig.WalkieSpeaker,
            onDialogueClosed = channels.WalkieCallEnded,
            isWalkie = true,
        });
        // Clicks on WalkieStart, when the dialogue box opens the call, and not on WalkieCall,
        // which only asks for it. The end event is a list, so further calls can share the closing
        // click.
        rig.Player.AddComponent(new WalkieTalkieSound
        {
            walkieAudioSource = rig.WalkieClicks,
            startWalkieClip = sounds.WalkieStart,
            endWalkieClip = sounds.WalkieEnd,
            startWalkieEvent = channels.WalkieStart,
            endWalkieEvent = [channels.WalkieCallEnded],
        });

        // The radio hisses under the captain's voice for as long as the channel is open.
        var hiss = Source(rig.Player.CreateChild("Walkie hiss"), sounds.StaticHiss, 0.12f);
        // Uses the same pair of events as the clicks, so hiss and clicks mark the same stretch of
        // time.
        rig.Player.AddComponent(new LoopBetweenEvents { startEvent = channels.WalkieStart, stopEvent = channels.WalkieCallEnded, source = hiss });

        // Each arrow hides on the event that shows the next: the call's end shows this one, and
        // taking the card hides it and shows the door's. The player therefore follows one arrow at
        // a time.
        Arrow(b, "Arrow to the drawer", KeycardPosition + new Vector3(0f, 0.5f, 0f), channels.WalkieCallEnded, channels.KeycardTaken);
        Arrow(b, "Arrow to the door", new Vector3(DoorX, 1.75f, OfficeHalfWidth - 0.45f), channels.KeycardTaken, channels.OfficeDoorOpened);
    }

    /// <summary>
    /// Sets up the one-time scare on entering the corridor and the prompt at the shutter.
    /// </summary>
    private static void CorridorStory(LevelBuild b, LevelChannels channels)
    {
        var entry = b.Root("Corridor stinger", StingerTrigger);
        entry.Layer = LevelLayers.Volumes;
        // As wide as the corridor, so the player cannot walk around it.
        b.Box(entry, new Vector3(CorridorEast - CorridorWest, VolumeHeight, 0.6f), trigger: true);
        // Switches itself off after firing, so walking back and forth does not repeat the stinger.
        entry.AddComponent(new EventTrigger { gameEvent = channels.CorridorEntered, disableOnTrigger = true });
        entry.AddComponent(new AudioEvent { gameEvent = channels.CorridorEntered, audioClip = [b.Assets.Sounds.Stinger], stinger = true });

        // Removed later by the police post's channel; until that area exists nothing opens it.
        b.Props!.Shutter.AddComponent(new BlockerWithPrompt { prompt = Lines(OfficeText.ShutterJammed) });
    }

    /// <summary>
    /// Places a bobbing marker that appears on one event and goes on another. Both must be channels
    /// of this level's set, or the arrow would not change.
    /// </summary>
    private static void Arrow(LevelBuild b, string name, Vector3 position, GameEvent show, GameEvent hide)
    {
        var arrow = b.Root(name, position);
        var r = arrow.AddComponent<MeshRenderer>();
        r.Mesh = b.Assets.Arrow;
        r.SharedMaterial = b.Material(MaterialKind.ArrowGlow);
        arrow.AddComponent(new ObjectiveArrow { enableOnEvent = show, disableOnEvent = hide, bobbingHeight = 0.08f });
    }

    /// <summary>
    /// Turns the written lines into dialogue lines, keeping their order. With radio clips given,
    /// the captain's lines take them in turn; other speakers stay without a voice.
    /// </summary>
    private static DialogueLine[] Lines(Line[] lines, AudioClip[]? radio = null)
    {
        var result = new DialogueLine[lines.Length];
        var voice = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            result[i] = new DialogueLine { speakerName = line.Speaker, text = line.Text };

            // Where nobody recorded a voice, the captain is a shape of speech through a bad radio.
            if (radio != null && line.Speaker == OfficeText.Dorran)
            {
                // The counter moves only on the captain's lines and wraps at the end of the clips.
                // With two clips, the order captain, player, captain, captain gives clip 0, none,
                // clip 1, clip 0. An empty array would divide by zero here, so pass null for no
                // voices.
                result[i].voiceClip = radio[voice++ % radio.Length];
            }
        }

        return result;
    }

    /// <summary>
    /// Adds a new source at each call, so calling it twice on one object leaves two sources there,
    /// and a later GetComponent could not tell them apart. The clip may be null when another
    /// component supplies it.
    /// </summary>
    private static AudioSource Source(SceneObject o, AudioClip? clip, float volume, bool spatial = false)
    {
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        if (spatial)
        {
            // Fully positional: the sound comes from the object's place and fades between 1 and 15
            // metres. Without the flag these settings keep their defaults.
            source.SpatialBlend = 1f;
            source.MinDistance = 1f;
            source.MaxDistance = 15f;
        }

        return source;
    }
}
