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
    internal const int AtlasSize = 64;

    private readonly Font font;
    private readonly bool ownsFont;

    /// <summary>Loads the font on the calling thread: the atlas, then its upload.</summary>
    public TextRenderer(string assetsDirectory, Log log)
        : this(FontAtlas.Make(assetsDirectory), log)
    {
    }

    /// <summary>
    /// Takes an atlas made on a worker (<see cref="FontAtlas.Make"/>) and uploads it; this part needs
    /// the window's GL context and so the main thread.
    /// </summary>
    public TextRenderer(FontAtlas atlas, Log log)
    {
        if (atlas.Valid)
        {
            font = atlas.Upload();
            ownsFont = Raylib.IsFontValid(font);
        }

        if (!ownsFont)
        {
            log.Warning($"The UI font {atlas.Path} could not be loaded; using the built-in one.");
            font = Raylib.GetFontDefault();
        }
        else
        {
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
    internal static int[] Codepoints()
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

/// <summary>
/// The UI font's glyphs packed into one image with its mipmaps: all of it CPU work (rasterising the
/// TTF, packing, filtering the smaller levels), so it runs on a worker while the window opens. Only
/// the upload is left for the main thread. Mipmaps made here rather than by the driver: software GL
/// takes a tenth of a second to filter the atlas itself.
/// </summary>
internal sealed unsafe class FontAtlas
{
    private const int Padding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image image;
    private int glyphCount;

    private FontAtlas(string path) => Path = path;

    public string Path { get; }

    public bool Valid => glyphs != null && image.Data != null;

    /// <summary>Reads and rasterises the shipped font; an atlas that is not <see cref="Valid"/> when the file is missing or bad.</summary>
    public static FontAtlas Make(string assetsDirectory)
    {
        var atlas = new FontAtlas(System.IO.Path.Combine(assetsDirectory, "Fonts", TextRenderer.FontFile));
        byte[] data;
        try
        {
            data = File.ReadAllBytes(atlas.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return atlas;
        }

        var codepoints = TextRenderer.Codepoints();
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            atlas.glyphs = Raylib.LoadFontData(bytes, data.Length, TextRenderer.AtlasSize, points, codepoints.Length, FontType.Default);
        }

        if (atlas.glyphs == null)
        {
            return atlas;
        }

        atlas.glyphCount = codepoints.Length;
        Rectangle* packed = null;
        atlas.image = Raylib.GenImageFontAtlas(atlas.glyphs, &packed, codepoints.Length, TextRenderer.AtlasSize, Padding, 0);
        atlas.recs = packed;
        if (atlas.image.Data != null)
        {
            var image = atlas.image;
            Raylib.ImageMipmaps(&image);
            atlas.image = image;
        }

        return atlas;
    }

    /// <summary>Uploads the atlas as the font's texture; the font then owns the glyph data.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = TextRenderer.AtlasSize,
            GlyphCount = glyphCount,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(image),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(image);
        image = default;
        glyphs = null;
        recs = null;
        return font;
    }
}
