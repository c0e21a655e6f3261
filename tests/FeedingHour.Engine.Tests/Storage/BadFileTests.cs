/*
 * Runs the settings store and the save store through the same damaged, newer, oversized, missing
 * and unwritable files. Read and WriteSeven hide the difference between the two, so each theory
 * takes a Store value and expects the same numbers from both. Most checks open a new store on the
 * same path for each step, which means a value seen in a later step came from disk and not from
 * memory. The returned number tells the source: -1 is the default, 42 the prepared file and 7 the
 * store's own write.
 */
using System.Text;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Tests.Storage;

/// <summary>
/// The same bad-input table run against both stores. Each store is reached through a small adapter
/// holding one integer value under the key "Value": 42 in a good file, 7 once the game writes.
/// </summary>
public class BadFileTests
{
    /// <summary>
    /// Public because it is a parameter type of public theory methods; FileKindTests borrows it
    /// through a static using.
    /// </summary>
    public enum Store
    {
        Settings,
        Save,
    }

    private static string FileName(Store store) => store == Store.Settings ? "settings.json" : "save.json";

    /// <summary>A document holding <paramref name="number"/> (raw JSON) as the value, at the given format version.</summary>
    private static string Document(Store store, string number, string version = "1") => store == Store.Settings
        ? "{\"version\":" + version + ",\"floats\":{},\"ints\":{\"Value\":" + number + "}}"
        : "{\"version\":" + version + ",\"records\":{\"Value\":{\"count\":" + number + "}}}";

    /// <summary>
    /// Opens a new store on each call. An absent or refused value becomes -1 in both branches:
    /// GetInt gets it as the fallback, and a null record falls through the null-conditional to it.
    /// </summary>
    private static int Read(Store store, string path, Log log) => store == Store.Settings
        ? new StoredSettings(path, log).GetInt("Value", -1)
        : new SaveFile(path, log).Load<CounterRecord>("Value")?.count ?? -1;

    /// <summary>Opens the store, writes 7, and returns what the same instance reads back afterwards.</summary>
    private static (bool Written, int InMemory) WriteSeven(Store store, string path, Log log)
    {
        if (store == Store.Settings)
        {
            var settings = new StoredSettings(path, log);
            settings.SetInt("Value", 7);
            // The tuple is evaluated left to right, so the value is read after the save attempt
            // and shows what memory holds even when that save failed.
            return (settings.Save(), settings.GetInt("Value", -1));
        }

        var file = new SaveFile(path, log);
        var written = file.Save("Value", new CounterRecord { count = 7 });
        return (written, file.Load<CounterRecord>("Value")?.count ?? -1);
    }

    /// <summary>
    /// Yields 36 rows: 13 kinds of damage for both stores, then seven for settings and three for
    /// the save file. The label only names the row in test output and in the first assertion's
    /// failure message.
    /// </summary>
    public static TheoryData<Store, string, string> BadContents()
    {
        var data = new TheoryData<Store, string, string>();
        foreach (var store in new[] { Store.Settings, Store.Save })
        {
            var good = Document(store, "42");
            data.Add(store, "empty", "");
            data.Add(store, "zero bytes", new string('\0', 64));
            data.Add(store, "blanks", "  \n\t  \r\n ");
            // Half of either document ends just after the colon of its second member, for example
            // {"version":1,"floats": with no value following.
            data.Add(store, "cut off mid-record", good[..(good.Length / 2)]);
            // Only the outermost brace is missing, so the value 42 is complete in the text and
            // must still not be used.
            data.Add(store, "cut off before the last brace", good[..^1]);
            data.Add(store, "not JSON", "Value=42");
            data.Add(store, "an array", "[42]");
            // Depends on the exact text Document writes. If that layout changed, nothing would be
            // replaced and this row would fail by reading 42 from a good file.
            data.Add(store, "no version", good.Replace("\"version\":1,", "", StringComparison.Ordinal));
            data.Add(store, "version as text", Document(store, "42", "\"1\""));
            data.Add(store, "version zero", Document(store, "42", "0"));
            // NaN is not a JSON token, so this breaks the syntax. The next two rows are
            // well-formed JSON whose numbers exceed the range of a double.
            data.Add(store, "NaN literal", Document(store, "NaN"));
            data.Add(store, "infinity", Document(store, "1e999"));
            data.Add(store, "minus infinity", Document(store, "-1e999"));
        }

        // In the save file a record of the wrong shape is the record's problem, not the file's: the
        // load of that key fails and the other records stay usable (see SaveFileTests).
        data.Add(Store.Settings, "NaN as text", Document(Store.Settings, "\"NaN\""));
        data.Add(Store.Settings, "text for an integer", Document(Store.Settings, "\"42\""));
        data.Add(Store.Settings, "fraction for an integer", Document(Store.Settings, "4.2"));
        // Above int.MaxValue, which is 2147483647; wrapping or clamping it would give a wrong
        // number instead of a refusal.
        data.Add(Store.Settings, "integer out of range", Document(Store.Settings, "3000000000"));
        // 1e300 fits a double but not a float, whose largest value is about 3.4e38, so a plain
        // narrowing would turn it into infinity.
        data.Add(Store.Settings, "float beyond float range", """{"version":1,"floats":{"Value":1e300}}""");
        data.Add(Store.Settings, "floats as an array", """{"version":1,"floats":[1]}""");
        // Both entries are valid alone; the clash is that one key would have two kinds of value.
        data.Add(Store.Settings, "a key in both kinds", """{"version":1,"floats":{"Value":1},"ints":{"Value":42}}""");
        data.Add(Store.Save, "records as an array", """{"version":1,"records":[{"count":42}]}""");
        // Many JSON readers silently let the last duplicate win, which would give 42 here; the
        // store has to refuse the file.
        data.Add(Store.Save, "a key twice", """{"version":1,"records":{"Value":{"count":1},"Value":{"count":42}}}""");
        data.Add(Store.Save, "an empty key", """{"version":1,"records":{"":{"count":42}}}""");
        return data;
    }

