/*
 * The player's first entry into the trigger picks a target rotation and sets hasScared, which
 * blocks later entries and lets OnUpdate ease the cutout towards that target.
 */
using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>The promo cut-out in its alcove: once, as the player passes, it swings out toward them.</summary>
public sealed class CutoutJumpscare : Component
{
    public SceneObject? cutout;
    public float popOutAngle = 30f;
    public float scareSpeed = 10f;
    public AudioSource? scareSound;
    public bool hasScared;
    public Quaternion targetRotation = Quaternion.Identity;

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasScared || !other.SceneObject.CompareTag(PlayerTags.Player))
        {
            return;
        }

        // Positive when the player is on the Right side: 2 units that way gives -30 degrees by
        // default, while zero or the other side gives +30.
        var side = Vector3.Dot(other.Transform.Position - Transform.Position, Transform.Right);
        var angle = side > 0f ? -popOutAngle : popOutAngle;
        targetRotation = GameMath.Euler(0f, 90f, angle);
        hasScared = true;
        scareSound?.Play();
    }

    protected override void OnUpdate()
    {
        if (!hasScared || cutout == null)
        {
            return;
        }

        // A share of the remaining turn: 0.02 s × 10 covers 0.2 of it, and frames of 0.1 s or
        // longer finish it without overshooting.
        var t = Math.Clamp(Time.DeltaTime * scareSpeed, 0f, 1f);
        cutout.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(cutout.Transform.LocalRotation, targetRotation, t));
    }
}
