using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Audio;

/// <summary>
/// Writes exactly what the mixer produced to a WAV file (48 kHz stereo, 16-bit or float). The mixing
/// thread only copies each period into a preallocated ring; the file is written on the main thread
/// (<see cref="Flush"/>, which the audio step calls each frame while the recorder is attached with
/// <see cref="AudioSystem.StartRecording"/>). Disposing writes the rest and fixes the header's sizes.
/// If the main thread stalls for longer than the ring holds, the missing frames are counted in
/// <see cref="DroppedFrames"/> rather than blocking the mixer.
/// </summary>
/// <remarks>
/// The header's sizes are rewritten after every second of sound, so a recording cut short by a kill
/// still plays up to its last second. A write that fails (a full disk) ends the recording there: one
/// warning, the file cut back to what was written whole and its header set to match, and the game
/// goes on without it.
/// </remarks>
public sealed class WavRecorder : IMixTap, IDisposable
{
    private const int RingSeconds = 4;

    /// <summary>How much sound (in samples) is written between two rewrites of the header's sizes.</summary>
    private const long HeaderEverySamples = AudioMixer.SampleRate * AudioMixer.Channels;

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
    private long samplesInHeader;
    private bool disposed;
    private volatile bool failed;
    private readonly Log log;
    private readonly string name;

    /// <summary>
    /// Records into <paramref name="stream"/>, writing the header at once. A stream that cannot seek
    /// keeps the largest sizes in its header. <paramref name="log"/> hears of a failed write.
    /// </summary>
    public WavRecorder(Stream stream, WavSampleFormat format = WavSampleFormat.Pcm16, bool leaveOpen = false, Log? log = null)
    {
        this.stream = stream;
        this.format = format;
        this.leaveOpen = leaveOpen;
        this.log = log ?? Log.Silent;
        name = stream is FileStream file ? file.Name : "the recording";
        headerStart = stream.CanSeek ? stream.Position : 0;
        try
        {
            WavFile.WriteHeader(stream, format, AudioMixer.Channels, AudioMixer.SampleRate, stream.CanSeek ? 0 : uint.MaxValue);
            stream.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Stop(e);
        }
    }

    /// <summary>Creates the file at <paramref name="path"/> (replacing it) and records into it.</summary>
    public static WavRecorder Create(string path, WavSampleFormat format = WavSampleFormat.Pcm16, Log? log = null)
    {
        // Unbuffered: what a write reports as done is in the file, so a failure leaves no doubt about
        // where the last whole block ends.
        var stream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        try
        {
            return new WavRecorder(stream, format, log: log);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public WavSampleFormat Format => format;

    /// <summary>Why the recording stopped early (a write failed), or null while it runs or once it ended well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Stereo frames written to the file so far.</summary>
    public long FramesWritten => samplesInFile / AudioMixer.Channels;

    /// <summary>Frames lost because the ring was full (the file then has a gap).</summary>
    public long DroppedFrames => Interlocked.Read(ref droppedFrames);

    /// <summary>Mixing thread: copies the period into the ring.</summary>
    public void OnMixed(ReadOnlySpan<float> stereoFrames)
    {
        if (failed)
        {
            return;
        }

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
        if (disposed || failed)
        {
            return;
        }

        try
        {
            var end = Volatile.Read(ref captured);
            var chunk = bytes.Length / BytesPerSample;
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
            if (samplesInFile - samplesInHeader >= HeaderEverySamples)
            {
                WriteSizes();
            }
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Stop(e);
        }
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
        if (!failed)
        {
            try
            {
                WriteSizes();
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                Stop(e);
            }
        }

        if (!leaveOpen)
        {
            try
            {
                stream.Dispose();
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                // Everything that matters was written or reported above.
            }
        }
    }

    private int BytesPerSample => format == WavSampleFormat.Pcm16 ? 2 : 4;

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or NotSupportedException or ObjectDisposedException or UnauthorizedAccessException;

    /// <summary>Sets the header's sizes to the samples written so far; the stream's position is kept.</summary>
    private void WriteSizes()
    {
        samplesInHeader = samplesInFile;
        if (!stream.CanSeek)
        {
            return;
        }

        var end = stream.Position;
        stream.Position = headerStart;
        WavFile.WriteHeader(stream, format, AudioMixer.Channels, AudioMixer.SampleRate, samplesInFile * BytesPerSample);
        stream.Position = end;
        stream.Flush();
    }

    /// <summary>Ends the recording after a failed write, leaving a file that plays up to its last whole block.</summary>
    private void Stop(Exception e)
    {
        failed = true;
        var seconds = samplesInFile / (double)(AudioMixer.SampleRate * AudioMixer.Channels);
        Failure = e.Message;
        try
        {
            if (stream.CanSeek)
            {
                // A block cut off by the failure is dropped: cutting a file short needs no free space.
                var whole = headerStart + WavFile.HeaderSize(format) + (samplesInFile * BytesPerSample);
                if (stream.Length > whole)
                {
                    stream.SetLength(whole);
                }

                stream.Position = whole;
                WriteSizes();
            }

            log.Warning($"The recording {name} stopped at {seconds:0.00} s: {e.Message}. The file plays up to there; the game goes on.");
        }
        catch (Exception again) when (IsWriteFailure(again))
        {
            log.Warning($"The recording {name} stopped at {seconds:0.00} s: {e.Message}. Its header could not be finished either ({again.Message}).");
        }
    }
}
