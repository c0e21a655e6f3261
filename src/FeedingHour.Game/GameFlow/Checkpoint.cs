using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Dinosaurs;
using FeedingHour.Game.Events;
using FeedingHour.Game.Interaction;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// A checkpoint volume. The first body that enters it saves the player's pose and the state of the
/// listed triggers; after a death the respawn reloads the checkpoint that saved last, which puts that
/// record back and resets the dinosaurs, bait and doors this checkpoint names.
/// </summary>
public sealed class Checkpoint : Component
{
    /// <summary>The line written each time a checkpoint saves.</summary>
    public const string SavedLogLine = "Checkpoint saved.";

    public BoxCollider?[] triggersToReset = [];
    public I_Door?[] doorsToReset = [];
    public DinoSpawner? dinoSpawner;
    public InstantDinoSpawner? instantDinoSpawner;
    public EndingDinoSpawner? endingDinoSpawner;
    public I_BaitSpot? baitSpot;
    public SceneObject? bait;
    public GameEvent? onReloadEvent;
    public bool savedCheckpoint;

    /// <summary>Makes this checkpoint current and stores a new record of the level as it is now.</summary>
    public void SaveCheckpoint()
    {
        var manager = CheckpointManager.For(World);
        if (manager == null)
        {
            return;
        }

        manager.currentCheckpoint = this;
        var game = GameManager.For(World);
        var data = new CheckpointData { checkpointName = SceneObject.Name, gunReceived = game?.gun is { recievedGun: true } };
        var player = game?.Player;
        if (player != null)
        {
            data.playerPosition = player.Transform.Position;
            data.playerRotation = player.Transform.Rotation;
        }

        data.dinoSpawned = dinoSpawner?.currentDinosaur is { Exists: true };
        data.instantDinoSpawned = instantDinoSpawner?.currentDinosaur is { Exists: true };
        data.endingDinoSpawned = endingDinoSpawner?.currentDinosaur is { Exists: true };
        for (var i = 0; i < triggersToReset.Length; i++)
        {
            var trigger = triggersToReset[i];
            if (trigger != null)
            {
                data.triggerStates.Add(new TriggerState { triggerName = trigger.SceneObject.Name, isEnabled = trigger.Enabled });
            }
        }

        manager.SaveGame(data);
    }

    /// <summary>Reloads the stored record and resets what this checkpoint names, all within the frame.</summary>
    public void LoadCheckpoint()
    {
        var game = GameManager.For(World);
        game?.BeginRespawn();
        var manager = CheckpointManager.For(World);
        var data = manager?.LoadGame();
        if (manager == null || data == null)
        {
            // Nothing to put back, but the player is not left on the camera the death left either.
            game?.ReturnControlToPlayer();
            game?.FinishRespawn();
            return;
        }

        manager.ApplyCheckpointData(data);
        bait?.SetActive(false);

        if (dinoSpawner != null && dinoSpawner.currentDinosaur is { Exists: true } hunter)
        {
            hunter.ResetDinosaur();
            Destroy(hunter);
            dinoSpawner.currentDinosaur = null;
        }

        if (instantDinoSpawner != null && instantDinoSpawner.currentDinosaur is { Exists: true } ambusher)
        {
            ambusher.ResetDinosaur();
            Destroy(ambusher);
            instantDinoSpawner.currentDinosaur = null;
        }

        if (endingDinoSpawner != null && endingDinoSpawner.currentDinosaur is { Exists: true } chaser)
        {
            chaser.ResetDinosaur();
            Destroy(chaser);
            endingDinoSpawner.currentDinosaur = null;
        }

        // A dinosaur's reset hands the view and the controls back, but only a dinosaur this
        // checkpoint names and that is still out. Any other death (one the checkpoint did not
        // foresee, a dinosaur already gone) would leave the player on the camera the death left,
        // unable to move; so the reload always ends with the player's own camera and controls.
        // Where a reset did it already, this changes nothing.
        game?.ReturnControlToPlayer();

        baitSpot?.Reset();
        for (var i = 0; i < doorsToReset.Length; i++)
        {
            doorsToReset[i]?.ResetDoor();
        }

        onReloadEvent?.Raise();
        game?.FinishRespawn();
    }

    protected override void OnFirstUpdate() => savedCheckpoint = false;

    // Which bodies can reach the volume is the level's physics layers' business.
    protected override void OnTriggerEnter(Collider other)
    {
        if (savedCheckpoint)
        {
            return;
        }

        savedCheckpoint = true;
        SaveCheckpoint();
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = false;
        }

        Log.Info(SavedLogLine);
    }
}
