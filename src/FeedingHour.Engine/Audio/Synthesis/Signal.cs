namespace FeedingHour.Engine.Audio.Synthesis;

/// <summary>Buffer arithmetic for building sounds: mixing, gain, fades, measuring and making clips.</summary>
public static class Signal
{
    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Silence(float seconds, int sampleRate = AudioMixer.SampleRate) =>
        new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="destination"/> from sample <paramref name="offset"/> (clipped to fit).</summary>
    public static void MixInto(Span<float> destination, ReadOnlySpan<float> source, float gain = 1f, int offset = 0)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var j = offset + i;
            if (j < 0)
            {
                continue;
            }

            if (j >= destination.Length)
            {
                break;
            }

            destination[j] += source[i] * gain;
        }
    }

    public static void Gain(Span<float> buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        var peak = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        }

        return peak;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0)
        {
            return 0f;
        }

        double sum = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            sum += buffer[i] * (double)buffer[i];
        }

        return (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        var current = Peak(buffer);
        if (current > 0f)
        {
            Gain(buffer, peak / current);
        }
    }

    /// <summary>Linear fades at both ends, so a sound starts and ends without a click.</summary>
    public static void Fade(Span<float> buffer, int sampleRate, float fadeInSeconds, float fadeOutSeconds)
    {
        var fadeIn = Math.Min(buffer.Length, (int)(fadeInSeconds * sampleRate));
        for (var i = 0; i < fadeIn; i++)
        {
            buffer[i] *= (float)i / fadeIn;
        }

        var fadeOut = Math.Min(buffer.Length, (int)(fadeOutSeconds * sampleRate));
        for (var i = 0; i < fadeOut; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
        }
    }

    /// <summary>
    /// Makes a buffer loop seamlessly: its last <paramref name="overlapSeconds"/> are crossfaded into
    /// its start (equal power) and dropped, so the end flows into the beginning.
    /// </summary>
    public static float[] MakeLoop(ReadOnlySpan<float> buffer, int sampleRate, float overlapSeconds)
    {
        var overlap = Math.Clamp((int)(overlapSeconds * sampleRate), 0, buffer.Length / 2);
        var result = buffer[..(buffer.Length - overlap)].ToArray();
        for (var i = 0; i < overlap; i++)
        {
            var t = (float)i / overlap;
            var tail = buffer[buffer.Length - overlap + i];
            result[i] = (result[i] * MathF.Sin(t * MathF.PI / 2f)) + (tail * MathF.Cos(t * MathF.PI / 2f));
        }

        return result;
    }

    /// <summary>A mono clip of <paramref name="buffer"/>, its offset taken out (<see cref="RemoveOffset"/>) at the same peak, clamped to [-1, 1].</summary>
    public static AudioClip ToClip(string name, float[] buffer, int sampleRate = AudioMixer.SampleRate)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = float.IsFinite(buffer[i]) ? buffer[i] : 0f;
        }

        // The recipes set their loudness by the peak, which taking the lean out moves: put it back.
        var peak = Peak(buffer);
        RemoveOffset(buffer, sampleRate);
        Normalize(buffer, peak);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }

        return new AudioClip(name, buffer, sampleRate, 1);
    }

    /// <summary>
    /// Makes the buffer average to zero. Decaying thumps, one-sided noise bursts and rectified hums
    /// lean to one side, and every clip that leans adds a constant offset to the whole mix while it
    /// plays. The lean is taken out in the shape of the sound's own loudness (its envelope, smoothed
    /// over about 10 ms), so the correction sits under the sound: silence stays silent, faded ends
    /// stay at zero (no click) and a loop still joins where it did.
    /// </summary>
    public static void RemoveOffset(Span<float> buffer, int sampleRate)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        var envelope = new float[buffer.Length];
        var k = 1f - MathF.Exp(-1f / (0.01f * Math.Max(1, sampleRate)));
        var level = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            level += (MathF.Abs(buffer[i]) - level) * k;
            envelope[i] = level;
        }

        // A pass backwards takes the lag out; the lower of the two keeps a silent first or last
        // sample silent, so a clip still starts and ends without a click.
        level = 0f;
        double sum = 0, weight = 0;
        for (var i = buffer.Length - 1; i >= 0; i--)
        {
            level += (MathF.Abs(buffer[i]) - level) * k;
            envelope[i] = MathF.Min(envelope[i], level);
            sum += buffer[i];
            weight += envelope[i];
        }

        if (weight <= 0 || sum == 0)
        {
            return;
        }

        var c = (float)(sum / weight);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= c * envelope[i];
        }
    }
}
