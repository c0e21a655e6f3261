using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Content.Scenes.Bindings;

/// <summary>
/// A sound that comes back from one place at uneven gaps until a channel silences it: the animal
/// heard behind the loading-dock door while the player looks round the food court, so "it" has a
/// voice and a place before it comes in. <see cref="Resume"/> starts it again (a checkpoint's reload
/// puts the court back as it was).
/// </summary>
internal sealed class RestlessSound : Component, IGameEventListener
{
    public AudioSource? source;
    public AudioClip? clip;

    /// <summary>The shortest and longest gap between two calls, in seconds of game time.</summary>
    public float minGap = 9f;
    public float maxGap = 16f;

    /// <summary>The first call after a start or a resume comes this soon, so a player walking in hears it.</summary>
    public float firstGap = 3f;

    public GameEvent? silenceEvent;

    private float untilNext;
    private bool silenced;

    public bool IsSilenced => silenced;

    public void OnEventRaised(GameEvent raisedEvent) => silenced = true;

    public void Resume()
    {
        silenced = false;
        untilNext = firstGap;
    }

    protected override void OnCreate() => untilNext = firstGap;

    protected override void OnEnable() => silenceEvent?.RegisterListener(this);

    protected override void OnDisable() => silenceEvent?.UnregisterListener(this);

    protected override void OnUpdate()
    {
        if (silenced || source == null || clip == null)
        {
            return;
        }

        untilNext -= Time.DeltaTime;
        if (untilNext > 0f)
        {
            return;
        }

        // Only where it can be heard: its caption would otherwise come up anywhere in the mall (a
        // game continued past the food court never lays the bait that silences it).
        untilNext = Random.Range(minGap, maxGap);
        var listener = World.GetSystem<AudioSystem>().ActiveListener;
        if (listener != null && Vector3.DistanceSquared(listener.Transform.Position, source.Transform.Position) <= source.MaxDistance * source.MaxDistance)
        {
            source.PlayOneShot(clip);
        }
    }
}
