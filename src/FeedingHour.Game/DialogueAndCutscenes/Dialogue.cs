using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>Starts its lines in the dialogue box whenever its channel is raised, after an optional delay.</summary>
public sealed class Dialogue : Component, IGameEventListener
{
    public GameEvent? gameEvent;
    public DialogueLine[] myDialogue = [];
    public AudioSource? source;
    public float delayBeforeStartingDialogue;
    public GameEvent? onDialogueClosed;
    public bool isWalkie;
    public bool instantExit;
    public bool fastMode;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (delayBeforeStartingDialogue > 0f)
        {
            StartRoutine(StartDialogueAfterDelay());
        }
        else
        {
            Begin();
        }
    }

    /// <summary>Waits the start delay in game time, then starts the lines as the fields stand then.</summary>
    public IEnumerator StartDialogueAfterDelay()
    {
        yield return Wait.Seconds(delayBeforeStartingDialogue);
        Begin();
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);

    private void Begin() =>
        GameManager.For(World)?.DialogueSystem?.StartDialogue(myDialogue, isWalkie, source, onDialogueClosed, instantExit, fastMode);
}
