using System.Buffers;
using System.Globalization;
using System.Text.Json;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Storage;

/// <summary>
/// The file handling shared by the stored settings and the save file: one small JSON document with a
/// format version, read with a size cap, written atomically beside a backup, and never a reason for
/// the game to stop. A file that cannot be used is moved aside for the user, never overwritten.
/// </summary>
/// <remarks>
/// Write order: the new document goes to <c>name.tmp</c>, is flushed to the disk, then replaces the
/// target, whose previous contents stay reachable as <c>name.bak</c>. On Linux the replace links the
/// old file as the backup and renames the new one over the target, so at every instant the target is
/// either the old or the new document; a process killed at any point leaves one of the two. When the
/// file is a symbolic link, all of this happens beside the file it points to, so the link stays.
/// A path that names a folder, a pipe or a device is never opened, moved or written: the store says
/// so once and the game goes on with what it has in memory.
/// </remarks>
internal sealed class JsonFileStore
{
    /// <summary>Files larger than this are refused without being read; ours are a few kilobytes.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public const string VersionProperty = "version";

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly Log log;
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly Lock writeGate = new();

    // Files we refused but left in place: those a newer game wrote (kept on purpose, so that game can
    // still read them) and bad ones that could not be renamed. Each is moved aside before a write
    // could replace it; a write that cannot do so does not happen.
    private readonly List<(string Path, string Tag)> leftInPlace = [];

    // Set when the path is not a file we may replace (a folder, a pipe): writes are skipped from then on.
    private string? unusable;

    public JsonFileStore(string path, string what, int formatVersion, Log log, StorageAccess access = StorageAccess.ReadWrite)
    {
        Path = path;
        What = what;
        FormatVersion = formatVersion;
        Access = access;
        this.log = log;
    }

    public string Path { get; }

    /// <summary>How log lines name this file ("Settings", "Save file").</summary>
    public string What { get; }

    public int FormatVersion { get; }

    /// <summary>Read only: nothing in the folder is written, moved or created (another copy of the game owns it).</summary>
    public StorageAccess Access { get; }

    /// <summary>True once the path turned out to be a folder or a pipe; writes are then skipped.</summary>
    public bool IsUnusable => unusable != null;

    /// <summary>
    /// Reads the file, or its backup when the file is missing or unusable, and hands the root object
    /// to <paramref name="read"/>, which returns null when it accepts the document or says what is wrong.
    /// False when neither could be used and the caller should go on with defaults.
    /// </summary>
    public bool Load(Func<JsonElement, string?> read)
    {
        var kind = FileKinds.Of(Path);
        if (kind is FileKind.Directory or FileKind.Special)
        {
            unusable = $"{Path} is {FileKinds.Describe(kind)}, not a file";
            log.Warning($"{What}: {unusable}; it is left as it is, and this run uses the defaults without writing them.");
            return false;
        }

        if (TryLoadOne(Path, read))
        {
            return true;
        }

        var backup = BackupOf(Resolve(Path) ?? Path);
        if (FileKinds.Of(backup) == FileKind.RegularFile && TryLoadOne(backup, read))
        {
            log.Info($"{What}: using the backup {backup}.");
            return true;
        }

        return false;
    }

    /// <summary>
    /// Writes a new document through <paramref name="write"/> (which writes the members after the
    /// version) and puts it in place atomically. False, with a log line, when it could not; the
    /// caller keeps its values in memory.
    /// </summary>
    public bool Write(Action<Utf8JsonWriter> write) => EncodeInto(write) && WriteEncoded(buffer.WrittenSpan);

    /// <summary>
    /// The document <paramref name="write"/> makes, as a copy that another thread may write later
    /// through <see cref="WriteEncoded"/>; null, with a log line, when it could not be encoded.
    /// </summary>
    public byte[]? Encode(Action<Utf8JsonWriter> write) => EncodeInto(write) ? buffer.WrittenSpan.ToArray() : null;

    /// <summary>
    /// Puts an encoded document in place atomically. Safe to call from any thread: one write at a
    /// time, so two writers never share the temporary file.
    /// </summary>
    public bool WriteEncoded(ReadOnlySpan<byte> document)
    {
        lock (writeGate)
        {
            return WriteLocked(document);
        }
    }

