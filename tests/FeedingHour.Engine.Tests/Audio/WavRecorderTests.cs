/*
 * Checks that what a WavRecorder leaves behind can be decoded, by comparing the data size in the
 * header with the bytes that follow it. Play drives the recorder like a game loop, with one mixed
 * period and one flush per frame, and Sizes extracts the two numbers. One test reads the growing
 * file from disk after each frame; the other two swap the disk for FillingStream, which runs out
 * of room, and look at the single warning, the failure and the count of frames written.
 */
using System.Buffers.Binary;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Tests.Audio;

/// <summary>The recorder as a kill or a full disk leaves its file: always a WAV that plays.</summary>
public class WavRecorderTests
{
    private const int Rate = AudioMixer.SampleRate;

    /// <summary>Feeds the recorder a 440 Hz tone in frame-sized periods, flushing once a frame.</summary>
    private static void Play(WavRecorder recorder, double seconds, int fps, Action<double>? afterFrame = null)
    {
        // Integer division drops a remainder, so a period can be slightly shorter than 1 / fps;
        // the final size check multiplies the same quotient for that reason.
        var framesPerPeriod = Rate / fps;
        // One buffer is refilled for every period, so the recorder must not rely on its contents
        // after the frame has passed.
        var period = new float[framesPerPeriod * AudioMixer.Channels];
        var periods = (int)Math.Round(seconds * fps);
        for (var p = 0; p < periods; p++)
        {
            for (var i = 0; i < framesPerPeriod; i++)
            {
                var sample = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (((p * framesPerPeriod) + i) / (float)Rate));
                period[2 * i] = sample;
                period[(2 * i) + 1] = sample;
            }

            recorder.OnMixed(period);
            recorder.Flush();
            afterFrame?.Invoke((p + 1) / (double)fps);
        }
    }

    /// <summary>The data size the header claims, and the bytes of sound actually after the header.</summary>
    private static (long Claimed, long Present) Sizes(byte[] file) =>
        (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)), file.Length - 44);

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void While_the_file_grows_its_header_covers_all_but_the_last_second(int fps)
    {
        using var temp = new Storage.TempFolder();
        var path = temp.File("growing.wav");
        var recorder = WavRecorder.Create(path);
        var checkedSeconds = new List<double>();

        // What a process killed now would leave: the file as it is on disk.
        Play(recorder, 3.5, fps, now =>
        {
            // The recorder still has the file open for writing, so the reader must share write
            // access or the open can fail.
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[reader.Length];
            reader.ReadExactly(bytes);
            var (claimed, present) = Sizes(bytes);
            Assert.InRange(claimed, 0, present);
            // A frame takes 4 bytes, two channels of 16 bits, so the header may lag by one second
            // of sound plus one period.
            Assert.True(present - claimed <= (Rate * 4) + (Rate / fps * 4), $"at {now:0.000} s the header leaves {(present - claimed) / 4.0 / Rate:0.00} s out");
            var clip = WavFile.Decode(bytes, "growing");
            Assert.Equal(claimed / 4, clip.Samples.Length / 2);
            checkedSeconds.Add(now);
        });
        recorder.Dispose();

        var final = File.ReadAllBytes(path);
        Assert.Equal(Sizes(final).Present, Sizes(final).Claimed);
        Assert.Equal(Math.Round(3.5 * fps) * (Rate / fps), Sizes(final).Claimed / 4);
        // The lowest rate gives 3.5 * 30 = 105 checks, so this proves that the callback ran.
        Assert.True(checkedSeconds.Count > 100);
    }

    /// <summary>A disk that fills up after a set number of bytes, taking part of the write that crosses it.</summary>
    private sealed class FillingStream(long capacity) : Stream
    {
        private readonly MemoryStream inner = new();

        public int Failures { get; private set; }

        public byte[] Contents => inner.ToArray();

        public override bool CanRead => false;

        public override bool CanSeek => true;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Room is counted from the current position, so a full disk still accepts overwrites
            // of earlier bytes such as the header. With capacity 10, position 8 and count 4, two
            // bytes are kept before the exception.
            var room = (int)Math.Max(0, Math.Min(count, capacity - inner.Position));
            inner.Write(buffer, offset, room);
            if (room < count)
            {
                Failures++;
                throw new IOException("No space left on device");
            }
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => inner.SetLength(value);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    }

    [Fact]
    public void A_full_disk_stops_the_recording_with_one_warning_and_a_header_that_matches_what_was_written()
    {
        var capture = new MemoryLogSink();
        // Room for about 1.3 s of sound: the disk fills in the middle of a block.
        var disk = new FillingStream(44 + (long)(1.3 * Rate * 4) + 1234);
        var recorder = new WavRecorder(disk, leaveOpen: true, log: new Log(capture));

        Play(recorder, 3, 60);
        recorder.Dispose();

        // Play runs on to 3 s, so a count of 1 means that nothing the recorder writes after the
        // failure, Dispose included, hits the limit again.
        Assert.Equal(1, disk.Failures);
        Assert.NotNull(recorder.Failure);
        var warning = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("stopped at 1.3", warning.Message, StringComparison.Ordinal);

        var file = disk.Contents;
        var (claimed, present) = Sizes(file);
        // The failed write left part of a block behind. Header and length agree only if that tail
        // is cut off, leaving just the frames counted in FramesWritten.
        Assert.Equal(present, claimed);
        Assert.Equal(recorder.FramesWritten * 4, claimed);
        Assert.InRange(recorder.FramesWritten, (long)(1.2 * Rate), (long)(1.3 * Rate));
        var clip = WavFile.Decode(file, "cut short");
        Assert.Equal(recorder.FramesWritten, clip.Samples.Length / 2);
    }

    [Fact]
    public void A_disk_too_full_for_even_the_header_is_one_warning_not_an_exception()
    {
        var capture = new MemoryLogSink();
        // Ten bytes cannot hold the 44-byte header. Nothing below catches exceptions, so one
        // thrown while creating, feeding or disposing the recorder fails the test.
        var disk = new FillingStream(10);
        var recorder = new WavRecorder(disk, leaveOpen: true, log: new Log(capture));

        Play(recorder, 0.5, 60);
        recorder.Dispose();

        Assert.NotNull(recorder.Failure);
        Assert.Equal(0, recorder.FramesWritten);
        Assert.Single(capture.Lines);
    }
}
