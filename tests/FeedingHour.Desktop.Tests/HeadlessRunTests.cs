namespace FeedingHour.Desktop.Tests;

/// <summary>The game as a child process without a display: automation runs, argument errors, help.</summary>
public class HeadlessRunTests
{
    [Fact]
    public void Six_hundred_headless_frames_exit_cleanly_and_leave_a_log()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--frames", "600", "--data-dir", folder.Path, "--bench"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = File.ReadAllText(Path.Combine(folder.Path, "feeding-hour.log"));
        Assert.Contains("Started in scene 'Demo' (headless)", log);
        Assert.Contains("Quit after 600 frames, 10.00 s of real frame time.", log);
        Assert.Contains("bench: frames 600", result.StandardOutput);
        Assert.Contains("bench: managed bytes allocated per frame", result.StandardOutput);
    }

    [Theory]
    [InlineData("--frames", "lots")]
    [InlineData("--scene", "NoSuchScene", "--headless")]
    public void A_bad_argument_exits_with_2_and_a_message_not_a_trace(params string[] args)
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run([.. args, "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.StartsWith("feeding-hour: ", result.StandardError);
        Assert.DoesNotContain("   at ", result.StandardError);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var result = GameProcess.Run(["--help"]);

        Assert.Equal(0, result.ExitCode);
        foreach (var flag in new[]
                 {
                     "--windowed", "--fullscreen", "--width", "--height", "--scene", "--headless", "--frames",
                     "--seconds", "--fixed-dt", "--seed", "--input-script", "--screenshot-at", "--record-audio",
                     "--data-dir", "--log", "--bench", "--debug-draw",
                 })
        {
            Assert.Contains(flag, result.StandardOutput);
        }
    }
}
