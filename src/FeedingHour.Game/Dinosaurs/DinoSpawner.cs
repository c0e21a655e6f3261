using System.Collections;
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Routines;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// The feeding hunt: on its channel the player is held down in hiding, and 2 s later a dinosaur
/// comes in and walks to the bait; the player is let go once it is feeding there.
/// </summary>
public sealed class DinoSpawner : DinoSpawnerBase
{
    private const float HideSeconds = 2f;
    private const float ArrivalDistance = 2.5f;

    public GameEvent? eventOnRunAway;

    /// <summary>The dinosaur it placed last; set at run time.</summary>
    public Dinosaur? currentDinosaur;

    public GameEvent? eventOnDinoArrived;
    public BoxCollider[] alertTriggers = [];

    public override void OnEventRaised(GameEvent raisedEvent) => StartRoutine(HideAndSpawnDinosaur());

    public IEnumerator HideAndSpawnDinosaur()
    {
        GameManager.For(World)?.HidePlayer();
        yield return Wait.Seconds(HideSeconds);

        currentDinosaur = PlaceDinosaur()?.GetComponent<Dinosaur>();
        if (currentDinosaur == null || target == null)
        {
            yield break;
        }

        var dinosaur = currentDinosaur;
        dinosaur.target = target;
        dinosaur.runAwayTarget = runAwayTarget;
        dinosaur.playerExecutionTarget = playerExecutionTarget;
        dinosaur.eventOnRunAway = eventOnRunAway;
        dinosaur.playerExecutionCamera = playerExecutionCamera;
        dinosaur.spawner = this;

        while (Vector3.Distance(dinosaur.Transform.Position, target.Transform.Position) > ArrivalDistance)
        {
            yield return null;
            if (!dinosaur.Exists)
            {
                yield break;
            }
        }

        DinoKill.FreePlayer(GameManager.For(World));
        eventOnDinoArrived?.Raise();
    }

    /// <summary>Switches off every alert volume of this spawner: a chase has started.</summary>
    public void DisableAlertTriggers()
    {
        for (var i = 0; i < alertTriggers.Length; i++)
        {
            if (alertTriggers[i] != null)
            {
                alertTriggers[i].Enabled = false;
            }
        }
    }
}
