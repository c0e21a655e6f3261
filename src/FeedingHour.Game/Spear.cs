using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game;

/// <summary>
/// The dinosaur's thrown spear: it flies straight at constant speed, sticks into the first thing it
/// meets, or impales the player and flies on; every spear removes itself a fixed time after the throw.
/// </summary>
public sealed class Spear : Component
{
    /// <summary>The player pivot's state that shows the impaling.</summary>
    public const string ImpaledState = "ImpaledBySpear";

    public Vector3 direction;
    public float speed = 80f;
    public float maxLifetime = 5f;
    public float destroyTimer;
    public Dinosaur? dino;
    public AudioSource? spearEmbedAudio;
    public bool hasImpacted;

    private bool embedded;

    public void Init(Vector3 targetPosition, Dinosaur? owner)
    {
        var toTarget = targetPosition - Transform.Position;
        direction = toTarget.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(toTarget);
        dino = owner;
        destroyTimer = maxLifetime;
    }

    /// <summary>Sticks the spear into what it struck, so it moves with it from now on.</summary>
    public void EmbedSpear(SceneObject parent)
    {
        embedded = true;
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        Transform.SetParent(parent.Transform, worldPositionStays: true);
        spearEmbedAudio?.Play();
    }

    protected override void OnCreate() => destroyTimer = maxLifetime;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (!embedded)
        {
            Transform.Position += direction * (speed * dt);
        }

        destroyTimer -= dt;
        if (destroyTimer <= 0f)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (hasImpacted)
        {
            return;
        }

        hasImpacted = true;
        if (!other.SceneObject.CompareTag(PlayerTags.Player))
        {
            EmbedSpear(other.SceneObject);
            return;
        }

        var manager = GameManager.For(World);
        if (manager?.playerPivotAnimator is { } pivot)
        {
            pivot.Enabled = true;
            pivot.Play(ImpaledState, 0, 0f);
        }

        // A thrower destroyed mid-flight still kills: the death must not depend on who threw.
        if (dino is { Exists: true })
        {
            manager?.DieBySpear(dino);
            dino.NotifySpearKill();
        }
        else
        {
            manager?.Die();
        }
    }
}
