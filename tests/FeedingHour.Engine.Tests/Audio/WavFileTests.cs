/*
 * Checks how sound clips are decoded, written and loaded through WavFile and AudioClip. Wav builds
 * files in memory from chosen header fields; the Formats and Malformed tables use it to feed two
 * theories, one comparing decoded samples with known values, the other looking for words in the
 * error text. The round trip goes through a real temporary file, since it writes and loads by
 * path. The last two tests measure an Ogg Vorbis fixture and check that unusable input is refused.
 */
using System.Buffers.Binary;
using System.Text;
using FeedingHour.Engine.Audio;

namespace FeedingHour.Engine.Tests.Audio;

public class WavFileTests
{
    /// <summary>A minimal WAV file with the given header fields and raw data bytes.</summary>
    private static byte[] Wav(ushort format, ushort channels, uint rate, ushort bits, byte[] data, ushort? blockAlign = null, bool extensible = false)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The extensible header adds 24 bytes to the plain 16: a 2-byte length and the 22 bytes it
        // announces, which are 2 for the bits, 4 for the channel mask and 16 for the sub-format,
        // whose first 2 bytes carry the real format code.
        var fmtSize = extensible ? 40 : 16;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write((uint)(4 + 8 + fmtSize + 8 + data.Length));
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // An unrelated chunk stands before fmt, so decoding works only if such chunks are skipped.
        // A reader that moved on by the stated 3 bytes, without the pad byte, would miss the fmt
        // id by one.
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        w.Write(3u);
        w.Write(new byte[] { 1, 2, 3, 0 }); // an odd-sized chunk, padded
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write((uint)fmtSize);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        var align = blockAlign ?? (ushort)(channels * bits / 8);
        w.Write(rate * align);
        w.Write(align);
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(3u);
            w.Write(format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }

        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write((uint)data.Length);
        w.Write(data);
        return m.ToArray();
    }

    /// <summary>
    /// Each row holds four samples, which the theory reads as two stereo frames. Integers are
    /// scaled by half their range, so 16-bit 32767 becomes 32767 / 32768, just under 1; 8-bit is
    /// unsigned around 128, so 192 gives (192 - 128) / 128 = 0.5.
    /// </summary>
    public static TheoryData<string, ushort, ushort, byte[], float[], bool> Formats => new()
    {
        { "8-bit", 1, 8, [0, 128, 255, 192], [-1f, 0f, 127 / 128f, 0.5f], false },
        { "16-bit", 1, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0x40], [-1f, 0f, 32767 / 32768f, 0.5f], false },
        { "24-bit", 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0xC0], [-1f, 0f, 8388607 / 8388608f, -0.5f], false },
        { "32-bit", 1, 32, [0, 0, 0, 0x80, 0, 0, 0, 0, 0, 0, 0, 0x40, 0, 0, 0, 0xC0], [-1f, 0f, 0.5f, -0.5f], false },
        { "float", 3, 32, Floats(-1f, 0f, 0.25f, 0.75f), [-1f, 0f, 0.25f, 0.75f], false },
        { "extensible float", 3, 32, Floats(0.5f, -0.5f, 0.125f, 1f), [0.5f, -0.5f, 0.125f, 1f], true },
        { "extensible 16-bit", 1, 16, [0x00, 0x40, 0x00, 0xC0, 0, 0, 0, 0], [0.5f, -0.5f, 0f, 0f], true },
    };

    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void ReadsEverySupportedSampleFormat(string label, ushort format, ushort bits, byte[] data, float[] expected, bool extensible)
    {
        var clip = WavFile.Decode(Wav(format, 2, 22050, bits, data, extensible: extensible), label);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(expected, clip.Samples);
    }

    public static TheoryData<string, byte[]> Malformed
    {
        get
        {
            var good = Wav(1, 1, 48000, 16, [1, 0, 2, 0]);
            // One data byte is left while the chunk still claims 4.
            var truncated = good[..^3];
            var noRiff = (byte[])good.Clone();
            noRiff[0] = (byte)'X';
            var hugeChunk = (byte[])good.Clone();
            // Offset 16 is the size of the LIST chunk. The value fits a signed 32-bit int, but
            // adding the 20 bytes that precede the chunk's content would overflow one.
            BinaryPrimitives.WriteUInt32LittleEndian(hugeChunk.AsSpan(16), 0x7FFFFFF0);
            // The row with 0 channels passes a block align of 2, because the computed one would be
            // 0 and could draw a different error than the one about channels.
            return new()
            {
                { "RIFF/WAVE", noRiff },
                { "claims", truncated },
                { "claims", hugeChunk },
                { "not supported", Wav(2, 1, 48000, 4, [0, 0]) },
                { "12-bit", Wav(1, 1, 48000, 12, [0, 0]) },
                { "channels", Wav(1, 0, 48000, 16, [0, 0], blockAlign: 2) },
                { "channels", Wav(1, 9, 48000, 16, new byte[18]) },
                { "sample rate", Wav(1, 1, 0, 16, [0, 0]) },
                { "block align", Wav(1, 2, 48000, 16, [0, 0, 0, 0], blockAlign: 3) },
                { "not a WAV", [1, 2, 3] },
                { "no fmt", Encoding.ASCII.GetBytes("RIFF\u0004\0\0\0WAVE") },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void RefusesMalformedFilesWithAClearError(string expectedWords, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode(file, "broken"));
        Assert.Contains(expectedWords, e.Message);
    }

    /// <summary>
    /// Pcm16 rounds samples to steps of about 1 / 32767, and the tolerance allows two of them;
    /// Float32 has to come back exactly.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 2f / 32767)]
    [InlineData(WavSampleFormat.Float32, 0f)]
    public void WrittenFileReadsBackAndTellsItsLength(WavSampleFormat format, float tolerance)
    {
        var samples = new float[3000];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.05f) * 0.9f;
        }

        var clip = new AudioClip("tone", samples, 24000, 2);
        var path = Path.Combine(Path.GetTempPath(), $"fh-wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, clip, format);
            var back = AudioClip.Load(path);
            Assert.Equal("fh-wav-", back.Name[..7]);
            Assert.Equal(24000, back.SampleRate);
            Assert.Equal(2, back.Channels);
            Assert.Equal(1500, back.FrameCount);
            // 3000 interleaved samples in 2 channels are 1500 frames, and 1500 / 24000 = 0.0625 s.
            Assert.Equal(0.0625f, back.Length, 6);
            for (var i = 0; i < samples.Length; i++)
            {
                Assert.True(MathF.Abs(samples[i] - back.Samples[i]) <= tolerance, $"sample {i}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void OggVorbisDecodesToTheToneItHolds()
    {
        var clip = AudioClip.Load(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-440.ogg"));
        Assert.Equal("tone-440", clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(0.5f, clip.Length, 2);

        var left = new float[clip.FrameCount];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = clip.Samples[i * 2];
        }

        var crossings = 0;
        for (var i = 1; i < left.Length; i++)
        {
            if (left[i - 1] < 0f && left[i] >= 0f)
            {
                crossings++;
            }
        }

        // 440 Hz over 0.5 s is 220 cycles with one rising zero crossing each; the range leaves
        // slack for the cut at both ends. The RMS expected below is that of a sine with peak 0.5:
        // 0.5 / sqrt(2) = 0.354.
        Assert.InRange(crossings, 218, 221);
        Assert.Equal(0.354f, Engine.Audio.Synthesis.Signal.Rms(left), 0.005f);
    }

    [Fact]
    public void UnknownExtensionAndGarbageOggAreRefused()
    {
        // The test creates no sound.mp3, so InvalidDataException in place of a missing-file error
        // shows that the extension is judged before the file is opened.
        Assert.Throws<InvalidDataException>(() => AudioClip.Load("sound.mp3"));
        // The text starts with the Ogg page marker, so checking the first four bytes alone would
        // let it through.
        using var junk = new MemoryStream(Encoding.ASCII.GetBytes("OggS but not really a vorbis stream at all"));
        Assert.Throws<InvalidDataException>(() => AudioClip.LoadOgg(junk, "junk"));
    }
}
