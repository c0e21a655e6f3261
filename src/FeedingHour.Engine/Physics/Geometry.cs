using System.Numerics;

namespace FeedingHour.Engine.Physics;

/// <summary>
/// The exact tests behind every query, contact and controller move. Boxes are handled in their own
/// frame; spheres are capsules with a zero-length segment, so capsule code covers both.
/// </summary>
public static class Geometry
{
    /// <summary>A ray that starts this close to a surface counts as starting on it (and does not hit it).</summary>
    public const float SurfaceTolerance = 1e-4f;

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>
    /// The entry of a ray (unit <paramref name="direction"/>) into a shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside or on the shape does not hit it: a ray cast from inside a volume, or up
    /// from the top of a capsule, sees what is beyond.
    /// </summary>
    public static bool Raycast(in Shape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            return RayBox(shape, origin, direction, maxDistance, out distance, out normal);
        }

        if (SegmentPointDistanceSquared(shape.P0, shape.P1, origin) <= Square(shape.Radius + SurfaceTolerance))
        {
            distance = 0f;
            normal = default;
            return false;
        }

        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        if (RaySphereOutside(shape.P0, shape.Radius, origin, direction, out var t) && t < best)
        {
            best = t;
            bestNormal = origin + (direction * t) - shape.P0;
        }

        if (shape.P1 != shape.P0)
        {
            if (RaySphereOutside(shape.P1, shape.Radius, origin, direction, out t) && t < best)
            {
                best = t;
                bestNormal = origin + (direction * t) - shape.P1;
            }

            if (RayCylinder(shape.P0, shape.P1, shape.Radius, origin, direction, out t, out var n) && t < best)
            {
                best = t;
                bestNormal = n;
            }
        }

