/*
 * Converts between WAV bytes and float audio clips. Load and Read gather a bounded byte array and
 * pass it to Decode, which walks the chunks, has ReadFormat check the fmt chunk and then has
 * ConvertSamples scale the data chunk to floats. Writing goes the other way: WriteHeader first,
 * then blocks of samples through Encode. The recorder calls those two directly, because it learns
 * the final length only as it goes and writes the header again over the old one. The class keeps
 * no state between calls.
 */
using System.Buffers.Binary;

namespace FeedingHour.Engine.Audio;

/// <summary>Sample formats the WAV writer produces.</summary>
public enum WavSampleFormat
{
    /// <summary>16-bit signed integer PCM, dithered by nothing, clamped to [-1, 1].</summary>
    Pcm16,

    /// <summary>32-bit IEEE float, bit for bit what the mixer produced.</summary>
    Float32,
}

/// <summary>
/// Reading and writing RIFF/WAVE files. The reader takes integer PCM of 8, 16, 24 or 32 bits and
/// IEEE float of 32 or 64 bits (plain or in the extensible header) and turns them into a float clip.
/// Anything else, a damaged header or a file beyond <see cref="MaxBytes"/> is refused with an
/// <see cref="InvalidDataException"/> that says what is wrong.
/// </summary>
public static class WavFile
{
    /// <summary>The largest WAV file accepted (256 MiB: over ten minutes of 48 kHz stereo float).</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    /// <summary>
    /// ReadFormat enforces this when reading; with 64-bit float samples it limits a frame to 8 × 8
    /// = 64 bytes.
    /// </summary>
    public const int MaxChannels = 8;
    /// <summary>
    /// Compared while the rate is still unsigned, so the later cast to int cannot turn a huge value
    /// negative.
    /// </summary>
    public const int MaxSampleRate = 384000;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Means that the real format is held in the first two bytes of the sub-format identifier,
    /// where ReadFormat looks it up.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    // The tail shared by the standard sub-format identifiers: xxxxxxxx-0000-0010-8000-00AA00389B71.
    private static readonly byte[] SubFormatTail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    public static AudioClip Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"No WAV file at '{path}'.", path);
        }

        // The length comes from the file's metadata, so an oversized file is refused before memory
        // is allocated for it.
        if (info.Length > MaxBytes)
        {
            throw new InvalidDataException($"'{path}' is {info.Length} bytes; WAV files over {MaxBytes} bytes are not loaded.");
        }

        return Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Reads from the stream's current position to its end and leaves the stream open for the
    /// caller.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        return Decode(ReadBounded(stream, MaxBytes, "WAV"), name);
    }

    /// <summary>Decodes a whole WAV file held in memory.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name)
    {
        // The length test must come first, since Tag indexes up to byte 11. The RIFF size in bytes
        // 4 to 7 is not read; the walk below is bounded by the real length instead.
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
        {
            throw new InvalidDataException($"'{name}' is not a WAV file: it does not start with a RIFF/WAVE header.");
        }

        var format = 0;
        var channels = 0;
        var sampleRate = 0;
        var bits = 0;
        var blockAlign = 0;
        var haveFormat = false;
        var position = 12;
        // A chunk needs 8 bytes of tag and size, so a shorter remainder at the end is ignored.
        while (position + 8 <= file.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(position + 4, 4));
            var body = position + 8;
            // Compared as unsigned, so a size above int.MaxValue fails here rather than going
            // negative in the cast below. The loop condition keeps the right side at zero or more.
            if (size > (uint)(file.Length - body))
            {
                throw new InvalidDataException($"'{name}': chunk '{TagText(file, position)}' claims {size} bytes but only {file.Length - body} remain.");
            }

            var chunk = file.Slice(body, (int)size);
            if (Tag(file, position, "fmt "))
            {
                ReadFormat(chunk, name, out format, out channels, out sampleRate, out bits, out blockAlign);
                haveFormat = true;
            }
            else if (Tag(file, position, "data"))
            {
                // Without a format blockAlign would still be 0, and ConvertSamples divides by it.
                if (!haveFormat)
                {
                    throw new InvalidDataException($"'{name}': the data chunk comes before any fmt chunk.");
                }

                // The first data chunk ends the walk; whatever follows it is not looked at.
                return new AudioClip(name, ConvertSamples(chunk, format, bits, blockAlign, channels), sampleRate, channels);
            }

            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(haveFormat ? $"'{name}': the WAV file has no data chunk." : $"'{name}': the WAV file has no fmt chunk.");
    }

    /// <summary>Writes a complete WAV file of <paramref name="clip"/>.</summary>
    public static void Write(Stream stream, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        var bytesPerSample = format == WavSampleFormat.Pcm16 ? 2 : 4;
        // The clip's length is known, so the sizes are right at once and the stream need not seek.
        // The cast to long comes before the multiplication so that a long clip cannot overflow
        // int.
        WriteHeader(stream, format, clip.Channels, clip.SampleRate, (long)clip.Samples.Length * bytesPerSample);
        var buffer = new byte[4096 * bytesPerSample];
        // One buffer serves all blocks: 10000 samples go out as 4096, 4096 and 1808.
        for (var offset = 0; offset < clip.Samples.Length; offset += 4096)
        {
            var n = Math.Min(4096, clip.Samples.Length - offset);
            var written = Encode(clip.Samples.AsSpan(offset, n), format, buffer);
            stream.Write(buffer, 0, written);
        }
    }

    public static void Write(string path, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        using var file = File.Create(path);
        Write(file, clip, format);
    }

    /// <summary>Writes the 44-byte (PCM) or 58-byte (float, with fact chunk) header for <paramref name="dataBytes"/> of samples.</summary>
    internal static void WriteHeader(Stream stream, WavSampleFormat format, int channels, int sampleRate, long dataBytes)
    {
        var isFloat = format == WavSampleFormat.Float32;
        var bytesPerSample = isFloat ? 4 : 2;
        // Leaves room for the up to 50 header bytes added to the RIFF size below, which would
        // otherwise wrap around. The recorder relies on this clamp when it passes uint.MaxValue
        // for a stream that cannot seek.
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - 64);
        Span<byte> h = stackalloc byte[HeaderSize(format)];
        var fmtSize = isFloat ? 18 : 16;
        WriteTag(h, 0, "RIFF");
        // The RIFF size leaves out its own tag and size field: 36 + data for PCM, 50 + data for
        // float.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(h.Length - 8) + data);
        WriteTag(h, 8, "WAVE");
        WriteTag(h, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], (uint)fmtSize);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], isFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        // Bytes per second: 48000 Hz stereo gives 192000 as 16-bit and 384000 as float.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(bytesPerSample * 8));
        var p = 36;
        if (isFloat)
        {
            // cbSize = 0, then the fact chunk that non-PCM files carry.
            BinaryPrimitives.WriteUInt16LittleEndian(h[36..], 0);
            WriteTag(h, 38, "fact");
            BinaryPrimitives.WriteUInt32LittleEndian(h[42..], 4);
            // Counts frames, not samples: 384000 bytes of stereo float are 384000 / 8 = 48000.
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], data / (uint)(channels * bytesPerSample));
            p = 50;
        }

        WriteTag(h, p, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(h[(p + 4)..], data);
        stream.Write(h);
    }

    /// <summary>
    /// Must agree with the layout in WriteHeader, where the data chunk's own 8 bytes start at 36 or
    /// 50. The recorder also uses it to work out where to cut a file after a failed write.
    /// </summary>
    internal static int HeaderSize(WavSampleFormat format) => format == WavSampleFormat.Float32 ? 58 : 44;

    /// <summary>Encodes samples into <paramref name="destination"/>; returns the bytes written.</summary>
    internal static int Encode(ReadOnlySpan<float> samples, WavSampleFormat format, Span<byte> destination)
    {
        // Floats are stored unclamped, so peaks beyond 1 survive. The destination must hold 4
        // bytes for each sample, or 2 in the 16-bit case.
        if (format == WavSampleFormat.Float32)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(destination[(i * 4)..], samples[i]);
            }

            return samples.Length * 4;
        }

        for (var i = 0; i < samples.Length; i++)
        {
            // Without the clamp, 1.5 would scale to about 49150, which does not fit a short. Full
            // scale maps to 32767 and -32767, so -32768 is not produced.
            var v = Math.Clamp(samples[i], -1f, 1f);
            var s = (short)MathF.Round(v * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], s);
        }

        return samples.Length * 2;
    }

    internal static byte[] ReadBounded(Stream stream, long maxBytes, string kind)
    {
        // A seekable stream is refused before a byte is read; for others the limit is checked as
        // the data arrives.
        if (stream.CanSeek && stream.Length - stream.Position > maxBytes)
        {
            throw new InvalidDataException($"The {kind} stream is {stream.Length - stream.Position} bytes; over {maxBytes} bytes are not loaded.");
        }

        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        // Read may return fewer bytes than asked for; only 0 means the end.
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Tested before the copy, so the memory stream never holds more than maxBytes.
            if (copy.Length + n > maxBytes)
            {
                throw new InvalidDataException($"The {kind} stream is over {maxBytes} bytes and is not loaded.");
            }

            copy.Write(buffer, 0, n);
        }

        return copy.ToArray();
    }

    /// <summary>
    /// Checks everything ConvertSamples relies on: a known format, whole bytes per sample and a
    /// block align that is not zero.
    /// </summary>
    private static void ReadFormat(ReadOnlySpan<byte> chunk, string name, out int format, out int channels, out int sampleRate, out int bits, out int blockAlign)
    {
        if (chunk.Length < 16)
        {
            throw new InvalidDataException($"'{name}': the fmt chunk is {chunk.Length} bytes, shorter than 16.");
        }

        format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        // Skips bytes 8 to 11, the byte rate, which is neither checked nor needed.
        blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);

        if (format == FormatExtensible)
        {
            if (chunk.Length < 40)
            {
                throw new InvalidDataException($"'{name}': the extensible fmt chunk is {chunk.Length} bytes, shorter than 40.");
            }

            var sub = chunk.Slice(24, 16);
            // The first two of the 16 bytes carry the format number; the other 14 must match the
            // shared tail.
            if (!sub[2..].SequenceEqual(SubFormatTail))
            {
                throw new InvalidDataException($"'{name}': unknown WAV sub-format.");
            }

            // Replaces the outer tag, so the checks below apply to the real format; a sub-format
            // that is itself extensible is refused there.
            format = BinaryPrimitives.ReadUInt16LittleEndian(sub);
        }

        if (format != FormatPcm && format != FormatFloat)
        {
            throw new InvalidDataException($"'{name}': WAV format {format} is not supported (only PCM and IEEE float).");
        }

        if (channels < 1 || channels > MaxChannels)
        {
            throw new InvalidDataException($"'{name}': {channels} channels; 1 to {MaxChannels} are supported.");
        }

        if (rate < 1 || rate > MaxSampleRate)
        {
            throw new InvalidDataException($"'{name}': sample rate {rate} Hz is out of range (1 to {MaxSampleRate}).");
        }

        sampleRate = (int)rate;
        var supported = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!supported)
        {
            throw new InvalidDataException($"'{name}': {bits}-bit {(format == FormatPcm ? "PCM" : "float")} samples are not supported.");
        }

        // Guarantees samples packed without gaps, which lets ConvertSamples step by sample width
        // alone. Stereo 24-bit must give 2 × 3 = 6.
        if (blockAlign != channels * (bits / 8))
        {
            throw new InvalidDataException($"'{name}': block align {blockAlign} does not match {channels} channels of {bits} bits.");
        }
    }

    private static float[] ConvertSamples(ReadOnlySpan<byte> data, int format, int bits, int blockAlign, int channels)
    {
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, 4 samples.
        var frames = data.Length / blockAlign;
        var count = frames * channels;
        var samples = new float[count];
        var width = bits / 8;
        for (var i = 0; i < count; i++)
        {
            var b = data.Slice(i * width, width);
            // Integers are divided by half their range, so the lowest value becomes -1. 8-bit data
            // is unsigned around 128. For 24 bits the shift up and back down copies the sign bit:
            // bytes 00 00 80 become -8388608, thus -1. 32-bit values are divided as double, so
            // rounding to float happens once.
            samples[i] = format == FormatFloat
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b)
                : bits switch
                {
                    8 => (b[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                    24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
                };

            // Only float input gets here as NaN or infinity, including a 64-bit value too large
            // for float; it becomes silence.
            if (!float.IsFinite(samples[i]))
            {
                samples[i] = 0f;
            }
        }

        return samples;
    }

    /// <summary>
    /// Case and spaces count, as in "fmt ". The caller makes sure that four bytes exist at the
    /// offset.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag) =>
        file[at] == tag[0] && file[at + 1] == tag[1] && file[at + 2] == tag[2] && file[at + 3] == tag[3];

    /// <summary>
    /// Used for the error message: bytes outside printable ASCII show as '?', so a damaged tag
    /// stays readable.
    /// </summary>
    private static string TagText(ReadOnlySpan<byte> file, int at) =>
        string.Create(4, file.Slice(at, 4).ToArray(), static (s, b) =>
        {
            for (var i = 0; i < 4; i++)
            {
                s[i] = b[i] is >= 32 and < 127 ? (char)b[i] : '?';
            }
        });

    private static void WriteTag(Span<byte> h, int at, string tag)
    {
        for (var i = 0; i < 4; i++)
        {
            h[at + i] = (byte)tag[i];
        }
    }
}
