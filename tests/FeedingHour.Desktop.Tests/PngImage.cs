/*
 * Decodes a screenshot into RGBA bytes and measures it, so that tests can judge a picture by
 * numbers. Load walks the file's chunks, joins the compressed data, inflates it and undoes the row
 * filters through Unfilter and Paeth. The measuring methods then only read the finished pixel
 * array, at four bytes a pixel and row by row from the top.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// Just enough of a PNG reader for the game's screenshots: 8-bit RGB or RGBA, not interlaced.
/// Pixels come back as RGBA, rows from the top.
/// </summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Four of the eight signature bytes are compared; the walk below starts after all eight.
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
        {
            throw new InvalidDataException($"{path} is not a PNG file");
        }

        int width = 0, height = 0, colorType = 0;
        // The IDAT chunks are slices of a single zlib stream and may be cut anywhere, so they are
        // joined before anything is inflated.
        using var idat = new MemoryStream();
        var offset = 8;
        while (offset + 8 <= bytes.Length)
        {
            // PNG integers are big-endian, and this length counts the chunk's data alone, without
            // type or checksum.
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    // In the header, byte 8 is the bit depth, byte 9 the colour type (2 for RGB, 6
                    // for RGBA) and byte 12 the interlace method. The decoding below relies on one
                    // byte per channel and rows in plain order.
                    if (data[8] != 8 || data[12] != 0 || (colorType != 2 && colorType != 6))
                    {
                        throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA, non-interlaced PNGs are read here");
                    }

                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                default:
                    break;
            }

            // Length, type and checksum take four bytes each, hence 12 on top of the data. The
            // checksum is passed over unread.
            offset += 12 + length;
        }

        var channels = colorType == 6 ? 4 : 3;
        var stride = width * channels;
        // Each row is preceded by one byte naming its filter: a 640 x 360 RGB image has a stride
        // of 1920 and inflates to 360 * 1921 = 691,560 bytes.
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Throws if the stream ends before every row is filled, so a truncated image does not
            // come back partly black.
            z.ReadExactly(raw);
        }

        var rgba = new byte[width * height * 4];
        // The format treats the row above the first as zeros, which a new array already is. After
        // each row the two buffers swap, so the row just decoded serves as the reference for the
        // next.
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, current, 0, stride);
            Unfilter(filter, current, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[(x * channels) + 1];
                rgba[o + 2] = current[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? current[(x * channels) + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>Mean brightness (0..255, Rec. 601 weights) of a rectangle given in fractions of the image.</summary>
    public double MeanLuma(double x0, double y0, double x1, double y1)
    {
        double sum = 0;
        var count = 0;
        // The start is included and the end left out, so neighbouring rectangles share no pixel:
        // at a width of 640, 0.25 to 0.5 covers columns 160 to 319. Fractions must lie within 0 to
        // 1, as nothing clamps them.
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        {
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var o = ((y * Width) + x) * 4;
                sum += (0.299 * Rgba[o]) + (0.587 * Rgba[o + 1]) + (0.114 * Rgba[o + 2]);
                count++;
            }
        }

        // A rectangle too small to hold a pixel gives 0, the same as a black one.
        return count == 0 ? 0 : sum / count;
    }

    /// <summary>Mean red, green and blue of a rectangle given in fractions of the image.</summary>
    public (double R, double G, double B) MeanColor(double x0, double y0, double x1, double y1)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        {
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                var o = ((y * Width) + x) * 4;
                r += Rgba[o];
                g += Rgba[o + 1];
                b += Rgba[o + 2];
                count++;
            }
        }

        return count == 0 ? (0, 0, 0) : (r / count, g / count, b / count);
    }

    /// <summary>Standard deviation of brightness over the whole image: near 0 for a flat, blank frame.</summary>
    public double LumaDeviation()
    {
        var mean = MeanLuma(0, 0, 1, 1);
        double sum = 0;
        for (var i = 0; i < Width * Height; i++)
        {
            var o = i * 4;
            var l = (0.299 * Rgba[o]) + (0.587 * Rgba[o + 1]) + (0.114 * Rgba[o + 2]);
            sum += (l - mean) * (l - mean);
        }

        // For an image half black and half white the mean is 127.5 and so is the deviation.
        return Math.Sqrt(sum / (Width * Height));
    }

    /// <summary>Where the pixels that pass a test are, on average, in fractions of the image; and how many there are.</summary>
    public (double X, double Y, int Count) Centroid(Func<byte, byte, byte, bool> test)
    {
        double sx = 0, sy = 0;
        var count = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var o = ((y * Width) + x) * 4;
                if (test(Rgba[o], Rgba[o + 1], Rgba[o + 2]))
                {
                    sx += x;
                    sy += y;
                    count++;
                }
            }
        }

        // Check the count first: with no match both positions are NaN, and ordered comparisons
        // with NaN are false. Positions come from column and row indices, so a lone match in
        // column 2 of 4 gives 0.5.
        return count == 0 ? (double.NaN, double.NaN, 0) : (sx / count / Width, sy / count / Height, count);
    }

    /// <summary>Mean absolute difference in brightness between two images of the same size.</summary>
    public double MeanDifference(PngImage other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException("images differ in size");
        }

        double sum = 0;
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            // The three channels weigh the same here, unlike in MeanLuma, so a change of hue at
            // equal brightness still counts; alpha is ignored. If only red differs, by 255
            // everywhere, the result is 85.
            sum += Math.Abs(Rgba[i] - other.Rgba[i]) + Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(Rgba[i + 2] - other.Rgba[i + 2]);
        }

        return sum / (Width * Height * 3);
    }

    /// <summary>
    /// Works in place from left to right, because the left neighbour must already be decoded when
    /// it is read. The previous row must be decoded too.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] previous, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            // The neighbour is the same channel one pixel back, hence bpp bytes; the first pixel
            // of a row has none and uses 0.
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            // Sums are formed as int and the cast keeps the low byte, which is the modulo 256
            // arithmetic PNG asks for: 250 + 10 gives 4.
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + left),
                2 => (byte)(line[i] + up),
                3 => (byte)(line[i] + ((left + up) >> 1)),
                4 => (byte)(line[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Returns whichever of left, up and upper left is nearest to a + b - c, with ties going to a,
    /// then b. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result
    /// is 20. The tie order is part of the format.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
