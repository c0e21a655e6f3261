using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// Real key taps, sent to the window through the X test extension with xdotool: a press and its
/// release arrive back to back, well inside one frame, which is exactly the tap a scripted input
/// cannot show.
/// </summary>
[Collection(DisplayCollection.Name)]
public class RealKeyTests(DisplayFixture display)
{
    [SkippableFact]
    public void Every_quick_tap_of_a_key_or_a_mouse_button_lands_and_F11_switches_to_full_screen()
    {
        Skip.If(display.Display == null, display.SkipReason);
        var xdotool = DisplayFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (run .ci/setup-display to install it)");
        using var folder = new TempFolder();

        using var game = RunningGame.Start(
            ["--scene", "check-keys", "--windowed", "--width", "640", "--height", "360", "--seconds", "30", "--data-dir", folder.Path],
            display.Display!);
        Assert.True(game.WaitForLine("Key check ready.", TimeSpan.FromSeconds(40)), game.Output);

        var window = Run(xdotool!, display.Display!, "search", "--sync", "--name", "Feeding Hour").Trim().Split('\n')[0];
        Run(xdotool!, display.Display!, "windowfocus", "--sync", window);

        // Five taps of E a little apart, then two quick taps in a row that can fall in one frame.
        for (var i = 0; i < 5; i++)
        {
            Run(xdotool!, display.Display!, "key", "e");
            Thread.Sleep(120);
        }

        Run(xdotool!, display.Display!, "key", "--delay", "1", "c", "c");

        // Clicks as xdotool makes them, the press and the release in the same instant, as a quick
        // touchpad tap does: each of the three buttons, and the left twice a little apart.
        foreach (var button in (string[])["1", "3", "2", "1"])
        {
            Run(xdotool!, display.Display!, "click", button);
            Thread.Sleep(150);
        }

        // And a click held as a hand holds it, over several frames: one press, not two.
        Run(xdotool!, display.Display!, "mousedown", "1");
        Thread.Sleep(120);
        Run(xdotool!, display.Display!, "mouseup", "1");
        Thread.Sleep(150);

        Run(xdotool!, display.Display!, "key", "Escape");
        Run(xdotool!, display.Display!, "key", "F11");

        Assert.True(game.WaitForLine("Window mode: full screen", TimeSpan.FromSeconds(10)), game.Output);
        Assert.True(game.WaitFor(() => Count(game.Output, "Escape") >= 1, TimeSpan.FromSeconds(5)), game.Output);
        game.Stop();

        var output = game.Output;
        Assert.True(Count(output, "E") == 5, $"{Count(output, "E")} of 5 taps of E landed\n{output}");
        Assert.True(Count(output, "C") == 2, $"{Count(output, "C")} of 2 quick taps of C landed\n{output}");
        Assert.True(Count(output, "MouseLeft") == 3, $"{Count(output, "MouseLeft")} of 3 left clicks (2 quick, 1 held) landed\n{output}");
        Assert.Equal(1, Count(output, "MouseRight"));
        Assert.Equal(1, Count(output, "MouseMiddle"));
        Assert.Equal(1, Count(output, "Escape"));
        Assert.Equal(1, Count(output, "F11"));
        Assert.Matches(@"Window mode: full screen \(1280 x 720\)", output);
    }

    [SkippableFact]
    public void With_a_save_real_keys_ask_before_a_new_game_and_enter_on_continue_goes_on_at_the_saved_checkpoint()
    {
        Skip.If(display.Display == null, display.SkipReason);
        var xdotool = DisplayFixture.FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (run .ci/setup-display to install it)");
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "save.json"), SavedAtC1);

        using var game = RunningGame.Start(
            ["--scene", "Menu", "--windowed", "--width", "640", "--height", "360", "--seconds", "40", "--data-dir", folder.Path],
            display.Display!);
        Assert.True(game.WaitForLine("Now in scene 'Menu'.", TimeSpan.FromSeconds(40)), game.Output);
        var window = Run(xdotool!, display.Display!, "search", "--sync", "--name", "Feeding Hour").Trim().Split('\n')[0];
        Run(xdotool!, display.Display!, "windowfocus", "--sync", window);
        Thread.Sleep(1000);

        // Down to New game and Enter asks; Escape keeps the save; Continue is selected again, and Enter goes on.
        Run(xdotool!, display.Display!, "key", "Down");
        Thread.Sleep(200);
        Run(xdotool!, display.Display!, "key", "Return");
        Thread.Sleep(500);
        Run(xdotool!, display.Display!, "key", "Escape");
        Thread.Sleep(500);
        Run(xdotool!, display.Display!, "key", "Return");
        Assert.True(game.WaitForLine("Continued from checkpoint C1.", TimeSpan.FromSeconds(30)), game.Output);
        game.Stop();

        // Nothing started a new game on the way: the one start was the continue.
        Assert.Equal(1, Regex.Count(game.Output, "Advert requested: start game"));
        Assert.DoesNotContain("OpeningCutscene", game.Output, StringComparison.Ordinal);
    }

    // A record as C1 at the food court's entrance writes it.
    private const string SavedAtC1 = """
        {"version": 1, "records": {"CheckpointData": {"playerPosition": {"X": 1.8, "Y": 0, "Z": 19.4}, "playerRotation": {"X": 0, "Y": 0, "Z": 0, "W": 1},
          "dinoSpawned": false, "instantDinoSpawned": false, "endingDinoSpawned": false,
          "triggerStates": [{"triggerName": "Hiding spot", "isEnabled": false}], "checkpointName": "C1", "gunReceived": false, "finished": false}}}
        """;

    private static int Count(string output, string key) => Regex.Count(output, $@"Key went down: {key}\r?$", RegexOptions.Multiline);

    private static string Run(string program, string display, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEnd();
        var stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(15_000), $"{program} {string.Join(' ', arguments)} hung");
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)}: exit {process.ExitCode}\n{stderr}");
        return stdout;
    }

    /// <summary>The game running in the background, its standard error collected line by line.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder output = new();

        private RunningGame(Process process)
        {
            this.process = process;
        }

        public string Output
        {
            get
            {
                lock (output)
                {
                    return output.ToString();
                }
            }
        }

        public static RunningGame Start(IEnumerable<string> arguments, string display)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(GameProcess.GameDll);
            foreach (var a in arguments)
            {
                info.ArgumentList.Add(a);
            }

            info.Environment["DISPLAY"] = display;
            info.Environment.Remove("FEEDING_HOUR_DATA_DIR");
            var game = new RunningGame(Process.Start(info)!);
            game.process.ErrorDataReceived += (_, e) => game.Append(e.Data);
            game.process.OutputDataReceived += (_, e) => game.Append(e.Data);
            game.process.BeginErrorReadLine();
            game.process.BeginOutputReadLine();
            return game;
        }

        public bool WaitForLine(string text, TimeSpan timeout) => WaitFor(() => Output.Contains(text, StringComparison.Ordinal), timeout);

        public bool WaitFor(Func<bool> condition, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (condition())
                {
                    return true;
                }

                if (process.HasExited)
                {
                    process.WaitForExit();
                    return condition();
                }

                Thread.Sleep(50);
            }

            return condition();
        }

        /// <summary>Asks the game to end as the close button would, and waits for it.</summary>
        public void Stop()
        {
            if (!process.HasExited)
            {
                _ = Terminate(process.Id, 15);
            }

            if (!process.WaitForExit(15_000))
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Terminate(int pid, int signal);

        private void Append(string? line)
        {
            if (line == null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
