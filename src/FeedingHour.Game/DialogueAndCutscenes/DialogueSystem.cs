using System.Collections;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Routines;
using FeedingHour.Engine.UI;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>
/// The one dialogue box: it holds the player while a dialogue is open, types each line out, plays
/// its voice, turns the view to its target and raises its channel, advances on E or a tap (not while
/// the game is paused: the press belongs to the pause menu then), and when
/// the last line is dismissed hands control back before raising the dialogue's close channel.
/// </summary>
public sealed class DialogueSystem : Component
{
    private const float NormalCharacterDelay = 0.052f;
    private const float FastCharacterDelay = 0.03f;
    private const float SuperFastCharacterDelay = 0.015f;
    private const float SettleSeconds = 0.2f;
    private const float WalkieStartSeconds = 0.8f;

    // Frame times are summed floats: a character due exactly at a frame must not slip to the next one.
    private const double CharacterSlack = 1e-6;

    public DialogueLine[] currentDialogue = [];
    public UiText? speakerText;
    public UiText? dialogueText;
    public SceneObject? dialogueUI;
    public SceneObject? continueIndicator;
    public AudioSource? voiceAudioSource;
    public GameEvent? onDialogueClosedEvent;
    public bool isOnWalkieTalkie;
    public bool instantExit;
    public bool fastMode;
    public bool superFastLine;
    public int currentLineIndex;
    public bool isLinePlaying;
    public AudioSource? currentSource;
    public GameEvent? startWalkieGameEvent;
    public float instantExitDelay = 1f;
    public UiImage? reticleImage;

    private Routine? typingRoutine;
    private InputSystem input = null!;

    // Counts opened dialogues, so that a pending automatic close belongs to the dialogue that set it.
    private int openedCount;

    public void StartDialogue(DialogueLine[] newDialogue, bool isWalkie, AudioSource? source, GameEvent? onCloseEvent, bool instantExit, bool fastMode)
    {
        LockPlayer();
        if (source != null)
        {
            currentSource = source;
        }

        onDialogueClosedEvent = onCloseEvent;
        currentDialogue = newDialogue;
        isOnWalkieTalkie = isWalkie;
        this.instantExit = instantExit;
        this.fastMode = fastMode;
        openedCount++;

        if (isWalkie)
        {
            StartRoutine(StartAfterWalkie());
            return;
        }

        ShowFirstLine();
    }

    /// <summary>One line that types fast and closes by itself.</summary>
    public void SuperFastLine(DialogueLine line)
    {
        LockPlayer();
        currentDialogue = [line];
        superFastLine = true;
        instantExit = true;
        openedCount++;
        ShowFirstLine();
    }

    public void PauseAudio() => currentSource?.Pause();

    public void ResumeAudio() => currentSource?.UnPause();

    internal void NextLine()
    {
        continueIndicator?.SetActive(false);
        if (currentLineIndex >= currentDialogue.Length)
        {
            EndDialogue();
            return;
        }

        var line = currentDialogue[currentLineIndex];
        if (speakerText != null)
        {
            speakerText.Text = line.speakerName;
        }

        if (line.lookAtTarget != null)
        {
            LookOverride()?.ForcePlayerToLookAtPoint(line.lookAtTarget.Transform.Position, 1f, false);
        }

        line.gameEvent?.Raise();

        if (line.voiceClip != null && currentSource != null)
        {
            currentSource.Stop();
            currentSource.Clip = line.voiceClip;
            currentSource.Play();
        }

        StopRoutine(typingRoutine);
        typingRoutine = StartRoutine(TypeLine(line));
        currentLineIndex++;
    }

    internal void EndDialogue()
    {
        var manager = GameManager.For(World);
        var player = manager?.Player;

        // A view turn still under way stops where it is.
        LookOverride()?.StopAllRoutines();
        player?.ResetHeadbobInstant();
        player?.LockControls(false);
        if (manager?.gun != null)
        {
            manager.gun.canUseGun = true;
        }

        var interaction = manager?.Interaction;
        interaction?.SetCanInteract(true);
        interaction?.StartCooldown();
        if (manager != null)
        {
            manager.controlsLockedByDialogue = false;
        }

        dialogueUI?.SetActive(false);
        continueIndicator?.SetActive(false);

        if (voiceAudioSource is { IsPlaying: true })
        {
            voiceAudioSource.Stop();
        }

        if (currentSource is { IsPlaying: true })
        {
            currentSource.Stop();
        }

        currentSource = voiceAudioSource;
        superFastLine = false;
        reticleImage?.SceneObject.SetActive(true);
        manager?.ItemGet?.StopShowing();

        // The stored channel is emptied before the raise, so a dialogue that a listener opens from
        // the raise keeps its own close channel.
        var closing = onDialogueClosedEvent;
        onDialogueClosedEvent = null;
        closing?.Raise();
    }

