namespace FeedingHour.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter
{
    /// <summary>Nearest pixel: hard, chunky texels (the tape look).</summary>
    Point,

    /// <summary>Blends the four nearest pixels.</summary>
    Bilinear,
}

/// <summary>What texture coordinates outside 0..1 read.</summary>
public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// An image made from pixel data (procedural noise, blood, signs): RGBA8, rows top to bottom.
/// <see cref="Version"/> grows on every change, so the host knows when to upload it again.
/// </summary>
public sealed class Texture
{
    private TextureFilter filter = TextureFilter.Point;
    private TextureWrap wrap = TextureWrap.Repeat;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data must hold width × height RGBA pixels.", nameof(pixels));
        }
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, 4 per pixel, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public TextureFilter Filter
    {
        get => filter;
        set
        {
            if (filter != value)
            {
                filter = value;
                Version++;
            }
        }
    }

    public TextureWrap Wrap
    {
        get => wrap;
        set
        {
            if (wrap != value)
            {
                wrap = value;
                Version++;
            }
        }
    }

    /// <summary>Call after writing into <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The pixel at column x, row y (row 0 at the top).</summary>
    public Color4 GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Color4.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes one pixel; call <see cref="MarkChanged"/> when done writing.</summary>
    public void SetPixel(int x, int y, Color4 color) => color.WriteBytes(Pixels.AsSpan(Offset(x, y), 4));

    /// <summary>Sets every pixel to one colour and marks the texture changed.</summary>
    public void Fill(Color4 color)
    {
        Span<byte> rgba = stackalloc byte[4];
        color.WriteBytes(rgba);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            rgba.CopyTo(Pixels.AsSpan(i, 4));
        }

        MarkChanged();
    }

    public override string ToString() => Name;

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Name} ({Width} × {Height}).");
        }

        return ((y * Width) + x) * 4;
    }
}
