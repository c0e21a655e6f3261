using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>What every spawner does the same way: a fresh dinosaur from its template at its spawn point.</summary>
internal static class DinoSpawning
{
    public static SceneObject? Place(Component spawner, ObjectTemplate? template, SceneObject? spawnPoint)
    {
        if (template == null || spawnPoint == null)
        {
            return null;
        }

        var at = spawnPoint.Transform;
        return spawner.Spawn(template, at.Position, at.Rotation);
    }
}
