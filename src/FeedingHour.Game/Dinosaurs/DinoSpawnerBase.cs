using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Game.Events;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// What every dinosaur spawner has: a template placed fresh at its spawn point when its channel is
/// raised, and the places and the camera it hands the new dinosaur (where to go, where to run, where
/// and how a caught player is shown).
/// </summary>
public abstract class DinoSpawnerBase : Component, IGameEventListener
{
    public ObjectTemplate? dinoToSpawn;
    public SceneObject? dinoSpawnPosition;
    public GameEvent? gameEvent;
    public SceneObject? target;
    public SceneObject? runAwayTarget;
    public SceneObject? playerExecutionTarget;
    public Camera? playerExecutionCamera;

    public abstract void OnEventRaised(GameEvent raisedEvent);

    /// <summary>A fresh dinosaur from the template at the spawn point; null when either is missing.</summary>
    protected SceneObject? PlaceDinosaur()
    {
        if (dinoToSpawn == null || dinoSpawnPosition == null)
        {
            return null;
        }

        var at = dinoSpawnPosition.Transform;
        return Spawn(dinoToSpawn, at.Position, at.Rotation);
    }

    protected override void OnEnable() => gameEvent?.RegisterListener(this);

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);
}
