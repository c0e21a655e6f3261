using FeedingHour.Engine.Core;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>The final chase: the chase dinosaur bursts in and the player runs.</summary>
public sealed class EndingDinoSpawner : DinoSpawnerBase
{

    /// <summary>The chase dinosaur it placed last; set at run time.</summary>
    public ChaseDinosaur? currentDinosaur;

    public override void OnEventRaised(GameEvent raisedEvent)
    {
        var placed = PlaceDinosaur();
        var player = GameManager.For(World)?.Player;
        player?.EnterChaseSequence();
        currentDinosaur = placed?.GetComponent<ChaseDinosaur>();
        if (currentDinosaur == null)
        {
            return;
        }

        var dinosaur = currentDinosaur;
        dinosaur.target = target;
        dinosaur.runAwayTarget = runAwayTarget;
        dinosaur.playerExecutionTarget = playerExecutionTarget;
        dinosaur.playerExecutionCamera = playerExecutionCamera;
        if (player != null)
        {
            StartRoutine(dinosaur.RunAtPlayer(player.SceneObject));
        }

        dinosaur.MakeDinosaurSprint();
    }
}
