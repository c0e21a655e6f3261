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
    /// Moves by <paramref name="motion"/> (world units), sliding along what it meets. A long move is
    /// taken in steps shorter than the radius, so it stops at a wall however far it was asked to go.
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
        var offset = Vector3.Transform(center, Transform.Rotation);
        var r = MathF.Max(MathF.Abs(radiusValue), 1e-3f);
        var half = MathF.Max(0f, (heightValue * 0.5f) - r);
        var walkableCos = MathF.Cos(slopeLimit * GameMath.Deg2Rad);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);

        // Walk first without lifting: a lift taken on every move would knock the head against a low
        // lintel or the underside of a desk the capsule fits under. Only a move that something stopped
        // is tried again lifted by the step height, and the lifted try is kept when it got further.
        var state = Simulate(physics, start + offset, r, half, walkableCos, motion, 0f);
        var climb = isGrounded && horizontal.LengthSquared() > 1e-12f ? MathF.Max(0f, stepOffset) : 0f;
        if (climb > 0f && (state.Flags & CollisionFlags.Sides) != 0)
        {
            var stepped = Simulate(physics, start + offset, r, half, walkableCos, motion, climb);
            if (FlatDistance(stepped.Center, start + offset) > FlatDistance(state.Center, start + offset) + 1e-4f)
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
        velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        return state.Flags;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private MoveState Simulate(PhysicsWorld physics, Vector3 from, float r, float half, float walkableCos, Vector3 motion, float climb)
    {
        var state = new MoveState(this, physics, from, r, half, walkableCos);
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

        public void Sweep(Vector3 delta, Phase phase)
        {
            var distance = delta.Length();
            if (distance < 1e-7f)
            {
                return;
            }

            // Gather once for the whole stretch, then walk it in steps shorter than the radius.
            var from = Capsule(Center).Bounds;
            var to = Capsule(Center + delta).Bounds;
            Gather(Aabb.Union(from, to).Expanded(controller.skinWidth + 0.01f));
            var steps = Math.Max(1, (int)MathF.Ceiling(distance / (radius * 0.9f)));
            var step = delta / steps;
            for (var i = 0; i < steps; i++)
            {
                Center += step;
                var met = Resolve(phase);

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
            Gather(capsule.Bounds.Expanded(0.01f));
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

        private CollisionFlags Resolve(Phase phase)
        {
            var list = controller.nearby;
            var met = CollisionFlags.None;
            for (var pass = 0; pass < 4; pass++)
            {
                // Ground first: a capsule settled into a slope is lifted out of it before the end of
                // the next floor box, met at the same moment under its round bottom, can push it back
                // as though it were a wall (which stopped it at the top of every ramp).
                var moved = false;
                for (var groundPass = 0; groundPass < 2; groundPass++)
                {
                    for (var i = 0; i < list.Count; i++)
                    {
                        var p0 = Center - (Vector3.UnitY * half);
                        var p1 = Center + (Vector3.UnitY * half);
                        if (!Geometry.CapsulePenetration(p0, p1, radius, list[i].CachedShape, out var n, out var depth, out var surface) || depth < 1e-6f ||
                            IsGround(n, surface, phase) != (groundPass == 0))
                        {
                            continue;
                        }

                        Center += PushOut(n, surface, depth, phase, ref met);
                        moved = true;
                    }
                }

                if (!moved)
                {
                    break;
                }
            }

            Flags |= met;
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
