/*
 * Runs a forced look as a routine that blends yaw on this object's world rotation and pitch on the
 * camera pivot's local rotation. The aim is worked out once, from the camera's position at the
 * start, so later movement of target or player is not followed. The joints come from the
 * PlayerMovement on the same object; without them a turn ends before it locks anything.
 */
using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;

namespace FeedingHour.Game.Player;

/// <summary>
/// Turns the view smoothly towards a world point, driving the same two joints as looking does, and
/// hands the end pose back to <see cref="PlayerMovement"/> so normal looking goes on without a jump.
/// </summary>
public sealed class PlayerLookOverride : Component
{
    public PlayerMovement? playerMovement;
    public SceneObject? cameraPivot;
    public SceneObject? playerCamera;

    /// <summary>Starts a turn; one already running is not stopped (callers stop this component's routines).</summary>
    public void ForcePlayerToLookAtPoint(Vector3 target, float duration, bool lockControls) =>
        StartRoutine(LookAtPoint(target, duration, lockControls));

    protected override void OnCreate()
    {
        playerMovement = GetComponent<PlayerMovement>();
        cameraPivot = playerMovement?.cameraPivot;
        playerCamera = playerMovement?.playerCamera?.SceneObject;
    }

    /// <summary>
    /// Two parabolas that meet at 0.5: 0.25 gives 0.125 and 0.75 gives 0.875.
    /// </summary>
    private static float EaseInOut(float t) => t < 0.5f ? 2f * t * t : ((4f - (2f * t)) * t) - 1f;

    private IEnumerator LookAtPoint(Vector3 target, float duration, bool controlLocking)
    {
        if (playerMovement == null || cameraPivot == null || playerCamera == null)
        {
            yield break;
        }

        if (controlLocking)
        {
            playerMovement.LockControls(true);
        }

        var startPitch = cameraPivot.Transform.LocalRotation;
        var startYaw = Transform.Rotation;
        var look = GameMath.ToEuler(GameMath.LookRotation(target - playerCamera.Transform.Position));
        // Pitch must be signed before the clamp: 350 becomes -10, whereas clamping 350 itself
        // would give 90.
        var endPitch = GameMath.WrapAngle360(look.X);
        if (endPitch > 180f)
        {
            endPitch -= 360f;
        }

        endPitch = Math.Clamp(endPitch, -90f, 90f);
        var endYaw = look.Y;
        var endPitchRotation = GameMath.AngleAxis(endPitch, Vector3.UnitX);
        var endYawRotation = GameMath.AngleAxis(endYaw, Vector3.UnitY);

        var t = 0f;
        var e = 0f;
        // The eased value is computed after the yield, so the first pass writes the start pose; a
        // zero duration leaves after one frame.
        while (t < 1f)
        {
            cameraPivot.Transform.LocalRotation = GameMath.Slerp(startPitch, endPitchRotation, e);
            Transform.Rotation = GameMath.Slerp(startYaw, endYawRotation, e);
            t += Time.DeltaTime / duration;
            yield return null;
            e = EaseInOut(t);
        }

        // The loop exits without applying its last step, so the exact end pose is set here.
        cameraPivot.Transform.LocalRotation = endPitchRotation;
        Transform.Rotation = endYawRotation;
        playerCamera.Transform.LocalRotation = Quaternion.Identity;
        // Otherwise the next Rotate would rebuild the pivot's pitch from the old xRotation.
        playerMovement.SyncMouseInput(GameMath.Euler(endPitch, endYaw, 0f));

        yield return Wait.RealSeconds(0.3f);
        if (controlLocking)
        {
            // Allows both moving and looking, whatever they were before the turn.
            playerMovement.LockControls(false);
        }
    }
}
