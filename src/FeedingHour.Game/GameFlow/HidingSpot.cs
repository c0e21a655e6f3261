using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// A place to hide, dormant until a channel arms it. The player walking into an armed spot raises its
/// channel once, turns the lights red, and (coming in standing up) plays the spot's own sound; the
/// listeners of the channel do the rest.
/// </summary>
public sealed class HidingSpot : ArmedVolume
{
    public GameEvent? onHiddenEvent;

    private AudioSource? audioSource;

    protected override void OnCreate() => audioSource = GetComponent<AudioSource>();

    protected override void OnPlayerEntered(Collider player)
    {
        onHiddenEvent?.Raise();
        Switch(on: false);
        var game = GameManager.For(World);
        game?.TurnLightsRed();
        if (game?.Player is { isCrouched: false })
        {
            audioSource?.Play();
        }
    }
}
