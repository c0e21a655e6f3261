/*
 * Extension methods that look up the world's physics system on each call and forward the arguments
 * unchanged, so nothing is cached or checked here. The system re-fits moved colliders before it
 * searches, so a query made after a move in the same frame sees the new position. A null layer
 * mask becomes the default query mask there.
 */
using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>
/// The physics queries as calls on the world, for components: <c>World.Raycast(...)</c>. Each one goes
/// to the world's <see cref="PhysicsWorld"/>; see there for what they find.
/// </summary>
public static class PhysicsQueries
{
    /// <summary>
    /// The direction is normalised first, so (0, 0, 5) against a wall 3 units away gives distance
    /// 3. A near-zero direction or negative range returns false with a default hit.
    /// </summary>
    public static bool Raycast(this World world, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        world.GetSystem<PhysicsWorld>().Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(this World world, Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        world.GetSystem<PhysicsWorld>().Raycast(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Entries past the returned count keep their old contents, so read only up to it.
    /// </summary>
    public static int RaycastAll(this World world, Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide, bool sortByDistance = true) =>
        world.GetSystem<PhysicsWorld>().RaycastAll(origin, direction, results, maxDistance, layerMask, triggers, sortByDistance);

    /// <summary>
    /// The search stops once the buffer is full, so a short one holds whichever colliders the tree
    /// reached first, not the nearest.
    /// </summary>
    public static int OverlapSphere(this World world, Vector3 center, float radius, Collider[] results, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        world.GetSystem<PhysicsWorld>().OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>
    /// Ends at the first overlap, needing no buffer.
    /// </summary>
    public static bool CheckSphere(this World world, Vector3 center, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        world.GetSystem<PhysicsWorld>().CheckSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// The points are the segment's ends, not the tips: heights 0.5 and 1.5 with radius 0.5 span 0
    /// to 2.
    /// </summary>
    public static int OverlapCapsule(this World world, Vector3 p0, Vector3 p1, float radius, Collider[] results, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        world.GetSystem<PhysicsWorld>().OverlapCapsule(p0, p1, radius, results, layerMask, triggers);

    public static bool CheckCapsule(this World world, Vector3 p0, Vector3 p1, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        world.GetSystem<PhysicsWorld>().CheckCapsule(p0, p1, radius, layerMask, triggers);
}
