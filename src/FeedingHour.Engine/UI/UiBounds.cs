using System.Numerics;

namespace FeedingHour.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in UI space: <see cref="X"/>, <see cref="Y"/> is the top-left corner and
/// +y runs down, as in window pixels. Used in reference units inside a canvas and in window pixels in
/// the draw list.
/// </summary>
public readonly record struct UiBounds(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(Right, Bottom);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool IsEmpty => Width <= 0f || Height <= 0f;

    public static UiBounds FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges included on the top-left, excluded on the bottom-right, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public UiBounds Intersect(UiBounds other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(Right, other.Right);
        var y1 = MathF.Min(Bottom, other.Bottom);
        return new UiBounds(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} × {Height:0.##})";
}

/// <summary>A few colours (RGBA, channels 0..1) the UI uses as defaults.</summary>
public static class UiColors
{
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
    public static readonly Vector4 Clear = Vector4.Zero;

    public static Vector4 Grey(float level, float alpha = 1f) => new(level, level, level, alpha);
}
