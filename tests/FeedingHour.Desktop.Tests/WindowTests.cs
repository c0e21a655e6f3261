namespace FeedingHour.Desktop.Tests;

/// <summary>
/// The real window under a virtual display: screenshots of known scenes, checked pixel by pixel.
/// Every run uses a fixed frame time, so a screenshot "at 1 s" is the same frame every time.
/// </summary>
[Collection(DisplayCollection.Name)]
public class WindowTests(DisplayFixture display)
{
    private const string FixedDt = "0.0166666667";

    [SkippableFact]
    public void The_demo_scene_is_not_a_blank_frame()
    {
        var shot = Screenshot("Demo", 1.0);

        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        Assert.True(shot.LumaDeviation() > 4, $"brightness deviation {shot.LumaDeviation():0.00}");
    }

    private PngImage Screenshot(string scene, double seconds, params string[] extra)
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        var path = folder.File("shot.png");
        var secondsText = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var result = GameProcess.Run(
            [
                "--scene", scene, "--windowed", "--fixed-dt", FixedDt, "--seconds", (seconds + 0.1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot-at", $"{secondsText}:{path}", "--data-dir", folder.Path, .. extra,
            ],
            display.Display);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(path), $"no screenshot was written\n{result}");
        return PngImage.Load(path);
    }
}
