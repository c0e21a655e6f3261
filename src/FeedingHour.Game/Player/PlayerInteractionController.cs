using System.Collections;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Game.Player;

/// <summary>
/// Finds the interactable under the crosshair once a frame, keeps its highlight, prompt line and use
/// button in step with the aim, and uses it when E goes down. The prompt line is shared: while
/// <see cref="isShowingInteractionText"/> is set, a message or an interaction owns it and the
/// controller leaves it alone.
/// </summary>
public sealed class PlayerInteractionController : Component
{
    private const float CooldownSeconds = 0.25f;

    public LayerMask rayMask = LayerMask.DefaultQueries;
    public float interactionRaycastDistance = 2.2f;
    public SceneObject? playerCamera;
    public UiText? interactPrompt;
    public bool canInteract;
    public bool isShowingInteractionText;
    public Interactable? currentHoveredInteractable;
    public SceneObject? USEButton;

    private readonly RaycastHit[] hits = new RaycastHit[16];
    private Routine? cooldownRoutine;
    private InputSystem input = null!;

    /// <summary>Cached so that handing the line back after a timed message allocates nothing.</summary>
    internal Action ResetInteractionAction { get; private set; } = null!;

    /// <summary>Hands the prompt line back: empty text, no owner.</summary>
    public void ResetInteraction()
    {
        SetPrompt(string.Empty);
        isShowingInteractionText = false;
    }

    public void SetCanInteract(bool value)
    {
        canInteract = value;
        if (value)
        {
            ResetInteraction();
        }
        else
        {
            StopRoutine(cooldownRoutine);
            cooldownRoutine = null;
        }
    }

    public void StartCooldown()
    {
        if (!canInteract)
        {
            return;
        }

        StopRoutine(cooldownRoutine);
        cooldownRoutine = StartRoutine(CoolDownInteraction());
    }

    public void SetIsShowingInteractionText(bool value) => isShowingInteractionText = value;

    public void DisableInteraction()
    {
        canInteract = false;
        SetPrompt(string.Empty);
    }

    protected override void OnCreate()
    {
        input = World.GetSystem<InputSystem>();
        ResetInteractionAction = ResetInteraction;
    }

    protected override void OnFirstUpdate()
    {
        GameManager.For(World)?.SetNewPlayerInteraction(this);
        canInteract = true;
    }

    protected override void OnLateUpdate()
    {
        if (PauseManager.IsPausedIn(World))
        {
            Clear();
            return;
        }

        if (!canInteract)
        {
            if (!isShowingInteractionText)
            {
                Clear();
            }

            return;
        }

        if (isShowingInteractionText)
        {
            return;
        }

        var target = FindInteractable();
        if (target == null)
        {
            USEButton?.SetActive(false);
            Clear();
            return;
        }

        if (target != currentHoveredInteractable)
        {
            if (currentHoveredInteractable is { Exists: true })
            {
                currentHoveredInteractable.OnLookAway();
            }

            currentHoveredInteractable = target;
            target.OnLookAt();
        }

        if (isShowingInteractionText)
        {
            return;
        }

        USEButton?.SetActive(true);
        if (input.GetActionDown(InputAction.Interact))
        {
            isShowingInteractionText = true;
            target.TryInteract();
            StartCooldown();
        }

        if (!isShowingInteractionText)
        {
            SetPrompt(target.GetPromptText());
        }
    }

    private void Clear()
    {
        if (currentHoveredInteractable is { Exists: true })
        {
            currentHoveredInteractable.OnLookAway();
        }

        currentHoveredInteractable = null;
        SetPrompt(string.Empty);
    }

    // Every hit along the ray counts, nearest first: a collider without an interactable on its own
    // object does not hide one behind it.
    private Interactable? FindInteractable()
    {
        if (playerCamera == null)
        {
            return null;
        }

        var t = playerCamera.Transform;
        var count = World.GetSystem<PhysicsWorld>().RaycastAll(t.Position, t.Forward, hits, interactionRaycastDistance, rayMask);
        Interactable? found = null;
        for (var i = 0; i < count && found == null; i++)
        {
            found = hits[i].Collider.SceneObject.GetComponent<Interactable>();
        }

        Array.Clear(hits, 0, count);
        return found;
    }

    private void SetPrompt(string text)
    {
        if (interactPrompt != null)
        {
            interactPrompt.Text = text;
        }
    }

    private IEnumerator CoolDownInteraction()
    {
        canInteract = false;
        yield return Wait.Seconds(CooldownSeconds);
        cooldownRoutine = null;
        canInteract = true;
    }
}
