namespace FeedingHour.Engine.Audio;

/// <summary>
/// Writes exactly what the mixer produced to a WAV file (48 kHz stereo, 16-bit or float). The mixing
/// thread only copies each period into a preallocated ring; the file is written on the main thread
/// (<see cref="Flush"/>, which the audio step calls each frame while the recorder is attached with
/// <see cref="AudioSystem.StartRecording"/>). Disposing writes the rest and fixes the header's sizes.
/// If the main thread stalls for longer than the ring holds, the missing frames are counted in
/// <see cref="DroppedFrames"/> rather than blocking the mixer.
/// </summary>
public sealed class WavRecorder : IMixTap, IDisposable
{
    private const int RingSeconds = 4;

    private readonly Stream stream;
    private readonly bool leaveOpen;
    private readonly WavSampleFormat format;
    private readonly float[] ring = new float[RingSeconds * AudioMixer.SampleRate * AudioMixer.Channels];
    private readonly byte[] bytes = new byte[8192 * 4];
    private readonly long headerStart;
    private long written; // samples taken by the main thread
    private long captured; // samples put in by the mixing thread
    private long droppedFrames;
    private long samplesInFile;
    private bool disposed;

    public WavRecorder(Stream stream, WavSampleFormat format = WavSampleFormat.Pcm16, bool leaveOpen = false)
    {
        this.stream = stream;
        this.format = format;
        this.leaveOpen = leaveOpen;
        headerStart = stream.CanSeek ? stream.Position : 0;
        // Sizes are unknown until the end; a stream that cannot seek back keeps the largest size.
        WavFile.WriteHeader(stream, format, AudioMixer.Channels, AudioMixer.SampleRate, stream.CanSeek ? 0 : uint.MaxValue);
    }

    /// <summary>Creates the file at <paramref name="path"/> (replacing it) and records into it.</summary>
    public static WavRecorder Create(string path, WavSampleFormat format = WavSampleFormat.Pcm16) =>
        new(File.Create(path), format);

    public WavSampleFormat Format => format;

    /// <summary>Stereo frames written to the file so far.</summary>
    public long FramesWritten => samplesInFile / AudioMixer.Channels;

    /// <summary>Frames lost because the ring was full (the file then has a gap).</summary>
    public long DroppedFrames => Interlocked.Read(ref droppedFrames);

    /// <summary>Mixing thread: copies the period into the ring.</summary>
    public void OnMixed(ReadOnlySpan<float> stereoFrames)
    {
        var taken = Volatile.Read(ref written);
        var free = ring.Length - (captured - taken);
        if (stereoFrames.Length > free)
        {
            Interlocked.Add(ref droppedFrames, stereoFrames.Length / AudioMixer.Channels);
            return;
        }

        var at = (int)(captured % ring.Length);
        var first = Math.Min(stereoFrames.Length, ring.Length - at);
        stereoFrames[..first].CopyTo(ring.AsSpan(at));
        stereoFrames[first..].CopyTo(ring);
        Volatile.Write(ref captured, captured + stereoFrames.Length);
    }

    /// <summary>Main thread: writes everything captured so far to the stream.</summary>
    public void Flush()
    {
        if (disposed)
        {
            return;
        }

        var end = Volatile.Read(ref captured);
        var bytesPerSample = format == WavSampleFormat.Pcm16 ? 2 : 4;
        var chunk = bytes.Length / bytesPerSample;
        while (written < end)
        {
            var at = (int)(written % ring.Length);
            var n = (int)Math.Min(Math.Min(end - written, chunk), ring.Length - at);
            var count = WavFile.Encode(ring.AsSpan(at, n), format, bytes);
            stream.Write(bytes, 0, count);
            samplesInFile += n;
            Volatile.Write(ref written, written + n);
        }

        stream.Flush();
    }

    /// <summary>Writes what is left and finishes the file's header.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Flush();
        disposed = true;
        if (stream.CanSeek)
        {
            var end = stream.Position;
            stream.Position = headerStart;
            WavFile.WriteHeader(stream, format, AudioMixer.Channels, AudioMixer.SampleRate, samplesInFile * (format == WavSampleFormat.Pcm16 ? 2 : 4));
            stream.Position = end;
            stream.Flush();
        }

        if (!leaveOpen)
        {
            stream.Dispose();
        }
    }
}
