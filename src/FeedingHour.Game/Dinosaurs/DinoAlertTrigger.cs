using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Events;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// Open floor in the dinosaur's view: off until its channel arms it; a player who walks in sends the
/// spawner's dinosaur after them, and the volume goes off.
/// </summary>
public sealed class DinoAlertTrigger : Component, IGameEventListener
{
    public DinoSpawner? dinoSpawner;
    public GameEvent? enableOnEvent;
    public GameEvent? disableOnEvent;
    public BoxCollider? boxCollider;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (boxCollider == null)
        {
            return;
        }

        if (raisedEvent == enableOnEvent)
        {
            boxCollider.Enabled = true;
        }

        if (raisedEvent == disableOnEvent)
        {
            boxCollider.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        enableOnEvent?.RegisterListener(this);
        disableOnEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        enableOnEvent?.UnregisterListener(this);
        disableOnEvent?.UnregisterListener(this);
    }

    protected override void OnFirstUpdate()
    {
        boxCollider = GetComponent<BoxCollider>();
        if (boxCollider != null)
        {
            boxCollider.isTrigger = true;
            boxCollider.Enabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTags.Player))
        {
            return;
        }

        var dinosaur = dinoSpawner?.currentDinosaur;
        if (dinosaur is not { Exists: true } || dinosaur.isRunningAway)
        {
            return;
        }

        dinosaur.animator?.SetBool(DinoAnimation.ChasingPlayer, true);
        StartRoutine(dinosaur.RunAtPlayer(other.SceneObject, firstTimeAttacking: true));
        if (boxCollider != null)
        {
            boxCollider.Enabled = false;
        }
    }
}
