using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>An ambush: a dinosaur placed already running at the player, which flees at its first hit.</summary>
public sealed class InstantDinoSpawner : DinoSpawnerBase
{
    public GameEvent? eventOnRunAway;

    /// <summary>The dinosaur it placed last; set at run time.</summary>
    public Dinosaur? currentDinosaur;

    public override void OnEventRaised(GameEvent raisedEvent)
    {
        currentDinosaur = PlaceDinosaur()?.GetComponent<Dinosaur>();
        if (currentDinosaur == null)
        {
            return;
        }

        var dinosaur = currentDinosaur;
        dinosaur.target = target;
        dinosaur.runAwayTarget = runAwayTarget;
        dinosaur.eventOnRunAway = eventOnRunAway;
        dinosaur.playerExecutionTarget = playerExecutionTarget;
        dinosaur.playerExecutionCamera = playerExecutionCamera;
        if (GameManager.For(World)?.Player is { } player)
        {
            StartRoutine(dinosaur.RunAtPlayer(player.SceneObject, firstTimeAttacking: true));
        }

        dinosaur.MakeDinosaurSprint();
        dinosaur.onlyNeedsOneHit = true;
    }
}
