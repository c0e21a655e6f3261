using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>Marks an object whose colliders move as one body (the engine has no forces: bodies follow their transform).</summary>
internal interface IPhysicsBody;

/// <summary>
/// A body moved only by its transform, never by forces: its colliders (on its object and children)
/// report trigger contacts and touches, like a thrown spear. A fast body is swept between frames, so
/// it cannot fly through a thin wall unseen.
/// </summary>
public sealed class KinematicBody : Component, IPhysicsBody
{
    protected internal override void OnEnable() => World.GetSystem<PhysicsWorld>().BodiesChanged(SceneObject);

    protected internal override void OnDisable() => World.FindSystem<PhysicsWorld>()?.BodiesChanged(SceneObject);
}
