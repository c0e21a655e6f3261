using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>The hunting dinosaur. For now only what a checkpoint reload and a spear death ask of it.</summary>
public sealed class Dinosaur : Component
{
    /// <summary>The agent on the dinosaur's own object, found when it is created.</summary>
    public NavAgent? agent;

    /// <summary>What the dinosaur is heading for.</summary>
    public SceneObject? target;

    /// <summary>Where it flees to, and walks off to after a kill.</summary>
    public SceneObject? runAwayTarget;

    /// <summary>Puts the dinosaur away before a checkpoint reload destroys it.</summary>
    public void ResetDinosaur() => SceneObject.SetActive(false);

    protected override void OnCreate() => agent ??= GetComponent<NavAgent>();
}
