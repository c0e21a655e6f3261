using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// The six planes of a view volume, normals pointing inwards, taken from a row-vector
/// view-projection matrix whose depth runs from 0 (near) to 1 (far).
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Plane near;
    private readonly Plane far;

    private Frustum(Plane left, Plane right, Plane bottom, Plane top, Plane near, Plane far)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.near = near;
        this.far = far;
    }

    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        // Row vectors: clip = (x, y, z, 1) × M, so each clip coordinate is one column of M.
        // Inside means −w ≤ x ≤ w, −w ≤ y ≤ w and 0 ≤ z ≤ w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Make(w + x), Make(w - x), Make(w + y), Make(w - y), Make(z), Make(w - z));
    }

    public Plane GetPlane(int index) => index switch
    {
        0 => left,
        1 => right,
        2 => bottom,
        3 => top,
        4 => near,
        5 => far,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public bool Contains(Vector3 point) =>
        Plane.DotCoordinate(left, point) >= 0f && Plane.DotCoordinate(right, point) >= 0f
        && Plane.DotCoordinate(bottom, point) >= 0f && Plane.DotCoordinate(top, point) >= 0f
        && Plane.DotCoordinate(near, point) >= 0f && Plane.DotCoordinate(far, point) >= 0f;

    /// <summary>
    /// False only when the box lies wholly outside one plane. Boxes near a corner of the volume may be
    /// kept although they miss it; that costs a draw, never a missing object.
    /// </summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e)
            && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    private static bool Inside(in Plane p, Vector3 center, Vector3 extents)
    {
        var reach = (MathF.Abs(p.Normal.X) * extents.X) + (MathF.Abs(p.Normal.Y) * extents.Y) + (MathF.Abs(p.Normal.Z) * extents.Z);
        return Vector3.Dot(p.Normal, center) + p.D + reach >= 0f;
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}
