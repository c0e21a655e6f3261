using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.UI;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Player;

/// <summary>
/// The player's shotgun. Received and made usable by channels; "Fire2" toggles aiming (narrower
/// view, no sprint, fire button and reticle shown); "Fire1" fires one ray along the barrel once the
/// view is aimed in and the cooldown is over. A shot that strikes nothing alerts the dinosaurs near
/// the muzzle.
/// </summary>
public sealed class Gun : Component, IGameEventListener
{
    private const float RecoveryFieldOfView = 50f;
    private const float ShotKickFieldOfView = 55f;
    private const float AimedInTolerance = 8f;
    private const float ShotShakeSeconds = 0.3f;
    private const float ShotShakeMagnitude = 0.35f;
    private const float SmokeOffset = 1.5f;
    private const float SmokeLifetime = 3f;
    private const float BloodOffset = 0.1f;
    private const float MissAlertRadius = 30f;
    private const float ReticleProbe = 10f;
    private const float AnimationDamping = 0.1f;

    public SceneObject? FireButton;
    public float cooldownTime = 3f;
    public float range = 100f;
    public SceneObject? firePoint;
    public LayerMask hitLayers = LayerMask.DefaultQueries;
    public AnimationController? gunAnimator;
    public Camera? playerCamera;
    public Camera? gunCamera;
    public float zoomedFOV = 30f;
    public float normalFOV;
    public float fovTransitionSpeed = 10f;
    public UiRect? reticleUI;
    public UiImage? reticleImage;
    public Texture? defaultReticle;
    public Texture? aimingReticle;
    public AudioSource? shotgunAudio;
    public AudioClip? fire;
    public AudioClip? loadShell;
    public AudioClip? flip;
    public GameEvent? recieveGunEvent;
    public GameEvent? activateGunEvent;
    public ObjectTemplate? bloodSpray;
    public ObjectTemplate? shotgunSmoke;
    public float recoverFromShotTimer;
    public float recoverDuration = 0.2f;
    public bool canUseGun;
    public bool recievedGun;
    public float nextFireTime;
    public bool isAiming;
    public bool keepGunEnabledOnStart;

    private readonly Collider[] nearby = new Collider[64];
    private InputSystem input = null!;

    public void EnableGun() => canUseGun = true;

    /// <summary>
    /// Puts the gun away until something gives it back. Lowering the aim this way gives sprinting
    /// back as lowering it by hand does, so a dialogue or a pause taken while aimed never leaves the
    /// player unable to run.
    /// </summary>
    public void DisableGun()
    {
        var player = GameManager.For(World)?.Player;
        if (isAiming && player != null)
        {
            player.canSprint = true;
        }

        canUseGun = false;
        isAiming = false;
        gunAnimator?.SetBool(GunAnimatorNames.IsAiming, false);
    }

    /// <summary>
    /// Whether the gun may aim and fire: allowed, and in the player's hands. Many things allow the
    /// gun (a dialogue's close, a dinosaur's reset, the respawn) without knowing whether the player
    /// has it yet; none of them can put a gun in hands that never received it.
    /// </summary>
    public bool IsUsable => canUseGun && recievedGun;

