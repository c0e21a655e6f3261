using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.GameFlow;

/// <summary>An invisible wall where the story closes a way; its channel takes it away for the rest of the level.</summary>
public sealed class PathBlock : Component, IGameEventListener
{
    public GameEvent? disableOnEvent;
    public BoxCollider? boxCollider;

    private bool removed;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent != disableOnEvent)
        {
            return;
        }

        removed = true;
        boxCollider ??= GetComponent<BoxCollider>();
        if (boxCollider != null)
        {
            boxCollider.Enabled = false;
        }
    }

    protected override void OnEnable() => disableOnEvent?.RegisterListener(this);

    protected override void OnDisable() => disableOnEvent?.UnregisterListener(this);

    protected override void OnFirstUpdate()
    {
        // A channel raised before the block's first frame has already taken it away for good.
        boxCollider = GetComponent<BoxCollider>();
        if (boxCollider != null)
        {
            boxCollider.Enabled = !removed;
        }
    }
}
