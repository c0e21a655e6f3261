using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.Dev;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Player;

/// <summary>
/// The first-person controller: looks with the look axes, walks, sprints and crouches the capsule,
/// bobs the camera and plays footsteps by surface, and offers the locks the rest of the game uses.
/// The root turns only about the vertical; <see cref="cameraPivot"/> carries pitch and crouch height;
/// <see cref="playerCamera"/> under it carries the bob.
/// </summary>
public sealed class PlayerMovement : Component
{
    private const float Gravity = -1100f;
    private const float SprintModifier = 2f;
    private const float ChaseSprintModifier = 2.65f;

    // The bob phase at which the wave first falls to -0.99, the footstep's moment in each period.
    private static readonly double TroughStart = (1.5 * Math.PI) - Math.Acos(0.99);

    public float mouseSensitivity = 5f;
    public float walkSpeed = 3f;
    public float speedModifier;
    public bool footstepFiredThisCycle;
    public float crouchDepth;
    public float crouchSpeedModifier = 0.8f;
    public float originalHeight;
    public Vector3 originalCenter;
    public bool isCrouched;
    public float crouchLerpSpeed = 10f;
    public float targetCameraY;
    public float currentCameraY;
    public float targetControllerHeight;
    public Vector3 targetControllerCenter;
    public Vector3 originalCamLocalPos;
    public Vector3 crouchedCamLocalPos;
    public SceneObject? cameraPivot;
    public Camera? playerCamera;
    public CharacterController? controller;
    public float bobSpeed = 14f;
    public float bobAmount = 0.05f;
    public Vector3 initialLocalPos;
    public float bobTimer;
    public AudioClip[] footstepClips = [];
    public AudioClip[] ventFootstepClips = [];
    public AudioClip[] carpetFootstepClips = [];
    public AudioClip[] escalatorFootstepClips = [];
    public AudioSource? footstepAudioSource;
    public float footstepVolume = 0.8f;
    public bool canLook;
    public bool canMove;
    public bool canSprint;
    public float xRotation;
    public Vector3 playerVelocity;
    public float normalizedSpeed;
    public float targetXRotation;
    public float targetYRotation;
    public bool inChaseSequence;
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;
    public bool isSprinting;

    private InputSystem input = null!;
    private GameSettings settings = null!;
    private Action? applyFieldOfView;

    public void LockControls(bool value)
    {
        canMove = !value;
        canLook = !value;
    }

    public void LockMove(bool value) => canMove = !value;

    public void LockCanLook(bool value) => canLook = !value;

    /// <summary>Crouches (if standing) and stops the player moving; looking stays allowed.</summary>
    public void HidePlayer()
    {
        if (!isCrouched)
        {
            ToggleCrouch();
        }

        canMove = false;
    }

    /// <summary>Stands up at once, without asking for head room.</summary>
    /// <summary>Crouches at once, without the blend: for a player put down where only a crouch fits (a duct).</summary>
    public void CrouchAtOnce()
    {
        if (!isCrouched)
        {
            Crouch();
        }

        currentCameraY = targetCameraY;
        if (cameraPivot != null)
        {
            var p = cameraPivot.Transform.LocalPosition;
            cameraPivot.Transform.LocalPosition = new Vector3(p.X, targetCameraY, p.Z);
        }

        if (controller != null)
        {
            controller.height = targetControllerHeight;
            controller.center = targetControllerCenter;
        }
    }

    public void ForceUncrouch()
    {
        isCrouched = false;
        targetCameraY = originalCamLocalPos.Y;
        targetControllerHeight = originalHeight;
        targetControllerCenter = originalCenter;
        if (cameraPivot != null)
        {
            var p = cameraPivot.Transform.LocalPosition;
            cameraPivot.Transform.LocalPosition = new Vector3(p.X, targetCameraY, p.Z);
        }

        if (controller != null)
        {
            controller.height = targetControllerHeight;
            controller.center = targetControllerCenter;

            // Snapped up where there is no head room, the capsule is freed the shortest safe way at
            // once, so no frame ends with it inside a vent or a shelf.
            controller.Settle();
        }

        currentCameraY = targetCameraY;
    }

