using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>
/// What a component learns when its solid body starts touching another. The physics world reuses
/// these records: read what you need during the call, keep no reference to it.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The receiving object's own collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The collider it touched.</summary>
    public Collider OtherCollider { get; internal set; }

    public SceneObject OtherObject => OtherCollider.SceneObject;

    public Vector3 Point { get; internal set; }

    /// <summary>Points from the other body towards the receiver.</summary>
    public Vector3 Normal { get; internal set; }
}
