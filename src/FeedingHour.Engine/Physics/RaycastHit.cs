/*
 * Holds one ray hit as a value, looking up the scene object and transform through its collider on
 * each access.
 */
using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
