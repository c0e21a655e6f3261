/*
 * Points both stores at paths that are something other than an ordinary file, or that they may not
 * write to. Nearly every test goes through ReadThenWriteSeven, whose pair gives the value found
 * and whether the save reached the disk; calling it twice on one path shows that the first write
 * can be read back. The last test covers the folder lock, which decides whether a copy of the game
 * gets read-write or read-only access. The pipe cases need the mkfifo command and the link cases
 * need a system that allows symbolic links.
 */
using System.Diagnostics;
using System.Text;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;
using static FeedingHour.Engine.Tests.Storage.BadFileTests;

namespace FeedingHour.Engine.Tests.Storage;

/// <summary>
/// Paths that are not plain files: folders and pipes named like the file, symbolic links, a
/// byte-order mark, and a folder shared with another copy of the game.
/// </summary>
public class FileKindTests
{
    private static string Name(Store store) => store == Store.Settings ? "settings.json" : "save.json";

    private static string Good(Store store, int value) => store == Store.Settings
        ? "{\"version\":1,\"floats\":{},\"ints\":{\"Value\":" + value + "}}"
        : "{\"version\":1,\"records\":{\"Value\":{\"count\":" + value + "}}}";

    /// <summary>Opens the store, reads the value (-1 when absent), sets 7 and saves; returns both and whether the save wrote.</summary>
    private static (int Read, bool Written) ReadThenWriteSeven(Store store, string path, Log log, StorageAccess access = StorageAccess.ReadWrite)
    {
        // The order matters: the value is read before 7 is set, or the result would be the new
        // value instead of what the file held.
        if (store == Store.Settings)
        {
            var settings = new StoredSettings(path, log, access);
            var read = settings.GetInt("Value", -1);
            settings.SetInt("Value", 7);
            return (read, settings.Save());
        }

        var file = new SaveFile(path, log, access: access);
        var value = file.Load<CounterRecord>("Value")?.count ?? -1;
        return (value, file.Save("Value", new CounterRecord { count = 7 }));
    }

