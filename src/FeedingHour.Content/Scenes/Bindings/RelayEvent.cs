using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>One thing happening opens several others: getting the gun opens the ways it was holding shut.</summary>
internal sealed class RelayEvent : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public GameEvent[] raise = [];

    public void OnEventRaised(GameEvent raisedEvent)
    {
        for (var i = 0; i < raise.Length; i++)
        {
            raise[i].Raise();
        }
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