        distance = best;
        normal = best < float.PositiveInfinity ? Vector3.Normalize(bestNormal) : default;
        return best < float.PositiveInfinity && best <= maxDistance;
    }

    /// <summary>
    /// The entry distance of a ray into a box, or infinity: the same answer as <see cref="Raycast"/>
    /// without the normal, in a few vector operations, for searches that only need the nearest.
    /// </summary>
    public static float RayBoxDistance(in Shape box, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var o = box.ToBoxLocal(origin);
        var e = box.HalfExtents + new Vector3(SurfaceTolerance);
        if (MathF.Abs(o.X) <= e.X && MathF.Abs(o.Y) <= e.Y && MathF.Abs(o.Z) <= e.Z)
        {
            return float.PositiveInfinity;
        }

        var d = box.ToBoxLocalDirection(direction);
        var inverse = SafeInverse(d);
        var t1 = (-box.HalfExtents - o) * inverse;
        var t2 = (box.HalfExtents - o) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);

        // Parallel to a pair of faces: inside that slab for the whole ray, or never.
        if (d.X == 0f || d.Y == 0f || d.Z == 0f)
        {
            for (var i = 0; i < 3; i++)
            {
                if (Component(d, i) != 0f)
                {
                    continue;
                }

                if (MathF.Abs(Component(o, i)) > Component(box.HalfExtents, i))
                {
                    return float.PositiveInfinity;
                }

                SetComponent(ref near, i, float.NegativeInfinity);
                SetComponent(ref far, i, float.PositiveInfinity);
            }
        }

        var enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
        var exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));

        return enter <= exit && enter >= 0f && enter <= maxDistance ? enter : float.PositiveInfinity;
    }

    private static bool RayBox(in Shape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = box.ToBoxLocal(origin);
        var d = box.ToBoxLocalDirection(direction);
        var e = box.HalfExtents;
        distance = 0f;
        normal = default;
        var inside = MathF.Abs(o.X) <= e.X + SurfaceTolerance && MathF.Abs(o.Y) <= e.Y + SurfaceTolerance && MathF.Abs(o.Z) <= e.Z + SurfaceTolerance;
        if (inside)
        {
            return false;
        }

        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Component(o, i);
            var di = Component(d, i);
            var ei = Component(e, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > ei)
                {
                    return false;
                }

                continue;
            }

            var inv = 1f / di;
            var t0 = (-ei - oi) * inv;
            var t1 = (ei - oi) * inv;
            var s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }

            if (t0 > enter)
            {
                enter = t0;
                axis = i;
                sign = s;
            }

            exit = MathF.Min(exit, t1);
        }

        if (axis < 0 || enter > exit || enter < 0f || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        var local = Vector3.Zero;
        SetComponent(ref local, axis, sign);
        normal = box.FromBoxLocalDirection(local);
        return true;
    }

    private static bool RaySphereOutside(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float t)
    {
        var oc = origin - center;
        var b = Vector3.Dot(oc, direction);
        var c = Vector3.Dot(oc, oc) - (radius * radius);
        var h = (b * b) - c;
        t = 0f;
        if (h < 0f || b > 0f)
        {
            return false;
        }

        t = -b - MathF.Sqrt(h);
        return t >= 0f;
    }

    private static bool RayCylinder(Vector3 p0, Vector3 p1, float radius, Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        var ba = p1 - p0;
        var oa = origin - p0;
        var baba = Vector3.Dot(ba, ba);
        var bard = Vector3.Dot(ba, direction);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(direction, oa);
        var oaoa = Vector3.Dot(oa, oa);
        var a = baba - (bard * bard);
        var b = (baba * rdoa) - (baoa * bard);
        var c = (baba * oaoa) - (baoa * baoa) - (radius * radius * baba);
        var h = (b * b) - (a * c);
        t = 0f;
        normal = default;
        if (a < 1e-12f || h < 0f)
        {
            return false;
        }

        t = (-b - MathF.Sqrt(h)) / a;
        var y = baoa + (t * bard);
        if (t < 0f || y <= 0f || y >= baba)
        {
            return false;
        }

        normal = oa + (t * direction) - (ba * (y / baba));
        return true;
    }

    // ---- closest points ---------------------------------------------------------------------

    public static float SegmentPointDistanceSquared(Vector3 a, Vector3 b, Vector3 p) =>
        Vector3.DistanceSquared(ClosestOnSegment(a, b, p), p);

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var denominator = Vector3.Dot(ab, ab);
        if (denominator < 1e-12f)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / denominator, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Closest points of two segments (either may be a point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a < 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e < 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                s = denominator > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>
    /// Closest points between a segment and a box, exactly: the squared distance is a convex piecewise
    /// quadratic along the segment, broken where a coordinate crosses a face plane, so the minimum is
    /// found piece by piece. Returns the squared distance; the points are in world space.
    /// </summary>
    public static float ClosestSegmentBox(Vector3 p0, Vector3 p1, in Shape box, out Vector3 onSegment, out Vector3 onBox)
    {
        var a = box.ToBoxLocal(p0);
        var d = box.ToBoxLocal(p1) - a;
        var e = box.HalfExtents;
        Span<float> breaks = stackalloc float[8];
        var count = 0;
        breaks[count++] = 0f;
        for (var i = 0; i < 3; i++)
        {
            var di = Component(d, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                continue;
            }

            var ai = Component(a, i);
            var ei = Component(e, i);
            var t0 = (-ei - ai) / di;
            var t1 = (ei - ai) / di;
            if (t0 > 0f && t0 < 1f)
            {
                breaks[count++] = t0;
            }

            if (t1 > 0f && t1 < 1f)
            {
                breaks[count++] = t1;
            }
        }

        breaks[count++] = 1f;
        var sorted = breaks[..count];
        sorted.Sort();

        var bestT = 0f;
        var best = float.PositiveInfinity;
        for (var k = 0; k + 1 < count; k++)
        {
            var lo = sorted[k];
            var hi = sorted[k + 1];
            var mid = (lo + hi) * 0.5f;

            // On this piece each axis is either inside its slab (no cost) or beyond one face (a square).
            float qa = 0f, qb = 0f, qc = 0f;
            for (var i = 0; i < 3; i++)
            {
                var ai = Component(a, i);
                var di = Component(d, i);
                var ei = Component(e, i);
                var x = ai + (di * mid);
                var offset = x > ei ? ai - ei : x < -ei ? ai + ei : float.NaN;
                if (float.IsNaN(offset))
                {
                    continue;
                }

                qa += di * di;
                qb += 2f * di * offset;
                qc += offset * offset;
            }

            var t = qa > 1e-12f ? Math.Clamp(-qb / (2f * qa), lo, hi) : lo;
            var value = (qa * t * t) + (qb * t) + qc;
            if (qa <= 1e-12f)
            {
                var atHi = (qb * hi) + qc;
                if (atHi < value)
                {
                    t = hi;
                    value = atHi;
                }
            }

            if (value < best)
            {
                best = value;
                bestT = t;
            }
        }

        var q = a + (d * bestT);
        var c = Vector3.Clamp(q, -e, e);
        onSegment = box.FromBoxLocal(q);
        onBox = box.FromBoxLocal(c);
        return Vector3.DistanceSquared(q, c);
    }

    // ---- penetration and contact ----------------------------------------------------------------

    /// <summary>
    /// How far a capsule (segment <paramref name="p0"/>-<paramref name="p1"/>, <paramref name="radius"/>)
    /// sinks into a shape: the push-out <paramref name="normal"/> (from the shape towards the capsule)
    /// and <paramref name="depth"/>. False when they do not overlap.
    /// </summary>
    public static bool CapsulePenetration(Vector3 p0, Vector3 p1, float radius, in Shape shape, out Vector3 normal, out float depth) =>
        CapsulePenetration(p0, p1, radius, shape, out normal, out depth, out _);

    /// <summary>
    /// As above, with the <paramref name="surface"/> normal of what was touched: on a box edge or corner
    /// it is the most upward of the faces that meet there, so a step's edge reads as the floor on top
    /// of the step, not as a slope.
    /// </summary>
    public static bool CapsulePenetration(Vector3 p0, Vector3 p1, float radius, in Shape shape, out Vector3 normal, out float depth, out Vector3 surface)
    {
        surface = default;
        normal = default;
        depth = 0f;
        if (shape.Kind != ShapeKind.Box)
        {
            ClosestSegmentSegment(p0, p1, shape.P0, shape.P1, out var c1, out var c2);
            var reach = radius + shape.Radius;
            var delta = c1 - c2;
            var distanceSquared = delta.LengthSquared();
            if (distanceSquared >= reach * reach)
            {
                return false;
            }

            var distance = MathF.Sqrt(distanceSquared);
            normal = distance > 1e-6f ? delta / distance : Vector3.UnitY;
            depth = reach - distance;
            surface = normal;
            return true;
        }

        var d2 = ClosestSegmentBox(p0, p1, shape, out var onSegment, out var onBox);
        if (d2 >= radius * radius)
        {
            return false;
        }

        if (d2 > 1e-10f)
        {
            var distance = MathF.Sqrt(d2);
            normal = (onSegment - onBox) / distance;
            depth = radius - distance;
            surface = MostUpwardFace(shape, onBox, normal);
            return true;
        }

        // The segment itself is in the box: push out through the face that needs the least travel.
        var a = shape.ToBoxLocal(p0);
        var b = shape.ToBoxLocal(p1);
        var e = shape.HalfExtents;
        depth = float.PositiveInfinity;
        var local = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var lo = MathF.Min(Component(a, i), Component(b, i));
            var hi = MathF.Max(Component(a, i), Component(b, i));
            var up = Component(e, i) + radius - lo;
            var down = hi + Component(e, i) + radius;
            if (up < depth)
            {
                depth = up;
                local = Vector3.Zero;
                SetComponent(ref local, i, 1f);
            }

            if (down < depth)
            {
                depth = down;
                local = Vector3.Zero;
                SetComponent(ref local, i, -1f);
            }
        }

        normal = shape.FromBoxLocalDirection(local);
        surface = normal;
        return true;
    }

    private static Vector3 MostUpwardFace(in Shape box, Vector3 worldPoint, Vector3 fallback)
    {
        var c = box.ToBoxLocal(worldPoint);
        var e = box.HalfExtents;
        var best = fallback;
        var bestY = float.NegativeInfinity;
        for (var i = 0; i < 3; i++)
        {
            var ci = Component(c, i);
            var ei = Component(e, i);
            if (MathF.Abs(ci) < ei - 1e-4f)
            {
                continue;
            }

            var local = Vector3.Zero;
            SetComponent(ref local, i, MathF.Sign(ci));
            var face = box.FromBoxLocalDirection(local);
            if (face.Y > bestY)
            {
                bestY = face.Y;
                best = face;
            }
        }

        return best;
    }

    /// <summary>
    /// Whether two shapes overlap or come within <paramref name="margin"/>, with a contact point and a
    /// normal that points from <paramref name="b"/> towards <paramref name="a"/>.
    /// </summary>
    public static bool Contact(in Shape a, in Shape b, float margin, out Vector3 point, out Vector3 normal)
    {
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
            var reach = a.Radius + b.Radius + margin;
            var delta = ca - cb;
            var d2 = delta.LengthSquared();
            if (d2 > reach * reach)
            {
                point = default;
                normal = default;
                return false;
            }

            var distance = MathF.Sqrt(d2);
            normal = distance > 1e-6f ? delta / distance : Vector3.UnitY;
            point = cb + (normal * MathF.Min(b.Radius, distance));
            return true;
        }

        if (a.Kind != ShapeKind.Box)
        {
            var found = CapsuleBoxContact(a, b, margin, out point, out normal);
            return found;
        }

        if (b.Kind != ShapeKind.Box)
        {
            var found = CapsuleBoxContact(b, a, margin, out point, out normal);
            normal = -normal;
            return found;
        }

        return BoxBoxContact(a, b, margin, out point, out normal);
    }

    private static bool CapsuleBoxContact(in Shape capsule, in Shape box, float margin, out Vector3 point, out Vector3 normal)
    {
        var d2 = ClosestSegmentBox(capsule.P0, capsule.P1, box, out var onSegment, out var onBox);
        var reach = capsule.Radius + margin;
        point = onBox;
        if (d2 > reach * reach)
        {
            normal = default;
            return false;
        }

        if (d2 > 1e-10f)
        {
            normal = (onSegment - onBox) / MathF.Sqrt(d2);
        }
        else
        {
            CapsulePenetration(capsule.P0, capsule.P1, capsule.Radius, box, out normal, out _);
        }

        return true;
    }

    private static bool BoxBoxContact(in Shape a, in Shape b, float margin, out Vector3 point, out Vector3 normal)
    {
        var t = b.Center - a.Center;
        Span<Vector3> axes = [a.AxisX, a.AxisY, a.AxisZ, b.AxisX, b.AxisY, b.AxisZ];
        var bestOverlap = float.PositiveInfinity;
        var bestAxis = Vector3.UnitY;
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 6)
            {
                axis = axes[i];
            }
            else
            {
                axis = Vector3.Cross(axes[(i - 6) / 3], axes[3 + ((i - 6) % 3)]);
                var length = axis.Length();
                if (length < 1e-5f)
                {
                    continue;
                }

                axis /= length;
            }

            var ra = ProjectRadius(a, axis);
            var rb = ProjectRadius(b, axis);
            var distance = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(distance);
            if (overlap < -margin)
            {
                point = default;
                normal = default;
                return false;
            }

            if (overlap < bestOverlap)
            {
                bestOverlap = overlap;
                bestAxis = distance > 0f ? -axis : axis;
            }
        }

        normal = bestAxis;
        var local = Vector3.Clamp(b.ToBoxLocal(a.Center), -b.HalfExtents, b.HalfExtents);
        point = b.FromBoxLocal(local);
        return true;
    }

    private static float ProjectRadius(in Shape box, Vector3 axis) =>
        (box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))) +
        (box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))) +
        (box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));

    // ---- small helpers ----------------------------------------------------------------------------

    /// <summary>
    /// 1 / d per component, with zero taken as a tiny number of the same sign: a ray parallel to a slab
    /// then gets huge but finite distances, never 0 × infinity, so a ray starting exactly on a box's
    /// side plane is still tested correctly.
    /// </summary>
    internal static Vector3 SafeInverse(Vector3 d) => new(
        1f / (d.X == 0f ? 1e-30f : d.X),
        1f / (d.Y == 0f ? 1e-30f : d.Y),
        1f / (d.Z == 0f ? 1e-30f : d.Z));

    internal static float Square(float x) => x * x;

    internal static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    internal static void SetComponent(ref Vector3 v, int i, float value)
    {
        if (i == 0)
        {
            v.X = value;
        }
        else if (i == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }
}
