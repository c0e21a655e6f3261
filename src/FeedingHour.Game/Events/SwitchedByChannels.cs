using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Events;

/// <summary>
/// Something the story turns on with one channel and off with another (a volume armed, a marker
/// shown): the listening is done here, each kind says only what on and off mean for it.
/// </summary>
public abstract class SwitchedByChannels : Component, IGameEventListener
{
    public GameEvent? enableOnEvent;
    public GameEvent? disableOnEvent;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == enableOnEvent)
        {
            Switch(on: true);
        }

        if (raisedEvent == disableOnEvent)
        {
            Switch(on: false);
        }
    }

    protected abstract void Switch(bool on);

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
}
