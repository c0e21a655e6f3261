namespace FeedingHour.Engine.Audio.Synthesis;

public enum FilterKind
{
    LowPass,
    HighPass,

    /// <summary>Band pass with 0 dB at the centre frequency.</summary>
    BandPass,
}

/// <summary>
/// A second-order (biquad) filter in transposed direct form II, with the usual analogue-matched
/// low-pass, high-pass and band-pass responses. Cutoff and resonance can be changed between
/// samples for sweeps; the state carries over.
/// </summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float z1, z2;

    public Biquad(FilterKind kind, float frequency, float q, int sampleRate)
    {
        z1 = z2 = 0f;
        b0 = b1 = b2 = a1 = a2 = 0f;
        Set(kind, frequency, q, sampleRate);
    }

    public static Biquad LowPass(float frequency, int sampleRate, float q = 0.7071f) => new(FilterKind.LowPass, frequency, q, sampleRate);

    public static Biquad HighPass(float frequency, int sampleRate, float q = 0.7071f) => new(FilterKind.HighPass, frequency, q, sampleRate);

    public static Biquad BandPass(float frequency, int sampleRate, float q = 1f) => new(FilterKind.BandPass, frequency, q, sampleRate);

    /// <summary>Recomputes the coefficients, keeping the filter's memory.</summary>
    public void Set(FilterKind kind, float frequency, float q, int sampleRate)
    {
        var f = Math.Clamp(frequency, 1f, sampleRate * 0.49f);
        var w = 2f * MathF.PI * f / sampleRate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.01f));
        var a0 = 1f + alpha;
        float nb0, nb1, nb2;
        switch (kind)
        {
            case FilterKind.HighPass:
                nb0 = (1f + cos) / 2f;
                nb1 = -(1f + cos);
                nb2 = nb0;
                break;
            case FilterKind.BandPass:
                nb0 = alpha;
                nb1 = 0f;
                nb2 = -alpha;
                break;
            default:
                nb0 = (1f - cos) / 2f;
                nb1 = 1f - cos;
                nb2 = nb0;
                break;
        }

        b0 = nb0 / a0;
        b1 = nb1 / a0;
        b2 = nb2 / a0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = (b0 * x) + z1;
        z1 = (b1 * x) - (a1 * y) + z2;
        z2 = (b2 * x) - (a2 * y);
        return y;
    }

    /// <summary>Filters <paramref name="buffer"/> in place.</summary>
    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }
}
