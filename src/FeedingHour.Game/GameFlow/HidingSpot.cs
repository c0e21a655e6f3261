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
public sealed class HidingSpot : Component, IGameEventListener
{
    public const string PlayerTag = "Player";

    public GameEvent? onHiddenEvent;
    public GameEvent? enableOnEvent;
    public GameEvent? disableOnEvent;
    public BoxCollider? boxCollider;

    private AudioSource? audioSource;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == enableOnEvent)
        {
            SetArmed(true);
        }

        if (raisedEvent == disableOnEvent)
        {
            SetArmed(false);
        }
    }

    protected override void OnCreate() => audioSource = GetComponent<AudioSource>();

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

    protected override void OnFirstUpdate()
    {
        boxCollider = GetComponent<BoxCollider>();
        if (boxCollider != null)
        {
            boxCollider.isTrigger = true;
        }

        SetArmed(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        onHiddenEvent?.Raise();
        SetArmed(false);
        var game = GameManager.For(World);
        game?.TurnLightsRed();
        if (game?.Player is { isCrouched: false })
        {
            audioSource?.Play();
        }
    }

    private void SetArmed(bool armed)
    {
        if (boxCollider != null)
        {
            boxCollider.Enabled = armed;
        }
    }
}
