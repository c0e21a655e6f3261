using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Events;

/// <summary>Blocks a passage and says why when the player walks into it, until its channel opens it.</summary>
public sealed class BlockerWithPrompt : Component, IGameEventListener
{
    public GameEvent? disableOnEvent;
    public DialogueLine[] prompt = [];

    private readonly List<BoxCollider> boxes = [];

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == disableOnEvent)
        {
            SetBoxesEnabled(false);
        }
    }

    protected override void OnEnable() => disableOnEvent?.RegisterListener(this);

    protected override void OnDisable() => disableOnEvent?.UnregisterListener(this);

    protected override void OnFirstUpdate() => SetBoxesEnabled(true);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTags.Player))
        {
            GameManager.For(World)?.DialogueSystem?.StartDialogue(prompt, isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        }
    }

    private void SetBoxesEnabled(bool value)
    {
        // Disabled colliders are still found: they are components of the object whatever their state.
        boxes.Clear();
        SceneObject.GetComponents(boxes);
        for (var i = 0; i < boxes.Count; i++)
        {
            boxes[i].Enabled = value;
        }
    }
}
