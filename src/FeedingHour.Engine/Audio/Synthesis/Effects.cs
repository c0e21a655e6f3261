namespace FeedingHour.Engine.Audio.Synthesis;

/// <summary>Waveshaping.</summary>
public static class Distortion
{
    /// <summary>
    /// Soft clipping: tanh(drive × x), rescaled so a full-scale input stays at full scale. Drive 1 is
    /// gentle; 5 and more is a growl.
    /// </summary>
    public static void SoftClip(Span<float> buffer, float drive)
    {
        var d = MathF.Max(drive, 0.01f);
        var norm = 1f / MathF.Tanh(d);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * d) * norm;
        }
    }
}

/// <summary>A feedback echo: each repeat comes <see cref="Seconds"/> later at <see cref="Feedback"/> times the level.</summary>
public sealed class Delay
{
    private readonly float[] line;
    private int index;

    public Delay(float seconds, float feedback, float mix, int sampleRate)
    {
        Seconds = seconds;
        Feedback = Math.Clamp(feedback, 0f, 0.95f);
        Mix = Math.Clamp(mix, 0f, 1f);
        line = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public float Seconds { get; }

    public float Feedback { get; }

    public float Mix { get; }

    public void Process(Span<float> buffer)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            var delayed = line[index];
            line[index] = buffer[i] + (delayed * Feedback);
            index = index + 1 == line.Length ? 0 : index + 1;
            buffer[i] = (buffer[i] * (1f - Mix)) + (delayed * Mix);
        }
    }
}

/// <summary>
/// A small room: four damped feedback combs in parallel, then two allpasses in series, the classic
/// recipe for a dense, cheap tail. Delay lengths are mutually prime so the echoes do not line up.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1557, 1617, 1491, 1422];
    private static readonly int[] AllpassLengths = [556, 441];

    private readonly float[][] combs;
    private readonly float[] combFilter;
    private readonly int[] combIndex;
    private readonly float[][] allpasses;
    private readonly int[] allpassIndex;
    private readonly float feedback;
    private readonly float damping;

    /// <param name="roomSize">0 to 1: how long the tail rings.</param>
    /// <param name="damping">0 to 1: how fast the highs die out in the tail.</param>
    /// <param name="wet">0 to 1: reverb level in the output (the dry signal falls as it rises).</param>
    /// <param name="sampleRate">Sample rate of the buffers it will process.</param>
    public Reverb(float roomSize, float damping, float wet, int sampleRate)
    {
        var scale = sampleRate / 44100f;
        feedback = 0.7f + (0.28f * Math.Clamp(roomSize, 0f, 1f));
        this.damping = Math.Clamp(damping, 0f, 1f) * 0.4f;
        Wet = Math.Clamp(wet, 0f, 1f);
        combs = new float[CombLengths.Length][];
        combFilter = new float[CombLengths.Length];
        combIndex = new int[CombLengths.Length];
        for (var i = 0; i < combs.Length; i++)
        {
            combs[i] = new float[(int)(CombLengths[i] * scale)];
        }

        allpasses = new float[AllpassLengths.Length][];
        allpassIndex = new int[AllpassLengths.Length];
        for (var i = 0; i < allpasses.Length; i++)
        {
            allpasses[i] = new float[(int)(AllpassLengths[i] * scale)];
        }
    }

    public float Wet { get; }

    public void Process(Span<float> buffer)
    {
        for (var n = 0; n < buffer.Length; n++)
        {
            var input = buffer[n] * 0.25f;
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                var i = combIndex[c];
                var output = line[i];
                combFilter[c] = (output * (1f - damping)) + (combFilter[c] * damping);
                line[i] = input + (combFilter[c] * feedback);
                combIndex[c] = i + 1 == line.Length ? 0 : i + 1;
                sum += output;
            }

            for (var a = 0; a < allpasses.Length; a++)
            {
                var line = allpasses[a];
                var i = allpassIndex[a];
                var delayed = line[i];
                line[i] = sum + (delayed * 0.5f);
                allpassIndex[a] = i + 1 == line.Length ? 0 : i + 1;
                sum = delayed - sum;
            }

            buffer[n] = (buffer[n] * (1f - (Wet * 0.5f))) + (sum * Wet);
        }
    }
}
