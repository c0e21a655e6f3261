using System.Globalization;
using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>Which sides of the capsule touched something during the last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A vertical capsule moved only by <see cref="Move"/>: it slides along walls and props, climbs steps up
/// to <see cref="stepOffset"/>, walks up slopes up to <see cref="slopeLimit"/> and slides off steeper
/// ones. Its capsule is a solid collider to everyone else (rays, other bodies) and its own body for
/// trigger contacts. The centre turns with the object's yaw; scale does not apply. A disabled
/// controller neither moves nor blocks, so its object can be placed freely.
/// </summary>
public sealed class CharacterController : Collider
{
    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private readonly List<Collider> nearby = [];
    private Vector3 lastMoveEnd;
    private bool hasMoved;
    private float sinceRecovery = float.PositiveInfinity;
    private int gatherStamp;

    /// <summary>Where a settle last found no free way out; searching again from the same place is wasted.</summary>
    private Shape stuckAt;
    private bool stuck;

    public CharacterController()
    {
        center = new Vector3(0f, 1f, 0f);
    }

    /// <summary>Total height, end caps included (never less than the diameter).</summary>
    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            ShapeChanged();
        }
    }

    /// <summary>Highest ledge the capsule walks up onto.</summary>
    public float stepOffset = 0.3f;

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit = 45f;

    /// <summary>How close the ground must be below the capsule to count as standing on it.</summary>
    public float skinWidth = 0.02f;

    /// <summary>Whether the capsule stood on walkable ground at the end of the last move.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Displacement of the last move divided by that frame's game time.</summary>
    public Vector3 velocity { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>World position of the capsule's top point.</summary>
    public Vector3 Top
    {
        get
        {
            var s = WorldShape;
            return s.P1 + (Vector3.UnitY * s.Radius);
        }
    }

    /// <summary>World position of the capsule's lowest point.</summary>
    public Vector3 Bottom
    {
        get
        {
            var s = WorldShape;
            return s.P0 - (Vector3.UnitY * s.Radius);
        }
    }

    internal override Shape ComputeShape()
    {
        var c = Transform.Position + Vector3.Transform(center, Transform.Rotation);
        var r = MathF.Abs(radiusValue);
        var half = MathF.Max(0f, (heightValue * 0.5f) - r);
        return Shape.Capsule(c - (Vector3.UnitY * half), c + (Vector3.UnitY * half), r);
    }

    /// <summary>
    /// Where the object stood at the end of the last move that ended on walkable ground, clear of
    /// everything, or where it was last placed by anyone else. A move that ends below every floor puts
    /// the capsule back here.
    /// </summary>
    public Vector3 LastGroundedPosition { get; private set; }

    /// <summary>How many moves ended below every floor and were put back at <see cref="LastGroundedPosition"/>.</summary>
    public int Recoveries { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along what it meets. A long move is
    /// taken in steps shorter than the radius, so it stops at a wall however far it was asked to go.
    /// Every step ends clear of solids (within <see cref="skinWidth"/>) and is reached along a way that
    /// crosses nothing: a step whose push-out would not come clear, or would carry the capsule through
    /// something, is not taken. A capsule that starts the move deep in something (grown, placed or
    /// pushed there) first gets out the shortest safe way. A move that ends airborne with no floor
    /// anywhere below puts the capsule back where it last stood, with one warning.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            return CollisionFlags.None;
        }

        var physics = World.GetSystem<PhysicsWorld>();
        physics.RefreshAll();
        var start = Transform.Position;
        if (!hasMoved || start != lastMoveEnd)
        {
            // Placed by someone else (a spawn, a checkpoint, a cutscene): where it was put is where it stands.
            LastGroundedPosition = start;
        }

        var offset = Vector3.Transform(center, Transform.Rotation);
        var origin = NewState(physics, start + offset, heightValue);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);

        // One gather for the whole move, the step-up's lift and drop included; the phases re-gather
        // only when they leave it.
        var lift = MathF.Max(0f, stepOffset);
        var here = origin.CapsuleBounds;
        var across = horizontal + (Vector3.UnitY * (lift + MathF.Max(motion.Y, 0f)));
        var down = horizontal - (Vector3.UnitY * (lift + MathF.Max(-motion.Y, 0f)));
        origin.GatherAround(Aabb.Union(here, Aabb.Union(Translated(here, across), Translated(here, down))));
        origin.Settle();
        var from = origin.Center;

        // Walk first without lifting: a lift taken on every move would knock the head against a low
        // lintel or the underside of a desk the capsule fits under. Only a move that something stopped
        // is tried again lifted by the step height, and the lifted try is kept when it got further.
        var state = Simulate(origin, motion, 0f);
        var climb = isGrounded && horizontal.LengthSquared() > 1e-12f ? MathF.Max(0f, stepOffset) : 0f;
        if (climb > 0f && (state.Flags & CollisionFlags.Sides) != 0)
        {
            var stepped = Simulate(origin, motion, climb);
            if (FlatDistance(stepped.Center, from) > FlatDistance(state.Center, from) + 1e-4f)
            {
                state = stepped;
            }
        }

        var end = state.Center - offset;
        if (end != start)
        {
            Transform.Position = end;
        }

        isGrounded = state.Grounded;
        collisionFlags = state.Flags;
        var dt = Time.DeltaTime;
        sinceRecovery += dt;
        if (state.Grounded && state.Depth <= skinWidth)
        {
            LastGroundedPosition = end;
        }
        else if (!state.Grounded && !HasFloorBelow(physics, state.Center))
        {
            Recover(end);
            end = LastGroundedPosition;
        }

        velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        lastMoveEnd = Transform.Position;
        hasMoved = true;
        return collisionFlags;
    }

    /// <summary>
    /// Whether a capsule of this height and centre, where the object stands now, would be clear of every
    /// solid this controller meets (touching within <see cref="skinWidth"/> counts as clear, so the floor
    /// under it does not count). Trigger volumes never block.
    /// </summary>
    public bool Fits(float newHeight, Vector3 newCenter)
    {
        if (!IsActiveAndEnabled)
        {
            return true;
        }

        var physics = World.GetSystem<PhysicsWorld>();
        var c = Transform.Position + Vector3.Transform(newCenter, Transform.Rotation);
        var r = Radius;
        var half = HalfSegment(newHeight, r);
        var inner = MathF.Max(r - MathF.Max(skinWidth, 0f), r * 0.5f);
        return !physics.CheckCapsule(c - (Vector3.UnitY * half), c + (Vector3.UnitY * half), inner, physics.CollisionMask(Layer).Value, QueryTriggers.Ignore, SceneObject);
    }

    /// <summary>
    /// Takes a new height and centre only if the capsule they make sinks no deeper into solids than
    /// <see cref="skinWidth"/> (or than it already does); returns whether it took them. Growing into
    /// a shelf would leave a capsule that no push-out can free the right way.
    /// </summary>
    public bool TryResize(float newHeight, Vector3 newCenter)
    {
        if (IsActiveAndEnabled && (newHeight > heightValue || newCenter != center))
        {
            var physics = World.GetSystem<PhysicsWorld>();
            physics.RefreshAll();
            var now = NewState(physics, Transform.Position + Vector3.Transform(center, Transform.Rotation), heightValue);
            var next = NewState(physics, Transform.Position + Vector3.Transform(newCenter, Transform.Rotation), newHeight);
            var reach = Aabb.Union(now.CapsuleBounds, next.CapsuleBounds);
            next.GatherAround(reach);
            var nextDepth = next.MeasureDepth(next.Center);
            if (nextDepth > skinWidth && nextDepth > now.MeasureDepth(now.Center) + 1e-5f)
            {
                return false;
            }
        }

        height = newHeight;
        center = newCenter;
        return true;
    }

    /// <summary>
    /// Frees a capsule that something else left deep in a solid (a size snapped without asking, an
    /// object placed by hand) the shortest way that crosses nothing; returns whether it is clear now.
    /// </summary>
    public bool Settle()
    {
        if (!IsActiveAndEnabled)
        {
            return true;
        }

        var physics = World.GetSystem<PhysicsWorld>();
        physics.RefreshAll();
        var offset = Vector3.Transform(center, Transform.Rotation);
        var state = NewState(physics, Transform.Position + offset, heightValue);
        state.Settle();
        var was = Transform.Position;
        var end = state.Center - offset;
        if (end != was)
        {
            Transform.Position = end;

            // A settle is the controller's own move, not a placement by someone else.
            if (hasMoved && lastMoveEnd == was)
            {
                lastMoveEnd = end;
            }
        }

        return state.Depth <= skinWidth;
    }

    private float Radius => MathF.Max(MathF.Abs(radiusValue), 1e-3f);

    private static float HalfSegment(float height, float radius) => MathF.Max(0f, (height * 0.5f) - radius);

    private MoveState NewState(PhysicsWorld physics, Vector3 at, float height)
    {
        var r = Radius;
        return new MoveState(this, physics, at, r, HalfSegment(height, r), MathF.Cos(slopeLimit * GameMath.Deg2Rad));
    }

    private bool HasFloorBelow(PhysicsWorld physics, Vector3 at) =>
        physics.Raycast(at, -Vector3.UnitY, out _, float.PositiveInfinity, physics.CollisionMask(Layer).Value, QueryTriggers.Ignore, SceneObject);

    private void Recover(Vector3 fellTo)
    {
        Recoveries++;
        if (sinceRecovery >= RecoveryWarningQuiet)
        {
            Log.Warning(string.Create(
                CultureInfo.InvariantCulture,
                $"{SceneObject.Path} fell below every floor at ({fellTo.X:F2}, {fellTo.Y:F2}, {fellTo.Z:F2}); put back at ({LastGroundedPosition.X:F2}, {LastGroundedPosition.Y:F2}, {LastGroundedPosition.Z:F2}), where it last stood."));
        }

        sinceRecovery = 0f;
        Transform.Position = LastGroundedPosition;
        isGrounded = true;
        collisionFlags = CollisionFlags.Below;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static Aabb Translated(in Aabb box, Vector3 by) => new(box.Min + by, box.Max + by);

    private MoveState Simulate(MoveState state, Vector3 motion, float climb)
    {
        state.Sweep(Vector3.UnitY * (climb + MathF.Max(motion.Y, 0f)), Phase.Up);
        state.Sweep(new Vector3(motion.X, 0f, motion.Z), Phase.Side);
        state.Sweep(-Vector3.UnitY * (climb + MathF.Max(-motion.Y, 0f)), Phase.Down);
        if (!state.Grounded)
        {
            state.ProbeGround(skinWidth);
        }

        return state;
    }

    /// <summary>An edge touching the capsule above this part of its round bottom is a wall, not ground.</summary>
    private const float MinimumEdgeLift = 0.25f;

    /// <summary>After a recovery, this much game time without another before the next one is worth a warning.</summary>
    private const float RecoveryWarningQuiet = 5f;

    /// <summary>Push-out passes per step: enough for the corners a room has, few enough to give up on a crush.</summary>
    private const int ResolvePasses = 6;

    private enum Phase
    {
        Up,
        Side,
        Down,
    }

    private struct MoveState(CharacterController controller, PhysicsWorld physics, Vector3 center, float radius, float half, float walkableCos)
    {
        public Vector3 Center = center;
        public CollisionFlags Flags;
        public bool Grounded;

        /// <summary>How deep the capsule sinks into the solids around it (0 when clear).</summary>
        public float Depth;

        private Aabb gathered;
        private int stamp;

        public readonly Aabb CapsuleBounds => Capsule(Center).Bounds;

        private readonly float Skin => MathF.Max(controller.skinWidth, 1e-4f);

        /// <summary>Steps short enough that the capsule's core cannot pass a wall's face in one of them.</summary>
        private readonly float StepLength => MathF.Max(MathF.Min(radius * 0.9f, radius - (2f * Skin)), radius * 0.25f);

        public void Sweep(Vector3 delta, Phase phase)
        {
            var distance = delta.Length();
            if (distance < 1e-7f)
            {
                return;
            }

            // Gather once for the whole stretch, then walk it in steps shorter than the radius.
            EnsureGathered(Aabb.Union(Capsule(Center).Bounds, Capsule(Center + delta).Bounds));
            var steps = Math.Max(1, (int)MathF.Ceiling(distance / StepLength));
            var step = delta / steps;
            for (var i = 0; i < steps; i++)
            {
                var before = Center;
                var beforeDepth = Depth;
                var wasGrounded = Grounded;
                Center += step;
                var met = Resolve(phase, out var converged);
                Flags |= met;
                if (!Accept(before, beforeDepth, converged))
                {
                    // The push-out did not come clear, or came out on the far side of something: this
                    // step is not taken, and the rest of the stretch is blocked the same way.
                    Center = before;
                    Depth = beforeDepth;
                    Grounded = wasGrounded;
                    return;
                }

                // Landed on ground, or met a ceiling: the rest of the way down (or up) would only be
                // pushed back, so stop here (a long frame's fall costs a step, not hundreds).
                if ((phase == Phase.Down && (met & CollisionFlags.Below) != 0) || (phase == Phase.Up && (met & CollisionFlags.Above) != 0))
                {
                    return;
                }
            }
        }

        public void ProbeGround(float skin)
        {
            var probe = Center - (Vector3.UnitY * skin);
            var capsule = Capsule(probe);
            EnsureGathered(capsule.Bounds);
            var list = controller.nearby;
            for (var i = 0; i < list.Count; i++)
            {
                if (Geometry.CapsulePenetration(capsule.P0, capsule.P1, radius, list[i].CachedShape, out var n, out var depth) &&
                    depth > 1e-6f && n.Y >= walkableCos)
                {
                    Grounded = true;
                    Flags |= CollisionFlags.Below;
                    return;
                }
            }
        }

        /// <summary>
        /// Gets a capsule that starts deep in solids out: first the way the solids push it, then the
        /// shortest way along the axes and the contact normals; each taken only if it comes clear and a
        /// cast along it crosses nothing. When nothing works the capsule stays, and later moves may
        /// still take it out as long as each step sinks it no deeper.
        /// </summary>
        public void Settle()
        {
            EnsureGathered(Capsule(Center).Bounds);
            Depth = MeasureDepth(Center);
            if (Depth <= Skin)
            {
                return;
            }

            var here = Capsule(Center);
            if (controller.stuck && here.P0 == controller.stuckAt.P0 && here.P1 == controller.stuckAt.P1 && here.Radius == controller.stuckAt.Radius)
            {
                return;
            }

            var reach = 2f * (half + radius);
            GatherAround(here.Bounds.Expanded(reach));

            var from = Center;
            var best = from;
            var bestDistance = float.PositiveInfinity;
            for (var pass = 0; pass < ResolvePasses * 2 && PushAlongNormals(); pass++)
            {
            }

            if (IsClear(Center) && PathClear(from, Center))
            {
                best = Center;
                bestDistance = Vector3.Distance(from, Center);
            }

            Center = from;
            for (var axis = 0; axis < 6; axis++)
            {
                var direction = Vector3.Zero;
                Geometry.SetComponent(ref direction, axis >> 1, (axis & 1) == 0 ? 1f : -1f);
                TryWayOut(from, direction, reach, ref best, ref bestDistance);
            }

            var list = controller.nearby;
            for (var i = 0; i < list.Count; i++)
            {
                var p0 = from - (Vector3.UnitY * half);
                var p1 = from + (Vector3.UnitY * half);
                if (!Geometry.CapsulePenetration(p0, p1, radius, list[i].CachedShape, out var n, out var depth) || depth <= Skin)
                {
                    continue;
                }

                TryWayOut(from, n, reach, ref best, ref bestDistance);
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-6f)
                {
                    TryWayOut(from, Vector3.Normalize(flat), reach, ref best, ref bestDistance);
                }
            }

            Center = best;
            Depth = MeasureDepth(best);
            controller.stuck = best == from;
            controller.stuckAt = here;
        }

        /// <summary>The deepest any gathered solid sinks into the capsule centred at <paramref name="at"/>.</summary>
        public readonly float MeasureDepth(Vector3 at)
        {
            var p0 = at - (Vector3.UnitY * half);
            var p1 = at + (Vector3.UnitY * half);
            var deepest = 0f;
            var list = controller.nearby;
            for (var i = 0; i < list.Count; i++)
            {
                if (Geometry.CapsulePenetration(p0, p1, radius, list[i].CachedShape, out _, out var depth) && depth > deepest)
                {
                    deepest = depth;
                }
            }

            return deepest;
        }

        /// <summary>Gathers the solids near a region, with room for push-outs; later checks stay inside it.</summary>
        public void GatherAround(in Aabb region)
        {
            gathered = region.Expanded(radius + Skin + 0.01f);
            Gather(gathered);
            stamp = ++controller.gatherStamp;
        }

        /// <summary>
        /// Gathers again unless what this state gathered covers the region and is still what the shared
        /// list holds (the step-up's second try starts from a copy of the state the first one changed).
        /// </summary>
        private void EnsureGathered(in Aabb region)
        {
            if (stamp != controller.gatherStamp || !gathered.Contains(region.Expanded(radius + Skin + 0.01f)))
            {
                GatherAround(region);
            }
        }

        private readonly bool IsClear(Vector3 at) => gathered.Contains(Capsule(at).Bounds) && MeasureDepth(at) <= Skin;

        private readonly void TryWayOut(Vector3 from, Vector3 direction, float reach, ref Vector3 best, ref float bestDistance)
        {
            var increment = MathF.Max(Skin, radius * 0.125f);
            for (var d = increment; d <= reach && d < bestDistance; d += increment)
            {
                var at = from + (direction * d);
                if (!IsClear(at))
                {
                    continue;
                }

                if (PathClear(from, at))
                {
                    best = at;
                    bestDistance = d;
                }

                return;
            }
        }

        private bool PushAlongNormals()
        {
            var list = controller.nearby;
            var moved = false;
            for (var i = 0; i < list.Count; i++)
            {
                var p0 = Center - (Vector3.UnitY * half);
                var p1 = Center + (Vector3.UnitY * half);
                if (Geometry.CapsulePenetration(p0, p1, radius, list[i].CachedShape, out var n, out var depth) && depth > 1e-6f)
                {
                    Center += n * depth;
                    moved = true;
                }
            }

            return moved;
        }

        /// <summary>
        /// Whether the step from <paramref name="before"/> may stand: clear of solids (or no deeper than
        /// it was), inside what was gathered, and reached along a way that crosses nothing.
        /// </summary>
        private bool Accept(Vector3 before, float beforeDepth, bool converged)
        {
            Depth = converged ? 0f : MeasureDepth(Center);
            if (Depth > Skin && Depth > beforeDepth + 1e-5f)
            {
                return false;
            }

            if (!gathered.Contains(Capsule(Center).Bounds))
            {
                return false;
            }

            // The core stood at least radius - depth from every solid: a shorter way cannot reach one.
            var reachable = radius - MathF.Max(beforeDepth, Skin);
            return Vector3.DistanceSquared(before, Center) < reachable * reachable || PathClear(before, Center);
        }

        /// <summary>
        /// Casts along the way from <paramref name="from"/> to <paramref name="to"/> from points down the
        /// capsule's core, no farther apart than its radius: a wall, floor or shelf between the two places
        /// is met by one of them. A point that starts inside a solid does not see that solid (it is on its
        /// way out of it).
        /// </summary>
        private readonly bool PathClear(Vector3 from, Vector3 to)
        {
            var way = to - from;
            var length = way.Length();
            if (length < 1e-6f)
            {
                return true;
            }

            var direction = way / length;
            var points = half > 0f ? (int)MathF.Ceiling(2f * half / radius) + 1 : 1;
            var list = controller.nearby;
            for (var k = 0; k < points; k++)
            {
                var along = points == 1 ? 0f : -half + (2f * half * k / (points - 1));
                var origin = from + (Vector3.UnitY * along);
                for (var i = 0; i < list.Count; i++)
                {
                    if (Geometry.Raycast(list[i].CachedShape, origin, direction, length, out _, out _))
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        private readonly Shape Capsule(Vector3 at) => Shape.Capsule(at - (Vector3.UnitY * half), at + (Vector3.UnitY * half), radius);

        private readonly void Gather(in Aabb box)
        {
            var list = controller.nearby;
            physics.GatherSolids(box, list);
            var self = controller.SceneObject;
            var layer = self.Layer;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var c = list[i];
                if (c == controller || c.Body == self || !physics.LayersCollide(layer, c.SceneObject.Layer))
                {
                    list.RemoveAt(i);
                }
            }
        }

        /// <summary>Whether something over the capsule presses down into it (a shelf, a low ceiling) right now.</summary>
        private readonly bool PressedFromAbove(List<Collider> list)
        {
            var p0 = Center - (Vector3.UnitY * half);
            var p1 = Center + (Vector3.UnitY * half);
            for (var i = 0; i < list.Count; i++)
            {
                if (Geometry.CapsulePenetration(p0, p1, radius, list[i].CachedShape, out var n, out var depth, out _) && depth >= 1e-6f && n.Y < -0.5f)
                {
                    return true;
                }
            }

            return false;
        }

        private CollisionFlags Resolve(Phase phase, out bool converged)
        {
            var list = controller.nearby;
            var met = CollisionFlags.None;
            converged = false;
            for (var pass = 0; pass < ResolvePasses; pass++)
            {
                // Ground first: a capsule settled into a slope is lifted out of it before the end of
                // the next floor box, met at the same moment under its round bottom, can push it back
                // as though it were a wall (which stopped it at the top of every ramp). Pressed
                // between a floor and something over it, though, lifting first only drives it deeper
                // into what is above: then every contact is taken as it comes.
                var moved = false;
                var groundFirst = !PressedFromAbove(list);
                for (var groundPass = groundFirst ? 0 : 1; groundPass < 2; groundPass++)
                {
                    for (var i = 0; i < list.Count; i++)
                    {
                        var p0 = Center - (Vector3.UnitY * half);
                        var p1 = Center + (Vector3.UnitY * half);
                        if (!Geometry.CapsulePenetration(p0, p1, radius, list[i].CachedShape, out var n, out var depth, out var surface) || depth < 1e-6f ||
                            (groundFirst && IsGround(n, surface, phase) != (groundPass == 0)))
                        {
                            continue;
                        }

                        Center += PushOut(n, surface, depth, phase, ref met);
                        moved = true;
                    }
                }

                if (!moved)
                {
                    converged = true;
                    break;
                }
            }

            return met;
        }

        /// <summary>
        /// Walkable ground lifts the capsule straight up (so it never slides down a slope it stands on);
        /// walls and too-steep slopes push it back sideways while it walks (so it cannot climb them); on
        /// the way down a steep slope pushes along its normal, and the capsule slides off it. Coming down
        /// after the step-up lift, the edge of a step under the round bottom counts as ground when the
        /// step's top is walkable, so a step no higher than the lift is climbed.
        /// </summary>
        private readonly bool IsGround(Vector3 n, Vector3 surface, Phase phase) =>
            n.Y >= walkableCos || (phase == Phase.Down && surface.Y >= walkableCos && n.Y >= MinimumEdgeLift);

        private Vector3 PushOut(Vector3 n, Vector3 surface, float depth, Phase phase, ref CollisionFlags met)
        {
            if (IsGround(n, surface, phase))
            {
                Grounded = true;
                met |= CollisionFlags.Below;
                return Vector3.UnitY * (depth / n.Y);
            }

            if (n.Y < -0.01f)
            {
                met |= CollisionFlags.Above;
                return n * depth;
            }

            met |= CollisionFlags.Sides;
            var flat = new Vector3(n.X, 0f, n.Z);
            var flatLength = flat.Length();
            if (phase == Phase.Down || flatLength < 1e-4f)
            {
                return n * depth;
            }

            return flat / flatLength * (depth / flatLength);
        }
    }
}
