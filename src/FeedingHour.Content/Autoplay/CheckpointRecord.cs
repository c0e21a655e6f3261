using System.Globalization;
using System.Numerics;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Content.Autoplay;

/// <summary>
/// The level as the pilot saw it in the frame a checkpoint saved: where the player stood and faced,
/// and every thing the checkpoint promises to put back (its trigger volumes, its doors, its
/// dinosaurs and bait). After a death at that checkpoint the same things are looked at again.
/// </summary>
internal sealed class CheckpointRecord
{
    /// <summary>How far from the saved place a respawn may put the feet (a frame of walking, and the capsule's settling).</summary>
    public const float PlaceTolerance = 0.35f;

    /// <summary>How far from the saved way a respawn may face, in degrees.</summary>
    public const float FacingTolerance = 3f;

    private bool[] triggers = [];
    private bool[] doors = [];
    private bool baitShown;

    private CheckpointRecord(Checkpoint checkpoint)
    {
        Checkpoint = checkpoint;
        Name = checkpoint.SceneObject.Name;
    }

    public Checkpoint Checkpoint { get; }

    public string Name { get; }

    public Vector3 Feet { get; private set; }

    public float Yaw { get; private set; }

    /// <summary>Set once the plan has died at this checkpoint (or had to pass its death by, saying why).</summary>
    public bool DiedAt { get; set; }

    public static CheckpointRecord Take(Autopilot pilot, Checkpoint checkpoint)
    {
        var record = new CheckpointRecord(checkpoint)
        {
            Feet = pilot.Feet,
            Yaw = pilot.Yaw,
            triggers = new bool[checkpoint.triggersToReset.Length],
            doors = new bool[checkpoint.doorsToReset.Length],
            baitShown = checkpoint.bait is { ActiveSelf: true },
        };
        for (var i = 0; i < record.triggers.Length; i++)
        {
            record.triggers[i] = checkpoint.triggersToReset[i] is { Enabled: true };
        }

        for (var i = 0; i < record.doors.Length; i++)
        {
            record.doors[i] = checkpoint.doorsToReset[i] is { hasOpened: true };
        }

        return record;
    }

    /// <summary>What differs now from the saved record, or null when the respawn put everything back.</summary>
    public string? Differences(Autopilot pilot)
    {
        var found = new List<string>();
        var offset = pilot.Feet - Feet;
        offset.Y = 0f;
        if (offset.Length() > PlaceTolerance)
        {
            found.Add(string.Create(CultureInfo.InvariantCulture, $"the player stands {offset.Length():0.00} m from where {Name} saved"));
        }

        var turn = MathF.Abs(((pilot.Yaw - Yaw + 540f) % 360f) - 180f);
        if (turn > FacingTolerance)
        {
            found.Add(string.Create(CultureInfo.InvariantCulture, $"the player faces {turn:0.0}° away from the saved way"));
        }

        var c = Checkpoint;
        for (var i = 0; i < triggers.Length; i++)
        {
            var trigger = c.triggersToReset[i];
            if (trigger != null && trigger.Enabled != triggers[i])
            {
                found.Add($"the trigger '{trigger.SceneObject.Name}' is {(trigger.Enabled ? "on" : "off")}, saved {(triggers[i] ? "on" : "off")}");
            }
        }

        for (var i = 0; i < doors.Length; i++)
        {
            var door = c.doorsToReset[i];
            if (door != null && door.hasOpened != doors[i])
            {
                found.Add($"the door '{door.SceneObject.Name}' is {(door.hasOpened ? "open" : "shut")}, saved {(doors[i] ? "open" : "shut")}");
            }
        }

        if (c.bait != null && c.bait.ActiveSelf && !baitShown)
        {
            found.Add("the bait is still down");
        }

        if (c.dinoSpawner?.currentDinosaur is { Exists: true } || c.instantDinoSpawner?.currentDinosaur is { Exists: true }
            || c.endingDinoSpawner?.currentDinosaur is { Exists: true })
        {
            found.Add("a dinosaur of this checkpoint is still out");
        }

        if (pilot.Interaction is { canInteract: false })
        {
            found.Add("the player cannot use things");
        }

        return found.Count == 0 ? null : string.Join("; ", found);
    }
}
