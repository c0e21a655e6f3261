using System.Collections;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.DialogueAndCutscenes;

/// <summary>
/// The end of the run at the main entrance: the mother blocks the doors, the chaser is gone, the
/// captain's voice and the music, one line too fast to read, then the final dialogue. A second
/// channel shows the end slate and hands the game over to the ending film.
/// </summary>
public sealed class EndingCutscene : Component, IGameEventListener
{
    /// <summary>The state of the player's animator for the ending.</summary>
    public const string EndingState = "Ending";

    public GameEvent? gameEvent;
    public GameEvent? transitionToEnding;
    public SceneObject? endingDino;
    public SceneObject? gun;
    public AnimationController? playerAnimator;
    public AudioSource? endingCaptainDorranAudio;
    public AudioSource? endingMusicAudio;
    public AudioSource? endingSlateAudio;
    public AudioSource? dinoSounds;
    public SceneObject? endingSlate;
    public EndingDinoSpawner? dinoSpawner;
    public AudioClip? caught;
    public DialogueLine? line;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        if (raisedEvent == gameEvent)
        {
            StartRoutine(Ending());
        }

        if (raisedEvent == transitionToEnding)
        {
            StartRoutine(TransitionToEnding());
        }
    }

    protected override void OnEnable()
    {
        gameEvent?.RegisterListener(this);
        transitionToEnding?.RegisterListener(this);
    }

    protected override void OnDisable()
    {
        gameEvent?.UnregisterListener(this);
        transitionToEnding?.UnregisterListener(this);
    }

    private IEnumerator Ending()
    {
        var manager = GameManager.For(World);
        if (manager != null)
        {
            manager.canPause = false;
        }

        endingDino?.SetActive(true);
        if (dinoSpawner?.currentDinosaur is { Exists: true } chaser)
        {
            chaser.StopAllRoutines();
            Destroy(chaser.SceneObject);
            dinoSpawner.currentDinosaur = null;
        }

        var player = manager?.Player;
        if (player != null)
        {
            player.LockMove(true);
            player.Enabled = false;
        }

        endingCaptainDorranAudio?.Play();
        if (playerAnimator != null)
        {
            playerAnimator.Enabled = true;
            playerAnimator.Play(EndingState, 0, 0f);
        }

        manager?.gun?.DisableGun();
        gun?.SetActive(false);
        if (endingMusicAudio != null)
        {
            endingMusicAudio.Clip = caught;
            endingMusicAudio.Play();
        }

        dinoSounds?.Play();

        yield return Wait.Seconds(0.06f);
        yield return Wait.Seconds(4.5f);
        if (line != null)
        {
            manager?.DialogueSystem?.SuperFastLine(line);
        }

        manager?.stingerAudio?.Stop();
        endingMusicAudio?.Stop();
        PersistentObject.Find(World)?.DisableWhoosh();

        yield return Wait.Seconds(7.6f);
        if (GetComponent<Dialogue>() is { } dialogue)
        {
            StartRoutine(dialogue.StartDialogueAfterDelay());
        }
    }

    private IEnumerator TransitionToEnding()
    {
        // The story is over: the menu's Continue has nothing left to go on with.
        CheckpointManager.MarkFinishedIn(World);
        yield return Wait.Seconds(5.5f);
        endingSlate?.SetActive(true);
        endingSlateAudio?.Play();
        PersistentObject.Find(World)?.EnableWhoosh();

        yield return Wait.Seconds(4f);
        PersistentObject.Find(World)?.SetVHSEffectActive(true);

        yield return Wait.Seconds(0.5f);
        if (PersistentObject.Find(World) is { } persistent)
        {
            StartRoutine(persistent.ActivateEndingScene());
        }
    }
}
