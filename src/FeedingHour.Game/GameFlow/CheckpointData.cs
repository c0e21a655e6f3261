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
}

/// <summary>One saved trigger: the name of the object that carries it and whether it was on.</summary>
public sealed class TriggerState
{
    public string triggerName = string.Empty;
    public bool isEnabled;
}
