using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>The final chase: the chase dinosaur bursts in and the player runs.</summary>
public sealed class EndingDinoSpawner : Component, IGameEventListener
{
    public ObjectTemplate? dinoToSpawn;
    public SceneObject? dinoSpawnPosition;
    public GameEvent? gameEvent;
    public SceneObject? target;
    public SceneObject? runAwayTarget;
    public SceneObject? playerExecutionTarget;
    public Camera? playerExecutionCamera;

    /// <summary>The chase dinosaur it placed last; set at run time.</summary>
    public ChaseDinosaur? currentDinosaur;

    public void OnEventRaised(GameEvent raisedEvent)
    {
        var placed = DinoSpawning.Place(this, dinoToSpawn, dinoSpawnPosition);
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

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
