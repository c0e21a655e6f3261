using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// The level's save and load service: keeps the record of the last checkpoint in the save file and
/// puts the player and the listed triggers back from it. While a record is on its way to the disk a
/// small indicator is shown.
/// </summary>
public sealed class CheckpointManager : Component
{
    /// <summary>The key the record is stored under.</summary>
    public const string SaveKey = "CheckpointData";

    /// <summary>The checkpoint that saved last since the level was loaded; empty until the first save.</summary>
    public Checkpoint? currentCheckpoint;

    /// <summary>Shown while a checkpoint is written; optional.</summary>
    public SceneObject? savingIndicator;

    /// <summary>Seconds of real time the indicator stays up at least, so a fast disk does not make it flicker.</summary>
    public float savingIndicatorSeconds = 1.5f;

    // With no save file in the world (a test world, a store that could not be opened) the record
    // lives here for the session.
    private CheckpointData? sessionRecord;
    private double indicatorUntil;

    /// <summary>The live manager of the current world; a destroyed one counts as absent.</summary>
    public static CheckpointManager? Instance => For(World.Current);

    public static CheckpointManager? For(World? world) => LevelRegistry.Live<CheckpointManager>(world);

    /// <summary>
    /// Stores the record under <see cref="SaveKey"/>. The record is copied into the save file here,
    /// on the main thread, and the file is written on a background thread: the frame waits for
    /// encoding a few hundred bytes, never for the disk.
    /// </summary>
    public void SaveGame(CheckpointData data)
    {
        var file = World.GetService<SaveFile>();
        if (file == null)
        {
            sessionRecord = Copy(data);
            return;
        }

        if (file.SaveInBackground(SaveKey, data))
        {
            ShowIndicator();
        }
    }

    /// <summary>
    /// Readies the save file's encoder for the checkpoint record, off the main thread while a level
    /// loads, so the checkpoint the player starts in does not stall the level's first frame.
    /// </summary>
    public static void PrepareSaving() =>
        SaveFile.Prepare(new CheckpointData { checkpointName = nameof(PrepareSaving), triggerStates = [new TriggerState { triggerName = nameof(PrepareSaving) }] });

    /// <summary>The stored record, or null when there is none (or it cannot be read as one).</summary>
    public CheckpointData? LoadGame()
    {
        var file = World.GetService<SaveFile>();
        if (file == null)
        {
            return sessionRecord == null ? null : Copy(sessionRecord);
        }

        return file.HasKey(SaveKey) ? file.Load<CheckpointData>(SaveKey) : null;
    }

    /// <summary>
    /// The record in the world's save file, read without a level (the menu asks it): null when there
    /// is no save file, no record, or one that cannot be read.
    /// </summary>
    public static CheckpointData? StoredRecord(World world)
    {
        var file = world.GetService<SaveFile>();
        return file != null && file.HasKey(SaveKey) ? file.Load<CheckpointData>(SaveKey) : null;
    }

    /// <summary>Whether the save file holds a game that Continue can go on with.</summary>
    public static bool CanContinueIn(World world) => StoredRecord(world) is { finished: false };

    /// <summary>
    /// Marks the stored game as over (played to the ending, or given up for a new game): Continue
    /// has nothing to go on with until a checkpoint saves again. The record itself is kept.
    /// </summary>
    public static void MarkFinishedIn(World world)
    {
        var record = StoredRecord(world);
        if (record == null || record.finished)
        {
            return;
        }

        record.finished = true;
        world.GetService<SaveFile>()!.SaveInBackground(SaveKey, record);
    }

    /// <summary>Puts the player at the saved pose and the saved triggers back on or off.</summary>
    public void ApplyCheckpointData(CheckpointData? data)
    {
        if (data == null)
        {
            return;
        }

        PlacePlayer(data.playerPosition, data.playerRotation);
        var states = data.triggerStates;
        if (states == null)
        {
            return;
        }

        for (var i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (state?.triggerName == null)
            {
                continue;
            }

            var box = FindActiveObject(state.triggerName)?.GetComponent<BoxCollider>();
            if (box != null)
            {
                box.Enabled = state.isEnabled;
            }
        }
    }

    /// <summary>Moves the player with its controller switched off, so the move is a jump and not a walk.</summary>
    internal void PlacePlayer(Vector3 position, Quaternion rotation)
    {
        var player = GameManager.For(World)?.Player;
        if (player == null)
        {
            return;
        }

        var controller = player.controller ?? player.GetComponent<CharacterController>();
        if (controller != null)
        {
            controller.Enabled = false;
        }

        player.Transform.Position = position;
        player.Transform.Rotation = rotation;
        if (controller != null)
        {
            controller.Enabled = true;
        }
    }

    protected override void OnCreate()
    {
        var live = For(World);
        if (live != null && live != this)
        {
            Destroy(SceneObject);
            return;
        }

        LevelRegistry.Register(this);
    }

    protected override void OnFirstUpdate() => savingIndicator?.SetActive(false);

    protected override void OnUpdate()
    {
        if (savingIndicator == null || !savingIndicator.ActiveSelf || Time.RealTime < indicatorUntil)
        {
            return;
        }

        if (World.GetService<SaveFile>() is not { IsWriting: true })
        {
            savingIndicator.SetActive(false);
        }
    }

    protected override void OnDestroy() => LevelRegistry.Unregister(this);

    private static CheckpointData Copy(CheckpointData data)
    {
        var copy = new CheckpointData
        {
            playerPosition = data.playerPosition,
            playerRotation = data.playerRotation,
            dinoSpawned = data.dinoSpawned,
            instantDinoSpawned = data.instantDinoSpawned,
            endingDinoSpawned = data.endingDinoSpawned,
            checkpointName = data.checkpointName,
            gunReceived = data.gunReceived,
            finished = data.finished,
        };
        foreach (var state in data.triggerStates)
        {
            copy.triggerStates.Add(new TriggerState { triggerName = state.triggerName, isEnabled = state.isEnabled });
        }

        return copy;
    }

    private void ShowIndicator()
    {
        if (savingIndicator == null)
        {
            return;
        }

        savingIndicator.SetActive(true);
        indicatorUntil = Time.RealTime + savingIndicatorSeconds;
    }

    /// <summary>The first active object of that name in the loaded scenes, in load order, depth first.</summary>
    private SceneObject? FindActiveObject(string name)
    {
        var scenes = World.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = FindActive(roots[r], name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive(t.GetChild(i).SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
