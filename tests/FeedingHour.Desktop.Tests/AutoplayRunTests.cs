/*
 * Starts the game as a headless process with the autoplay on, and checks the lines it prints and
 * its exit code. Each test uses a fresh data folder, so no save or settings carry over between
 * runs. AutoplayLines strips the prefix and the time from the output, and the tests then compare
 * which scenes and respawns came, and in what order.
 */
namespace FeedingHour.Desktop.Tests;

/// <summary>The game playing itself as a process, headless, the way CI and a replay run it.</summary>
public class AutoplayRunTests
{
    [Fact]
    public void The_headless_autoplay_plays_the_whole_game_from_the_disclaimer_to_the_ending_film_and_back_to_the_menu_with_exit_0()
    {
        using var folder = new TempFolder();
        // The time limit is in wall time and guards against a run that never ends; the game time
        // in the output is separate.
        var result = GameProcess.Run(["--headless", "--autoplay", "--dev", "--seed", "16", "--data-dir", folder.Path], timeout: TimeSpan.FromMinutes(3));

        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = AutoplayLines(result);
        Assert.Equal(["scene Disclaimer", "scene Menu", "scene OpeningCutscene", "scene Level", "scene EndingCutscene"], lines.Where(l => l.StartsWith("scene ", StringComparison.Ordinal)));
        // The third word of "respawned at C0" is the checkpoint, so this demands one death at
        // each, in order, which agrees with the 5 deaths in the closing line.
        Assert.Equal(["C0", "C1", "C2", "C3", "C4"], lines.Where(l => l.StartsWith("respawned at ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]));
        Assert.Matches(@"^autoplay: finished in \d+\.\d s of game time, 5 deaths$", result.StandardOutput.TrimEnd().Split('\n')[^1]);
        Assert.DoesNotContain("error:", result.StandardError);

        // A replay is the same command line: the same seed plays the same run, line for line.
        using var again = new TempFolder();
        // A second folder keeps the first run's save from changing the replay. The raw output is
        // compared, so the game times must match too, not only the events.
        var replay = GameProcess.Run(["--headless", "--autoplay", "--dev", "--seed", "16", "--data-dir", again.Path], timeout: TimeSpan.FromMinutes(2));
        Assert.Equal(result.StandardOutput, replay.StandardOutput);
    }

    [Fact]
    public void Two_rounds_in_one_process_play_the_game_twice_the_second_from_the_menu_the_first_one_returned_to()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--autoplay", "--dev", "--seed", "16", "--autoplay-rounds", "2", "--data-dir", folder.Path], timeout: TimeSpan.FromMinutes(4));

        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = AutoplayLines(result);
        // The disclaimer comes once only: the second round goes on from the menu that the first
        // one ended in.
        Assert.Equal(
            ["scene Disclaimer", "scene Menu", "scene OpeningCutscene", "scene Level", "scene EndingCutscene", "scene Menu", "scene OpeningCutscene", "scene Level", "scene EndingCutscene"],
            lines.Where(l => l.StartsWith("scene ", StringComparison.Ordinal)));

        // The second game starts over: every checkpoint is reached and died at again, after the
        // first game's ending marked the save finished (so the menu starts a new game without asking).
        Assert.Equal(["C0", "C1", "C2", "C3", "C4", "C0", "C1", "C2", "C3", "C4"], lines.Where(l => l.StartsWith("respawned at ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]));
        Assert.Equal(2, lines.Count(l => l.StartsWith("finished in ", StringComparison.Ordinal)));
        var rounds = lines.Where(l => l.StartsWith("round ", StringComparison.Ordinal) && l.Contains(" done: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rounds.Count);
        // The sizes differ from run to run, so only the form of the line is checked, not how much
        // memory was used.
        Assert.All(rounds, l => Assert.Matches(@"^round \d of 2 done: resident [0-9.]+ MB, [0-9.]+ MB after a full collection \(peak [0-9.]+ MB\), managed heap [0-9.]+ MB alive \([0-9.]+ MB committed\)$", l));
        Assert.StartsWith("round 2 of 2 done: ", lines[^1]);
    }

    [Fact]
    public void Started_from_the_opening_film_it_watches_the_film_and_plays_on_into_the_level()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--autoplay", "--dev", "--seed", "16", "--scene", "OpeningCutscene", "--data-dir", folder.Path], timeout: TimeSpan.FromMinutes(3));

        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = AutoplayLines(result);
        // The first two lines are compared as they are, so nothing may be printed before the
        // film's scene or between it and the level.
        Assert.Equal(["scene OpeningCutscene", "scene Level"], lines[..2]);
        Assert.StartsWith("finished in ", lines[^1]);
    }

    [Fact]
    public void A_scene_without_a_plan_fails_at_once_with_exit_1_and_says_which()
    {
        using var folder = new TempFolder();
        var result = GameProcess.Run(["--headless", "--autoplay", "--scene", "Demo", "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 1, result.ToString());
        // Compares the whole list, so after the failure no further autoplay line may follow.
        Assert.Equal(["scene Demo", "FAILED there is no plan for the scene 'Demo' (add one beside the others in the autoplay's Plans folder)"], AutoplayLines(result));
    }

    /// <summary>The autoplay's lines on standard output, without the prefix and the game time.</summary>
    private static List<string> AutoplayLines(GameResult result)
    {
        var lines = new List<string>();
        foreach (var line in result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Other output is skipped, so a test sees only what the autoplay itself said.
            if (!line.StartsWith("autoplay: ", StringComparison.Ordinal))
            {
                continue;
            }

            // "autoplay: text [12.34 s]"; the closing line has no time of its own.
            var text = line["autoplay: ".Length..].TrimEnd();
            // Takes the last bracket, so one earlier in the text is kept. "autoplay: scene Menu
            // [12.34 s]" becomes "scene Menu", while "finished in 600.0 s of game time, 5 deaths"
            // has no bracket, gives -1 and is kept whole.
            var time = text.LastIndexOf(" [", StringComparison.Ordinal);
            lines.Add(time > 0 && text.EndsWith(" s]", StringComparison.Ordinal) ? text[..time] : text);
        }

        return lines;
    }
}
