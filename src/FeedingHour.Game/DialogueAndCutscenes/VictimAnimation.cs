/*
 * Reacts to three event channels and to Kill, with the dead flag deciding which drag-away event
 * counts. While he is alive, dragAwayEvent starts a delayed DragAway; after Kill has set dead,
 * deadDragAwayEvent calls DragAway at once. The channels are registered in OnEnable and released
 * in OnDisable, so the component answers them only while it is enabled.
 */
using System.Collections;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>
/// The man trapped in the collapsed shopfront: he looks up when spoken to, and something drags him
/// away a little later; shot, he dies where he lies and the dead drag-away takes his place.
/// </summary>
public sealed class VictimAnimation : Component, IGameEventListener
{
    public const string LookUpTrigger = "LookUp";
    public const string DragAwayTrigger = "DragAway";
    public const string GetShotTrigger = "GetShot";

    private const float DragAwayDelay = 2.75f;

    public GameEvent? lookUpEvent;
    public GameEvent? dragAwayEvent;
    public GameEvent? deadDragAwayEvent;
    public AnimationController? animator;
    public AudioClip? stinger;
    public SceneObject? dialogueTrigger;
    public SceneObject? holeInteraction;
    public AudioSource? victimAudioSource;
    public AudioClip? victimShotDeath;
    public SceneObject[] bloodSplatters = [];
    public SceneObject? deadDragAwayTrigger;
    public bool dead;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        // The three tests are separate, not an else chain, so one channel assigned to two fields
        // would set off both reactions.
        if (raisedEvent == lookUpEvent)
        {
            animator?.SetTrigger(LookUpTrigger);
        }

        if (raisedEvent == dragAwayEvent && !dead)
        {
            StartRoutine(DragAwayLater());
        }

        if (raisedEvent == deadDragAwayEvent && dead)
        {
            DragAway();
        }
    }

    /// <summary>Shot by the player.</summary>
    public void Kill()
    {
        // Set first, because from here on dragAwayEvent must be ignored and deadDragAwayEvent
        // accepted.
        dead = true;
        SetOwnCollider(enabled: false);
        holeInteraction?.SetActive(false);
        victimAudioSource?.PlayOneShot(victimShotDeath);
        dialogueTrigger?.SetActive(false);
        animator?.SetTrigger(GetShotTrigger);
        for (var i = 0; i < bloodSplatters.Length; i++)
        {
            bloodSplatters[i].SetActive(true);
        }

        // Switched on only now, when dead is already true, as the deadDragAwayEvent branch
        // requires.
        deadDragAwayTrigger?.SetActive(true);
    }

    protected override void OnEnable()
    {
        lookUpEvent?.RegisterListener(this);
        dragAwayEvent?.RegisterListener(this);
        deadDragAwayEvent?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        lookUpEvent?.UnregisterListener(this);
        dragAwayEvent?.UnregisterListener(this);
        deadDragAwayEvent?.UnregisterListener(this);
    }

    private IEnumerator DragAwayLater()
    {
        yield return Wait.Seconds(DragAwayDelay);
        DragAway();
    }

    /// <summary>
    /// Shared end of both paths: the living man gets here 2.75 s after his event, the dead one
    /// directly from OnEventRaised.
    /// </summary>
    private void DragAway()
    {
        if (stinger != null)
        {
            GameManager.For(World)?.PlayStinger(stinger, false);
        }

        animator?.SetTrigger(DragAwayTrigger);
        // Kill has already switched the collider off for a dead man, so this step matters when he
        // is dragged away alive.
        SetOwnCollider(enabled: false);
    }

    private void SetOwnCollider(bool enabled)
    {
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = enabled;
        }
    }
}
