using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;

namespace FeedingHour.Game.Player;

/// <summary>Jitters its object's local position in x and y for a short time.</summary>
public sealed class CameraShake : Component
{
    private Routine? shakeRoutine;
    private Vector3 restPosition;
    private Vector3 poseLocalPosition;
    private Quaternion poseLocalRotation = Quaternion.Identity;

    /// <summary>
    /// Puts the object back where it was made, ending any shake. The rig can also be posed by a
    /// death's animation (a spear through the chest tips the view to the floor), and switching that
    /// animation off leaves it where its last frame put it: the respawn calls this so the player
    /// gets up again.
    /// </summary>
    public void ReturnToRest()
    {
        shakeRoutine?.Stop();
        shakeRoutine = null;
        Transform.LocalPosition = poseLocalPosition;
        Transform.LocalRotation = poseLocalRotation;
        restPosition = poseLocalPosition;
    }

    protected override void OnCreate()
    {
        poseLocalPosition = Transform.LocalPosition;
        poseLocalRotation = Transform.LocalRotation;
    }

    public void StartShake(float duration, float magnitude)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // A shake that replaces a running one keeps that one's rest position, so shakes in quick
        // succession never leave the camera displaced.
        if (shakeRoutine is { IsRunning: true })
        {
            shakeRoutine.Stop();
        }
        else
        {
            restPosition = Transform.LocalPosition;
        }

        shakeRoutine = StartRoutine(Shake(duration, magnitude));
    }

    private IEnumerator Shake(float duration, float magnitude)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var rx = Random.Range(-1f, 1f);
            var ry = Random.Range(-1f, 1f);
            Transform.LocalPosition = restPosition + new Vector3(rx * magnitude, ry * magnitude, 0f);
            elapsed += Time.DeltaTime;
            yield return null;
        }

        Transform.LocalPosition = restPosition;
        shakeRoutine = null;
    }
}
