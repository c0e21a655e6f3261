using System.Globalization;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// The game from its first frame in the real window, played by a script at a fixed frame time: the
/// content warning, the static that hides every switch (menus included), the menu, the level and
/// its pause menu, checked on screenshots.
/// </summary>
[Collection(DisplayCollection.Name)]
public class FlowWindowTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_disclaimer_the_menu_a_start_and_the_pause_menu_show_with_the_static_over_every_switch()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        FlowRunTests.SkipTheIntro(folder);
        var script = folder.File("tour.txt");
        File.WriteAllText(script, """
            @5s press Enter
            @13.5s press Escape
            """);
        (string Name, double At)[] shots =
        [
            ("black", 1.0), ("warning", 1.7), ("static to menu", 1.85), ("menu", 3.0), ("static to level", 11.3), ("pause menu", 14.2),
        ];
        var arguments = new List<string> { "--windowed", "--fixed-dt", "0.0166666667", "--seed", "7", "--seconds", "14.3", "--input-script", script, "--data-dir", folder.Path };
        foreach (var (name, at) in shots)
        {
            arguments.Add("--screenshot-at");
            arguments.Add($"{at.ToString(CultureInfo.InvariantCulture)}:{folder.File(name + ".png")}");
        }

        var result = GameProcess.Run(arguments, display.Display, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, result.ToString());
        var shot = new Dictionary<string, PngImage>();
        foreach (var (name, _) in shots)
        {
            shot[name] = PngImage.Load(folder.File(name + ".png"));
        }

        // Black at first; then the warning's text in the middle band and black above it.
        Assert.True(shot["black"].MeanLuma(0, 0, 1, 1) < 2, "the first second is black");
        Assert.True(shot["warning"].MeanLuma(0.25, 0.42, 0.75, 0.55) > 12, "the warning's text");
        Assert.True(shot["warning"].MeanLuma(0, 0, 1, 0.2) < 2, "black around the text");

        // The static covers the whole screen, the warning's text and the loading screen too.
        foreach (var name in new[] { "static to menu", "static to level" })
        {
            Assert.True(shot[name].MeanLuma(0, 0.1, 1, 0.9) > 60, $"{name}: mean {shot[name].MeanLuma(0, 0.1, 1, 0.9):0.0}, the picture should be snow");
            Assert.True(shot[name].LumaDeviation() > 35, $"{name}: snow is grainy");
        }

        // The menu and the pause menu: a picture, not snow and not black, with bright captions in the middle.
        foreach (var name in new[] { "menu", "pause menu" })
        {
            var mean = shot[name].MeanLuma(0, 0, 1, 1);
            Assert.InRange(mean, 4, 50);
            Assert.True(shot[name].MeanLuma(0.4, 0.5, 0.6, 0.75) > mean, $"{name}: the buttons stand out");
        }
    }
}
