/*
 * Checks the procedural textures by reading back single pixels and raw bytes, with no reference
 * images. Random patterns are compared between seeds and against colour limits, while geometric
 * ones are probed on both sides of an edge. Pixels holds four bytes per pixel, row after row,
 * which the index sums here rely on.
 */
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Noise_is_the_same_for_a_seed_differs_between_seeds_and_tiles()
    {
        var dark = new Color4(0.1f, 0.1f, 0.1f, 1f);
        var light = new Color4(0.6f, 0.6f, 0.55f, 1f);
        var a = TextureFactory.Noise("Concrete", 32, 32, seed: 7, dark, light);
        var again = TextureFactory.Noise("Concrete", 32, 32, seed: 7, dark, light);
        var other = TextureFactory.Noise("Concrete", 32, 32, seed: 8, dark, light);

        Assert.Equal(a.Pixels, again.Pixels);
        Assert.NotEqual(a.Pixels, other.Pixels);

        // It varies, stays between its colours, and wraps: the right edge continues into the left one.
        var values = new HashSet<byte>();
        // Steps over whole pixels, so only red is looked at. Red runs from 0.1 to 0.6, which is
        // 25.5 to 153 as bytes; the lower bound of 25 admits rounding either way.
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            values.Add(a.Pixels[i]);
            Assert.InRange(a.Pixels[i], (byte)25, (byte)153);
        }

        Assert.True(values.Count > 20);
        for (var v = 0f; v < 1f; v += 0.1f)
        {
            Assert.Equal(TextureFactory.FractalNoise(0f, v, 3, 4, 3), TextureFactory.FractalNoise(1f, v, 3, 4, 3), 5);
            Assert.Equal(TextureFactory.FractalNoise(v, 0f, 3, 4, 3), TextureFactory.FractalNoise(v, 1f, 3, 4, 3), 5);
        }
    }

    [Fact]
    public void A_blood_splatter_is_opaque_red_in_the_middle_and_clear_at_the_corners()
    {
        var t = TextureFactory.BloodSplatter("Blood", 64, seed: 3);

        var middle = t.GetPixel(32, 32);
        Assert.True(middle.A > 0.99f && middle.R > middle.G * 5f);
        Assert.Equal(Color4.Clear, t.GetPixel(0, 0));
        Assert.Equal(Color4.Clear, t.GetPixel(63, 63));
        Assert.NotEqual(t.Pixels, TextureFactory.BloodSplatter("Blood", 64, seed: 4).Pixels);
    }

    [Fact]
    public void Sign_checker_and_stripes_put_their_colours_where_they_say()
    {
        var white = Color4.White;
        var black = Color4.Black;

        var sign = TextureFactory.Sign("Exit", 16, 8, white, black, 2);
        // With a border of 2 on a 16 by 8 sign, x = 1 and y = 6 fall in the border, and (2, 2) is
        // the first pixel inside it.
        Assert.Equal(black, sign.GetPixel(1, 4));
        Assert.Equal(black, sign.GetPixel(8, 6));
        Assert.Equal(white, sign.GetPixel(2, 2));

        // Cells are 2 pixels wide and the sum of the cell indices picks the colour: (2, 1) is cell
        // (1, 0), odd and black, while (3, 3) is cell (1, 1), even and white.
        var checker = TextureFactory.Checker("Debug", 8, 8, 2, white, black);
        Assert.Equal(white, checker.GetPixel(1, 1));
        Assert.Equal(black, checker.GetPixel(2, 1));
        Assert.Equal(white, checker.GetPixel(3, 3));

        var tape = TextureFactory.Stripes("Tape", 8, 8, white, black, 2, diagonal: true);
        Assert.Equal(white, tape.GetPixel(0, 1));
        Assert.Equal(black, tape.GetPixel(1, 1));
        Assert.Equal(black, tape.GetPixel(0, 2));
    }

    [Fact]
    public void Writing_pixels_round_trips_colours_and_changes_bump_the_version()
    {
        var t = new Texture("T", 4, 2);
        var version = t.Version;

        t.SetPixel(3, 1, new Color4(1f, 0.5f, 0f, 0.25f));
        t.MarkChanged();
        t.Filter = TextureFilter.Bilinear;

        var back = t.GetPixel(3, 1);
        // Pixel (3, 1) is number 7, so its green byte is at 7 * 4 + 1 = 29. Half of 255 is 127.5,
        // stored rounded up.
        Assert.Equal(128, t.Pixels[(((1 * 4) + 3) * 4) + 1]);
        Assert.Equal(0.25f, back.A, 2);
        Assert.Equal(version + 2, t.Version);
        // Without a check on x itself, (4, 0) would land on the first pixel of row 1, still inside
        // the array.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(4, 0));
    }
}
