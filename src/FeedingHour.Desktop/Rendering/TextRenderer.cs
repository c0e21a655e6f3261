using System.Numerics;
using FeedingHour.Engine.Core;
using Raylib_cs;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The UI font (a monospace TTF shipped in Assets/Fonts) and text drawing that walks the characters
/// itself, so drawing a label every frame allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const string FontFile = "DejaVuSansMono-Bold.ttf";

    /// <summary>Distance from one line's top to the next, in font sizes.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>Glyphs are rasterised at this size and scaled; big enough to stay crisp at 1080p.</summary>
    private const int AtlasSize = 64;

    private readonly Font font;
    private readonly bool ownsFont;

    public TextRenderer(string assetsDirectory, Log log)
    {
        var path = Path.Combine(assetsDirectory, "Fonts", FontFile);
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            ownsFont = Raylib.IsFontValid(font);
        }

        if (!ownsFont)
        {
            log.Warning($"The UI font {path} could not be loaded; using the built-in one.");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
    }

    public Font Font => font;

    /// <summary>Width of one line of text at a size (the font is monospace, but measure all the same).</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        var scale = size / font.BaseSize;
        var width = 0f;
        var widest = 0f;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                continue;
            }

            width += Advance(c) * scale;
        }

        return MathF.Max(widest, width);
    }

    /// <summary>Draws text from its top-left corner; '\n' starts a new line.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        var scale = size / font.BaseSize;
        var x = position.X;
        var y = position.Y;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                x = position.X;
                y += size * LineHeight;
                continue;
            }

            if (c != ' ')
            {
                Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), size, color);
            }

            x += Advance(c) * scale;
        }
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
        }
    }

    private float Advance(char c)
    {
        var index = Raylib.GetGlyphIndex(font, c);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    // Printable ASCII, Latin-1 and the punctuation the story's text uses.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange(['…', '—', '–', '‘', '’', '“', '”', '•', '►', '◄', '■', '●', '▲', '▼']);
        return [.. list];
    }
}
