/*
 * Turns three story channels into animation triggers. OnEnable registers this component with each
 * assigned GameEvent, OnEventRaised compares the raised channel with the fields to pick a trigger,
 * and OnDisable takes the registrations back. Both read the fields as they stand, so a channel
 * must stay the same while the component is enabled.
 */
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;

namespace FeedingHour.Game;

/// <summary>The officer behind the security shutter: he brings out the shotgun, hands it over, and the shutter comes down.</summary>
public sealed class CopAnimation : Component, IGameEventListener
{
    public const string BringOutGunTrigger = "BringOutGun";
    public const string GiveGunTrigger = "GiveGun";
    public const string CloseTrigger = "Close";

    public GameEvent? bringOutGunEvent;
    public GameEvent? giveGunEvent;
    public GameEvent? closeShutterEvent;
    public AnimationController? animator;
    public AnimationController? shutterAnimator;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        // The three checks are independent, so one channel assigned to two fields sets both
        // triggers.
        if (raisedEvent == bringOutGunEvent)
        {
            animator?.SetTrigger(BringOutGunTrigger);
        }

        if (raisedEvent == giveGunEvent)
        {
            animator?.SetTrigger(GiveGunTrigger);
        }

        if (raisedEvent == closeShutterEvent)
        {
            // Close goes to the shutter's own controller, not the officer's.
            shutterAnimator?.SetTrigger(CloseTrigger);
        }
    }

    protected override void OnEnable()
    {
        bringOutGunEvent?.RegisterListener(this);
        giveGunEvent?.RegisterListener(this);
        closeShutterEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        bringOutGunEvent?.UnregisterListener(this);
        giveGunEvent?.UnregisterListener(this);
        closeShutterEvent?.UnregisterListener(this);
    }
}
