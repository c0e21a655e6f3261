using FeedingHour.Engine.Physics;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Events;

/// <summary>
/// A trigger volume that lies dormant until a channel arms it and answers only the player walking
/// in: the hiding spots and the open floor in a dinosaur's view. Disarmed from its first update, so
/// a player standing in it when the level starts sets nothing off.
/// </summary>
public abstract class ArmedVolume : SwitchedByChannels
{
    public BoxCollider? boxCollider;

    /// <summary>The player walked into the armed volume.</summary>
    protected abstract void OnPlayerEntered(Collider player);

    protected override void Switch(bool on)
    {
        if (boxCollider != null)
        {
            boxCollider.Enabled = on;
        }
    }

    protected override void OnFirstUpdate()
    {
        boxCollider = GetComponent<BoxCollider>();
        if (boxCollider != null)
        {
            boxCollider.isTrigger = true;
        }

        Switch(on: false);
    }

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTags.Player))
        {
            OnPlayerEntered(other);
        }
    }
}
