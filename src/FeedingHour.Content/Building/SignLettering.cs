using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Building;

/// <summary>
/// Lettering for the mall's lit signs: capitals from a five-by-seven grid, drawn white on clear with a
/// soft halo, so a sign's material colours it and its glow reads through the fog.
/// </summary>
internal static class SignLettering
{
    private const int GlyphWidth = 5;
    private const int GlyphHeight = 7;
    private const int Scale = 4;
    private const int Margin = 6;

    // Each glyph is seven rows of five bits, the top row first and the leftmost column the highest bit.
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E],
        ['D'] = [0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F],
        ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F],
        ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11],
        ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['N'] = [0x11, 0x19, 0x15, 0x13, 0x11, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E],
        ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A],
        ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x0A, 0x04, 0x04, 0x04, 0x04],
        [' '] = [0, 0, 0, 0, 0, 0, 0],
    };

    /// <summary>The width over the height of a sign carrying <paramref name="text"/>, for sizing its board.</summary>
    public static float Aspect(string text) => Width(text) / (float)Height;

    public static Texture Texture(string text)
    {
        var width = Width(text);
        var texture = new Texture($"Sign {text}", width, Height);
        var ink = new float[width * Height];
        for (var c = 0; c < text.Length; c++)
        {
            var rows = Glyphs.TryGetValue(text[c], out var g) ? g : Glyphs[' '];
            for (var row = 0; row < GlyphHeight; row++)
            {
                for (var col = 0; col < GlyphWidth; col++)
                {
                    if ((rows[row] & (1 << (GlyphWidth - 1 - col))) == 0)
                    {
                        continue;
                    }

                    for (var dy = 0; dy < Scale; dy++)
                    {
                        for (var dx = 0; dx < Scale; dx++)
                        {
                            var x = Margin + (c * (GlyphWidth + 1) * Scale) + (col * Scale) + dx;
                            var y = Margin + (row * Scale) + dy;
                            ink[(y * width) + x] = 1f;
                        }
                    }
                }
            }
        }

        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The halo: the ink spread over a few pixels, faint, like a tube's glow on the board.
                var halo = 0f;
                for (var dy = -3; dy <= 3; dy++)
                {
                    for (var dx = -3; dx <= 3; dx++)
                    {
                        int sx = x + dx, sy = y + dy;
                        if (sx >= 0 && sy >= 0 && sx < width && sy < Height)
                        {
                            halo = MathF.Max(halo, ink[(sy * width) + sx] * (1f - (MathF.Sqrt((dx * dx) + (dy * dy)) / 4.5f)));
                        }
                    }
                }

                var alpha = MathF.Max(ink[(y * width) + x], halo * 0.35f);
                texture.SetPixel(x, y, new Color4(1f, 1f, 1f, alpha));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    private static int Height => (GlyphHeight * Scale) + (2 * Margin);

    private static int Width(string text) => (text.Length * (GlyphWidth + 1) * Scale) - Scale + (2 * Margin);
}
