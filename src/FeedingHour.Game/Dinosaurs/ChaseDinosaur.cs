using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>The final chase's dinosaur. For now only what a checkpoint reload asks of it.</summary>
public sealed class ChaseDinosaur : Component
{
    /// <summary>Puts the dinosaur away before a checkpoint reload destroys it.</summary>
    public void ResetDinosaur() => SceneObject.SetActive(false);
}
