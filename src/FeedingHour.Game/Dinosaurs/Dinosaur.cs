using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>The hunting dinosaur. For now only what a checkpoint reload asks of it.</summary>
public sealed class Dinosaur : Component
{
    /// <summary>Puts the dinosaur away before a checkpoint reload destroys it.</summary>
    public void ResetDinosaur() => SceneObject.SetActive(false);
}