    public bool IsFullyAimedIn() => playerCamera != null && MathF.Abs(playerCamera.FieldOfView - zoomedFOV) < AimedInTolerance;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == recieveGunEvent)
        {
            SetModelShown(true);
            if (gunAnimator != null)
            {
                gunAnimator.Enabled = true;
            }

            recievedGun = true;
        }

        if (raisedEvent == activateGunEvent)
        {
            canUseGun = true;
        }
    }

    public void LoadShellSound() => shotgunAudio?.PlayOneShot(loadShell);

    public void ReloadSpinSound() => shotgunAudio?.PlayOneShot(flip);

    public void HandleAiming()
    {
        var dt = Time.DeltaTime;
        if (recoverFromShotTimer > 0f)
        {
            recoverFromShotTimer -= dt;
        }

        FireButton?.SetActive(isAiming);

        if (IsUsable && input.GetButtonDown(InputButton.Fire2))
        {
            isAiming = !isAiming;
            var player = GameManager.For(World)?.Player;
            if (player != null)
            {
                player.canSprint = !isAiming;
            }

            gunAnimator?.SetBool(GunAnimatorNames.IsAiming, isAiming);
        }

        if (playerCamera == null)
        {
            return;
        }

        var wanted = recoverFromShotTimer > 0f ? RecoveryFieldOfView : isAiming ? zoomedFOV : normalFOV;
        var k = Math.Clamp(fovTransitionSpeed * dt, 0f, 1f);
        playerCamera.FieldOfView += (wanted - playerCamera.FieldOfView) * k;
        if (gunCamera != null)
        {
            gunCamera.FieldOfView += (wanted - gunCamera.FieldOfView) * k;
        }
    }

    public void HandleShooting()
    {
        if (!IsUsable || !isAiming || !input.GetButtonDown(InputButton.Fire1))
        {
            return;
        }

        // A press during the cooldown or before the view is aimed in is dropped, not queued.
        if (Time.Time >= nextFireTime && IsFullyAimedIn())
        {
            Fire();
            nextFireTime = (float)Time.Time + cooldownTime;
        }
    }

    public void UpdateReticle()
    {
        if (reticleUI == null || playerCamera == null)
        {
            return;
        }

        var wanted = defaultReticle;
        var position = Vector2.Zero;
        if (isAiming && recoverFromShotTimer <= 0f && firePoint != null)
        {
            var probe = firePoint.Transform.Position + (firePoint.Transform.Forward * ReticleProbe);
            var viewport = playerCamera.WorldToViewportPoint(probe);
            var parent = reticleUI.ParentBounds;

            // The viewport counts y up from the bottom, the UI counts it down from the top.
            position = new Vector2((viewport.X - 0.5f) * parent.Width, (0.5f - viewport.Y) * parent.Height);
            wanted = aimingReticle;
        }

        reticleUI.AnchoredPosition = position;
        if (reticleImage != null && reticleImage.Sprite != wanted)
        {
            reticleImage.Sprite = wanted;
        }
    }

    public void Fire()
    {
        GameManager.For(World)?.cameraShake?.StartShake(ShotShakeSeconds, ShotShakeMagnitude);
        gunAnimator?.SetTrigger(GunAnimatorNames.Shoot);
        shotgunAudio?.PlayOneShot(fire);

        if (playerCamera != null)
        {
            playerCamera.FieldOfView = ShotKickFieldOfView;
        }

        if (gunCamera != null)
        {
            gunCamera.FieldOfView = ShotKickFieldOfView;
        }

        recoverFromShotTimer = recoverDuration;
        if (firePoint == null)
        {
            return;
        }

        var muzzle = firePoint.Transform;
        if (shotgunSmoke != null)
        {
            var smoke = Spawn(shotgunSmoke, muzzle.Position + (muzzle.Forward * SmokeOffset), muzzle.Rotation);
            if (smoke.GetComponent<ShotgunSmoke>() == null)
            {
                smoke.AddComponent(new ShotgunSmoke { lifetime = SmokeLifetime });
            }
        }

        if (World.GetSystem<PhysicsWorld>().Raycast(muzzle.Position, muzzle.Forward, out var hit, range, hitLayers))
        {
            ReactToHit(hit);
            return;
        }

        Log.Info("Missed.");
        AlertDinosaursNear(muzzle.Position);
    }

    public void CreateBloodSpray(RaycastHit hit)
    {
        if (bloodSpray == null || firePoint == null)
        {
            return;
        }

        var at = hit.Point - (firePoint.Transform.Forward * BloodOffset);
        Spawn(bloodSpray, at, GameMath.LookRotation(hit.Normal));
    }

    protected override void OnCreate() => input = World.GetSystem<InputSystem>();

    protected override void OnEnable()
    {
        recieveGunEvent?.RegisterListener(this);
        activateGunEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        recieveGunEvent?.UnregisterListener(this);
        activateGunEvent?.UnregisterListener(this);
    }

    protected override void OnFirstUpdate()
    {
        if (keepGunEnabledOnStart)
        {
            canUseGun = true;
            recievedGun = true;
        }
        else
        {
            DisableGun();
            if (gunAnimator != null)
            {
                gunAnimator.Enabled = false;
            }

            SetModelShown(false);
            recievedGun = false;
        }

        if (playerCamera != null)
        {
            normalFOV = playerCamera.FieldOfView;
        }
    }

    protected override void OnUpdate()
    {
        if (PauseManager.IsPausedIn(World) && canUseGun)
        {
            DisableGun();
        }

        var player = GameManager.For(World)?.Player;
        if (gunAnimator != null && player != null)
        {
            var dt = Time.DeltaTime;
            if (!player.canMove)
            {
                gunAnimator.SetFloat(GunAnimatorNames.Movement, 0f, AnimationDamping, dt);
                gunAnimator.SetFloat(GunAnimatorNames.Sprinting, 0f, AnimationDamping, dt);
            }

            gunAnimator.SetFloat(GunAnimatorNames.Movement, player.isSprinting ? 1f : player.normalizedSpeed, AnimationDamping, dt);
            gunAnimator.SetFloat(GunAnimatorNames.Sprinting, player.isSprinting ? 1f : 0f, AnimationDamping, dt);
        }

        HandleAiming();
        HandleShooting();
        UpdateReticle();
    }

    // Each creature that reacts to being shot is tested on the struck collider's own object, in
    // this order, none excluding another: the dinosaur's hitbox (hurt), the chase dinosaur
    // (stunned), and the trapped victim, the man in the vent and the clown (killed). Each one
    // present gets its blood first.
    private void ReactToHit(RaycastHit hit)
    {
        var struck = hit.Collider.SceneObject;
        if (struck.GetComponent<dinoHitbox>() is { } hitbox)
        {
            CreateBloodSpray(hit);
            hitbox.Hit();
        }

        if (struck.GetComponent<ChaseDinosaur>() is { } chaser)
        {
            CreateBloodSpray(hit);
            chaser.Stun();
        }

        if (struck.GetComponent<VictimAnimation>() is { } victim)
        {
            CreateBloodSpray(hit);
            victim.Kill();
        }

        if (struck.GetComponent<ManInVent>() is { } man)
        {
            CreateBloodSpray(hit);
            man.Kill();
        }

        if (struck.GetComponent<BathroomClown>() is { } clown)
        {
            CreateBloodSpray(hit);
            clown.Kill();
        }
    }

    // Every collider on the hit layers within reach of the muzzle is a candidate; a collider whose
    // object or a parent carries a dinosaur starts that dinosaur's chase of the player, run under the
    // gun. A dinosaur with several colliders in reach gets several starts; all but the first end at once.
    private void AlertDinosaursNear(Vector3 muzzle)
    {
        var count = World.GetSystem<PhysicsWorld>().OverlapSphere(muzzle, MissAlertRadius, nearby, hitLayers);
        var player = GameManager.For(World)?.Player;
        for (var i = 0; i < count; i++)
        {
            var dinosaur = nearby[i].SceneObject.GetComponentInParent<Dinosaur>();
            if (dinosaur != null && player != null)
            {
                StartRoutine(dinosaur.RunAtPlayer(player.SceneObject, firstTimeAttacking: true));
            }
        }

        Array.Clear(nearby, 0, count);
    }

    private void SetModelShown(bool shown)
    {
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.SetActive(shown);
        }
    }
}
