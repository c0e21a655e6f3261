/*
 * Runs the game headless as a child process through GameProcess.Run and judges it by its exit
 * code, its log on stderr and the settings file it leaves. Each test first writes a settings.json
 * into its own temporary folder and passes that folder as --data-dir, so the stored choices are in
 * place before the process starts.
 */
namespace FeedingHour.Desktop.Tests;

/// <summary>The game from its first scene, headless, played by an input script: the way a player goes through the menus.</summary>
public class FlowRunTests
{
    [Fact]
    public void A_run_goes_from_the_disclaimer_through_the_menu_into_the_level_pauses_and_quits_to_the_menu()
    {
        using var folder = new TempFolder();
        SkipTheIntro(folder);
        var script = folder.File("flow.txt");
        File.WriteAllText(script, """
            # Start is selected when the menu opens
            @2.5s press Enter
            @10s press Escape
            # the pause menu: resume, settings, quit to menu
            @10.5s press Down
            @10.7s press Down
            @10.9s press Enter
            """);
        // Fourteen seconds leave about three after the last key at 10.9 s for the return to the
        // menu to reach the log.
        var result = GameProcess.Run(["--headless", "--seconds", "14", "--input-script", script, "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        var log = result.StandardError;
        Assert.Contains("Started in scene 'Disclaimer' (headless)", log);
        string[] order =
        [
            "Now in scene 'Disclaimer'.", "Now in scene 'Menu'.", "Advert requested: start game.", "Now in scene 'Level'.",
            "Advert requested: pause.", "Now in scene 'Menu'.",
        ];
        // Each search starts where the last match ended, so order counts and the second "Now in
        // scene 'Menu'." cannot be met by the first. Other log lines may stand in between.
        var at = 0;
        foreach (var line in order)
        {
            var next = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{line}' missing after position {at}:\n{log}");
            at = next + line.Length;
        }
    }

    /// <summary>A stored choice to start in the level, so a run does not sit through the opening film.</summary>
    internal static void SkipTheIntro(TempFolder folder) =>
        File.WriteAllText(folder.File("settings.json"), """{ "version": 1, "floats": {}, "ints": { "SkipIntro": 1 } }""");

    [Fact]
    public void The_volume_chosen_in_an_earlier_run_is_not_reset_by_the_next_start()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), """{ "version": 1, "floats": { "MasterVolume": 0.2 }, "ints": {} }""");
        var result = GameProcess.Run(["--headless", "--seconds", "3", "--data-dir", folder.Path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The text is compared, so a rewritten file must keep the space after the colon as well as
        // the value.
        Assert.Contains("\"MasterVolume\": 0.2", File.ReadAllText(folder.File("settings.json")));
        Assert.DoesNotContain("Settings: ", result.StandardError, StringComparison.Ordinal);
    }
}