    public void EnterChaseSequence() => inChaseSequence = true;

    public void ResetHeadbobInstant()
    {
        bobTimer = 0f;
        footstepFiredThisCycle = false;
        normalizedSpeed = 0f;
        if (playerCamera != null)
        {
            playerCamera.Transform.LocalPosition = initialLocalPos;
        }
    }

    /// <summary>
    /// Brings the stored pitch in line with a view someone else has set, and drops the look input of
    /// this frame so the forced turn is not followed by a jump.
    /// </summary>
    public void SyncMouseInput(Quaternion targetRotation)
    {
        var pitch = GameMath.ToEuler(targetRotation).X;
        if (pitch > 180f)
        {
            pitch -= 360f;
        }

        xRotation = pitch;
        targetXRotation = pitch;
        targetYRotation = 0f;
        StartRoutine(FlushLookInput());
    }

    public void ResetPlayerPositionAndRotation() => StartRoutine(ReturnToStart());

    public Camera? GetPlayerCamera() => playerCamera;

    public float GetMouseSensitivity() => mouseSensitivity;

    // ---- lifecycle ----------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        input = World.GetSystem<InputSystem>();
        settings = GameSettings.For(World);
        controller = GetComponent<CharacterController>();
        if (controller != null)
        {
            controller.Enabled = true;
        }

        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        canLook = true;
        canMove = true;
    }

    protected override void OnFirstUpdate()
    {
        var manager = GameManager.For(World);
        manager?.SetNewPlayer(this);
        if (manager != null && playerCamera != null)
        {
            manager.SwitchToCamera(playerCamera);
        }

        if (playerCamera != null)
        {
            initialLocalPos = playerCamera.Transform.LocalPosition;
        }

        if (controller != null)
        {
            originalHeight = controller.height;
            originalCenter = controller.center;
        }

        if (cameraPivot != null)
        {
            originalCamLocalPos = cameraPivot.Transform.LocalPosition;
        }

        crouchedCamLocalPos = new Vector3(originalCamLocalPos.X, originalCamLocalPos.Y * crouchDepth, originalCamLocalPos.Z);
        targetControllerHeight = originalHeight;
        targetControllerCenter = originalCenter;
        targetCameraY = originalCamLocalPos.Y;
        currentCameraY = targetCameraY;
        inChaseSequence = false;
        canSprint = true;

        applyFieldOfView ??= ApplyFieldOfView;
        settings.Changed += applyFieldOfView;
        ApplyFieldOfView();
    }

    protected override void OnDestroy()
    {
        if (applyFieldOfView != null)
        {
            settings.Changed -= applyFieldOfView;
        }
    }

    protected override void OnUpdate()
    {
        var paused = PauseManager.IsPausedIn(World);
        if (!paused && canLook)
        {
            Rotate();
        }

        if (paused)
        {
            return;
        }

        if (canMove)
        {
            Headbob();
            if (input.GetActionDown(InputAction.Crouch))
            {
                ToggleCrouch();
            }

            Move();
        }

        UpdateCameraCrouchPosition();
    }

    // Looking runs again after everything has moved, with the same axis reading, so the view turns by
    // twice the reading in each frame.
    protected override void OnLateUpdate()
    {
        if (!PauseManager.IsPausedIn(World) && canLook)
        {
            Rotate();
        }
    }

    // ---- steps --------------------------------------------------------------------------------------

    private void Rotate()
    {
        // The player's own look speed scales the scene's, and may turn the vertical look over.
        var sensitivity = mouseSensitivity * settings.MouseSensitivity;
        var lookY = settings.InvertLook ? -input.GetAxis(InputAxis.MouseY) : input.GetAxis(InputAxis.MouseY);
        var yaw = input.GetAxis(InputAxis.MouseX) * sensitivity;
        var pitch = Math.Clamp(xRotation - (lookY * sensitivity), -90f, 90f);
        xRotation = pitch;
        targetXRotation = pitch;
        targetYRotation = yaw;
        if (cameraPivot != null)
        {
            cameraPivot.Transform.LocalRotation = GameMath.AngleAxis(pitch, Vector3.UnitX);
        }

        Transform.Rotation *= GameMath.AngleAxis(yaw, Vector3.UnitY);
    }

    private void Move()
    {
        var dt = Time.DeltaTime;
        speedModifier = 1f;
        var h = input.GetAxis(InputAxis.Horizontal);
        var v = input.GetAxis(InputAxis.Vertical);
        var direction = (Transform.Right * h) + (Transform.Forward * v);
        if (direction.LengthSquared() > 1f)
        {
            direction = Vector3.Normalize(direction);
        }

        direction.Y += Gravity * dt;
        playerVelocity = direction;

        if (input.GetAction(InputAction.Sprint) && canSprint)
        {
            isSprinting = true;
            speedModifier = inChaseSequence ? ChaseSprintModifier : SprintModifier;
        }
        else
        {
            isSprinting = false;
        }

        if (isCrouched)
        {
            speedModifier = crouchSpeedModifier;
        }

        if (v < 0f)
        {
            speedModifier *= 0.75f;
        }

        if (input.GetAction(InputAction.FastMove) && DevCheats.AllowedIn(World))
        {
            speedModifier = DevCheats.For(World)!.cheatSpeedModifier;
        }

        var speed = walkSpeed * speedModifier;
        if (controller == null)
        {
            return;
        }

        controller.Move(playerVelocity * speed * dt);
        var target = speed > 0f ? controller.velocity.Length() / speed : 0f;
        normalizedSpeed = GameMath.MoveTowards(normalizedSpeed, target, 3f * dt);
    }

    private void ToggleCrouch()
    {
        if (!isCrouched)
        {
            Log.Debug("下蹲");
            Crouch();
            return;
        }

        if (!CanStandUp())
        {
            return;
        }

        isCrouched = false;
        targetCameraY = originalCamLocalPos.Y;
        targetControllerHeight = originalHeight;
        targetControllerCenter = originalCenter;
    }

    private void Crouch()
    {
        isCrouched = true;
        targetControllerHeight = originalHeight * crouchDepth;
        targetCameraY = crouchedCamLocalPos.Y;

        // Lowering the centre by half the lost height keeps the bottom of the capsule in place.
        var drop = (originalHeight - (originalHeight * crouchDepth)) / 2f;
        targetControllerCenter = new Vector3(originalCenter.X, originalCenter.Y - drop, originalCenter.Z);
    }

    private bool CanStandUp()
    {
        // The whole standing capsule must have room, not only the line above the head: half under a
        // desk's edge, a ray up from the middle sees nothing while the shoulders would grow into the
        // desk top. Trigger volumes are not ceilings: a story trigger over a desk must not keep the
        // player down.
        return controller == null || controller.Fits(originalHeight, originalCenter);
    }

    private void ApplyFieldOfView()
    {
        if (playerCamera != null)
        {
            playerCamera.FieldOfView = settings.FieldOfView;
        }
    }

    private void UpdateCameraCrouchPosition()
    {
        var k = Math.Clamp(Time.DeltaTime * crouchLerpSpeed, 0f, 1f);

        // The capsule grows only into room it has. Standing up, the player may walk in under something
        // before the blend is done: then they duck again, as if the head met it.
        if (controller != null && !BlendController(controller, k) && !isCrouched)
        {
            Crouch();
            BlendController(controller, k);
        }

        currentCameraY += (targetCameraY - currentCameraY) * k;
        if (cameraPivot != null)
        {
            var p = cameraPivot.Transform.LocalPosition;
            cameraPivot.Transform.LocalPosition = new Vector3(p.X, currentCameraY, p.Z);
        }
    }

    private bool BlendController(CharacterController c, float k) =>
        c.TryResize(c.height + ((targetControllerHeight - c.height) * k), c.center + ((targetControllerCenter - c.center) * k));

    private void Headbob()
    {
        if (playerCamera == null)
        {
            return;
        }

        if (MathF.Abs(normalizedSpeed) <= 0.5f)
        {
            bobTimer = 0f;
            footstepFiredThisCycle = false;
            playerCamera.Transform.LocalPosition = initialLocalPos;
            return;
        }

        var before = bobTimer;
        bobTimer += Math.Clamp(speedModifier, 0.6f, 1.25f) * Time.DeltaTime * bobSpeed * normalizedSpeed;
        var wave = MathF.Sin(bobTimer);

        // Only the chase sprint bobs harder; the ordinary sprint's 2.0 keeps the walking amplitude.
        var m = speedModifier > 2f ? 1.4f : 1f;
        playerCamera.Transform.LocalPosition = initialLocalPos + new Vector3(0f, wave * bobAmount * m, 0f);

        // The stretch of the wave at or below -0.99 is narrower than one sprinting frame at 30 fps
        // and sometimes at 60, so a frame that steps over its start counts as having reached it:
        // every period sounds exactly once, whatever the frame rate.
        if (PassedTrough(before, bobTimer) || (wave <= -0.99f && !footstepFiredThisCycle))
        {
            PlayFootstep();
            footstepFiredThisCycle = true;
        }

        if (wave > 0f)
        {
            footstepFiredThisCycle = false;
        }
    }

    /// <summary>Whether the bob phase went past the start of a trough (where the wave first reaches -0.99) in (from, to].</summary>
    private static bool PassedTrough(float from, float to)
    {
        if (!(to > from))
        {
            return false;
        }

        var period = 2.0 * Math.PI;
        return Math.Floor((to - TroughStart) / period) > Math.Floor((from - TroughStart) / period);
    }

    private void PlayFootstep()
    {
        if (controller == null || !controller.isGrounded)
        {
            return;
        }

        var clips = footstepClips;
        var origin = Transform.Position + (Vector3.UnitY * 0.1f);
        if (World.GetSystem<PhysicsWorld>().Raycast(origin, -Vector3.UnitY, out var hit, 2f))
        {
            var surface = hit.Collider;
            if (surface.CompareTag(SurfaceTags.Vent) && ventFootstepClips.Length > 0)
            {
                clips = ventFootstepClips;
            }
            else if (surface.CompareTag(SurfaceTags.Carpet) && carpetFootstepClips.Length > 0)
            {
                clips = carpetFootstepClips;
            }
            else if (surface.CompareTag(SurfaceTags.Escalator) && escalatorFootstepClips.Length > 0)
            {
                clips = escalatorFootstepClips;
            }
        }

        if (clips.Length > 0)
        {
            footstepAudioSource?.PlayOneShot(clips[Random.Range(0, clips.Length)], footstepVolume);
        }
    }

    private IEnumerator FlushLookInput()
    {
        yield return Wait.EndOfFrame;

        // The input layer reads a fresh snapshot every frame, so reading here only mirrors the
        // discard; nothing gathered during the forced turn is carried into the next frame.
        _ = input.GetAxis(InputAxis.MouseX);
        _ = input.GetAxis(InputAxis.MouseY);
    }

    private IEnumerator ReturnToStart()
    {
        canLook = false;
        canMove = false;
        Transform.SetPositionAndRotation(startPosition, startRotation);
        SyncMouseInput(startRotation);
        yield return Wait.Seconds(0.1f);
        canLook = true;
        canMove = true;
    }
}