    private bool EncodeInto(Action<Utf8JsonWriter> write)
    {
        buffer.ResetWrittenCount();
        try
        {
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteNumber(VersionProperty, FormatVersion);
                write(writer);
                writer.WriteEndObject();
            }

            buffer.Write("\n"u8);
            return true;
        }
        catch (Exception e)
        {
            log.Error($"{What}: could not encode the new contents; nothing was written. {e.Message}");
            return false;
        }
    }

    private bool WriteLocked(ReadOnlySpan<byte> document)
    {
        if (Access == StorageAccess.ReadOnly || unusable != null)
        {
            return false;
        }

        var target = Resolve(Path);
        if (target == null)
        {
            log.Error($"{What}: {Path} is a symbolic link that leads nowhere (a loop?); keeping the values in memory.");
            return false;
        }

        var temporary = TemporaryOf(target);
        try
        {
            var kind = FileKinds.Of(target);
            if (kind is FileKind.Directory or FileKind.Special)
            {
                // It was not there at start (or was a file then): say so once and stop writing.
                unusable = $"{target} is {FileKinds.Describe(kind)}, not a file";
                log.Error($"{What}: {unusable}; it is left as it is, and the values stay in memory.");
                return false;
            }

            if (FileKinds.Of(temporary) is FileKind.Directory or FileKind.Special)
            {
                log.Error($"{What}: {temporary}, where the new contents go first, is not a file; keeping the values in memory.");
                return false;
            }

            var folder = System.IO.Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(document);
                stream.Flush(flushToDisk: true);
            }

            if (!MoveRefusedFilesAside())
            {
                TryDelete(temporary);
                return false;
            }

            // Looked at again: a refused file was just moved out of the way.
            if (File.Exists(target))
            {
                File.Replace(temporary, target, BackupOf(target), ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temporary, target);
            }

            return true;
        }
        catch (Exception e)
        {
            log.Error($"{What}: could not write {Path}; keeping the values in memory. {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Where a backup of <paramref name="file"/> is kept.</summary>
    public static string BackupOf(string file) => file + ".bak";

    /// <summary>Where the new contents of <paramref name="file"/> are written before they replace it.</summary>
    public static string TemporaryOf(string file) => file + ".tmp";

    /// <summary>
    /// The file a write must replace: <paramref name="path"/> itself, or the file its symbolic links
    /// lead to (which need not exist yet). Null when the links loop.
    /// </summary>
    private static string? Resolve(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null)
            {
                return path;
            }

            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private bool TryLoadOne(string path, Func<JsonElement, string?> read)
    {
        var bytes = ReadBounded(path, out var problem);
        if (bytes == null)
        {
            if (problem != null)
            {
                Refuse(path, problem);
            }

            return false;
        }

        problem = Parse(bytes, read, out var newer);
        if (problem == null)
        {
            return true;
        }

        if (newer)
        {
            log.Warning($"{What}: {path} {problem}; it is kept as it is and not read.");
            leftInPlace.Add((Resolve(path) ?? path, "newer"));
        }
        else
        {
            Refuse(path, problem);
        }

        return false;
    }

    /// <summary>The file's bytes, or null: missing (no problem), or too large or unreadable (a problem).</summary>
    private static byte[]? ReadBounded(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var length = stream.Length;
            if (length > MaxFileBytes)
            {
                problem = $"is {length} bytes, over the {MaxFileBytes}-byte limit, and was not read";
                return null;
            }

            // Read at most one byte past the cap, in case the file grows while we read it.
            var bytes = new byte[(int)length + 1];
            var total = 0;
            int got;
            while (total < bytes.Length && (got = stream.Read(bytes, total, bytes.Length - total)) > 0)
            {
                total += got;
            }

            if (total > MaxFileBytes)
            {
                problem = $"grew past the {MaxFileBytes}-byte limit while being read";
                return null;
            }

            return bytes.AsSpan(0, total).ToArray();
        }
        catch (Exception e)
        {
            problem = $"could not be read ({e.Message})";
            return null;
        }
    }

    private string? Parse(byte[] bytes, Func<JsonElement, string?> read, out bool newer)
    {
        newer = false;

        // Editors on some systems start a UTF-8 file with a byte-order mark; the parser refuses it.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Utf8ByteOrderMark))
        {
            text = text[Utf8ByteOrderMark.Length..];
        }

        if (text.Length == 0)
        {
            return "is empty";
        }

        if (IsBlank(text.Span))
        {
            return "holds only blanks or zero bytes";
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            return $"is not valid JSON ({e.Message})";
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return $"holds a JSON {Describe(root.ValueKind)} where an object was expected";
            }

            if (!root.TryGetProperty(VersionProperty, out var versionElement)
                || versionElement.ValueKind != JsonValueKind.Number
                || !versionElement.TryGetInt32(out var version)
                || version < 1)
            {
                return "has no valid format version";
            }

            if (version > FormatVersion)
            {
                newer = true;
                return $"was written in format {version} by a newer version of the game (this one reads format {FormatVersion})";
            }

            var nonFinite = FindNonFiniteNumber(root);
            if (nonFinite != null)
            {
                return $"holds the number {nonFinite}, which is out of range";
            }

            try
            {
                return read(root);
            }
            catch (Exception e)
            {
                return $"could not be read ({e.Message})";
            }
        }
    }

    private void Refuse(string path, string problem)
    {
        if (Access == StorageAccess.ReadOnly)
        {
            log.Warning($"{What}: {path} {problem}; it is left in place for the copy of the game that owns it.");
            return;
        }

        // A bad file behind a symbolic link is moved aside where it lies; the link stays and leads to the next write.
        var aside = MoveAside(Resolve(path) ?? path, "bad");
        if (aside != null)
        {
            log.Warning($"{What}: {path} {problem}; moved it to {aside}.");
        }
        else
        {
            log.Warning($"{What}: {path} {problem}; it could not be moved aside and is left in place.");
            leftInPlace.Add((Resolve(path) ?? path, "bad"));
        }
    }

    private bool MoveRefusedFilesAside()
    {
        for (var i = leftInPlace.Count - 1; i >= 0; i--)
        {
            var (path, tag) = leftInPlace[i];
            if (!File.Exists(path))
            {
                leftInPlace.RemoveAt(i);
                continue;
            }

            var aside = MoveAside(path, tag);
            if (aside == null)
            {
                log.Error($"{What}: {path}, refused earlier, could not be moved aside; not writing over it.");
                return false;
            }

            log.Info($"{What}: moved the refused {path} to {aside} before writing.");
            leftInPlace.RemoveAt(i);
        }

        return true;
    }

    /// <summary>Renames a file to <c>path.tag-UTCSTAMP</c> (with a counter if taken); null when it could not.</summary>
    private static string? MoveAside(string path, string tag)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var target = attempt == 0 ? $"{path}.{tag}-{stamp}" : $"{path}.{tag}-{stamp}-{attempt}";
            try
            {
                if (File.Exists(target))
                {
                    continue;
                }

                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target) && File.Exists(path))
            {
                // Someone took the name between the test and the move; try the next one.
            }
            catch (Exception)
            {
                return null;
            }
        }

        return null;
    }

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            if (b is not (0 or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The first number that does not fit a finite double (such as 1e999), or null.</summary>
    private static string? FindNonFiniteNumber(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Number:
                return element.TryGetDouble(out var value) && double.IsFinite(value) ? null : element.GetRawText();
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    var found = FindNonFiniteNumber(property.Value);
                    if (found != null)
                    {
                        return found;
                    }
                }

                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    var found = FindNonFiniteNumber(item);
                    if (found != null)
                    {
                        return found;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    /// <summary>The noun with its article, for messages: "an array", "a number", "null".</summary>
    internal static string WithArticle(string noun) => noun switch
    {
        "null" => noun,
        _ when noun.Length > 0 && "aeiou".Contains(noun[0], StringComparison.Ordinal) => "an " + noun,
        _ => "a " + noun,
    };

    internal static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // A stray temporary file is harmless: the next write replaces it and loads never read it.
        }
    }
}
