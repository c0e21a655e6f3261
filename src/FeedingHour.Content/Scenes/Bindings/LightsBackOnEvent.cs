using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// Fades the level's light back from the hunt's red on a channel: the hiding turns it red, and only
/// a dinosaur's flight or a death brought it back, so a player who slipped away from the feeding
/// unseen carried the red through the rest of the mall and met the next animal, dark red on red.
/// </summary>
internal sealed class LightsBackOnEvent : Component, IGameEventListener
{
    public GameEvent? gameEvent;

    public void OnEventRaised(GameEvent raisedEvent) => GameManager.For(World)?.ResetLights();

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
