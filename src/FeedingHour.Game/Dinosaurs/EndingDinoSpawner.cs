using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>Places the dinosaur of the final chase. For now only what a checkpoint reload reads of it.</summary>
public sealed class EndingDinoSpawner : Component
{
    /// <summary>The dinosaur it placed last; set at run time.</summary>
    public ChaseDinosaur? currentDinosaur;
}
