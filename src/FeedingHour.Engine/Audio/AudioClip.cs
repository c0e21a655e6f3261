namespace FeedingHour.Engine.Audio;

/// <summary>
/// A sound held in memory: interleaved float PCM samples in [-1, 1] with a sample rate and a channel
/// count. Clips are immutable once made, so the mixing thread can read them without locking.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Interleaved samples: frame i, channel c is at [i * Channels + c].</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>A clip from a copy of <paramref name="samples"/> (interleaved when there are several channels).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1) =>
        new(name, samples.ToArray(), sampleRate, channels);

    /// <summary>Loads a .wav or .ogg file from disk; the extension decides the decoder.</summary>
    public static AudioClip Load(string path)
    {
        var extension = Path.GetExtension(path);
        if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase))
        {
            return WavFile.Load(path);
        }

        if (extension.Equals(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            using var file = File.OpenRead(path);
            return OggVorbis.Read(file, Path.GetFileNameWithoutExtension(path));
        }

        throw new InvalidDataException($"'{path}': only .wav and .ogg sound files are supported.");
    }

    /// <summary>Decodes a WAV file (PCM 8/16/24/32-bit or float).</summary>
    public static AudioClip LoadWav(Stream stream, string name) => WavFile.Read(stream, name);

    /// <summary>Decodes an Ogg Vorbis file.</summary>
    public static AudioClip LoadOgg(Stream stream, string name) => OggVorbis.Read(stream, name);

    public override string ToString() => Name;
}
