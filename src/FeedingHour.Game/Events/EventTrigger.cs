using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Game.Events;

/// <summary>
/// Raises its channel when a body enters its box, at once or after a wall-clock delay that runs on
/// through a pause; optionally only once, and optionally only after an enabling channel armed it.
/// Armed means the box collider on its own object is enabled.
/// </summary>
public sealed class EventTrigger : Component, IGameEventListener
{
    public GameEvent? enableTriggerGameEvent;
    public GameEvent? gameEvent;
    public bool disableOnTrigger;
    public float eventStartDelay;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == enableTriggerGameEvent)
        {
            SetArmed(true);
        }
    }

    protected override void OnFirstUpdate()
    {
        if (enableTriggerGameEvent == null)
        {
            SetArmed(true);
            return;
        }

        SetArmed(false);
        enableTriggerGameEvent.RegisterListener(this);
    }

    // The trigger stays on its enabling channel while disabled, so that the channel can arm it again;
    // only its destruction takes it off.
    protected override void OnDestroy() => enableTriggerGameEvent?.UnregisterListener(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (disableOnTrigger)
        {
            SetArmed(false);
        }

        if (eventStartDelay > 0f)
        {
            RaiseAfterDelay(gameEvent, eventStartDelay);
            return;
        }

        gameEvent?.Raise();
    }

    // A pending raise is never cancelled: once a body has entered, the channel is raised, also when
    // the trigger has been disabled or the level reloaded at a checkpoint meanwhile. The world's
    // wall-clock delay resumes on the main thread inside a later frame.
    private async void RaiseAfterDelay(GameEvent? channel, float seconds)
    {
        await World.DelayWallClock(seconds);
        channel?.Raise();
    }

    private void SetArmed(bool armed)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = armed;
        }
    }
}