    /// <summary>
    /// Follows one bad file through a read, a write and a second read. The read must move it aside
    /// unchanged, and the write must then neither fail nor touch the moved copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadContents))]
    public void A_bad_file_is_moved_aside_and_kept_defaults_are_used_and_the_next_write_succeeds(Store store, string label, string contents)
    {
        using var temp = new TempFolder();
        var name = FileName(store);
        var path = temp.File(name);
        var bytes = Encoding.UTF8.GetBytes(contents);
        // Written as raw bytes so that no encoding step or byte-order mark alters the damage, and
        // so the moved file can be compared byte for byte.
        File.WriteAllBytes(path, bytes);

        Assert.True(Read(store, path, temp.Log) == -1, label);

        var files = temp.Files();
        // A single file means the bad one was renamed, not copied, and that reading created no
        // replacement.
        var aside = Assert.Single(files);
        Assert.StartsWith(name + ".bad-", aside, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(temp.File(aside)));
        var warning = Assert.Single(temp.Warnings());
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Contains(aside, warning, StringComparison.Ordinal);
        // Checks the grammar of the message up to its first semicolon: wording such as "a array"
        // fails. The warning must contain a semicolon, since the slice throws without one.
        Assert.DoesNotMatch(@"\ba [aeiou]", warning[..warning.IndexOf(';', StringComparison.Ordinal)]);

        Assert.Equal((true, 7), WriteSeven(store, path, temp.Log));
        // A new instance, so this 7 comes from the file just written.
        Assert.Equal(7, Read(store, path, temp.Log));
        Assert.Equal(bytes, File.ReadAllBytes(temp.File(aside)));
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_good_backup_stands_in_for_a_bad_file_and_a_bad_backup_is_kept_too(Store store)
    {
        using var temp = new TempFolder();
        var path = temp.File(FileName(store));
        File.WriteAllText(path, "{\"version\":1,");
        File.WriteAllText(path + ".bak", Document(store, "42"));

        // The first read moves the broken main file aside and takes 42 from the backup.
        Assert.Equal(42, Read(store, path, temp.Log));
        Assert.Contains(temp.Capture.Messages, m => m.Contains("using the backup", StringComparison.Ordinal));

        File.WriteAllText(path + ".bak", "garbage");
        // The main file is gone by now, as reading the backup does not rebuild it; otherwise this
        // would return 42. With the backup broken as well, only the default is left, and both bad
        // files remain under their new names.
        Assert.Equal(-1, Read(store, path, temp.Log));
        Assert.Equal(2, temp.Files().Count(f => f.Contains(".bad-", StringComparison.Ordinal)));
        Assert.Contains(temp.Files(), f => f.StartsWith(FileName(store) + ".bak.bad-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_file_from_a_newer_version_is_refused_and_kept_until_the_game_writes_then_moved_aside(Store store)
    {
        using var temp = new TempFolder();
        var name = FileName(store);
        var path = temp.File(name);
        // Version 2 with an otherwise good body, so only the version number can cause the refusal.
        var newer = Document(store, "42", "2");
        File.WriteAllText(path, newer);

        Assert.Equal(-1, Read(store, path, temp.Log));
        // Read twice to show that refusing is repeatable: the file stays under its own name, and
        // each new store warns again, which gives the two warnings counted below.
        Assert.Equal(-1, Read(store, path, temp.Log));
        Assert.Equal([name], temp.Files());
        Assert.Equal(newer, File.ReadAllText(path));
        Assert.Equal(2, temp.Warnings().Count(w => w.Contains("newer version", StringComparison.Ordinal)));

        // Writing is what moves the newer file, because its name is needed for the new content.
        Assert.Equal((true, 7), WriteSeven(store, path, temp.Log));
        var files = temp.Files();
        // The newer file under its ".newer-" name and the fresh one; no backup is made of a file
        // that was refused.
        Assert.Equal(2, files.Length);
        var aside = Assert.Single(files, f => f.StartsWith(name + ".newer-", StringComparison.Ordinal));
        Assert.Equal(newer, File.ReadAllText(temp.File(aside)));
        Assert.Equal(7, Read(store, path, temp.Log));
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_newer_file_with_a_readable_backup_uses_the_backup(Store store)
    {
        using var temp = new TempFolder();
        var path = temp.File(FileName(store));
        // The two files hold different values, so 42 can only have come from the backup and a 1
        // would mean the newer file was used.
        File.WriteAllText(path, Document(store, "1", "99"));
        File.WriteAllText(path + ".bak", Document(store, "42"));

        Assert.Equal(42, Read(store, path, temp.Log));
        Assert.Equal(Document(store, "1", "99"), File.ReadAllText(path));
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_huge_file_is_refused_unread_and_moved_aside(Store store)
    {
        using var temp = new TempFolder();
        var name = FileName(store);
        var path = temp.File(name);
        // The block closes the stream before the store opens the same path.
        using (var stream = File.Create(path))
        {
            // A valid document sits at the start, followed by zero bytes up to one byte past the
            // limit, so the size is what the warning has to name.
            stream.Write(Encoding.UTF8.GetBytes(Document(store, "42")));
            stream.SetLength(JsonFileStore.MaxFileBytes + 1); // sparse: cheap to make
        }

        Assert.Equal(-1, Read(store, path, temp.Log));
        Assert.StartsWith(name + ".bad-", Assert.Single(temp.Files()), StringComparison.Ordinal);
        Assert.Contains("limit", Assert.Single(temp.Warnings()), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_stray_temporary_file_beside_a_good_one_is_ignored_and_replaced_by_the_next_write(Store store)
    {
        using var temp = new TempFolder();
        var name = FileName(store);
        var path = temp.File(name);
        File.WriteAllText(path, Document(store, "42"));
        // Ten characters keep just {"version" and so leave the temporary file unparsable. Reading
        // it would show up as a log line, and none is allowed below.
        File.WriteAllText(path + ".tmp", Document(store, "13")[..10]);

        Assert.Equal(42, Read(store, path, temp.Log));
        Assert.Empty(temp.Capture.Lines);

        Assert.Equal((true, 7), WriteSeven(store, path, temp.Log));
        // The write used up the stray temporary file and kept the former good file as the backup.
        Assert.Equal([name, name + ".bak"], temp.Files());
        Assert.Equal(7, Read(store, path, temp.Log));
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_missing_file_or_folder_gives_defaults_silently_and_the_write_creates_the_folder(Store store)
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Root, "not", "yet", FileName(store));

        Assert.Equal(-1, Read(store, path, temp.Log));
        // Reading must not create folders; only the write further down does.
        Assert.False(Directory.Exists(Path.Combine(temp.Root, "not")));
        Assert.Empty(temp.Capture.Lines);

        Assert.Equal((true, 7), WriteSeven(store, path, temp.Log));
        Assert.Equal(7, Read(store, path, temp.Log));
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void An_unwritable_place_is_logged_and_the_value_stays_in_memory(Store store)
    {
        using var temp = new TempFolder();

        // Root can write anywhere, so a folder that is really a file stands in for a read-only one.
        // (A folder named like the file is refused when the file is read: see FileKindTests.)
        File.WriteAllText(temp.File("blocker"), "");
        // The parent of this path is a regular file, so neither the folder nor anything in it can
        // be created, whatever rights the user has.
        var path = Path.Combine(temp.File("blocker"), FileName(store));

        // The save reports false while the same instance still returns 7, so play can go on with
        // the new value.
        Assert.Equal((false, 7), WriteSeven(store, path, temp.Log));
        Assert.Contains(temp.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("keeping the values in memory", StringComparison.Ordinal));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
