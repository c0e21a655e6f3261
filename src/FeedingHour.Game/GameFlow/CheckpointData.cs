using System.Numerics;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// The one save record: where the player stood and faced at the last checkpoint, which spawners had a
/// dinosaur out, and the enabled state of the triggers the checkpoint lists. The field names are the
/// keys the save file stores the values under.
/// </summary>
public sealed class CheckpointData
{
    public Vector3 playerPosition;
    public Quaternion playerRotation = Quaternion.Identity;

    // Kept in the record for whoever reads the save; the reload resets whatever dinosaur exists.
    public bool dinoSpawned;
    public bool instantDinoSpawned;
    public bool endingDinoSpawned;

    public List<TriggerState> triggerStates = [];

    // Added after the first saves: a record written before them lacks these and reads as null and
    // false, which Continue copes with (it finds the checkpoint nearest the saved pose).

    /// <summary>The name of the checkpoint that saved the record: the one Continue reloads.</summary>
    public string? checkpointName;

    /// <summary>The player had the gun at the save, so a game continued from it has the gun too.</summary>
    public bool gunReceived;

    /// <summary>Nothing is left to continue: the game was played to its ending, or a new game gave the save up.</summary>
    public bool finished;
}

/// <summary>One saved trigger: the name of the object that carries it and whether it was on.</summary>
public sealed class TriggerState
{
    public string triggerName = string.Empty;
    public bool isEnabled;
}
