namespace FeedingHour.Desktop.Tests;

/// <summary>The game playing itself as a process, headless, the way CI and a replay run it.</summary>
public class AutoplayRunTests
{
    [Fact]
    public void The_headless_autoplay_plays_from_the_disclaimer_through_the_menu_and_the_film_to_the_first_shut_way_and_stops_there_with_exit_2()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--autoplay", "--dev", "--seed", "16", "--data-dir", folder.Path], timeout: TimeSpan.FromMinutes(2));

        // Exit 0 is kept for the whole game done; until the gun's handover opens the shutter the run stops short of it.
        Assert.True(result.ExitCode == 2, result.ToString());
        var lines = AutoplayLines(result);
        Assert.Equal(["scene Disclaimer", "scene Menu", "scene OpeningCutscene", "scene Level"], lines.Where(l => l.StartsWith("scene ", StringComparison.Ordinal)).Take(4));
        Assert.Contains(lines, l => l.StartsWith("checkpoint C0 ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("respawned at C0 ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l == "area Service corridor");
        Assert.Matches(@"^autoplay: stopped: the way on is shut \(waiting for Gun received\) in Service corridor at \(.*\), after \d+\.\d s of game time, 1 deaths$", result.StandardOutput.TrimEnd().Split('\n')[^1]);
        Assert.DoesNotContain("error:", result.StandardError);

        // A replay is the same command line: the same seed plays the same run, line for line.
        using var again = new TempFolder();
        var replay = GameProcess.Run(["--headless", "--autoplay", "--dev", "--seed", "16", "--data-dir", again.Path], timeout: TimeSpan.FromMinutes(2));
        Assert.Equal(result.StandardOutput, replay.StandardOutput);
    }

    [Fact]
    public void Started_from_the_opening_film_it_watches_the_film_and_plays_on_into_the_level()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--autoplay", "--dev", "--scene", "OpeningCutscene", "--data-dir", folder.Path], timeout: TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == 2, result.ToString());
        var lines = AutoplayLines(result);
        Assert.Equal(["scene OpeningCutscene", "scene Level"], lines[..2]);
        Assert.StartsWith("stopped: the way on is shut", lines[^1]);
    }

    [Fact]
    public void A_scene_without_a_plan_fails_at_once_with_exit_1_and_says_which()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--autoplay", "--scene", "Demo", "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Equal(["scene Demo", "FAILED there is no plan for the scene 'Demo' (add one beside the others in the autoplay's Plans folder)"], AutoplayLines(result));
    }

    /// <summary>The autoplay's lines on standard output, without the prefix and the game time.</summary>
    private static List<string> AutoplayLines(GameResult result)
    {
        var lines = new List<string>();
        foreach (var line in result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.StartsWith("autoplay: ", StringComparison.Ordinal))
            {
                continue;
            }

            // "autoplay: text [12.34 s]"; the closing line has no time of its own.
            var text = line["autoplay: ".Length..].TrimEnd();
            var time = text.LastIndexOf(" [", StringComparison.Ordinal);
            lines.Add(time > 0 && text.EndsWith(" s]", StringComparison.Ordinal) ? text[..time] : text);
        }

        return lines;
    }
}
