using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Storage;

/// <summary>
/// The save file: records stored under keys, each a plain class serialised as JSON with its public
/// fields under their own names. Every <see cref="Save{T}(string, T)"/> writes the file at once and
/// atomically; loads read from memory, which holds what was last loaded or saved. Nothing here throws
/// into game code: a record that cannot be stored or read is a log line and a false result.
/// </summary>
/// <remarks>
/// Main thread only, except for the background writer behind <see cref="SaveInBackground{T}(string, T)"/>,
/// which touches nothing but the encoded copy it was handed and the file. The file is read once,
/// when the save file is made.
/// </remarks>
public sealed class SaveFile
{
    /// <summary>The file format this build writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    private const string RecordsProperty = "records";

    /// <summary>Public fields and properties under their own names; NaN and infinities refused.</summary>
    public static readonly JsonSerializerOptions DefaultOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        MaxDepth = 32,
    };

    private readonly Dictionary<string, JsonElement> records = new(StringComparer.Ordinal);
    private readonly JsonFileStore store;
    private readonly JsonSerializerOptions options;
    private readonly Log log;

    // The background writer: one at a time, fed the newest encoded document; older ones it has not
    // begun are dropped, since the newest holds every record anyway.
    private readonly Lock queueGate = new();
    private byte[]? queued;
    private Task writer = Task.CompletedTask;
    private bool writing;

    /// <summary>Loads the records of <paramref name="path"/> (or its backup); missing or bad files give none.</summary>
    public SaveFile(string path, Log log, JsonSerializerOptions? options = null, StorageAccess access = StorageAccess.ReadWrite)
    {
        this.log = log;
        this.options = options ?? DefaultOptions;
        store = new JsonFileStore(path, "Save file", FormatVersion, log, access);
        if (!store.Load(Read))
        {
            records.Clear();
        }
    }

    public static SaveFile Open(StoragePaths paths, Log log, StorageAccess access = StorageAccess.ReadWrite) =>
        new(paths.SaveDataFile, log, access: access);

    public string Path => store.Path;

    public bool HasKey(string key) => key != null && records.ContainsKey(key);

    /// <summary>True from a <see cref="SaveInBackground{T}(string, T)"/> until the file holds it (or the write failed).</summary>
    public bool IsWriting
    {
        get
        {
            lock (queueGate)
            {
                return writing;
            }
        }
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/>, replacing the old record, and writes
    /// the file. False when the record could not be encoded (nothing changes) or the file could not be
    /// written (the record is kept in memory, so this session still loads it; a read-only save file,
    /// see <see cref="StorageAccess"/>, always keeps its records in memory only).
    /// </summary>
    public bool Save<T>(string key, T value)
    {
        var typeInfo = TypeInfo<T>();
        return typeInfo != null && Save(key, value, typeInfo);
    }

    public bool Save<T>(string key, T value, JsonTypeInfo<T> typeInfo)
    {
        if (!Encode(key, value, typeInfo, out var element))
        {
            return false;
        }

        records[key] = element;

        // A background write still waiting must not land after this newer document.
        Flush();
        return store.Write(WriteRecords);
    }

    /// <summary>
    /// Stores <paramref name="value"/> under <paramref name="key"/> at once (loads see it from the next
    /// line on) and writes the file on a background thread, so the caller's frame never waits for the
    /// disk. The record is encoded here, on the caller's thread, into a copy of the whole document;
    /// one writer puts the newest copy in place, and a copy superseded before its write began is
    /// dropped. False when the record could not be encoded (nothing changes). A write that fails is
    /// a log line; the record stays in memory for this session.
    /// </summary>
    public bool SaveInBackground<T>(string key, T value)
    {
        var typeInfo = TypeInfo<T>();
        if (typeInfo == null || !Encode(key, value, typeInfo, out var element))
        {
            return false;
        }

        records[key] = element;
        var document = store.Encode(WriteRecords);
        if (document == null)
        {
            return false;
        }

        lock (queueGate)
        {
            queued = document;
            if (!writing)
            {
                writing = true;
                writer = Task.Run(DrainQueue);
            }
        }

        return true;
    }

    /// <summary>
    /// Makes the first save and load of <typeparamref name="T"/> as cheap as the later ones: the
    /// serializer's first look at a record type and its first encode take tens of milliseconds, which
    /// would land on the frame that reaches the first checkpoint. Runs one encode, write and read of
    /// <paramref name="sample"/> into a throwaway buffer; touches no file and no save file's records,
    /// so a loading thread may call it while the game runs. False when the type cannot be stored (the
    /// real save says why).
    /// </summary>
    public static bool Prepare<T>(T sample, JsonSerializerOptions? options = null)
    {
        try
        {
            var typeInfo = (JsonTypeInfo<T>)(options ?? DefaultOptions).GetTypeInfo(typeof(T));
            var element = JsonSerializer.SerializeToElement(sample, typeInfo);
            using (var writer = new Utf8JsonWriter(new ArrayBufferWriter<byte>(), new JsonWriterOptions { Indented = true }))
            {
                element.WriteTo(writer);
            }

            _ = element.Deserialize(typeInfo);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Waits until every background write has reached the file (the host calls it at exit).</summary>
    public void Flush()
    {
        while (true)
        {
            Task pending;
            lock (queueGate)
            {
                if (!writing)
                {
                    return;
                }

                pending = writer;
            }

            pending.Wait();
        }
    }

    /// <summary>The record under <paramref name="key"/>, or null when there is none or it does not fit <typeparamref name="T"/>.</summary>
    public T? Load<T>(string key)
        where T : class => TryLoad<T>(key, out var value) ? value : null;

    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        var typeInfo = TypeInfo<T>();
        if (typeInfo == null)
        {
            value = default;
            return false;
        }

        return TryLoad(key, typeInfo, out value);
    }

    public bool TryLoad<T>(string key, JsonTypeInfo<T> typeInfo, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        if (key == null || !records.TryGetValue(key, out var element))
        {
            return false;
        }

        try
        {
            var read = element.Deserialize(typeInfo);
            if (read is null)
            {
                log.Warning($"Save file: the record under \"{key}\" is empty.");
                return false;
            }

            value = read;
            return true;
        }
        catch (Exception e)
        {
            log.Warning($"Save file: the record under \"{key}\" does not fit {typeof(T).Name} and was not loaded ({e.Message}).");
            return false;
        }
    }

    private bool Encode<T>(string key, T value, JsonTypeInfo<T> typeInfo, out JsonElement element)
    {
        element = default;
        if (string.IsNullOrEmpty(key))
        {
            log.Error("Save file: a record was given without a key; it was not saved.");
            return false;
        }

        try
        {
            element = JsonSerializer.SerializeToElement(value, typeInfo);
            return true;
        }
        catch (Exception e)
        {
            log.Error($"Save file: the record for \"{key}\" could not be encoded and was not saved ({e.Message}).");
            return false;
        }
    }

    private void DrainQueue()
    {
        while (true)
        {
            byte[]? next;
            lock (queueGate)
            {
                next = queued;
                queued = null;
                if (next == null)
                {
                    writing = false;
                    return;
                }
            }

            store.WriteEncoded(next);
        }
    }

    private JsonTypeInfo<T>? TypeInfo<T>()
    {
        try
        {
            return (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        }
        catch (Exception e)
        {
            log.Error($"Save file: {typeof(T).Name} cannot be stored as a record ({e.Message}).");
            return null;
        }
    }

    private string? Read(JsonElement root)
    {
        records.Clear();
        if (!root.TryGetProperty(RecordsProperty, out var recordsElement))
        {
            return null;
        }

        if (recordsElement.ValueKind != JsonValueKind.Object)
        {
            return $"holds {JsonFileStore.WithArticle(JsonFileStore.Describe(recordsElement.ValueKind))} as \"{RecordsProperty}\" where an object was expected";
        }

        foreach (var record in recordsElement.EnumerateObject())
        {
            if (record.Name.Length == 0)
            {
                return "holds a record with an empty key";
            }

            if (!records.TryAdd(record.Name, record.Value.Clone()))
            {
                return $"holds the key \"{record.Name}\" twice";
            }
        }

        return null;
    }

    private void WriteRecords(Utf8JsonWriter writer)
    {
        writer.WriteStartObject(RecordsProperty);
        foreach (var (key, element) in records)
        {
            writer.WritePropertyName(key);
            element.WriteTo(writer);
        }

        writer.WriteEndObject();
    }
}
