/*
 * Plays one of two clips when a game event arrives: a single channel starts a call, and a list of
 * channels can end it. OnEnable registers with these channels and OnDisable releases them, so
 * events count only while the component is enabled.
 */
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>The walkie-talkie's clicks at the start and end of a radio call.</summary>
public sealed class WalkieTalkieSound : Component, IGameEventListener
{
    public AudioSource? walkieAudioSource;
    public AudioClip? startWalkieClip;
    public AudioClip? endWalkieClip;
    public GameEvent? startWalkieEvent;
    public GameEvent[] endWalkieEvent = [];

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == startWalkieEvent)
        {
            walkieAudioSource?.PlayOneShot(startWalkieClip);
        }

        // Every matching entry clicks: a channel listed twice clicks twice.
        for (var i = 0; i < endWalkieEvent.Length; i++)
        {
            if (raisedEvent == endWalkieEvent[i])
            {
                walkieAudioSource?.PlayOneShot(endWalkieClip);
            }
        }
    }

    protected override void OnEnable()
    {
        startWalkieEvent?.RegisterListener(this);
        for (var i = 0; i < endWalkieEvent.Length; i++)
        {
            // The null check allows empty slots in the array.
            endWalkieEvent[i]?.RegisterListener(this);
        }
    }

    protected override void OnDisable()
    {
        startWalkieEvent?.UnregisterListener(this);
        // Walks the array as it stands now, so a channel swapped out while the component is
        // enabled would keep its registration.
        for (var i = 0; i < endWalkieEvent.Length; i++)
        {
            endWalkieEvent[i]?.UnregisterListener(this);
        }
    }
}
