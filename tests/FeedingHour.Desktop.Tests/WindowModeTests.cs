/*
 * Saves the full-screen choice in a temporary data folder, runs the real game on that folder for
 * 20 frames with or without a flag, and reads the window mode from its standard error.
 */
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Desktop.Tests;

/// <summary>The stored full-screen choice opens the window full screen; a flag changes that for one run only.</summary>
[Collection(DisplayCollection.Name)]
public class WindowModeTests(DisplayFixture display)
{
    [SkippableTheory]
    [InlineData(null, true)]
    [InlineData("--windowed", false)]
    public void The_stored_full_screen_choice_applies_at_start_unless_a_flag_says_otherwise_for_the_run(string? flag, bool fullscreen)
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        var file = new StoredSettings(Path.Combine(folder.Path, "settings.json"), new Log(new MemoryLogSink()));
        file.SetInt(SettingKeys.Fullscreen, 1);
        // The game is a separate process, so the choice must be on disk before it starts.
        Assert.True(file.Save());

        string[] arguments = ["--scene", "check-keys", "--frames", "20", "--fixed-dt", "0.0166666667", "--data-dir", folder.Path];
        var result = GameProcess.Run(flag == null ? arguments : [.. arguments, flag], display.Display);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(fullscreen, result.StandardError.Contains("Window mode: full screen", StringComparison.Ordinal));
        // A second instance reads what the run left on disk: still 1 after `--windowed`, so the
        // flag was not written back.
        var after = new StoredSettings(Path.Combine(folder.Path, "settings.json"), new Log(new MemoryLogSink()));
        Assert.Equal(1, after.GetInt(SettingKeys.Fullscreen));
    }
}
