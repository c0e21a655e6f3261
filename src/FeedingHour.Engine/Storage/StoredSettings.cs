using System.Text.Json;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Storage;

/// <summary>
/// The game's stored settings: floats and integers by key, kept in memory and written to a small
/// JSON file by <see cref="Save"/>. A key holds one value of one kind; asking for the other kind gets
/// the default. Nothing here throws into game code: bad files, bad values and failed writes become
/// log lines, and the game goes on with defaults or with the values it has in memory.
/// </summary>
/// <remarks>
/// Setters only change memory, so a volume slider dragged across the screen costs no disk write per
/// frame. The host calls <see cref="SaveWhenSettled"/> every frame, which writes once the changes
/// have rested for <see cref="SettleSeconds"/> (or have waited <see cref="MaxDelaySeconds"/>), so a
/// killed process or a lost window keeps what the player chose; it calls <see cref="Save"/> at exit.
/// Reads are a dictionary look-up and allocate nothing. Main thread only.
/// </remarks>
public sealed class StoredSettings
{
    /// <summary>The file format this build writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>Changes are written once no further change has come for this long (real seconds).</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>Changes that keep coming (a slider held in motion) are still written after this long.</summary>
    public const double MaxDelaySeconds = 2.0;

    private const string FloatsProperty = "floats";
    private const string IntsProperty = "ints";

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly JsonFileStore store;
    private readonly Log log;

    // Counts changes, so the once-a-frame check can tell a new change from one it has already timed.
    private long changes;
    private long timedChanges;
    private long failedAtChange = -1;
    private double lastChangeAt;
    private double firstUnsavedAt = double.NaN;

    /// <summary>Loads the settings from <paramref name="path"/> (or its backup); missing or bad files give defaults.</summary>
    public StoredSettings(string path, Log log)
        : this(path, log, StorageAccess.ReadWrite)
    {
    }

    /// <summary>As above; with <see cref="StorageAccess.ReadOnly"/> the file is read but never written, moved or created.</summary>
    public StoredSettings(string path, Log log, StorageAccess access)
    {
        this.log = log;
        store = new JsonFileStore(path, "Settings", FormatVersion, log, access);
        if (!store.Load(Read))
        {
            values.Clear();
        }
    }

    public static StoredSettings Open(StoragePaths paths, Log log, StorageAccess access = StorageAccess.ReadWrite) =>
        new(paths.SettingsFile, log, access);

    public string Path => store.Path;

