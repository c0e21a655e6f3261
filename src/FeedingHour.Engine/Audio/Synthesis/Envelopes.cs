namespace FeedingHour.Engine.Audio.Synthesis;

/// <summary>
/// Attack, decay, sustain, release: rises linearly to 1 over <see cref="Attack"/>, falls to
/// <see cref="Sustain"/> over <see cref="Decay"/>, holds until the note is released at
/// <see cref="Hold"/> seconds, then falls to 0 over <see cref="Release"/>.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release, float Hold)
{
    /// <summary>Seconds until the envelope is silent.</summary>
    public float Length => Hold + Release;

    /// <summary>The level at <paramref name="t"/> seconds from the start.</summary>
    public float At(float t)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t >= Hold)
        {
            var level = HeldLevel(Hold);
            return Release <= 0f ? 0f : level * MathF.Max(0f, 1f - ((t - Hold) / Release));
        }

        return HeldLevel(t);
    }

    /// <summary>Multiplies <paramref name="buffer"/> by the envelope, sample 0 being t = 0.</summary>
    public void ApplyTo(Span<float> buffer, int sampleRate)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= At((float)i / sampleRate);
        }
    }

    private float HeldLevel(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        t -= Attack;
        return t < Decay ? 1f - ((1f - Sustain) * (t / Decay)) : Sustain;
    }
}

/// <summary>Envelope shapes used by percussive sounds.</summary>
public static class Envelope
{
    private const float SixtyDecibels = 6.9077554f; // ln(1000)

    /// <summary>An exponential fall from 1 that reaches −60 dB after <paramref name="decaySeconds"/>.</summary>
    public static float Decay(float t, float decaySeconds) =>
        t < 0f ? 0f : MathF.Exp(-SixtyDecibels * t / MathF.Max(decaySeconds, 1e-6f));

    /// <summary>Multiplies <paramref name="buffer"/> by an exponential decay, optionally after a short linear attack.</summary>
    public static void ApplyDecay(Span<float> buffer, int sampleRate, float decaySeconds, float attackSeconds = 0f)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / sampleRate;
            var attack = attackSeconds > 0f && t < attackSeconds ? t / attackSeconds : 1f;
            buffer[i] *= attack * Decay(t - MathF.Min(t, attackSeconds), decaySeconds);
        }
    }
}