    protected override void OnCreate() => input = World.GetSystem<InputSystem>();

    protected override void OnFirstUpdate()
    {
        GameManager.For(World)?.SetNewDialogueSystem(this);
        continueIndicator?.SetActive(false);
        currentSource = voiceAudioSource;
    }

    protected override void OnUpdate()
    {
        if (dialogueUI is not { ActiveInHierarchy: true } || isLinePlaying)
        {
            return;
        }

        // A click on a pause menu button, or E pressed in it, is the menu's: it must not dismiss a
        // line the player has not read under it, nor as the menu closes behind its static.
        if (PauseManager.IsPausedIn(World) || GameManager.For(World) is { IsPauseRoutineRunning: true })
        {
            return;
        }

        if (input.GetActionDown(InputAction.Interact) || input.GetMouseButtonDown(0))
        {
            NextLine();
        }
    }

    private PlayerLookOverride? LookOverride() => GameManager.For(World)?.Player?.GetComponent<PlayerLookOverride>();

    private void LockPlayer()
    {
        var manager = GameManager.For(World);
        manager?.Player?.LockControls(true);
        manager?.gun?.DisableGun();
        var interaction = manager?.Interaction;
        if (interaction != null)
        {
            interaction.SetCanInteract(false);
            interaction.ResetInteraction();
            interaction.isShowingInteractionText = false;
        }

        if (manager != null)
        {
            manager.controlsLockedByDialogue = true;
        }

        reticleImage?.SceneObject.SetActive(false);
    }

    private void ShowFirstLine()
    {
        dialogueUI?.SetActive(true);
        continueIndicator?.SetActive(false);
        currentLineIndex = 0;
        NextLine();
    }

    private IEnumerator StartAfterWalkie()
    {
        startWalkieGameEvent?.Raise();
        yield return Wait.Seconds(WalkieStartSeconds);
        ShowFirstLine();
    }

    private void Uncover(int length, double typed, float delay)
    {
        if (dialogueText != null && length > 0)
        {
            dialogueText.VisibleCharacters = (int)Math.Min(length, Math.Floor((typed + CharacterSlack) / delay) + 1);
        }
    }

    private IEnumerator TypeLine(DialogueLine line)
    {
        isLinePlaying = true;
        var text = line.text ?? string.Empty;

        // The whole line goes in at once and is uncovered a character at a time: the words sit where
        // they will end up, and typing builds no strings.
        if (dialogueText != null)
        {
            dialogueText.Text = text;
            dialogueText.VisibleCharacters = 0;
        }

        var baseDelay = fastMode ? FastCharacterDelay : superFastLine ? SuperFastCharacterDelay : NormalCharacterDelay;
        var delay = baseDelay / MathF.Max(line.speedModifier, 0.01f);

        // Characters fall due on a clock of their own: the first at once, each next one a delay
        // later. The time a frame runs past one character's due moment counts towards the next, so a
        // line takes as long at 30 fps as at 144, and a frame longer than the delay uncovers several.
        // It counts game time, so a pause holds it.
        var typingEnds = text.Length * (double)delay;
        var lineEnds = typingEnds + (instantExit ? 0.0 : SettleSeconds);
        var typed = 0.0;
        Uncover(text.Length, typed, delay);
        while (typed + CharacterSlack < lineEnds)
        {
            yield return null;
            typed += Time.DeltaTime;
            Uncover(text.Length, typed, delay);
        }

        isLinePlaying = false;
        continueIndicator?.SetActive(!instantExit);

        if (instantExit && currentLineIndex >= currentDialogue.Length)
        {
            var opened = openedCount;
            yield return Wait.Seconds(superFastLine ? instantExitDelay / 4f : instantExitDelay);

            // A dialogue dismissed by hand meanwhile, or replaced by another, is not closed again.
            if (opened == openedCount && dialogueUI is { ActiveSelf: true })
            {
                EndDialogue();
            }
        }
    }
}
