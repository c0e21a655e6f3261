/*
 * Registers one handler with two events while enabled and compares the raised event against each
 * field, looping the source on one and stopping it on the other.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>A sound that runs from one channel to another: the radio's hiss under a walkie call.</summary>
internal sealed class LoopBetweenEvents : Component, IGameEventListener
{
    public GameEvent? startEvent;
    public GameEvent? stopEvent;
    public AudioSource? source;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (source == null)
        {
            return;
        }

        if (raisedEvent == startEvent)
        {
            // Set on each start, so the sound repeats until the stop event however the source was
            // configured.
            source.Loop = true;
            source.Play();
        }

        if (raisedEvent == stopEvent)
        {
            source.Stop();
        }
    }

    protected override void OnEnable()
    {
        // Either event may be left null; that side is then simply never registered.
        startEvent?.RegisterListener(this);
        stopEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        startEvent?.UnregisterListener(this);
        stopEvent?.UnregisterListener(this);
    }
}
