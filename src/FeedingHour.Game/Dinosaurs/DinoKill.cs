using System.Collections;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// What both dinosaurs do alike around a kill: the end of the carry, which view is live and which
/// one the scene is heard from, and handing the view back when a checkpoint reload puts one away.
/// </summary>
internal static class DinoKill
{
    private const float CarryArrivalDistance = 1.25f;
    private const float CarryArrivalSquaredSpeed = 0.01f;

    /// <summary>Whether a carry to the execution point has arrived: close, and come to rest.</summary>
    public static bool CarryArrived(NavAgent agent) =>
        Arrival.Within(agent, agent.remainingDistance, CarryArrivalDistance) &&
        agent.velocity.LengthSquared() <= CarryArrivalSquaredSpeed;

    /// <summary>
    /// Carries the held player to the execution point. A point it has no path to is only warned of:
    /// carrying nowhere would leave the player held under the grab camera for good, so the caller's
    /// kill then happens where the dinosaur stands.
    /// </summary>
    public static IEnumerator CarryTo(NavAgent agent, SceneObject executionPoint, float speed, float angularSpeed)
    {
        agent.isStopped = false;
        agent.speed = speed;
        agent.angularSpeed = angularSpeed;
        agent.SetDestination(executionPoint.Transform.Position);
        while (agent.pathPending)
        {
            yield return null;
        }

        if (agent.pathStatus != NavPathStatus.Complete)
        {
            agent.Log.Warning("Dino: no valid path to playerExecutionTarget.");
            yield break;
        }

        while (!CarryArrived(agent))
        {
            yield return null;
        }
    }

    /// <summary>
    /// The jaws close on the player: locked, the gun away, the heartbeat on the stinger channel, the
    /// view from the grab camera (and heard from it), the grumble loaded on the voice and the bite.
    /// </summary>
    public static void Grab(GameManager? manager, AudioClip? heartBeat, Camera? grabbedPlayerCamera, AudioSource? voiceAudio, AudioClip? grumble, AudioSource? eatingAudio, AudioClip? bite)
    {
        var player = manager?.Player;
        player?.LockControls(true);
        manager?.gun?.DisableGun();
        if (heartBeat != null)
        {
            manager?.PlayStinger(heartBeat, true);
        }

        if (grabbedPlayerCamera != null)
        {
            manager?.SwitchToCamera(grabbedPlayerCamera);
        }

        SetListener(player?.playerCamera, enabled: false);
        SetListener(grabbedPlayerCamera, enabled: true);
        if (voiceAudio != null)
        {
            voiceAudio.Clip = grumble;
            voiceAudio.Loop = true;
        }

        eatingAudio?.PlayOneShot(bite);
    }

    /// <summary>From the grab view to the kill's: seen and heard from the execution camera.</summary>
    public static void ToExecutionView(GameManager? manager, Camera? grabbedPlayerCamera, Camera? playerExecutionCamera)
    {
        SetListener(grabbedPlayerCamera, enabled: false);
        if (playerExecutionCamera != null)
        {
            manager?.SwitchToCamera(playerExecutionCamera);
            SetListener(playerExecutionCamera, enabled: true);
        }
    }

    /// <summary>The kill itself: the kill view's rig plays, the stinger stops, the impale, the death.</summary>
    public static void Kill(GameManager? manager, Camera? playerExecutionCamera)
    {
        var rig = playerExecutionCamera?.SceneObject.GetComponentInParent<AnimationController>(includeInactive: true);
        if (rig != null)
        {
            rig.Enabled = true;
        }

        manager?.StopStinger();
        manager?.PlayImpaleSound();
        manager?.Die();
    }

    public static void SetListener(Camera? camera, bool enabled)
    {
        if (camera?.GetComponent<AudioListener>() is { } listener)
        {
            listener.Enabled = enabled;
        }
    }

    /// <summary>Switches off the grab and execution views and makes the player's camera live and heard again.</summary>
    public static void GiveViewBack(GameManager? manager, Camera? grabbedPlayerCamera, Camera? playerExecutionCamera)
    {
        SetCamera(grabbedPlayerCamera, enabled: false);
        SetCamera(playerExecutionCamera, enabled: false);
        var playerCamera = manager?.Player?.playerCamera;
        if (playerCamera != null)
        {
            SetCamera(playerCamera, enabled: true);
            manager?.SwitchToCamera(playerCamera);
        }

        SetListener(grabbedPlayerCamera, enabled: false);
        SetListener(playerExecutionCamera, enabled: false);
    }

    /// <summary>The player may move and shoot again.</summary>
    public static void FreePlayer(GameManager? manager)
    {
        manager?.Player?.LockControls(false);
        if (manager?.gun != null)
        {
            manager.gun.canUseGun = true;
        }
    }

    private static void SetCamera(Camera? camera, bool enabled)
    {
        if (camera != null)
        {
            camera.Enabled = enabled;
            SetListener(camera, enabled);
        }
    }
}
