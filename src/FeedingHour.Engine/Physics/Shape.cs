using System.Numerics;

namespace FeedingHour.Engine.Physics;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape placed in the world: an oriented box, or a capsule (a sphere is a capsule whose
/// segment has no length). Plain data, so the baker and the tests can build one without a scene.
/// </summary>
public struct Shape
{
    public ShapeKind Kind;

    /// <summary>Box centre, or the midpoint of the capsule's segment.</summary>
    public Vector3 Center;

    /// <summary>Box axes (unit length); unused by capsules.</summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Box half sizes along its axes.</summary>
    public Vector3 HalfExtents;

    /// <summary>Capsule segment ends (equal for a sphere).</summary>
    public Vector3 P0;
    public Vector3 P1;
    public float Radius;

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        HalfExtents = Vector3.Abs(halfExtents),
    };

    public static Shape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        P0 = center,
        P1 = center,
        Radius = MathF.Abs(radius),
    };

    /// <summary>A capsule between two sphere centres.</summary>
    public static Shape Capsule(Vector3 p0, Vector3 p1, float radius) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = (p0 + p1) * 0.5f,
        P0 = p0,
        P1 = p1,
        Radius = MathF.Abs(radius),
    };

    public readonly Aabb Bounds
    {
        get
        {
            if (Kind == ShapeKind.Box)
            {
                var e = (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);
                return new Aabb(Center - e, Center + e);
            }

            var r = new Vector3(Radius);
            return new Aabb(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
        }
    }

    public readonly Shape Translated(Vector3 offset)
    {
        var s = this;
        s.Center += offset;
        s.P0 += offset;
        s.P1 += offset;
        return s;
    }

    /// <summary>A world point in the box's own frame (centre at the origin, axes along x, y, z).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 point)
    {
        var d = point - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToBoxLocalDirection(Vector3 direction) =>
        new(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));

    public readonly Vector3 FromBoxLocal(Vector3 local) => Center + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public readonly Vector3 FromBoxLocalDirection(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    /// <summary>The box's eight corners, for debug drawing.</summary>
    public readonly Vector3 BoxCorner(int index) => FromBoxLocal(new Vector3(
        (index & 1) == 0 ? -HalfExtents.X : HalfExtents.X,
        (index & 2) == 0 ? -HalfExtents.Y : HalfExtents.Y,
        (index & 4) == 0 ? -HalfExtents.Z : HalfExtents.Z));
}
