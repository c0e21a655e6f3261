/*
 * Gathers coloured world-space segments in one growing array, which a renderer reads through a
 * span. A frame runs Clear, then Add or AddShape, then Lines. AddShape turns a box into its edges
 * and a sphere or capsule into circles and side lines, and all of it ends in Add.
 */
using System.Numerics;

namespace FeedingHour.Engine.Physics;

/// <summary>One line of debug drawing: two world points and an RGBA colour in [0, 1].</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Vector4 Colour);

/// <summary>
/// A reusable list of debug lines (collider outlines, trigger volumes, the walkable mesh) that the
/// desktop host draws behind a flag. Clear it and fill it again each frame; it keeps its storage.
/// </summary>
public sealed class DebugLines
{
    public static readonly Vector4 SolidColour = new(0.2f, 0.9f, 0.3f, 1f);
    public static readonly Vector4 BodyColour = new(0.3f, 0.6f, 1f, 1f);
    public static readonly Vector4 TriggerColour = new(1f, 0.8f, 0.1f, 1f);
    public static readonly Vector4 NavigationColour = new(0.1f, 0.8f, 0.9f, 1f);
    public static readonly Vector4 NavigationLinkColour = new(0.9f, 0.3f, 0.9f, 1f);

    private const int CircleSegments = 12;

    private DebugLine[] lines = new DebugLine[256];

    public int Count { get; private set; }

    /// <summary>
    /// A view of the current array, not a copy: take it after the last Add, because growth moves
    /// later lines to a new array and Clear lets old entries be overwritten.
    /// </summary>
    public ReadOnlySpan<DebugLine> Lines => lines.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(Vector3 from, Vector3 to, Vector4 colour)
    {
        if (Count == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }

        lines[Count++] = new DebugLine(from, to, colour);
    }

    public void AddShape(in Shape shape, Vector4 colour)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            for (var i = 0; i < 8; i++)
            {
                for (var bit = 1; bit < 8; bit <<= 1)
                {
                    // Corner indices that differ in one bit share an edge. Starting only where the
                    // bit is clear draws each edge once: corner 0 joins 1, 2 and 4, and 8 × 3 / 2
                    // gives 12 lines.
                    if ((i & bit) == 0)
                    {
                        Add(shape.BoxCorner(i), shape.BoxCorner(i | bit), colour);
                    }
                }
            }

            return;
        }

        var axis = shape.P1 - shape.P0;
        // A sphere has no axis, and normalizing a zero vector would give NaN.
        var up = axis.LengthSquared() > 1e-10f ? Vector3.Normalize(axis) : Vector3.UnitY;
        // Near vertical, the cross product with UnitY shrinks towards zero, so UnitX stands in.
        var side = MathF.Abs(up.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(up, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(up, side);
        AddCircle(shape.P0, side, other, shape.Radius, colour);
        AddCircle(shape.P1, side, other, shape.Radius, colour);
        AddCircle(shape.P0, up, side, shape.Radius, colour);
        AddCircle(shape.P1, up, side, shape.Radius, colour);
        if (shape.P0 != shape.P1)
        {
            Add(shape.P0 + (side * shape.Radius), shape.P1 + (side * shape.Radius), colour);
            Add(shape.P0 - (side * shape.Radius), shape.P1 - (side * shape.Radius), colour);
            Add(shape.P0 + (other * shape.Radius), shape.P1 + (other * shape.Radius), colour);
            Add(shape.P0 - (other * shape.Radius), shape.P1 - (other * shape.Radius), colour);
        }
    }

    private void AddCircle(Vector3 center, Vector3 u, Vector3 v, float radius, Vector4 colour)
    {
        var previous = center + (u * radius);
        for (var i = 1; i <= CircleSegments; i++)
        {
            // Steps of 30 degrees: i = 3 lands on v, and i = 12 closes the loop at u.
            var angle = i * 2f * MathF.PI / CircleSegments;
            var next = center + (((u * MathF.Cos(angle)) + (v * MathF.Sin(angle))) * radius);
            Add(previous, next, colour);
            previous = next;
        }
    }
}
