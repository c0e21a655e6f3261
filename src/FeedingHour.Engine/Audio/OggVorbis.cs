/*
 * Turns a whole Ogg stream into an AudioClip: the bytes are first read into memory under a size
 * cap, channel count and rate are checked, then interleaved floats are gathered block by block
 * until the decoder returns none.
 */
using NVorbis;

namespace FeedingHour.Engine.Audio;

/// <summary>Ogg Vorbis decoding through the managed NVorbis decoder, bounded like WAV loading.</summary>
internal static class OggVorbis
{
    /// <summary>At most this many samples (all channels) are decoded: 64 Mi, over ten minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 64L * 1024 * 1024;

    public static AudioClip Read(Stream stream, string name)
    {
        // Sits outside the try, so its exceptions reach the caller unwrapped.
        var bytes = WavFile.ReadBounded(stream, WavFile.MaxBytes, "Ogg");
        try
        {
            using var memory = new MemoryStream(bytes, writable: false);
            using var reader = new VorbisReader(memory, closeOnDispose: false);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || channels > WavFile.MaxChannels || rate < 1 || rate > WavFile.MaxSampleRate)
            {
                throw new InvalidDataException($"'{name}': Ogg stream with {channels} channels at {rate} Hz is not supported.");
            }

            // The reported total only sets the starting capacity, capped at 16,777,216 floats; the
            // list can still grow beyond that.
            var samples = new List<float>(capacity: (int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 24));
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before appending, so the list never exceeds the limit, whatever total the
                // stream reported.
                if (samples.Count + n > MaxSamples)
                {
                    throw new InvalidDataException($"'{name}': the Ogg stream decodes to more than {MaxSamples} samples.");
                }

                samples.AddRange(buffer.AsSpan(0, n));
            }

            var data = samples.ToArray();
            // Drops a trailing partial frame so all channels have equal length: 7 stereo samples
            // become 6.
            return new AudioClip(name, data.Length % channels == 0 ? data : data[..(data.Length - (data.Length % channels))], rate, channels);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException or NotSupportedException)
        {
            // Exception types outside the filter propagate unchanged.
            throw new InvalidDataException($"'{name}' is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