    /// <summary>True when memory holds changes the file does not have yet (also after a failed write).</summary>
    public bool HasUnsavedChanges { get; private set; }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key != null && values.TryGetValue(key, out var entry) && entry.IsFloat)
        {
            return entry.Float;
        }

        return defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key != null && values.TryGetValue(key, out var entry) && !entry.IsFloat)
        {
            return entry.Int;
        }

        return defaultValue;
    }

    /// <summary>Stores a float. NaN and the infinities are refused with a log line; the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!IsUsableKey(key))
        {
            return;
        }

        if (!float.IsFinite(value))
        {
            log.Warning($"Settings: refusing to store {value} under \"{key}\"; the old value stays.");
            return;
        }

        Set(key, new Entry(IsFloat: true, value, 0));
    }

    public void SetInt(string key, int value)
    {
        if (IsUsableKey(key))
        {
            Set(key, new Entry(IsFloat: false, 0f, value));
        }
    }

    public bool HasKey(string key) => key != null && values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key != null && values.Remove(key))
        {
            MarkChanged();
        }
    }

    /// <summary>
    /// Writes the settings when memory has changed since the last write. False when the write failed
    /// (logged); the values stay in memory and the next call tries again.
    /// </summary>
    public bool Save()
    {
        if (!HasUnsavedChanges)
        {
            return true;
        }

        if (!store.Write(WriteValues))
        {
            failedAtChange = changes;
            return false;
        }

        HasUnsavedChanges = false;
        firstUnsavedAt = double.NaN;
        failedAtChange = -1;
        return true;
    }

    /// <summary>
    /// The once-a-frame save: writes the changes when none has come for <see cref="SettleSeconds"/>,
    /// or when the oldest has waited <see cref="MaxDelaySeconds"/>. <paramref name="nowSeconds"/> is
    /// any steadily rising real-time clock. A write that failed is tried again only after the next
    /// change (or by <see cref="Save"/> at exit), so a full disk costs one log line, not one a frame.
    /// True when something was written.
    /// </summary>
    public bool SaveWhenSettled(double nowSeconds)
    {
        if (!HasUnsavedChanges || changes == failedAtChange || store.Access == StorageAccess.ReadOnly || store.IsUnusable)
        {
            return false;
        }

        if (changes != timedChanges)
        {
            timedChanges = changes;
            lastChangeAt = nowSeconds;
            if (double.IsNaN(firstUnsavedAt))
            {
                firstUnsavedAt = nowSeconds;
            }
        }

        if (nowSeconds - lastChangeAt < SettleSeconds && nowSeconds - firstUnsavedAt < MaxDelaySeconds)
        {
            return false;
        }

        return Save();
    }

    private void Set(string key, Entry entry)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(entry))
        {
            return;
        }

        values[key] = entry;
        MarkChanged();
    }

    private void MarkChanged()
    {
        HasUnsavedChanges = true;
        changes++;
    }

    private bool IsUsableKey(string key)
    {
        if (!string.IsNullOrEmpty(key))
        {
            return true;
        }

        log.Error("Settings: a value was given without a key; it was not stored.");
        return false;
    }

    private string? Read(JsonElement root)
    {
        values.Clear();
        foreach (var property in root.EnumerateObject())
        {
            var isFloats = property.NameEquals(FloatsProperty);
            if (!isFloats && !property.NameEquals(IntsProperty))
            {
                continue;
            }

            if (property.Value.ValueKind != JsonValueKind.Object)
            {
                return $"holds {JsonFileStore.WithArticle(JsonFileStore.Describe(property.Value.ValueKind))} as \"{property.Name}\" where an object was expected";
            }

            foreach (var item in property.Value.EnumerateObject())
            {
                var problem = ReadValue(item, isFloats);
                if (problem != null)
                {
                    return problem;
                }
            }
        }

        return null;
    }

    private string? ReadValue(JsonProperty item, bool isFloat)
    {
        var kind = isFloat ? "float" : "integer";
        if (item.Name.Length == 0)
        {
            return $"holds {JsonFileStore.WithArticle(kind)} with an empty key";
        }

        if (item.Value.ValueKind != JsonValueKind.Number)
        {
            return $"holds {JsonFileStore.WithArticle(JsonFileStore.Describe(item.Value.ValueKind))} under \"{item.Name}\" where {JsonFileStore.WithArticle(kind)} was expected";
        }

        Entry entry;
        if (isFloat)
        {
            // The loader has already refused numbers beyond double range; this catches those beyond float's.
            if (!item.Value.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                return $"holds {item.Value.GetRawText()} under \"{item.Name}\", which is out of range for a float";
            }

            entry = new Entry(IsFloat: true, f, 0);
        }
        else
        {
            if (!item.Value.TryGetInt32(out var i))
            {
                return $"holds {item.Value.GetRawText()} under \"{item.Name}\" where an integer was expected";
            }

            entry = new Entry(IsFloat: false, 0f, i);
        }

        if (!values.TryAdd(item.Name, entry))
        {
            return $"holds the key \"{item.Name}\" twice";
        }

        return null;
    }

    private void WriteValues(Utf8JsonWriter writer)
    {
        // Sorted, so the file reads the same from one save to the next and diffs stay small.
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);

        writer.WriteStartObject(FloatsProperty);
        foreach (var key in keys)
        {
            if (values[key].IsFloat)
            {
                writer.WriteNumber(key, values[key].Float);
            }
        }

        writer.WriteEndObject();
        writer.WriteStartObject(IntsProperty);
        foreach (var key in keys)
        {
            if (!values[key].IsFloat)
            {
                writer.WriteNumber(key, values[key].Int);
            }
        }

        writer.WriteEndObject();
    }

    private readonly record struct Entry(bool IsFloat, float Float, int Int);
}
