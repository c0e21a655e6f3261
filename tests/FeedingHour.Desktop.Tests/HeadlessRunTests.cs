/*
 * Starts the built game as a child process and judges it from outside by its exit code, its two
 * output streams and the files it leaves. Most tests give GameProcess.Run a temporary data folder
 * and read the finished result; the signal test starts the process itself, because it has to act
 * while the game is still running. The audio test has the game record a WAV file, which ReadPcm16
 * then takes apart for checks on length, loudness and stereo difference.
 */
namespace FeedingHour.Desktop.Tests;

/// <summary>The game as a child process without a display: automation runs, argument errors, help.</summary>
public class HeadlessRunTests
{
    [Fact]
    public void Six_hundred_headless_frames_exit_cleanly_and_leave_a_log()
    {
        using var folder = new TempFolder();
        // With no frame length given, the 600 frames must add up to the 10.00 s checked below,
        // which is 60 frames to the second.
        var result = GameProcess.Run(["--headless", "--scene", "Demo", "--frames", "600", "--data-dir", folder.Path, "--bench"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllText(Path.Combine(folder.Path, "feeding-hour.log"));
        Assert.Contains("Started in scene 'Demo' (headless)", log);
        Assert.Contains("Quit after 600 frames, 10.00 s of real frame time.", log);
        Assert.Contains("bench: frames 600", result.StandardOutput);
        Assert.Contains("bench: managed bytes allocated per frame", result.StandardOutput);
    }

    /// <summary>
    /// Each case ends in exit code 2, which sets a bad argument apart from the missing display
    /// further down, where the code is 1.
    /// </summary>
    [Theory]
    [InlineData("--frames", "lots")]
    [InlineData("--scene", "NoSuchScene", "--headless")]
    public void A_bad_argument_exits_with_2_and_a_message_not_a_trace(params string[] args)
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run([.. args, "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.StartsWith("feeding-hour: ", result.StandardError);
        // .NET starts each line of a stack trace with this indented "at", so its absence shows
        // that the error was caught and worded.
        Assert.DoesNotContain("   at ", result.StandardError);
    }

    [Fact]
    public void Without_a_display_the_window_build_says_so_instead_of_crashing()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--frames", "5", "--data-dir", folder.Path], display: null);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("feeding-hour: cannot open a window: no display", result.StandardError);
        Assert.Contains("--headless", result.StandardError);
    }

    [Fact]
    public void The_content_level_runs_headless_behind_the_host()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--scene", FeedingHour.Content.FeedingHourContent.LevelSceneName, "--frames", "120", "--dev", "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // These log lines are looked for on standard error, whereas the first test reads them from
        // the log file.
        Assert.Contains($"Started in scene '{FeedingHour.Content.FeedingHourContent.LevelSceneName}' (headless)", result.StandardError);
        Assert.Contains("Quit after 120 frames", result.StandardError);
    }

    [Fact]
    public void A_terminate_signal_ends_the_run_cleanly_with_a_finished_recording()
    {
        using var folder = new TempFolder();
        var wav = folder.File("long.wav");
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // At 100000 seconds the run cannot finish by itself within the test, so only the signal
        // can bring it to an end.
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--scene", "Demo", "--seconds", "100000", "--record-audio", wav, "--data-dir", folder.Path })
        {
            info.ArgumentList.Add(a);
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        // Both pipes are drained while the game runs; a full pipe that nobody reads would block
        // the game, and it could then never stop.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // At 48 kHz, two channels and two bytes a sample, 48000 * 4 = 192,000 bytes is about one
        // second of sound. Waiting for that much proves that the recording is under way before the
        // signal is sent.
        while (!File.Exists(wav) || new FileInfo(wav).Length < 48000 * 4)
        {
            Assert.True(DateTime.UtcNow < deadline, "the recording never grew");
            Thread.Sleep(50);
        }

        // Signal 15 is SIGTERM, and kill returns 0 when the signal could be sent.
        Assert.Equal(0, Kill(process.Id, 15));
        Assert.True(process.WaitForExit(30_000), "the game did not stop on SIGTERM");
        Assert.True(process.ExitCode == 0, stderr.Result);
        Assert.Contains("Asked to stop by a signal", stderr.Result);
        // The header was finished: its data size matches the file.
        var bytes = File.ReadAllBytes(wav);
        // The integer at byte 4 is the RIFF size, which counts everything after the first eight
        // bytes: a file of 192,044 bytes must say 192,036. The writer can only know it at the end,
        // so a run cut off without closing the file would fail here.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so SIGTERM has to go
    /// through libc. This ties the signal test to Unix-like systems.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [Fact]
    public void Help_lists_every_flag()
    {
        var result = GameProcess.Run(["--help"]);

        Assert.Equal(0, result.ExitCode);
        foreach (var flag in new[]
                 {
                     "--windowed", "--fullscreen", "--width", "--height", "--scene", "--headless", "--frames",
                     "--seconds", "--fixed-dt", "--seed", "--input-script", "--screenshot-at", "--record-audio",
                     "--data-dir", "--log", "--bench", "--debug-draw", "--dev", "--uncapped", "--bench-split",
                     "--render-scale", "--view-from",
                 })
        {
            Assert.Contains(flag, result.StandardOutput);
        }
    }
}

public class AudioRecordingTests
{
    [Fact]
    public void A_recording_of_the_demo_holds_the_buzz_of_its_lamp()
    {
        using var folder = new TempFolder();
        var wav = folder.File("demo.wav");
        // The two seconds asked for here set the frame range checked below, so the two must change
        // together.
        var result = GameProcess.Run(["--headless", "--scene", "Demo", "--seconds", "2", "--record-audio", wav, "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var (rate, channels, samples) = ReadPcm16(wav);
        Assert.Equal(48000, rate);
        Assert.Equal(2, channels);
        // Two seconds of frames (give or take the last period) ...
        Assert.InRange(samples.Length / channels, 48000 * 19 / 10, 48000 * 21 / 10);
        // ... that are not silence: the lamp's hum is heard at a few per cent of full scale or more.
        var rms = Math.Sqrt(samples.Select(s => (double)s * s).Average()) / short.MaxValue;
        // The samples are scaled by 32767, so 0.01 stands for a root mean square of about 328 in
        // 16-bit units.
        Assert.True(rms > 0.01, $"rms {rms:0.0000}");
        // A spatial source to the listener's right front: the channels must differ.
        var left = 0.0;
        var right = 0.0;
        // Samples are interleaved, left at even and right at odd indices; the i + 1 test keeps an
        // unpaired last sample from being read past the end.
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            left += Math.Abs(samples[i]);
            right += Math.Abs(samples[i + 1]);
        }

        Assert.NotEqual(left, right);
    }

    /// <summary>
    /// Walks the chunks of a WAV file until it meets the sample data. The format chunk has to come
    /// before the data chunk, since the rate and channel count are returned as they stand at that
    /// moment and start at 0.
    /// </summary>
    private static (int Rate, int Channels, short[] Samples) ReadPcm16(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The first chunk follows the 12-byte file header: "RIFF", a four-byte size and the form
        // type.
        var offset = 12;
        int rate = 0, channels = 0;
        while (offset + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, offset, 4);
            var size = BitConverter.ToInt32(bytes, offset + 4);
            if (id == "fmt ")
            {
                // Format tag 1 is plain PCM; together with the 16-bit check below it justifies
                // reading the data as shorts.
                Assert.Equal(1, BitConverter.ToInt16(bytes, offset + 8));
                channels = BitConverter.ToInt16(bytes, offset + 10);
                rate = BitConverter.ToInt32(bytes, offset + 12);
                Assert.Equal(16, BitConverter.ToInt16(bytes, offset + 22));
            }
            else if (id == "data")
            {
                // The chunk size is in bytes and a sample takes two, so 384,000 bytes become
                // 192,000 shorts, or 96,000 stereo frames.
                var samples = new short[size / 2];
                Buffer.BlockCopy(bytes, offset + 8, samples, 0, size);
                return (rate, channels, samples);
            }

            // RIFF pads a chunk of odd size with one byte that its size leaves out: a size of 5
            // moves on by 8 + 5 + 1 = 14.
            offset += 8 + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk");
    }
}
