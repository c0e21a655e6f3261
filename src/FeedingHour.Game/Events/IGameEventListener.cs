namespace FeedingHour.Game.Events;

/// <summary>Something that reacts when a channel it registered with is raised.</summary>
public interface IGameEventListener
{
    void OnEventRaised(GameEvent raisedEvent);
}
