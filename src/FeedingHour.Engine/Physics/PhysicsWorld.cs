using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Physics;

/// <summary>
/// The world's colliders, their broadphase tree, the queries (rays, sphere and capsule overlaps) and the contact
/// step. Shapes are cached per collider and recomputed only when the object's transform version or
/// the collider's settings change; a query first re-fits what moved since the last one.
/// <para>
/// Contacts: a body's collider (character controller, kinematic body, navigation agent) overlapping a
/// trigger volume, or a trigger volume on a body overlapping any collider, gives
/// <see cref="Component.OnTriggerEnter"/> on both objects when the overlap begins and
/// <see cref="Component.OnTriggerExit"/> when it ends. A volume that is switched on around a body, or a
/// body that appears inside one, enters. When either side is switched off, deactivated or destroyed
/// while they overlap, the side that is still there gets the exit, in the next contact step. Two
/// solids of which at least one is a body give <see cref="Component.OnCollision"/> to both in the frame
/// they start touching (within <see cref="ContactMargin"/>). Every hook goes to the enabled
/// components of the collider's own object.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    /// <summary>Solids this close count as touching.</summary>
    public const float ContactMargin = 0.02f;

    /// <summary>Fat-box margin of moving colliders in the tree; static ones are stored tight.</summary>
    private const float MovingMargin = 0.1f;

    private readonly List<Collider> colliders = [];
    private readonly AabbTree tree = new();
    private readonly int[] layerCollisionMasks = new int[PhysicsLayers.Count];
    private readonly List<Collider> scratch = [];
    private readonly List<ContactEvent> events = [];
    private readonly Collision collisionA = new(null!, null!, default, default);
    private readonly Collision collisionB = new(null!, null!, default, default);
    private Dictionary<long, Pair> current = [];
    private Dictionary<long, Pair> found = [];
    private World? world;
    private long seenTransformChanges = -1;
    private bool shapesChanged = true;
    private int nextId = 1;
    private int insertsSinceRebuild;

    public PhysicsWorld()
    {
        Array.Fill(layerCollisionMasks, -1);
    }

    public World World => world ?? throw new InvalidOperationException("The physics world is not attached.");

    /// <summary>Enabled colliders on active objects (the destroyed ones leave at the end of the frame).</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Overlapping pairs being tracked (trigger overlaps and touching solids).</summary>
    public int ContactCount => current.Count;

    public void Attach(World world)
    {
        this.world = world;
        world.OnStep(FrameStep.Contacts, StepContacts);
    }

    // ---- layers -------------------------------------------------------------------------------

    /// <summary>Stops (or allows again) contacts and controller blocking between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        layerA &= 31;
        layerB &= 31;
        if (ignore)
        {
            layerCollisionMasks[layerA] &= ~(1 << layerB);
            layerCollisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            layerCollisionMasks[layerA] |= 1 << layerB;
            layerCollisionMasks[layerB] |= 1 << layerA;
        }
    }

    public bool LayersCollide(int layerA, int layerB) => (layerCollisionMasks[layerA & 31] & (1 << (layerB & 31))) != 0;

    /// <summary>The layers a collider on <paramref name="layer"/> meets.</summary>
    public LayerMask CollisionMask(int layer) => layerCollisionMasks[layer & 31];

    // ---- queries ----------------------------------------------------------------------------------

    /// <summary>The nearest collider along a ray (direction need not be unit length).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        RefreshAll();
        var visitor = new NearestRay(this, origin, direction, (layerMask ?? LayerMask.DefaultQueries).Value, triggers, null);
        tree.Raycast(origin, direction, maxDistance, ref visitor);
        visitor.Finish();
        hit = visitor.Hit;
        return visitor.Found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider along a ray, written into <paramref name="results"/>; returns how many. When the
    /// buffer is too small the nearest ones are kept. With <paramref name="sortByDistance"/> they come
    /// nearest first.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide, bool sortByDistance = true)
    {
        if (results.Length == 0 || !PrepareRay(ref direction, maxDistance))
        {
            return 0;
        }

        RefreshAll();
        var visitor = new AllRay(this, origin, direction, (layerMask ?? LayerMask.DefaultQueries).Value, triggers, results);
        tree.Raycast(origin, direction, maxDistance, ref visitor);
        var count = visitor.Count;
        if (sortByDistance)
        {
            for (var i = 1; i < count; i++)
            {
                var item = results[i];
                var j = i - 1;
                while (j >= 0 && results[j].Distance > item.Distance)
                {
                    results[j + 1] = results[j];
                    j--;
                }

                results[j + 1] = item;
            }
        }

        return count;
    }

    /// <summary>Colliders that overlap a sphere, written into <paramref name="results"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapShape(Shape.Sphere(center, radius), results, (layerMask ?? LayerMask.DefaultQueries).Value, triggers, null);

    /// <summary>Whether anything overlaps a sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapShape(Shape.Sphere(center, radius), null, (layerMask ?? LayerMask.DefaultQueries).Value, triggers, null) > 0;

    /// <summary>
    /// Colliders that overlap a capsule (the segment <paramref name="p0"/>-<paramref name="p1"/> grown by
    /// <paramref name="radius"/>; touching counts), written into <paramref name="results"/>; returns how many.
    /// </summary>
    public int OverlapCapsule(Vector3 p0, Vector3 p1, float radius, Collider[] results, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapShape(Shape.Capsule(p0, p1, radius), results, (layerMask ?? LayerMask.DefaultQueries).Value, triggers, null);

    /// <summary>Whether anything overlaps a capsule (touching counts).</summary>
    public bool CheckCapsule(Vector3 p0, Vector3 p1, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Collide) =>
        OverlapShape(Shape.Capsule(p0, p1, radius), null, (layerMask ?? LayerMask.DefaultQueries).Value, triggers, null) > 0;

    /// <summary>Whether anything overlaps a capsule, blind to the colliders of one body (a controller asking about itself).</summary>
    internal bool CheckCapsule(Vector3 p0, Vector3 p1, float radius, int mask, QueryTriggers triggers, SceneObject? skipBody) =>
        OverlapShape(Shape.Capsule(p0, p1, radius), null, mask, triggers, skipBody) > 0;

    /// <summary>The nearest collider along a ray, blind to the colliders of one body.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggers triggers, SceneObject? skipBody)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance))
        {
            return false;
        }

        RefreshAll();
        var visitor = new NearestRay(this, origin, direction, mask, triggers, skipBody);
        tree.Raycast(origin, direction, maxDistance, ref visitor);
        visitor.Finish();
        hit = visitor.Hit;
        return visitor.Found;
    }

    private int OverlapShape(in Shape shape, Collider[]? results, int mask, QueryTriggers triggers, SceneObject? skipBody)
    {
        if (results is { Length: 0 } || !float.IsFinite(shape.P0.X + shape.P0.Y + shape.P0.Z + shape.P1.X + shape.P1.Y + shape.P1.Z + shape.Radius))
        {
            return 0;
        }

        RefreshAll();
        var visitor = new OverlapVisitor(this, shape, mask, triggers, results, skipBody);
        tree.Query(shape.Bounds, ref visitor);
        return visitor.Count;
    }

    private static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        var length = direction.Length();
        if (length < 1e-12f || !(maxDistance >= 0f) || !float.IsFinite(length))
        {
            return false;
        }

        direction /= length;
        return true;
    }

    internal bool Accepts(Collider c, int mask, QueryTriggers triggers) =>
        c.IsActiveAndEnabled && (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers == QueryTriggers.Collide || !c.isTrigger);

    /// <summary>Solid colliders whose fat boxes meet <paramref name="box"/>, for the controller.</summary>
    internal void GatherSolids(in Aabb box, List<Collider> into)
    {
        into.Clear();
        var visitor = new GatherVisitor(this, into);
        tree.Query(box, ref visitor);
    }

    // ---- registry and the shape cache ---------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.RegistryIndex >= 0)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = nextId++;
        }

        c.Physics = this;
        c.RegistryIndex = colliders.Count;
        colliders.Add(c);
        ComputeCache(c);
        c.PreviousCenter = c.CachedShape.Center;
        c.Proxy = tree.Insert(c.CachedBounds, c.RegistryIndex);
        insertsSinceRebuild++;
    }

    internal void Unregister(Collider c)
    {
        var index = c.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        tree.Remove(c.Proxy);
        c.Proxy = -1;
        c.RegistryIndex = -1;
        var last = colliders.Count - 1;
        if (index != last)
        {
            var moved = colliders[last];
            colliders[index] = moved;
            moved.RegistryIndex = index;
            tree.SetItem(moved.Proxy, index);
        }

        colliders.RemoveAt(last);
    }

    internal void MarkShapesChanged() => shapesChanged = true;

    /// <summary>A body component came or went on <paramref name="owner"/>: its colliders and those below look again.</summary>
    internal void BodiesChanged(SceneObject owner)
    {
        MarkBodyStale(owner);
        shapesChanged = true;
    }

    private static void MarkBodyStale(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider c)
            {
                c.BodyStale = true;
            }
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            MarkBodyStale(t.GetChild(i).SceneObject);
        }
    }

    /// <summary>Re-fits every collider whose transform or settings changed since the last look.</summary>
    internal void RefreshAll()
    {
        if (insertsSinceRebuild > 32 && insertsSinceRebuild * 4 > colliders.Count)
        {
            // Many colliders came at once (a scene was built): lay the tree out afresh for them.
            insertsSinceRebuild = 0;
            RefreshChanged();
            tree.Rebuild();
            return;
        }

        RefreshChanged();
    }

    private void RefreshChanged()
    {
        var changes = World.TransformChanges;
        if (changes == seenTransformChanges && !shapesChanged)
        {
            return;
        }

        shapesChanged = false;
        var list = colliders;
        for (var i = 0; i < list.Count; i++)
        {
            Refresh(list[i]);
        }

        seenTransformChanges = changes;
    }

    internal void Refresh(Collider c)
    {
        var version = c.Transform.Version;
        if (version == c.SeenTransformVersion && c.ShapeVersion == c.SeenShapeVersion && !c.BodyStale)
        {
            return;
        }

        var moved = version != c.SeenTransformVersion && c.SeenTransformVersion >= 0;
        ComputeCache(c);
        if (c.Proxy >= 0)
        {
            // Whatever has moved once is likely to move again: give it room so small moves cost nothing.
            tree.Update(c.Proxy, c.CachedBounds, moved || c.Body != null ? MovingMargin : 0f);
        }
    }

    private void ComputeCache(Collider c)
    {
        c.CachedShape = c.ComputeShape();
        c.CachedBounds = c.CachedShape.Bounds;
        c.SeenTransformVersion = c.Transform.Version;
        c.SeenShapeVersion = c.ShapeVersion;

        // A re-parented collider may have joined or left a body; both show as a transform change.
        c.Body = FindBody(c);
        c.BodyStale = false;
    }

    private static SceneObject? FindBody(Collider c)
    {
        if (c is CharacterController)
        {
            return c.SceneObject;
        }

        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPhysicsBody && components[i].IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    // ---- contacts -------------------------------------------------------------------------------------

    private void StepContacts()
    {
        RefreshAll();
        FindPairs();
        Diff();
        Dispatch();
    }

    private void FindPairs()
    {
        found.Clear();
        var list = colliders;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Body == null || !c.IsActiveAndEnabled)
            {
                continue;
            }

            // A fast body is looked for along the whole way it came this frame.
            var shape = c.CachedShape;
            var travel = shape.Center - c.PreviousCenter;
            var distance = travel.Length();
            var box = c.CachedBounds;
            if (distance > 1e-4f)
            {
                box = Aabb.Union(box, shape.Translated(-travel).Bounds).Expanded(distance);
            }

            scratch.Clear();
            var gather = new GatherVisitor(this, scratch, includeTriggers: true);
            tree.Query(box.Expanded(ContactMargin), ref gather);
            for (var k = 0; k < scratch.Count; k++)
            {
                var o = scratch[k];
                if (o == c || !LayersCollide(c.SceneObject.Layer, o.SceneObject.Layer))
                {
                    continue;
                }

                var otherTravel = Vector3.Zero;
                if (o.Body != null)
                {
                    // Two bodies: the pair is looked at once, from the one that moved farther.
                    if (o.Body == c.Body)
                    {
                        continue;
                    }

                    otherTravel = o.CachedShape.Center - o.PreviousCenter;
                    var farther = otherTravel.LengthSquared() - (distance * distance);
                    if (farther > 0f || (farther == 0f && o.Id < c.Id))
                    {
                        continue;
                    }
                }

                var trigger = c.isTrigger || o.isTrigger;
                if (!Touching(c.CachedShape, travel, o.CachedShape, otherTravel, trigger ? 0f : ContactMargin, out var point, out var normal))
                {
                    continue;
                }

                // Keyed by the lower id first, so each pair is one entry whichever side found it.
                var (a, b) = o.Id < c.Id ? (o, c) : (c, o);
                if (a != o)
                {
                    normal = -normal;
                }

                var key = ((long)a.Id << 32) | (uint)b.Id;
                found[key] = new Pair(a, b, trigger, point, normal);
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i].PreviousCenter = list[i].CachedShape.Center;
        }
    }

    /// <summary>
    /// Whether two shapes touch now or touched at some point of this frame's moves, tested in steps
    /// shorter than half the smaller shape, so a spear cannot pass through a thin wall or a body unseen.
    /// The normal points from <paramref name="other"/> towards <paramref name="shape"/>.
    /// </summary>
    private static bool Touching(in Shape shape, Vector3 travel, in Shape other, Vector3 otherTravel, float margin, out Vector3 point, out Vector3 normal)
    {
        if (Geometry.Contact(other, shape, margin, out point, out normal))
        {
            return true;
        }

        var relative = (travel - otherTravel).Length();
        var size = MathF.Max(MathF.Min(SmallestSize(shape), SmallestSize(other)), 1e-3f);
        if (relative <= 0.5f * size)
        {
            return false;
        }

        var steps = Math.Min(64, (int)MathF.Ceiling(relative / (0.5f * size)));
        for (var s = 1; s < steps; s++)
        {
            var back = (float)s / steps;
            if (Geometry.Contact(other.Translated(-otherTravel * back), shape.Translated(-travel * back), margin, out point, out normal))
            {
                return true;
            }
        }

        return false;
    }

    private static float SmallestSize(in Shape s) => s.Kind == ShapeKind.Box
        ? 2f * MathF.Min(s.HalfExtents.X, MathF.Min(s.HalfExtents.Y, s.HalfExtents.Z))
        : 2f * s.Radius;

    private void Diff()
    {
        events.Clear();
        foreach (var entry in found)
        {
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(current, entry.Key);
            if (!Unsafe.IsNullRef(ref pair) && pair.Trigger == entry.Value.Trigger)
            {
                ref var next = ref CollectionsMarshal.GetValueRefOrNullRef(found, entry.Key);
                next.EnteredA = pair.EnteredA;
                next.EnteredB = pair.EnteredB;
                continue;
            }

            if (!Unsafe.IsNullRef(ref pair))
            {
                // A volume turned solid (or back) while overlapping: end the old kind of contact first.
                events.Add(new ContactEvent(ContactKind.Exit, entry.Key, pair));
            }

            events.Add(new ContactEvent(entry.Value.Trigger ? ContactKind.Enter : ContactKind.Touch, entry.Key, entry.Value));
        }

        foreach (var entry in current)
        {
            if (entry.Value.Trigger && !found.ContainsKey(entry.Key) && (entry.Value.EnteredA || entry.Value.EnteredB))
            {
                events.Add(new ContactEvent(ContactKind.Exit, entry.Key, entry.Value));
            }
        }

        (current, found) = (found, current);

        // A fixed order (exits first, then by the pair's ids, which follow creation order) keeps runs
        // repeatable and lets a body leave one volume before it enters the next.
        events.Sort(static (x, y) =>
        {
            var byKind = (x.Kind == ContactKind.Exit ? 0 : 1).CompareTo(y.Kind == ContactKind.Exit ? 0 : 1);
            return byKind != 0 ? byKind : x.Key.CompareTo(y.Key);
        });
    }

    private void Dispatch()
    {
        // The events are a snapshot: hooks may switch colliders off or destroy objects, so each call
        // checks again that both sides are still there.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var a = e.Pair.A;
            var b = e.Pair.B;
            switch (e.Kind)
            {
                case ContactKind.Enter:
                    {
                        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(current, e.Key);
                        if (Unsafe.IsNullRef(ref pair))
                        {
                            break;
                        }

                        if (a.IsActiveAndEnabled && b.IsActiveAndEnabled)
                        {
                            pair.EnteredA = true;
                            Deliver(a, b, ContactKind.Enter);
                        }

                        pair = ref CollectionsMarshal.GetValueRefOrNullRef(current, e.Key);
                        if (a.IsActiveAndEnabled && b.IsActiveAndEnabled)
                        {
                            pair.EnteredB = true;
                            Deliver(b, a, ContactKind.Enter);
                        }

                        if (!pair.EnteredA && !pair.EnteredB)
                        {
                            // Nobody heard it begin, so nobody hears it end; it may begin again later.
                            current.Remove(e.Key);
                        }

                        break;
                    }

                case ContactKind.Exit:
                    if (e.Pair.EnteredA)
                    {
                        Deliver(a, b, ContactKind.Exit);
                    }

                    if (e.Pair.EnteredB)
                    {
                        Deliver(b, a, ContactKind.Exit);
                    }

                    break;

                case ContactKind.Touch:
                    if (a.IsActiveAndEnabled && b.IsActiveAndEnabled)
                    {
                        collisionA.Collider = a;
                        collisionA.OtherCollider = b;
                        collisionA.Point = e.Pair.Point;
                        collisionA.Normal = e.Pair.Normal;
                        DeliverCollision(a, collisionA);
                    }

                    if (a.IsActiveAndEnabled && b.IsActiveAndEnabled)
                    {
                        collisionB.Collider = b;
                        collisionB.OtherCollider = a;
                        collisionB.Point = e.Pair.Point;
                        collisionB.Normal = -e.Pair.Normal;
                        DeliverCollision(b, collisionB);
                    }

                    break;
            }
        }

        events.Clear();
    }

    private void Deliver(Collider receiver, Collider other, ContactKind kind)
    {
        var owner = receiver.SceneObjectOrNull;
        if (owner == null || !owner.Exists || !owner.ActiveInHierarchy)
        {
            return;
        }

        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                if (kind == ContactKind.Enter)
                {
                    component.OnTriggerEnter(other);
                }
                else
                {
                    component.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                World.ReportException(component, kind == ContactKind.Enter ? "OnTriggerEnter" : "OnTriggerExit", ex);
            }
        }
    }

    private void DeliverCollision(Collider receiver, Collision collision)
    {
        var components = receiver.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                component.OnCollision(collision);
            }
            catch (Exception ex)
            {
                World.ReportException(component, "OnCollision", ex);
            }
        }
    }

    // ---- debug drawing ----------------------------------------------------------------------------------

    /// <summary>Adds the outlines of every enabled collider: solids in one colour, trigger volumes in another.</summary>
    public void CollectDebugLines(DebugLines lines, bool includeTriggers = true)
    {
        RefreshAll();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || (c.isTrigger && !includeTriggers))
            {
                continue;
            }

            lines.AddShape(c.CachedShape, c.isTrigger ? DebugLines.TriggerColour : c.Body != null ? DebugLines.BodyColour : DebugLines.SolidColour);
        }
    }

    // ---- visitors ----------------------------------------------------------------------------------------

    private enum ContactKind
    {
        Enter,
        Exit,
        Touch,
    }

    private struct Pair(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly bool Trigger = trigger;
        public readonly Vector3 Point = point;
        public readonly Vector3 Normal = normal;
        public bool EnteredA;
        public bool EnteredB;
    }

    private readonly record struct ContactEvent(ContactKind Kind, long Key, Pair Pair);

    private struct NearestRay(PhysicsWorld physics, Vector3 origin, Vector3 direction, int mask, QueryTriggers triggers, SceneObject? skipBody) : IRayVisitor
    {
        public RaycastHit Hit;
        public bool Found;
        private Collider? best;

        public float Visit(int item, float maxDistance)
        {
            var c = physics.colliders[item];
            if (!physics.Accepts(c, mask, triggers) || (skipBody != null && c.Body == skipBody))
            {
                return maxDistance;
            }

            // Boxes (most of a level) take the quick test; the normal is worked out once, for the winner.
            float t;
            if (c.CachedShape.Kind == ShapeKind.Box)
            {
                // A miss is infinitely far, which an unlimited ray would otherwise take for a hit.
                t = Geometry.RayBoxDistance(c.CachedShape, origin, direction, maxDistance);
                if (t > maxDistance || float.IsPositiveInfinity(t))
                {
                    return maxDistance;
                }
            }
            else if (!Geometry.Raycast(c.CachedShape, origin, direction, maxDistance, out t, out _))
            {
                return maxDistance;
            }

            best = c;
            Hit = new RaycastHit(c, origin + (direction * t), default, t);
            Found = true;
            return t;
        }

        public void Finish()
        {
            if (best != null && Geometry.Raycast(best.CachedShape, origin, direction, float.PositiveInfinity, out var t, out var normal))
            {
                Hit = new RaycastHit(best, origin + (direction * t), normal, t);
            }
        }
    }

    private struct AllRay(PhysicsWorld physics, Vector3 origin, Vector3 direction, int mask, QueryTriggers triggers, RaycastHit[] results) : IRayVisitor
    {
        public int Count;

        public float Visit(int item, float maxDistance)
        {
            var c = physics.colliders[item];
            if (!physics.Accepts(c, mask, triggers) ||
                !Geometry.Raycast(c.CachedShape, origin, direction, maxDistance, out var t, out var normal))
            {
                return maxDistance;
            }

            var hit = new RaycastHit(c, origin + (direction * t), normal, t);
            if (Count < results.Length)
            {
                results[Count++] = hit;
                return maxDistance;
            }

            // Full: keep the nearest, dropping the farthest so far.
            var far = 0;
            for (var i = 1; i < Count; i++)
            {
                if (results[i].Distance > results[far].Distance)
                {
                    far = i;
                }
            }

            if (t < results[far].Distance)
            {
                results[far] = hit;
            }

            return maxDistance;
        }
    }

    private struct OverlapVisitor(PhysicsWorld physics, Shape shape, int mask, QueryTriggers triggers, Collider[]? results, SceneObject? skipBody) : ITreeVisitor
    {
        private readonly Aabb bounds = shape.Bounds;

        public int Count;

        public bool Visit(int item)
        {
            var c = physics.colliders[item];
            if (!physics.Accepts(c, mask, triggers) || (skipBody != null && c.Body == skipBody) || !c.CachedBounds.Overlaps(bounds) ||
                !Geometry.Contact(c.CachedShape, shape, 0f, out _, out _))
            {
                return true;
            }

            if (results == null)
            {
                Count = 1;
                return false;
            }

            results[Count++] = c;
            return Count < results.Length;
        }
    }

    private readonly struct GatherVisitor(PhysicsWorld physics, List<Collider> into, bool includeTriggers = false) : ITreeVisitor
    {
        public bool Visit(int item)
        {
            var c = physics.colliders[item];
            if (c.IsActiveAndEnabled && (includeTriggers || !c.isTrigger))
            {
                into.Add(c);
            }

            return true;
        }
    }
}
