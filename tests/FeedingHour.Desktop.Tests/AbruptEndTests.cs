/*
 * Runs the game as a child process in a temporary data folder, then checks its exit code, its
 * standard error and the files it leaves. Runs that are to be cut short begin with Start and are
 * ended by Signal or Stop; runs that end by themselves go through GameProcess.Run. A run from
 * Start is given 100000 seconds, so its test must call Stop in a finally block or the process
 * stays behind. The tests rely on a Unix system for kill, mkfifo and /dev/full.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// The game as a child process against bad paths and abrupt ends: each gets one clear line or a
/// clean run, and nothing written is lost or left half done.
/// </summary>
public class AbruptEndTests
{
    private const int SignalInterrupt = 2;
    private const int SignalTerminate = 15;
    /// <summary>
    /// Unlike the other two, this signal cannot be handled by a process, so the game gets no chance
    /// to finish its files.
    /// </summary>
    private const int SignalKill = 9;
    /// <summary>
    /// 192000 bytes, taken as one second of recorded sound when sizes are compared.
    /// </summary>
    private const int BytesPerSecond = 48000 * 4;

    /// <summary>
    /// Returns 0 when the signal was sent, which the tests assert before they wait for its effect.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    /// <summary>Starts the game with its output read in the background; the caller ends it.</summary>
    private static (Process Process, Task<string> Stderr, Task<string> FirstLine) Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Removed so that the tester's own display and data folder cannot change the run.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("FEEDING_HOUR_DATA_DIR");
        var process = Process.Start(info)!;
        // Read and thrown away; if nobody read the redirected output, a full pipe would block the
        // game.
        _ = process.StandardOutput.ReadToEndAsync();
        // Completes on the first line of standard error, and never does if the game prints none,
        // so wait on it with a time limit.
        var first = new TaskCompletionSource<string>();
        var all = new System.Text.StringBuilder();
        var done = new TaskCompletionSource<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream; only then is the whole text handed over, so
            // reading Stderr's result blocks until the game has closed it.
            if (e.Data == null)
            {
                done.TrySetResult(all.ToString());
                return;
            }

            lock (all)
            {
                all.AppendLine(e.Data);
            }

            first.TrySetResult(e.Data);
        };
        process.BeginErrorReadLine();
        return (process, done.Task, first.Task);
    }

    private static void Stop(Process process)
    {
        // Does nothing for a process that has already ended, so it can stand in a finally block
        // after a normal exit.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Reads a WAV file with a 44-byte header: the data size is at byte 40 and the RIFF size at
    /// byte 4, which must be 36 more. One second of sound gives 192000 at byte 40, 192036 at byte 4
    /// and a file of 192044 bytes. Returns the size the header claims and the bytes really there.
    /// </summary>
    private static (long Claimed, long Present) WavSizes(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        var claimed = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(36 + claimed, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        return (claimed, bytes.Length - 44);
    }

    [Theory]
    [InlineData(SignalInterrupt)]
    [InlineData(SignalTerminate)]
    public void A_signal_while_the_game_starts_is_a_clean_quit_with_a_finished_recording(int signal)
    {
        using var folder = new TempFolder();
        var wav = folder.File("early.wav");
        var (process, stderr, first) = Start("--headless", "--scene", "Level", "--seconds", "100000", "--record-audio", wav, "--data-dir", folder.Path);
        try
        {
            // The first line on standard error comes once the log is open, while the level is still loading.
            Assert.True(first.Wait(TimeSpan.FromSeconds(30)), "the game printed nothing");
            Assert.Equal(0, Signal(process.Id, signal));
            Assert.True(process.WaitForExit(30_000), $"the game did not stop on signal {signal}");
        }
        finally
        {
            Stop(process);
        }

        Assert.True(process.ExitCode == 0, stderr.Result);
        Assert.Contains("Asked to stop by a signal", stderr.Result);
        var (claimed, present) = WavSizes(wav);
        // After a clean quit the header must match the data exactly, unlike after a kill.
        Assert.Equal(present, claimed);
    }

    [Fact]
    public void A_recording_killed_outright_still_plays_up_to_its_last_second()
    {
        using var folder = new TempFolder();
        var wav = folder.File("killed.wav");
        var (process, _, _) = Start("--headless", "--scene", "Demo", "--seconds", "100000", "--record-audio", wav, "--data-dir", folder.Path);
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Waits for about three seconds of sound, so that at least two must be in the header
            // when the kill comes.
            while (!File.Exists(wav) || new FileInfo(wav).Length < 3 * BytesPerSecond)
            {
                Assert.True(DateTime.UtcNow < deadline, "the recording never grew");
                Thread.Sleep(20);
            }

            Assert.Equal(0, Signal(process.Id, SignalKill));
            process.WaitForExit();
        }
        finally
        {
            Stop(process);
        }

        var (claimed, present) = WavSizes(wav);
        Assert.True(claimed >= 2 * BytesPerSecond, $"the header holds {claimed / (double)BytesPerSecond:0.00} s");
        // The header may lag behind the data by up to 1.2 s, or 230400 bytes, but may never claim
        // more than the file holds, which a player would read past.
        Assert.InRange(present - claimed, 0, (long)(1.2 * BytesPerSecond));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_writes_nothing_there()
    {
        using var folder = new TempFolder();
        var (first, firstErr, _) = Start("--headless", "--scene", "Demo", "--seconds", "100000", "--data-dir", folder.Path);
        try
        {
            // Once it has started, the first copy has read its settings and holds the lock.
            var log = folder.File("feeding-hour.log");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Also ends when the first copy's standard error closes, so a copy that died early
            // does not use up the whole 30 seconds.
            while (!firstErr.IsCompleted && !(File.Exists(log) && File.ReadAllText(log).Contains("Started in scene", StringComparison.Ordinal)))
            {
                Assert.True(DateTime.UtcNow < deadline, "the first copy never started");
                Thread.Sleep(20);
            }

            // A file the first copy would move aside; the second must leave it exactly as it is.
            File.WriteAllText(folder.File("settings.json"), "not json");
            var second = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "30", "--data-dir", folder.Path]);

            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains($"warning: Another copy of the game is running on {folder.Path}", second.StandardError);
            Assert.Equal("not json", File.ReadAllText(folder.File("settings.json")));
            // The shared log holds the first copy's start only: the second logged to standard error.
            Assert.Single(File.ReadAllLines(log), l => l.Contains("Started in scene", StringComparison.Ordinal));
            // A bad settings file is moved aside under a name with ".bad-" in it; none may exist
            // while the first copy holds the folder.
            Assert.DoesNotContain(Directory.GetFiles(folder.Path), f => f.Contains(".bad-", StringComparison.Ordinal));
        }
        finally
        {
            Stop(first);
        }

        // Killed outright, the first copy leaves its lock file, which blocks nobody.
        var third = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "30", "--data-dir", folder.Path]);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.DoesNotContain("Another copy", third.StandardError);
        // The third copy is alone, so it does move the bad file aside, which shows that the second
        // left it because of the lock.
        Assert.Contains(Directory.GetFiles(folder.Path), f => f.Contains("settings.json.bad-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    public void A_settings_path_that_is_not_a_file_is_reported_once_and_the_game_runs_on_defaults(string kind)
    {
        using var folder = new TempFolder();
        var settings = folder.File("settings.json");
        if (kind == "pipe")
        {
            // Opening a named pipe for reading blocks while nobody writes to it, so a game that
            // simply opened the path would hang; the time limit below turns that into a failure.
            using var mkfifo = Process.Start("mkfifo", [settings]);
            mkfifo.WaitForExit();
        }
        else
        {
            Directory.CreateDirectory(settings);
        }

        var result = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "30", "--data-dir", folder.Path], timeout: TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        // Warnings that mention audio are left out, so the count does not depend on the machine's
        // sound.
        var warning = Assert.Single(result.StandardError.Split('\n'), l => l.StartsWith("warning: ", StringComparison.Ordinal) && !l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(settings, warning);
        // The path must still be what the test made it: not replaced, moved or deleted.
        Assert.Equal(kind == "folder", Directory.Exists(settings));
        Assert.Equal(kind == "pipe", File.Exists(settings));
    }

    [Fact]
    public void A_log_that_cannot_be_written_costs_one_line_on_standard_error_not_the_run()
    {
        using var folder = new TempFolder();
        // Writes to /dev/full fail as on a full disk, so the log can be opened but not written.
        var result = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "60", "--data-dir", folder.Path, "--log", "/dev/full"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var lost = Assert.Single(result.StandardError.Split('\n'), l => l.Contains("/dev/full", StringComparison.Ordinal));
        Assert.StartsWith("warning: ", lost);
        Assert.Contains("Quit after 60 frames", result.StandardError);
    }

    [Fact]
    public void A_recording_on_a_full_disk_is_one_warning_the_run_goes_on_and_the_exit_code_says_so()
    {
        Assert.True(File.Exists("/dev/full"), "this test records to the always-full device");
        using var folder = new TempFolder();
        var wav = folder.File("full.wav");
        // The link gives the recording an ordinary .wav path while its writes go to the full
        // device.
        File.CreateSymbolicLink(wav, "/dev/full");

        var result = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "120", "--record-audio", wav, "--data-dir", folder.Path]);

        // The run reaches all 120 frames, yet the lost recording still makes the exit code differ
        // from 0.
        Assert.True(result.ExitCode == 74, result.ToString());
        Assert.Single(result.StandardError.Split('\n'), l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains(wav, StringComparison.Ordinal));
        Assert.Contains("Quit after 120 frames", result.StandardError);
        // Lines of a .NET stack trace begin this way, so the failure must be reported without one.
        Assert.DoesNotContain("   at ", result.StandardError);
    }

    [Theory]
    [InlineData("a folder", "it is a folder")]
    [InlineData("in a file", "cannot be created")]
    public void A_recording_path_that_cannot_be_written_is_one_line_and_exit_2(string where, string reason)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("plain"), "");
        Directory.CreateDirectory(folder.File("take.wav"));
        // The first case points at a folder that already exists; the second has a plain file where
        // its parent folder should be.
        var path = where == "a folder" ? folder.File("take.wav") : Path.Combine(folder.File("plain"), "take.wav");

        var result = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "5", "--record-audio", path, "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 2, result.ToString());
        // This is all of standard error, so the game must give up before it logs anything else.
        var line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"feeding-hour: --record-audio cannot write {path}: ", line);
        Assert.Contains(reason, line);
    }
}
