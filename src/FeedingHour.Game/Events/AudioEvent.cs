/*
 * Listens on one channel while enabled and turns each raise into a single sound, at once or
 * through a delay routine, both ending in Play.
 */
using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Events;

/// <summary>Plays one of its clips, chosen when it sounds, each time its channel is raised.</summary>
public sealed class AudioEvent : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public AudioClip[] audioClip = [];
    public float delayBeforePlayingAudio;
    public bool stinger = true;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        // A delay of zero or less plays within the raise itself; otherwise each raise starts its
        // own routine, so two raises close together give two sounds.
        if (delayBeforePlayingAudio > 0f)
        {
            StartRoutine(PlayAfterDelay());
            return;
        }

        Play();
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    /// <summary>
    /// Unregisters from whatever gameEvent holds now, so the field must not change while this is
    /// enabled.
    /// </summary>
    protected override void OnDisable() => gameEvent?.UnregisterListener(this);

    private IEnumerator PlayAfterDelay()
    {
        yield return Wait.Seconds(delayBeforePlayingAudio);
        Play();
    }

    private void Play()
    {
        // With no clips there is nothing to index, so the raise stays silent.
        if (audioClip.Length == 0)
        {
            return;
        }

        var clip = audioClip[Random.Range(0, audioClip.Length)];
        if (stinger)
        {
            GameManager.For(World)?.PlayStinger(clip, false);
        }
        else
        {
            // Needs an AudioSource on this same object; without one nothing plays.
            GetComponent<AudioSource>()?.PlayOneShot(clip);
        }
    }
}
