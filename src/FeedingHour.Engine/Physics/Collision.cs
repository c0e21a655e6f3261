using System.Numerics;

namespace FeedingHour.Engine.Physics;

/// <summary>What a component learns when its solid body touches another.</summary>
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
    public Collider Collider { get; }

    /// <summary>The collider it touched.</summary>
    public Collider OtherCollider { get; }

    public Core.SceneObject OtherObject => OtherCollider.SceneObject;

    public Vector3 Point { get; }

    /// <summary>Points from the other body towards the receiver.</summary>
    public Vector3 Normal { get; }
}
