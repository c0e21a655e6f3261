using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// Left in the world by the menu's Continue: the level that opens next starts at the saved
/// checkpoint instead of the beginning of the shift.
/// </summary>
public sealed class ContinueRequest
{
}

/// <summary>
/// The level's start when the menu asked to continue: the checkpoint that saved the stored record
/// becomes current and reloads it, exactly as after a death there, so the player stands at the saved
/// pose with what that checkpoint resets put back. It must be the last component the level creates:
/// its first update then runs after every checkpoint has cleared its own flag and the player has
/// registered, and before the frame's contacts, so the volume at the spawn point never saves over
/// the record.
/// </summary>
public sealed class ContinueFromSave : Component
{
    /// <summary>Written once the level has been put at the saved checkpoint; the name follows.</summary>
    public const string ContinuedLogLine = "Continued from checkpoint";

    protected override void OnFirstUpdate()
    {
        if (World.GetService<ContinueRequest>() is not { } request)
        {
            return;
        }

        World.RemoveService(request);
        Continue();
    }

    private void Continue()
    {
        var manager = CheckpointManager.For(World);
        var record = manager?.LoadGame();
        if (manager == null || record == null || record.finished)
        {
            Log.Warning("Continue: there is no saved game to go on with; the shift starts from the beginning.");
            return;
        }

        var checkpoint = Find(record);
        if (checkpoint == null)
        {
            Log.Warning("Continue: the level has no checkpoint to go on from; the shift starts from the beginning.");
            return;
        }

        // As if the player had come the whole way: this checkpoint is current, and it and every
        // one before it (the level makes them in play order) have saved, so walking back through
        // one never puts the save back to an earlier point.
        manager.currentCheckpoint = checkpoint;
        var all = World.FindAll<Checkpoint>(includeInactive: true);
        for (var i = 0; i < all.Count; i++)
        {
            all[i].savedCheckpoint = true;
            var box = all[i].GetComponent<BoxCollider>();
            if (box != null)
            {
                box.Enabled = false;
            }

            if (all[i] == checkpoint)
            {
                break;
            }
        }

        var game = GameManager.For(World);
        if (record.gunReceived && game?.gun is { } gun)
        {
            // The gun's own answer to being handed over, without the scene's reactions to it.
            if (gun.recieveGunEvent != null)
            {
                gun.OnEventRaised(gun.recieveGunEvent);
            }

            if (gun.activateGunEvent != null)
            {
                gun.OnEventRaised(gun.activateGunEvent);
            }
        }

        checkpoint.LoadCheckpoint();

        // The look starts level, facing the saved way, as after a respawn.
        if (game?.Player is { } player)
        {
            if (player.cameraPivot != null)
            {
                player.cameraPivot.Transform.LocalRotation = Quaternion.Identity;
            }

            player.SyncMouseInput(player.Transform.Rotation);
        }

        Log.Info($"{ContinuedLogLine} {checkpoint.SceneObject.Name}.");
    }

    /// <summary>
    /// The checkpoint the record names; for a record saved before checkpoints wrote their names, the
    /// one whose volume lies nearest the saved pose (the player stood in it when it saved).
    /// </summary>
    private Checkpoint? Find(CheckpointData record)
    {
        var all = World.FindAll<Checkpoint>(includeInactive: true);
        if (record.checkpointName != null)
        {
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i].SceneObject.Name == record.checkpointName)
                {
                    return all[i];
                }
            }
        }

        Checkpoint? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < all.Count; i++)
        {
            var d = Vector3.DistanceSquared(all[i].Transform.Position, record.playerPosition);
            if (d < best)
            {
                best = d;
                nearest = all[i];
            }
        }

        return nearest;
    }
}
