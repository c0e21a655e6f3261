/*
 * Covers the log file from attaching it to losing it: line format, debug filtering, rotation by
 * size, crash reports, and places that cannot be opened or written. LogFile.Attach adds a file
 * sink to an existing Log and returns it, or returns null after warning the other sinks. The sink
 * has to be disposed before its file is read, so the tests close it first. The device and pipe
 * tests depend on /dev/full and the mkfifo command.
 */
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Tests.Storage;

public class LogFileTests
{
    [Fact]
    public void The_log_file_in_the_state_folder_gets_every_line_with_its_text_unchanged()
    {
        using var temp = new TempFolder();
        // The "state" folder is not created here, so attaching has to create it.
        var paths = StoragePaths.InFolder(Path.Combine(temp.Root, "state"));
        var log = new Log(temp.Capture);

        var sink = LogFile.Attach(log, paths);
        Assert.NotNull(sink);
        log.Info("Checkpoint saved.");
        log.Warning("下蹲");
        // Non-ASCII text shows that the file's encoding loses nothing.
        log.Error("Dino: no valid path to playerExecutionTarget.");
        sink.Dispose();

        var lines = File.ReadAllLines(paths.LogFile);
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, because the text ahead of the level is not fixed
        // by this test.
        Assert.EndsWith(" info: Checkpoint saved.", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(" warning: 下蹲", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" error: Dino: no valid path to playerExecutionTarget.", lines[2], StringComparison.Ordinal);
        // The memory sink receives the bare message; the level prefix belongs to the file.
        Assert.Equal(["Checkpoint saved.", "下蹲", "Dino: no valid path to playerExecutionTarget."], temp.Capture.Messages);
    }

    /// <summary>
    /// The flag belongs to the text sink alone: two lines reach the file in both cases, while the
    /// text log shows two or one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_go_to_the_log_file_always_and_to_the_text_log_only_when_asked(bool showDebug)
    {
        using var temp = new TempFolder();
        var paths = StoragePaths.InFolder(Path.Combine(temp.Root, "state"));
        var text = new StringWriter();
        var log = new Log(new TextWriterLogSink(text, showDebug));
        var sink = LogFile.Attach(log, paths);
        Assert.NotNull(sink);
        log.Debug("下蹲");
        log.Info("Checkpoint saved.");
        // Closes the file so that both lines are on disk and it can be opened for reading.
        sink.Dispose();

        var lines = File.ReadAllLines(paths.LogFile);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" debug: 下蹲", lines[0], StringComparison.Ordinal);
        string[] shown = showDebug ? ["debug: 下蹲", "info: Checkpoint saved."] : ["info: Checkpoint saved."];
        Assert.Equal(shown, text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_large_log_from_earlier_runs_is_kept_as_the_previous_one_and_a_fresh_file_begun()
    {
        using var temp = new TempFolder();
        var paths = StoragePaths.InFolder(temp.Root);
        // One byte over the limit, as each x takes a single byte in UTF-8.
        File.WriteAllText(paths.LogFile, new string('x', (int)LogFile.RotateAtBytes + 1));

        var log = new Log();
        using (LogFile.Attach(log, paths))
        {
            log.Info("Missed.");
        }

        Assert.EndsWith("info: Missed.", File.ReadAllText(paths.LogFile).TrimEnd(), StringComparison.Ordinal);
        // The full old length under the ".1" name shows the log was moved whole, not cut.
        Assert.Equal(LogFile.RotateAtBytes + 1, new FileInfo(paths.LogFile + ".1").Length);

        // A small log is appended to, not rotated.
        using (LogFile.Attach(log, StoragePaths.InFolder(temp.Root)))
        {
        }

        // The earlier line is still there after a second attach, so the short file was reopened
        // without being emptied.
        Assert.Contains("Missed.", File.ReadAllText(paths.LogFile), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_a_warning_on_the_other_sinks_not_a_crash()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocker"), "");
        var paths = StoragePaths.InFolder(temp.File("blocker"));

        // A regular file stands where the folder should be, so the log cannot be created. The
        // caller gets null and must be ready for it.
        Assert.Null(LogFile.Attach(temp.Log, paths));
        Assert.Contains(paths.LogFile, Assert.Single(temp.Warnings()), StringComparison.Ordinal);
        // A crash report that cannot be written also gives null, since throwing here would hide
        // the crash being reported.
        Assert.Null(LogFile.WriteCrashReport(paths, "boom"));
    }

    [Fact]
    public void A_crash_report_gets_its_own_file_in_the_state_folder()
    {
        using var temp = new TempFolder();
        var paths = StoragePaths.InFolder(Path.Combine(temp.Root, "state"));
        // A fixed time makes the file name predictable, so it can be compared with what
        // CrashLogFile builds from the same moment.
        var moment = new DateTime(2026, 12, 23, 13, 0, 0, DateTimeKind.Utc);

        var path = LogFile.WriteCrashReport(paths, "System.InvalidOperationException: boom", moment);

        Assert.Equal(paths.CrashLogFile(moment), path);
        Assert.Equal("System.InvalidOperationException: boom", File.ReadAllText(path!).TrimEnd());
    }
}

public class LostLogTests
{
    [Fact]
    public void A_log_file_that_cannot_be_written_is_dropped_with_one_line_on_the_other_sinks_and_closes_quietly()
    {
        // On Linux this device opens normally but fails each write with a disk-full error, so the
        // failure comes while logging and not while attaching.
        Assert.True(File.Exists("/dev/full"), "this test writes to the always-full device");
        var capture = new MemoryLogSink();
        var log = new Log(capture);
        var sink = new FileLogSink("/dev/full");
        log.AddSink(sink);

        log.Info("Checkpoint saved.");
        log.Info("Missed.");
        log.Warning("Dino: lost the player.");

        // Leaves out the report about the device itself; the game's own messages must all arrive,
        // in order.
        Assert.Equal(["Checkpoint saved.", "Missed.", "Dino: lost the player."], capture.Messages.Where(m => !m.Contains("/dev/full", StringComparison.Ordinal)));
        // Three lines were logged but the loss is reported once, so the sink is not tried and
        // reported again for each line.
        var lost = Assert.Single(capture.Messages, m => m.Contains("/dev/full", StringComparison.Ordinal));
        Assert.Contains("lost", lost, StringComparison.Ordinal);
        // Disposing after the failure must not throw, which would fail the test here.
        sink.Dispose();
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void A_pipe_or_folder_in_the_place_of_the_log_file_is_left_alone_with_one_warning(string kind)
    {
        using var temp = new TempFolder();
        var paths = StoragePaths.InFolder(temp.Root);
        if (kind == "pipe")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [paths.LogFile]);
            mkfifo.WaitForExit();
        }
        else
        {
            Directory.CreateDirectory(paths.LogFile);
        }

        // Opening a pipe to write would wait for a reader: a hang fails here instead.
        var attach = Task.Run(() => LogFile.Attach(temp.Log, paths));
        Assert.True(attach.Wait(TimeSpan.FromSeconds(20)), "opening the log hung");
        // Both kinds give null; the folder must also survive, as the last check shows.
        Assert.Null(attach.Result);
        Assert.Contains(paths.LogFile, Assert.Single(temp.Warnings()), StringComparison.Ordinal);
        Assert.Equal(kind == "folder", Directory.Exists(paths.LogFile));
    }
}
