using FeedingHour.Engine.Scenes;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Interaction;

/// <summary>
/// An item that is picked up once: it is shown spinning in front of the camera while its dialogue
/// runs. Once its context channel has been raised it tells its story with other lines.
/// </summary>
public sealed class I_ItemInspection : InspectionInteractable, IGameEventListener
{
    public DialogueLine[] lines = [];
    public DialogueLine[] newContextLines = [];
    public ObjectTemplate? inspectionItemTemplate;
    public GameEvent? onItemPickUp;
    public GameEvent? onContextGainedForItem;
    public DialogueLine[] linesToUse = [];

    public override void TryInteract()
    {
        if (!isInteractable)
        {
            ShowLockedAttempt(interactionAttemptText);
            return;
        }

        var manager = GameManager.For(World);
        manager?.ItemGet?.Show(inspectionItemTemplate);
        manager?.DialogueSystem?.StartDialogue(linesToUse, isWalkie: false, source: null, onCloseEvent: null, instantExit: false, fastMode: true);
        onItemPickUp?.Raise();
        SceneObject.SetActive(false);
    }

    public void OnEventRaised(GameEvent raisedEvent) => linesToUse = newContextLines;

    protected override void OnCreate()
    {
        base.OnCreate();
        linesToUse = lines;
    }

    protected override void OnEnable() => onContextGainedForItem?.RegisterListener(this);

    protected override void OnDisable() => onContextGainedForItem?.UnregisterListener(this);
}
