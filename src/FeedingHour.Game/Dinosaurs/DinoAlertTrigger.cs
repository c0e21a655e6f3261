using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// Open floor in the dinosaur's view: off until its channel arms it; a player who walks in sends the
/// spawner's dinosaur after them, and the volume goes off.
/// </summary>
public sealed class DinoAlertTrigger : ArmedVolume
{
    public DinoSpawner? dinoSpawner;

    protected override void OnPlayerEntered(Collider player)
    {
        var dinosaur = dinoSpawner?.currentDinosaur;
        if (dinosaur is not { Exists: true } || dinosaur.isRunningAway)
        {
            return;
        }

        dinosaur.animator?.SetBool(DinoAnimation.ChasingPlayer, true);
        StartRoutine(dinosaur.RunAtPlayer(player.SceneObject, firstTimeAttacking: true));
        Switch(on: false);
    }
}
