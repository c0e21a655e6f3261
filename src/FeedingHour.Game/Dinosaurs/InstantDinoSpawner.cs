using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>An ambush: a dinosaur placed already running at the player, which flees at its first hit.</summary>
public sealed class InstantDinoSpawner : Component, IGameEventListener
{
    public ObjectTemplate? dinoToSpawn;
    public SceneObject? dinoSpawnPosition;
    public GameEvent? gameEvent;
    public GameEvent? eventOnRunAway;
    public SceneObject? target;
    public SceneObject? runAwayTarget;
    public SceneObject? playerExecutionTarget;
    public Camera? playerExecutionCamera;

    /// <summary>The dinosaur it placed last; set at run time.</summary>
    public Dinosaur? currentDinosaur;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        currentDinosaur = DinoSpawning.Place(this, dinoToSpawn, dinoSpawnPosition)?.GetComponent<Dinosaur>();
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

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
