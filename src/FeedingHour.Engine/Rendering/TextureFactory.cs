using System.Numerics;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// Textures painted in code from a seed: the same arguments always give the same pixels, on any thread,
/// so scenes can make them while loading in the background.
/// </summary>
public static class TextureFactory
{
    public static Texture Solid(string name, int width, int height, Color4 color)
    {
        var t = new Texture(name, width, height);
        t.Fill(color);
        return t;
    }

    /// <summary>Squares of <paramref name="cellSize"/> pixels in two colours, the top-left one <paramref name="a"/>: for spotting stretched coordinates.</summary>
    public static Texture Checker(string name, int width, int height, int cellSize, Color4 a, Color4 b)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cellSize, 1);
        var t = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                t.SetPixel(x, y, (((x / cellSize) + (y / cellSize)) & 1) == 0 ? a : b);
            }
        }

        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Fractal value noise blended from <paramref name="dark"/> to <paramref name="light"/>: concrete,
    /// carpet, grime, rust. <paramref name="cells"/> lattice cells span the texture at the coarsest of
    /// <paramref name="octaves"/> layers, each layer twice as fine and half as strong. It tiles.
    /// </summary>
    public static Texture Noise(string name, int width, int height, int seed, Color4 dark, Color4 light, int cells = 8, int octaves = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(octaves, 1);
        var t = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var n = FractalNoise((float)x / width, (float)y / height, seed, cells, octaves);
                t.SetPixel(x, y, Color4.LerpUnclamped(dark, light, n));
            }
        }

        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Tiling fractal value noise at (u, v) in 0..1 over the tile, in [0, 1]. The first octave has
    /// <paramref name="cells"/> lattice cells across the tile.
    /// </summary>
    public static float FractalNoise(float u, float v, int seed, int cells, int octaves)
    {
        float sum = 0f, weight = 1f, total = 0f;
        var period = cells;
        for (var o = 0; o < octaves; o++)
        {
            sum += ValueNoise(u * period, v * period, period, seed + (o * 7919)) * weight;
            total += weight;
            weight *= 0.5f;
            period *= 2;
        }

        return sum / total;
    }

    /// <summary>Smoothly interpolated random values on an integer lattice that repeats every <paramref name="period"/> cells; in [0, 1].</summary>
    public static float ValueNoise(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var a = Lattice(x0, y0, period, seed);
        var b = Lattice(x0 + 1, y0, period, seed);
        var c = Lattice(x0, y0 + 1, period, seed);
        var d = Lattice(x0 + 1, y0 + 1, period, seed);
        var top = a + ((b - a) * fx);
        var bottom = c + ((d - c) * fx);
        return top + ((bottom - top) * fy);
    }

    /// <summary>
    /// A blood splatter on a transparent background: a ragged pool in the middle, drops thrown out
    /// around it, darker where it is thick. Different seeds give different splatters.
    /// </summary>
    public static Texture BloodSplatter(string name, int size, int seed, Color4? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var blood = color ?? new Color4(0.45f, 0.02f, 0.02f, 1f);
        var t = new Texture(name, size, size);
        var rng = new SplatRandom(seed);
        var coverage = new float[size * size];

        // The pool: a few overlapping blobs with a noisy rim.
        var blobs = 3 + rng.Next(3);
        for (var i = 0; i < blobs; i++)
        {
            var center = new Vector2(0.5f + rng.Range(-0.12f, 0.12f), 0.5f + rng.Range(-0.12f, 0.12f)) * size;
            Blob(coverage, size, center, rng.Range(0.14f, 0.24f) * size, seed + i, 0.35f);
        }

        // Drops: small blobs flung outwards, each with a short trail back towards the pool.
        var drops = 10 + rng.Next(14);
        for (var i = 0; i < drops; i++)
        {
            var angle = rng.Range(0f, MathF.Tau);
            var distance = rng.Range(0.22f, 0.46f) * size;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var at = (new Vector2(0.5f, 0.5f) * size) + (dir * distance);
            var radius = rng.Range(0.01f, 0.035f) * size;
            Blob(coverage, size, at, radius, seed + 100 + i, 0.2f);
            for (var k = 1; k <= 4; k++)
            {
                Blob(coverage, size, at - (dir * radius * 1.2f * k), radius * (1f - (0.2f * k)), seed + 200 + i, 0f);
            }
        }

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = Math.Clamp(coverage[(y * size) + x], 0f, 2f);
                if (c <= 0f)
                {
                    t.SetPixel(x, y, Color4.Clear);
                    continue;
                }

                // Thick blood is darker; the edge is anti-aliased over about a pixel.
                var alpha = Math.Clamp(c * 4f, 0f, 1f) * blood.A;
                var shade = 1f - (0.45f * Math.Clamp(c - 0.25f, 0f, 1f));
                t.SetPixel(x, y, new Color4(blood.R * shade, blood.G * shade, blood.B * shade, alpha));
            }
        }

        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// A sign board: a background with a border <paramref name="borderWidth"/> pixels wide (0 for
    /// none). Lettering is drawn over it by the UI or the host.
    /// </summary>
    public static Texture Sign(string name, int width, int height, Color4 background, Color4 border, int borderWidth)
    {
        var t = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y));
                t.SetPixel(x, y, edge < borderWidth ? border : background);
            }
        }

        t.MarkChanged();
        return t;
    }

    /// <summary>Stripes <paramref name="stripeWidth"/> pixels wide, upright or leaning 45° (warning tape, shutters).</summary>
    public static Texture Stripes(string name, int width, int height, Color4 a, Color4 b, int stripeWidth, bool diagonal = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stripeWidth, 1);
        var t = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var along = diagonal ? x + y : x;
                t.SetPixel(x, y, (along / stripeWidth & 1) == 0 ? a : b);
            }
        }

        t.MarkChanged();
        return t;
    }

    private static void Blob(float[] coverage, int size, Vector2 center, float radius, int seed, float roughness)
    {
        if (radius <= 0.25f)
        {
            return;
        }

        var reach = radius * (1f + roughness) + 2f;
        var x0 = Math.Max(0, (int)(center.X - reach));
        var x1 = Math.Min(size - 1, (int)(center.X + reach));
        var y0 = Math.Max(0, (int)(center.Y - reach));
        var y1 = Math.Min(size - 1, (int)(center.Y + reach));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - center;
                var angle = (MathF.Atan2(d.Y, d.X) / MathF.Tau) + 0.5f;
                var rim = radius * (1f + (roughness * ((ValueNoise(angle * 12f, 0.5f, 12, seed) * 2f) - 1f)));
                var inside = (rim - d.Length()) / MathF.Max(radius, 1f);
                if (inside > -1f / radius)
                {
                    coverage[(y * size) + x] += MathF.Max(inside + (1f / radius), 0f);
                }
            }
        }
    }

    private static float Lattice(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        var h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA6Bu;
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE35u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    // A tiny private generator so textures do not depend on (or disturb) the world's random source.
    private struct SplatRandom(int seed)
    {
        private ulong state = ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) | 1UL;

        public int Next(int maxExclusive) => (int)(NextUInt() % (uint)maxExclusive);

        public float Range(float min, float max) => min + ((max - min) * ((NextUInt() >> 8) / 16777216f));

        private uint NextUInt()
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            return (uint)(state >> 32);
        }
    }
}
