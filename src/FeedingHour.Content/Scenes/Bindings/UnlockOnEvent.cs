using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>A channel unlocks an interactable: the bait table once the meat is in hand.</summary>
internal sealed class UnlockOnEvent : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public Interactable? target;

    public void OnEventRaised(GameEvent raisedEvent) => target?.UnlockToInteract();

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
