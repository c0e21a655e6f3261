using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>
/// The floor of the duct gives way: the player falls in a canned animation, a stinger plays, and
/// 12.8 s later the view is handed back to the look controls.
/// </summary>
public sealed class VentCutscene : Component
{
    /// <summary>The state of the player's animator, and the gun's trigger, for the fall.</summary>
    public const string FallState = "FallFromVent";

    public AnimationController? playerAnimator;
    public AnimationController? gunAnimator;
    public GameEvent? afterCutsceneEvent;
    public AudioSource? fallFromVentSound;
    public AudioClip? music;

    protected override void OnTriggerEnter(Collider other) => StartRoutine(Fall());

    private IEnumerator Fall()
    {
        var manager = GameManager.For(World);
        var player = manager?.Player;
        if (manager != null)
        {
            manager.canPause = false;
        }

        if (player != null)
        {
            player.ForceUncrouch();
            player.canMove = false;
            player.Enabled = false;
        }

        fallFromVentSound?.Play();
        if (playerAnimator != null)
        {
            playerAnimator.Enabled = true;
            playerAnimator.Play(FallState, 0, 0f);
        }

        gunAnimator?.SetTrigger(FallState);
        manager?.DisableGun();

        yield return Wait.Seconds(2.3f);
        if (music != null)
        {
            manager?.PlayStinger(music, false);
        }

        yield return Wait.Seconds(10.5f);
        if (playerAnimator != null)
        {
            playerAnimator.Enabled = false;
        }

        if (player != null)
        {
            player.Enabled = true;
            player.canMove = true;
            player.GetComponent<PlayerLookOverride>()?.StopAllRoutines();
            HandViewBack(player);
        }

        afterCutsceneEvent?.Raise();
        player?.ResetHeadbobInstant();
        manager?.EnableGun();
        if (manager != null)
        {
            manager.canPause = true;
        }
    }

    /// <summary>Puts the fall's camera pitch on the pivot and gives the look controls the body's yaw.</summary>
    private static void HandViewBack(PlayerMovement player)
    {
        var camera = player.playerCamera?.Transform;
        var pivot = player.cameraPivot?.Transform;
        if (camera == null || pivot == null)
        {
            return;
        }

        var pitch = GameMath.ToEuler(camera.LocalRotation).X;
        if (pitch > 180f)
        {
            pitch -= 360f;
        }

        pivot.LocalRotation = GameMath.AngleAxis(pitch, Vector3.UnitX);
        camera.LocalRotation = Quaternion.Identity;
        var cameraPitch = GameMath.ToEuler(camera.LocalRotation).X;
        var yaw = GameMath.ToEuler(player.Transform.Rotation).Y;
        player.SyncMouseInput(GameMath.Euler(cameraPitch, yaw, 0f));
    }
}
