using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>Places the dinosaur of the feeding hunt. For now only what a checkpoint reload reads of it.</summary>
public sealed class DinoSpawner : Component
{
    /// <summary>The dinosaur it placed last; set at run time.</summary>
    public Dinosaur? currentDinosaur;
}
