using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Content.Building;

/// <summary>A ramp's walking surface, from its lower end to its upper one (both on the surface).</summary>
internal readonly record struct Ramp(Vector3 From, Vector3 To)
{
    public float Length => Vector3.Distance(From, To);

    public Vector3 Middle => (From + To) / 2f;

    /// <summary>The rotation that lays a box's X along the ramp, its Y out of the surface and its Z across.</summary>
    public Quaternion Rotation
    {
        get
        {
            var along = Vector3.Normalize(To - From);
            var across = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY));
            return GameMath.FromBasis(along, Vector3.Cross(across, along), across);
        }
    }

    /// <summary>The surface's normal, pointing up out of it.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public float SlopeDegrees
    {
        get
        {
            var d = To - From;
            return MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * GameMath.Rad2Deg;
        }
    }

    /// <summary>
    /// Lays a ramp between two floors: a solid box under the surface, meeting both floors flush, and
    /// a thin trigger on it that tells the footsteps what it is.
    /// </summary>
    public static Ramp Build(StaticGeometry g, string name, Finish finish, Vector3 bottom, Vector3 top, float width, float thickness, int layer, string tag, int markerLayer)
    {
        var ramp = new Ramp(bottom, top);
        var up = ramp.Up;
        g.SolidBox(name, finish, ramp.Middle - (up * (thickness / 2f)), new Vector3(ramp.Length, thickness, width), ramp.Rotation, layer);
        g.SurfaceMarker($"{name} marker", ramp.Middle + (up * 0.005f), new Vector3(ramp.Length, 0.01f, width), ramp.Rotation, markerLayer, tag);
        return ramp;
    }

    /// <summary>The height of the surface over a point's place along the ramp (its ends' heights beyond them).</summary>
    public float HeightAt(Vector3 point)
    {
        var flat = new Vector3(To.X - From.X, 0f, To.Z - From.Z);
        var t = Math.Clamp(Vector3.Dot(point - From, flat) / MathF.Max(flat.LengthSquared(), 1e-6f), 0f, 1f);
        return From.Y + ((To.Y - From.Y) * t);
    }
}