    /// <summary>
    /// Creates a named pipe with the system's mkfifo command, as .NET's file classes offer no call
    /// for it. The exit code is checked so that a failed setup is not taken for a store's behaviour
    /// on a missing file.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        // ExitCode can only be read once the process has ended.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Theory]
    [InlineData(Store.Settings, "pipe")]
    [InlineData(Store.Save, "pipe")]
    [InlineData(Store.Settings, "folder")]
    [InlineData(Store.Save, "folder")]
    public void A_pipe_or_folder_named_like_the_file_is_reported_once_left_alone_and_never_waited_on(Store store, string kind)
    {
        using var temp = new TempFolder();
        var path = temp.File(Name(store));
        if (kind == "pipe")
        {
            MakeFifo(path);
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        // Opening a pipe to read waits for a writer that never comes: a hang fails here instead.
        var run = Task.Run(() => ReadThenWriteSeven(store, path, temp.Log));
        // Wait gives false on a timeout and rethrows if the store threw, so a hang and an
        // exception fail in different ways.
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the store hung on the path");

        // The save is refused too: replacing the path with a new file would destroy the pipe or
        // folder somebody put there.
        Assert.Equal((-1, false), run.Result);
        // One warning covers both the failed read and the refused save.
        var warning = Assert.Single(temp.Warnings());
        Assert.Contains(path, warning, StringComparison.Ordinal);
        Assert.Contains(kind == "pipe" ? "named pipe" : "folder", warning, StringComparison.Ordinal);
        Assert.Contains("defaults", warning, StringComparison.Ordinal);
        // Files() does not list folders, hence the empty list in the folder case; the check after
        // it proves that the folder is still there.
        Assert.Equal(kind == "pipe" ? [Name(store)] : [], temp.Files());
        Assert.Equal(kind == "folder", Directory.Exists(path));
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_file_that_starts_with_a_byte_order_mark_is_read(Store store)
    {
        using var temp = new TempFolder();
        var path = temp.File(Name(store));
        // The three leading bytes are the UTF-8 byte-order mark, which some editors add and which
        // a strict JSON parser rejects.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good(store, 42))]);

        Assert.Equal((42, true), ReadThenWriteSeven(store, path, temp.Log));
        Assert.Empty(temp.Warnings());
        // A backup under the plain name shows the file was treated as good; a bad one would have
        // been renamed.
        Assert.Equal([Name(store), Name(store) + ".bak"], temp.Files());
    }

    [Theory]
    [InlineData(Store.Settings, "relative")]
    [InlineData(Store.Save, "relative")]
    [InlineData(Store.Settings, "absolute")]
    [InlineData(Store.Save, "absolute")]
    public void A_file_that_is_a_symbolic_link_is_written_through_it_and_stays_a_link(Store store, string how)
    {
        using var temp = new TempFolder();
        var elsewhere = Directory.CreateDirectory(temp.File("synced")).FullName;
        var target = Path.Combine(elsewhere, "real.json");
        File.WriteAllText(target, Good(store, 42));
        var link = temp.File(Name(store));
        // A relative target is resolved from the folder that holds the link, not from the working
        // directory, so a store that resolves it wrongly fails only in the relative case.
        File.CreateSymbolicLink(link, how == "relative" ? Path.Combine("synced", "real.json") : target);

        Assert.Equal((42, true), ReadThenWriteSeven(store, link, temp.Log));
        // The second store reads the first one's 7 through the link, which proves the write
        // reached the target.
        Assert.Equal((7, true), ReadThenWriteSeven(store, link, temp.Log));

        // LinkTarget is null for an ordinary file. Renaming a temporary file onto the link itself
        // would replace it and fail here.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        // The starting document contains no digit 7, so finding one means the target was
        // rewritten.
        Assert.Contains("7", File.ReadAllText(target), StringComparison.Ordinal);
        // The temporary file and the backup live beside the file the link leads to.
        Assert.Equal(["real.json", "real.json.bak"], Directory.GetFiles(elsewhere).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Nothing but the link lies in the outer folder, so no temporary file or backup was left
        // beside it.
        Assert.Equal([Name(store)], temp.Files());
        Assert.Empty(temp.Warnings());
    }

    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void A_bad_file_behind_a_link_is_moved_aside_where_it_lies_and_the_link_leads_to_the_next_write(Store store)
    {
        using var temp = new TempFolder();
        var elsewhere = Directory.CreateDirectory(temp.File("synced")).FullName;
        var target = Path.Combine(elsewhere, "real.json");
        File.WriteAllText(target, "{ cut off");
        var link = temp.File(Name(store));
        File.CreateSymbolicLink(link, target);

        // The unreadable target gives the default, and the save still succeeds because the bad
        // file has left its place.
        Assert.Equal((-1, true), ReadThenWriteSeven(store, link, temp.Log));

        Assert.NotNull(new FileInfo(link).LinkTarget);
        // Reads what the call above wrote, by way of the same link.
        Assert.Equal(7, ReadThenWriteSeven(store, link, temp.Log).Read);
        Assert.Contains(Directory.GetFiles(elsewhere), f => Path.GetFileName(f).StartsWith("real.json.bad-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses one folder with a good file and one with a bad file, each holding a single file, so
    /// that any backup, temporary or renamed file would raise the count.
    /// </summary>
    [Theory]
    [InlineData(Store.Settings)]
    [InlineData(Store.Save)]
    public void Read_only_access_reads_but_writes_moves_and_creates_nothing(Store store)
    {
        using var temp = new TempFolder();
        var good = temp.File("good");
        Directory.CreateDirectory(good);
        File.WriteAllText(Path.Combine(good, Name(store)), Good(store, 42));
        var bad = temp.File("bad");
        Directory.CreateDirectory(bad);
        File.WriteAllText(Path.Combine(bad, Name(store)), "garbage");

        Assert.Equal((42, false), ReadThenWriteSeven(store, Path.Combine(good, Name(store)), temp.Log, StorageAccess.ReadOnly));
        // With read-write access this file would be moved aside; here it only yields the default.
        Assert.Equal((-1, false), ReadThenWriteSeven(store, Path.Combine(bad, Name(store)), temp.Log, StorageAccess.ReadOnly));

        Assert.Equal(Good(store, 42), File.ReadAllText(Path.Combine(good, Name(store))));
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(bad, Name(store))));
        Assert.Single(Directory.GetFiles(good));
        Assert.Single(Directory.GetFiles(bad));
        // The good folder adds no warning, although its save was refused as well.
        Assert.Contains("left in place", Assert.Single(temp.Warnings()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_leftover_lock_file_does_not_block_and_a_second_lock_is_refused_until_the_first_is_let_go()
    {
        using var temp = new TempFolder();
        var paths = new StoragePaths(temp.File("config"), temp.File("data"), temp.File("state"));

        // As a killed game leaves it: the file, with no process holding it.
        Directory.CreateDirectory(paths.ConfigDirectory);
        // The mere presence of the file must not count as a lock, or one crash would leave the
        // game read-only for good.
        File.WriteAllText(Path.Combine(paths.ConfigDirectory, DataFolderLock.FileName), "");

        using (var first = DataFolderLock.Acquire(paths, temp.Log))
        {
            Assert.Equal(StorageAccess.ReadWrite, first.Access);
            Assert.Empty(temp.Capture.Lines);
            Assert.True(File.Exists(Path.Combine(paths.ConfigDirectory, DataFolderLock.FileName)));
            Assert.True(File.Exists(Path.Combine(paths.DataDirectory, DataFolderLock.FileName)));
            Assert.True(File.Exists(Path.Combine(paths.StateDirectory, DataFolderLock.FileName)));

            // The lock is refused even inside the same process. This variable is disposed at the
            // end of the block, before the first lock is.
            using var second = DataFolderLock.Acquire(paths, temp.Log);
            Assert.Equal(StorageAccess.ReadOnly, second.Access);
            // The configuration folder is reported because the first lock already holds it.
            Assert.Equal(paths.ConfigDirectory, second.OwnedElsewhere);
            Assert.Contains("Another copy of the game", Assert.Single(temp.Warnings()), StringComparison.Ordinal);
        }

        // Removes the second lock's warning so that the empty-log check below judges the third
        // attempt alone.
        temp.Capture.Clear();
        using var third = DataFolderLock.Acquire(paths, temp.Log);
        // Succeeds only if disposing the first lock let go of all three folders.
        Assert.Equal(StorageAccess.ReadWrite, third.Access);
        Assert.Empty(temp.Capture.Lines);
    }
}
