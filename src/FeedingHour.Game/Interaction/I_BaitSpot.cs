using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>
/// Where the player lays the meat. Aiming at the empty spot shows a marker; using it shows the meat,
/// starts the hiding music and raises its channel at once. A checkpoint reload makes it usable again.
/// </summary>
public sealed class I_BaitSpot : Interactable
{
    public string interactionAttemptText = string.Empty;
    public SceneObject? meat;
    public SpriteRenderer? placementSprite;
    public AudioSource? audioSource;
    public AudioClip? placeMeat;
    public GameEvent? gameEvent;
    public bool meatPlaced;

    public override void OnLookAt()
    {
        if (!meatPlaced)
        {
            SetMarkerShown(true);
        }
    }

    public override void OnLookAway()
    {
        if (!meatPlaced)
        {
            SetMarkerShown(false);
        }
    }

    public override void TryInteract()
    {
        if (!isInteractable)
        {
            ShowLockedAttempt(interactionAttemptText);
            return;
        }

        meatPlaced = true;
        SetMarkerShown(false);
        meat?.SetActive(true);
        if (audioSource != null && placeMeat != null)
        {
            audioSource.PlayOneShot(placeMeat);
        }

        // Its own box off is what keeps the spot from being used twice; it stays unlocked.
        SetOwnColliderEnabled(false);
        var game = GameManager.For(World);
        game?.Interaction?.ResetInteraction();
        game?.PlayMusicHidingLoop();
        gameEvent?.Raise();
    }

    /// <summary>Empty again and reachable by the ray; whoever calls it decides about the meat.</summary>
    public void Reset()
    {
        meatPlaced = false;
        SetOwnColliderEnabled(true);
    }

    protected override void OnFirstUpdate() => SetMarkerShown(false);

    private void SetMarkerShown(bool shown)
    {
        if (placementSprite != null)
        {
            placementSprite.Enabled = shown;
        }
    }

    private void SetOwnColliderEnabled(bool value)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = value;
        }
    }
}
