using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>A prop dinosaur (a shape across the skylight) whose scripted animation starts on a channel.</summary>
public sealed class FakeDinosaur : Component, IGameEventListener
{
    public GameEvent? gameEvent;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == gameEvent && GetComponent<AnimationController>() is { } animator)
        {
            animator.Enabled = true;
        }
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
