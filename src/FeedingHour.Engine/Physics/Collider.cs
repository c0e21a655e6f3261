using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>A collision shape on a scene object: a trigger volume or a solid.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports contacts but blocks nothing.</summary>
    public bool isTrigger;
}
