using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// A colour with red, green, blue and alpha channels as floats, normally in [0, 1]. Arithmetic is
/// channel by channel and does not clamp, so a highlight may push a channel above 1 and the exact
/// original comes back when it is divided out or restored.
/// </summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static Color4 White => new(1f, 1f, 1f, 1f);

    public static Color4 Black => new(0f, 0f, 0f, 1f);

    public static Color4 Clear => new(0f, 0f, 0f, 0f);

    public static Color4 Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color4 Red => new(1f, 0f, 0f, 1f);

    public static Color4 operator +(Color4 a, Color4 b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static Color4 operator -(Color4 a, Color4 b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    public static Color4 operator *(Color4 c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static Color4 operator *(float k, Color4 c) => c * k;

    /// <summary>Channel-by-channel product (a tint).</summary>
    public static Color4 operator *(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color4 Add(Color4 a, Color4 b) => a + b;

    public static Color4 Subtract(Color4 a, Color4 b) => a - b;

    public static Color4 Multiply(Color4 a, Color4 b) => a * b;

    /// <summary>a + (b − a) × t with t clamped to [0, 1], every channel alpha included.</summary>
    public static Color4 Lerp(Color4 a, Color4 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Color4 LerpUnclamped(Color4 a, Color4 b, float t) => a + ((b - a) * t);

    /// <summary>Builds a colour from 8-bit channels.</summary>
    public static Color4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color4 FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>The same colour with another alpha.</summary>
    public Color4 WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>Every channel clamped to [0, 1].</summary>
    public Color4 Clamped() => new(Math.Clamp(R, 0f, 1f), Math.Clamp(G, 0f, 1f), Math.Clamp(B, 0f, 1f), Math.Clamp(A, 0f, 1f));

    /// <summary>Writes the colour as four bytes, clamped and rounded, into <paramref name="rgba"/>.</summary>
    public void WriteBytes(Span<byte> rgba)
    {
        rgba[0] = ToByte(R);
        rgba[1] = ToByte(G);
        rgba[2] = ToByte(B);
        rgba[3] = ToByte(A);
    }

    public static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
