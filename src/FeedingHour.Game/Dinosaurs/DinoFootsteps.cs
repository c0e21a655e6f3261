using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>A footfall, called by the walk and run cycles at each foot-down: heard, and felt through the camera.</summary>
public sealed class DinoFootsteps : Component
{
    private const float ShakeSeconds = 0.15f;
    private const float ShakeStrength = 0.12f;
    private const float FullShakeDistance = 4f;
    private const float NoShakeDistance = 32f;

    public AudioSource? footstepAudio;
    public AudioClip[] footsteps = [];

    /// <summary>How hard a footfall at <paramref name="distance"/> from the player shakes the camera.</summary>
    public static float ShakeAt(float distance) =>
        ShakeStrength * Math.Clamp((NoShakeDistance - distance) / (NoShakeDistance - FullShakeDistance), 0f, 1f);

    public void Footstep()
    {
        var manager = GameManager.For(World);
        if (manager?.Player is { } player)
        {
            var d = Vector3.Distance(Transform.Position, player.Transform.Position);
            manager.cameraShake?.StartShake(ShakeSeconds, ShakeAt(d));
        }

        if (footsteps.Length > 0)
        {
            footstepAudio?.PlayOneShot(footsteps[Random.Range(0, footsteps.Length)]);
        }
    }
}
