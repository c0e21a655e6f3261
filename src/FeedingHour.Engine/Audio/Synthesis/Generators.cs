namespace FeedingHour.Engine.Audio.Synthesis;

/// <summary>
/// A small seeded random source for sound generation (SplitMix64), so a recipe renders the same
/// samples for the same seed on every run, independent of the world's random source.
/// </summary>
public struct SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed)
    {
        state = seed ^ 0x6A09E667F3BCC909UL;
    }

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (NextFloat() * 2f) - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());
}

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>
/// An oscillator. Square and saw use polyBLEP corrections at their jumps, so bright waves at high
/// pitches do not fold back into harsh aliases. Frequency may change between samples (sweeps).
/// Phase 0 is the start of the cycle: sine 0 rising, square +1, saw −1, triangle −1.
/// </summary>
public struct Oscillator
{
    private readonly float sampleRate;
    private float phase;

    public Oscillator(Waveform waveform, float frequency, int sampleRate, float phase = 0f)
    {
        Waveform = waveform;
        Frequency = frequency;
        this.sampleRate = sampleRate;
        this.phase = phase - MathF.Floor(phase);
    }

    public Waveform Waveform { get; set; }

    /// <summary>Hertz.</summary>
    public float Frequency { get; set; }

    /// <summary>The next sample, in [-1, 1].</summary>
    public float Next()
    {
        var dt = Math.Clamp(Frequency / sampleRate, 0f, 0.5f);
        var p = phase;
        float value;
        switch (Waveform)
        {
            case Waveform.Sine:
                value = MathF.Sin(p * 2f * MathF.PI);
                break;
            case Waveform.Saw:
                value = (2f * p) - 1f - PolyBlep(p, dt);
                break;
            case Waveform.Square:
                value = (p < 0.5f ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(Wrap(p + 0.5f), dt);
                break;
            default:
                // A triangle's harmonics fall at 12 dB per octave, so the plain shape aliases little.
                value = 1f - (4f * MathF.Abs(p - 0.5f));
                break;
        }

        phase = Wrap(p + dt);
        return value;
    }

    /// <summary>Adds <paramref name="amplitude"/> × the wave into <paramref name="buffer"/>.</summary>
    public void AddTo(Span<float> buffer, float amplitude = 1f)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] += Next() * amplitude;
        }
    }

    private static float Wrap(float p) => p >= 1f ? p - 1f : p;

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }
}

public enum NoiseColor
{
    /// <summary>Flat spectrum: hiss.</summary>
    White,

    /// <summary>−3 dB per octave: rain, air, a more natural hiss.</summary>
    Pink,

    /// <summary>−6 dB per octave: rumble, wind, distant traffic.</summary>
    Brown,
}

/// <summary>Seeded noise of a colour, each roughly within [-1, 1].</summary>
public struct NoiseGenerator
{
    private SynthRandom random;
    private float b0, b1, b2, b3, b4, b5, b6;

    public NoiseGenerator(NoiseColor color, ulong seed)
    {
        Color = color;
        random = new SynthRandom(seed);
        b0 = b1 = b2 = b3 = b4 = b5 = b6 = 0f;
    }

    public NoiseColor Color { get; }

    public float Next()
    {
        var white = random.NextSigned();
        switch (Color)
        {
            case NoiseColor.Pink:
                // A sum of first-order filters approximating −3 dB/octave across the audible band.
                b0 = (0.99886f * b0) + (white * 0.0555179f);
                b1 = (0.99332f * b1) + (white * 0.0750759f);
                b2 = (0.96900f * b2) + (white * 0.1538520f);
                b3 = (0.86650f * b3) + (white * 0.3104856f);
                b4 = (0.55000f * b4) + (white * 0.5329522f);
                b5 = (-0.7616f * b5) - (white * 0.0168980f);
                var pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + (white * 0.5362f);
                b6 = white * 0.115926f;
                return pink * 0.11f;
            case NoiseColor.Brown:
                // Integrated white noise with a slight leak so it never wanders off.
                b0 = (b0 * 0.998f) + (white * 0.04f);
                return Math.Clamp(b0 * 1.8f, -1f, 1f);
            default:
                return white;
        }
    }

    public void AddTo(Span<float> buffer, float amplitude = 1f)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] += Next() * amplitude;
        }
    }
}
