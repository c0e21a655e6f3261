/*
 * Starts the game as a separate process and judges it from outside, by its screenshots, exit code,
 * output and the files it leaves. Tests about the picture go through `Screenshot`, which builds
 * the command line, checks the exit code and loads the PNG; tests that need the output or an
 * unusual setup call `GameProcess.Run` themselves. The test that takes the display away starts its
 * own server and process, because it must act while the game is still running. The others share
 * the fixture's display and skip when there is none.
 */
using System.Globalization;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// The real window under a virtual display: screenshots of known scenes, checked region by region.
/// Every run uses a fixed frame time and seed, so a screenshot "at 1 s" is the same frame every time.
/// </summary>
[Collection(DisplayCollection.Name)]
public class WindowTests(DisplayFixture display)
{
    /// <summary>
    /// One sixtieth of a second, as text for the command line. It turns seconds into frame counts:
    /// `--seconds 0.5` ends after 30 frames.
    /// </summary>
    private const string FixedDt = "0.0166666667";

    [SkippableFact]
    public void The_demo_scene_is_not_a_blank_frame()
    {
        var shot = Screenshot("Demo", 1.0);

        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        // A picture of one flat colour has a deviation of 0, whatever its brightness, so this
        // catches a blank frame that the mean below could let through.
        Assert.True(shot.LumaDeviation() > 8, $"brightness deviation {shot.LumaDeviation():0.00}");
        // Dark and foggy, not a black frame and not a washed-out one.
        var mean = shot.MeanLuma(0, 0, 1, 1);
        Assert.InRange(mean, 8, 90);
    }

    [SkippableFact]
    public void The_demo_opens_behind_tape_static_that_the_game_switches_off()
    {
        // The demo switches the static on when it starts and off at 0.4 s, through ScreenEffects.
        var shot = Screenshot("Demo", 0.2);

        // The arguments are left, top, right and bottom as fractions of the picture, with y
        // running down. This band leaves out the top tenth and the bottom fifth. The shot at 0.2 s
        // falls halfway through the static.
        Assert.True(shot.MeanLuma(0, 0.1, 1, 0.8) > 60, $"mean {shot.MeanLuma(0, 0.1, 1, 0.8):0.0}: the picture should be snow");
        Assert.True(shot.LumaDeviation() > 35, $"deviation {shot.LumaDeviation():0.0}: snow is grainy, not flat grey");
    }

    [SkippableFact]
    public void A_quad_up_and_to_the_right_lands_in_the_top_right_with_the_camera_facing_forward()
    {
        // The quad sits at +X, +Y, single-sided: wrong axes put it elsewhere, wrong winding culls it.
        var shot = Screenshot("check-axes", 0.5, "--width", "960", "--height", "540");

        Assert.Equal((960, 540), (shot.Width, shot.Height));

        // The quad must lift the mean of its own quarter above 12 while the other three stay below
        // 6, so a mirrored axis fails twice: once here and once in the loop.
        var topRight = shot.MeanLuma(0.5, 0, 1, 0.5);
        Assert.True(topRight > 12, $"top right {topRight:0.0}");
        foreach (var (name, luma) in new[]
                 {
                     ("top left", shot.MeanLuma(0, 0, 0.5, 0.5)),
                     ("bottom left", shot.MeanLuma(0, 0.5, 0.5, 1)),
                     ("bottom right", shot.MeanLuma(0.5, 0.5, 1, 1)),
                 })
        {
            Assert.True(luma < 6, $"{name} {luma:0.0} (top right {topRight:0.0})");
        }
    }

    [SkippableFact]
    public void Fog_darkens_the_distant_wall_but_not_the_near_one()
    {
        // Two identical unlit white walls: 3 m away on the left, 30 m away on the right.
        var shot = Screenshot("check-fog", 0.5);

        // Small patches at mid-height, one within each wall, so that background does not mix into
        // the means.
        var near = shot.MeanLuma(0.27, 0.45, 0.34, 0.55);
        var far = shot.MeanLuma(0.6, 0.45, 0.66, 0.55);
        Assert.True(near > 170, $"near wall {near:0.0}");
        // The limit is relative to the near wall: with near at 200, far has to be under 100, and
        // the next check keeps it above 20. Missing fog fails here, fog that swallows the wall
        // fails there.
        Assert.True(far < near * 0.5, $"far wall {far:0.0}, near wall {near:0.0}");
        Assert.True(far > 20, $"far wall {far:0.0}: it should still show through the fog");
    }

    [SkippableFact]
    public void A_texture_shows_its_first_row_on_top_in_the_world_and_in_the_ui()
    {
        var shot = Screenshot("check-texture", 0.5);

        // The UI image sits left of centre, the quad right of it; each is white above and black below.
        foreach (var (name, x0, x1) in new[] { ("ui image", 0.16, 0.26), ("quad", 0.64, 0.72) })
        {
            // The two bands mirror each other around the middle, 0.36 to 0.46 and 0.54 to 0.64,
            // and leave out the rows where white meets black. A texture drawn upside down swaps
            // the two values and fails both halves of the check.
            var top = shot.MeanLuma(x0, 0.36, x1, 0.46);
            var bottom = shot.MeanLuma(x0, 0.54, x1, 0.64);
            Assert.True(top > 120 && bottom < 30, $"{name}: top {top:0.0}, bottom {bottom:0.0}");
        }
    }

    [SkippableFact]
    public void The_overlay_camera_draws_over_a_wall_in_front_of_its_object()
    {
        // A green box 5 m ahead, behind a red wall 2 m ahead; only the depth-clearing overlay camera sees the box.
        var shot = Screenshot("check-overlay", 0.5);

        // Red and green are compared as a ratio, so overall brightness does not matter. If the
        // wall's depth still counted, the nearer red wall would win here and r would exceed g.
        var (r, g, _) = shot.MeanColor(0.47, 0.45, 0.53, 0.55);
        Assert.True(g > 2 * r, $"centre r {r:0} g {g:0}: the box should cover the wall");
        // The second patch lies well left of the box. It fails if the overlay camera wipes the
        // colours as well as the depth, because the red wall would then be gone.
        var (edgeR, edgeG, _) = shot.MeanColor(0.1, 0.45, 0.2, 0.55);
        Assert.True(edgeR > 2 * edgeG, $"edge r {edgeR:0} g {edgeG:0}: the wall should be around it");
    }

    [SkippableFact]
    public void An_input_script_that_turns_the_view_right_moves_the_picture_left()
    {
        using var folder = new TempFolder();
        var script = folder.File("turn.txt");
        File.WriteAllText(script, "# a quick flick of the mouse to the right\n@10 look 133 0\n");

        // Both runs share seed, frame time and length, so the input script is the only difference
        // between the two pictures.
        var still = Screenshot("Demo", 1.0);
        var turned = Screenshot("Demo", 1.0, "--input-script", script);

        // The vending machine's green panel on the right is the one strongly green thing in the scene.
        static bool Green(byte r, byte g, byte b) => g > r + 50 && g > b + 30;
        var before = still.Centroid(Green);
        var after = turned.Centroid(Green);
        // A centroid of a few stray pixels would say nothing about the panel, so both pictures
        // need more than 500 matching ones before the positions are compared.
        Assert.True(before.Count > 500, $"the panel should be in view before the turn ({before.Count} pixels)");
        Assert.True(after.Count > 500, $"a 20 degree turn keeps the panel in view ({after.Count} pixels)");
        Assert.True(after.X < before.X - 0.1, $"panel at x {before.X:0.000} before, {after.X:0.000} after turning right");
        // The script's second look value is 0, so the view only turns sideways and the panel has
        // to keep its height, within 0.03.
        Assert.Equal(before.Y, after.Y, 0.03);
    }

    [SkippableFact]
    public void Meshes_and_textures_are_uploaded_once_and_static_walls_are_merged()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        var log = Path.Combine(folder.Path, "run.log");
        // 240 frames at a sixtieth of a second make 4 s of play, long enough for repeated uploads
        // to show in the total.
        var result = GameProcess.Run(["--scene", "Demo", "--frames", "240", "--fixed-dt", FixedDt, "--data-dir", folder.Path, "--log", log], display.Display);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The renderer's warm-up ran through before the first frame and stopped on nothing.
        var logText = File.ReadAllText(log);
        Assert.Contains("The 3D view warmed up in", logText, StringComparison.Ordinal);
        Assert.DoesNotContain("warm-up stopped", logText, StringComparison.Ordinal);
        // The counters come from a line on standard error, not from the log file. Changing the
        // wording of that line breaks this match.
        var match = System.Text.RegularExpressions.Regex.Match(
            result.StandardError, @"Renderer last frame: (\d+) draw calls, (\d+) static batches holding (\d+) renderers, (\d+) uploads in all");
        Assert.True(match.Success, result.ToString());
        var (drawCalls, batches, batched, uploads) = (int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value), int.Parse(match.Groups[3].Value), int.Parse(match.Groups[4].Value));
        // About 25 meshes and 5 textures, plus the merged batches: far below one upload per frame.
        Assert.InRange(uploads, 10, 60);
        // A batch holding a single renderer merges nothing. With 3 batches at least 6 renderers
        // must be inside them.
        Assert.True(batches >= 1 && batched >= 2 * batches, $"{batches} batches holding {batched} renderers");
        // Without merging, a view of all 24 renderers at one draw each would exceed this limit.
        Assert.True(drawCalls <= 20, $"{drawCalls} draw calls for a scene of 24 renderers");
    }

    [SkippableFact]
    public void With_a_sound_device_the_mix_is_streamed_to_it()
    {
        Skip.If(display.Display == null, display.SkipReason);
        // Either of the two usual library paths will do; with neither, the test is skipped instead
        // of failed.
        Skip.IfNot(File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/libasound.so.2"), "the ALSA library is not installed");
        using var folder = new TempFolder();
        // ALSA's null device: a sound card that accepts everything, so the device thread really runs.
        var home = folder.File("home");
        Directory.CreateDirectory(home);
        // ALSA reads `.asoundrc` from the home folder, so pointing HOME at this folder for the
        // child process alone replaces its default device and leaves the machine's own settings
        // untouched.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");

        var result = GameProcess.Run(
            ["--seconds", "1", "--fixed-dt", FixedDt, "--data-dir", folder.File("data")],
            display.Display,
            environment: new Dictionary<string, string> { ["HOME"] = home });

        Assert.True(result.ExitCode == 0, result.ToString());
        // 480 frames at 48000 Hz is a buffer of 10 ms. The line also proves the device was opened,
        // which exit code 0 alone would not.
        Assert.Contains("Sound plays through the device: 48000 Hz stereo, 480 frames per buffer.", result.StandardError);
        Assert.DoesNotContain("No audio device", result.StandardError);
    }

    [SkippableFact]
    public void A_broken_install_crashes_with_a_crash_log_and_one_line_saying_where_it_is()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        var install = folder.File("install");
        // Works on a copy, so the shaders that the other tests run with stay in place.
        CopyInstallWithout(install, Path.Combine("Assets", "Shaders"));
        var data = folder.File("data");

        var result = GameProcess.Run(["--frames", "5", "--data-dir", data], display.Display, gameDll: Path.Combine(install, "FeedingHour.Desktop.dll"));

        Assert.True(result.ExitCode == 70, result.ToString());
        // `TrimEnd` removes the final newline first; otherwise the last piece of the split would
        // be an empty string.
        var last = result.StandardError.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("feeding-hour crashed (", last);
        var crashLog = Directory.GetFiles(data, "crash-*.log");
        Assert.Single(crashLog);
        // `GetFiles` returns paths that begin with `data`, so the last line has to give the folder
        // as well as the file name.
        Assert.Contains(crashLog[0], last);
        // The log names the first shader the host found missing.
        Assert.Matches(@"Shaders/[a-z-]+\.frag", File.ReadAllText(crashLog[0]));
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_and_a_failing_exit_at_the_end()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        // `plain` is a file, yet the screenshot path uses it as a folder. Writing there fails
        // whatever rights the user has, which a read-only folder would not guarantee.
        File.WriteAllText(folder.File("plain"), "");
        var path = Path.Combine(folder.File("plain"), "shot.png");

        var result = GameProcess.Run(["--scene", "Demo", "--fixed-dt", FixedDt, "--seconds", "0.5", "--screenshot-at", $"0.2:{path}", "--data-dir", folder.Path], display.Display);

        Assert.True(result.ExitCode == 74, result.ToString());
        Assert.Contains($"error: The screenshot {path} could not be written", result.StandardError);
        // 0.5 s is 30 frames and the shot was due at 0.2 s, after 12. The full count shows that
        // the failed write did not cut the run short but only changed the exit code.
        Assert.Contains("Quit after 30 frames", result.StandardError);
    }

    [SkippableFact]
    public void A_window_asked_larger_than_the_screen_opens_at_the_screen_size_with_one_warning()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        var path = folder.File("wide.png");

        var result = GameProcess.Run(["--scene", "Demo", "--fixed-dt", FixedDt, "--seconds", "0.3", "--width", "16384", "--height", "600", "--screenshot-at", $"0.2:{path}", "--data-dir", folder.Path], display.Display);

        Assert.True(result.ExitCode == 0, result.ToString());
        // `Assert.Single` fails on no match and on two, and returns the one line it found. That
        // line is then checked for the size that was asked for, not the size granted.
        var warning = Assert.Single(result.StandardError.Split('\n'), l => l.Contains("does not fit", StringComparison.Ordinal));
        Assert.Contains("16384 × 600 window", warning);
        var shot = PngImage.Load(path);
        // Only the width is cut. The height of 600 fits the screen and must come through
        // unchanged.
        Assert.True(shot.Width <= 1280 && shot.Height == 600, $"{shot.Width} × {shot.Height}");
    }

    [SkippableFact]
    public void When_the_display_goes_away_the_run_finishes_its_recording_before_it_ends()
    {
        // A private server, because this test stops it; stopping the shared one would take the
        // display from the other tests. When it cannot start, `server` is null and `reason` says
        // why.
        var (server, own, reason) = DisplayFixture.StartPrivate();
        Skip.If(server == null, reason);
        using var folder = new TempFolder();
        var wav = folder.File("lost.wav");
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // 100000 seconds is far beyond the time limits below, so within them the run can only end
        // because of the lost display or a failure.
        foreach (var a in new[] { GameProcess.GameDll, "--scene", "Demo", "--seconds", "100000", "--record-audio", wav, "--data-dir", folder.Path })
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = own;
        using var game = System.Diagnostics.Process.Start(info)!;
        // Both streams are drained from the start. A pipe nobody reads fills up and would block
        // the game in the middle of a write.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Waits for 384000 bytes, two seconds of 48000 Hz sound if a stereo frame takes 4
            // bytes, so that there is a real recording to lose. The existence check comes first
            // because `Length` throws for a missing file.
            while (!File.Exists(wav) || new FileInfo(wav).Length < 48000 * 4 * 2)
            {
                Assert.True(DateTime.UtcNow < deadline && !game.HasExited, "the recording never grew");
                Thread.Sleep(50);
            }

            // The display goes away here, while the game is drawing and recording.
            DisplayFixture.StopServer(server);
            Assert.True(game.WaitForExit(30_000), "the game did not end when its display went away");
        }
        finally
        {
            // Reached with the game still running only when a check above failed. Without the
            // kill, the process would outlive the test.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            // On the passing path this is the second call for the same server, so `StopServer`
            // must accept one that has already stopped.
            DisplayFixture.StopServer(server);
            server.Dispose();
        }

        // The exit code can be read because the process has ended by now. `stderr.Result` waits
        // until the stream is closed and then holds the whole text.
        Assert.True(game.ExitCode == 1, stderr.Result);
        Assert.Contains("The connection to the display was lost", stderr.Result);
        Assert.Contains("Quit after", stderr.Result);
        var bytes = File.ReadAllBytes(wav);
        // A plain WAV header is 44 bytes long with the length of the sound data at offset 40. A
        // file of 384044 bytes must say 384000 there, which holds only if the header was completed
        // after the last sample.
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
    }

    /// <summary>
    /// Copies the test's output folder, which also holds the game, into `destination`, skipping
    /// files whose relative path starts with `leftOut`. The destination must be fresh, since
    /// `File.Copy` throws when the target exists.
    /// </summary>
    private static void CopyInstallWithout(string destination, string leftOut)
    {
        var source = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith(leftOut, StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(destination, relative);
            // Files arrive in no promised order, so the folder is made for each one; creating a
            // folder that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [SkippableFact]
    public void The_bench_report_counts_presenting_and_gives_the_uncapped_rate_and_the_tail()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        // No fixed frame time here: the report is about real time, and `--uncapped` keeps the
        // frame rate from being held back.
        var result = GameProcess.Run(["--scene", "Demo", "--frames", "300", "--bench", "--uncapped", "--data-dir", folder.Path], display.Display);

        Assert.True(result.ExitCode == 0, result.ToString());
        var report = result.StandardOutput;
        Assert.Contains("bench: frames 300 (uncapped)", report);
        // The rate is taken over 180 of the 300 frames, so changing `--frames` above may change
        // this number too.
        Assert.Matches(@"bench: [0-9.]+ fps over 180 frames", report);
        Assert.Matches(@"bench: frame ms median [0-9.]+ p99 [0-9.]+ p99\.9 [0-9.]+ max [0-9.]+", report);
        Assert.Matches(@"bench: present ms median [0-9.]+", report);
        Assert.Matches(@"bench: draw 3D view ms median [0-9.]+", report);
        // The invariant culture reads "0.25" the same on every machine. If the report lacks the
        // line, the group is empty and `Parse` throws, so a missing line fails the test as well.
        var picture = double.Parse(System.Text.RegularExpressions.Regex.Match(report, @"first picture \(the window, black\) shown ([0-9.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        var frame = double.Parse(System.Text.RegularExpressions.Regex.Match(report, @"first frame of the scene presented ([0-9.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(picture <= frame, $"the black picture ({picture} s) must come before the scene's first frame ({frame} s)");

        // Each frame's length runs until the next begins, so the parts cannot add up to more than it.
        double Median(string what) => double.Parse(
            System.Text.RegularExpressions.Regex.Match(report, $@"bench: {what} ms median ([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        // The medians come from separate lists and need not belong to the same frame, so their sum
        // can pass the frame's median slightly. Half a millisecond is allowed for that: 2 and 3
        // pass against a frame of 4.6.
        Assert.True(Median("present") + Median("draw 3D view") <= Median("frame") + 0.5, report);
    }

    [SkippableFact]
    public void The_3D_view_follows_the_stored_resolution_scale_or_the_flag_and_keeps_its_layout()
    {
        Skip.If(display.Display == null, display.SkipReason);
        var full = Screenshot("check-axes", 0.5, "--render-scale", "1");
        var quarterByFlag = Screenshot("check-axes", 0.5, "--render-scale", "0.25");
        var quarterBySetting = ScreenshotWithSetting("check-axes", 0.5, 0.25f);

        // The same frame, drawn small and scaled up: the quad is still top right, only softer.
        Assert.True(quarterByFlag.MeanLuma(0.5, 0, 1, 0.5) > 12, "the quad left the top right at a quarter scale");
        Assert.True(quarterByFlag.MeanLuma(0, 0.5, 0.5, 1) < 6);
        // Proves that the flag has an effect at all; the layout checks above would pass for an
        // unscaled picture too.
        Assert.True(full.MeanDifference(quarterByFlag) > 0.05, "a quarter scale drew the same picture as the full one");
        // The limit is five times tighter than the one above, so a stored setting that was
        // ignored, giving the full-scale picture, could not pass for a match.
        Assert.True(quarterByFlag.MeanDifference(quarterBySetting) < 0.01, "the stored setting and the flag disagree");
    }

    /// <summary>
    /// Passes no `--render-scale`, so the stored value alone decides. The file is written through
    /// `prepareData`, after the run's folder exists and before the game starts.
    /// </summary>
    private PngImage ScreenshotWithSetting(string scene, double seconds, float renderScale) =>
        Screenshot(scene, seconds, data =>
        {
            var settings = FeedingHour.Engine.Storage.StoredSettings.Open(FeedingHour.Engine.Storage.StoragePaths.InFolder(data), FeedingHour.Engine.Core.Log.Silent);
            settings.SetFloat(FeedingHour.Engine.Rendering.RenderScale.SettingKey, renderScale);
            Assert.True(settings.Save());
        });

    private PngImage Screenshot(string scene, double seconds, params string[] extra) => Screenshot(scene, seconds, null, extra);

    /// <param name="prepareData">Writes files into the run's data folder before the game starts.</param>
    private PngImage Screenshot(string scene, double seconds, Action<string>? prepareData, params string[] extra)
    {
        // `Skip.If` throws when there is no display, so nothing below runs with a null one.
        Skip.If(display.Display == null, display.SkipReason);
        using var folder = new TempFolder();
        prepareData?.Invoke(folder.Path);
        // A folder that does not exist yet, with spaces: the path is used as given, no shell involved.
        var path = folder.File(Path.Combine("new shots", "frame at 1 s.png"));
        // The invariant culture keeps the decimal point; under a German one 0.5 would become "0,5"
        // on the command line.
        var at = seconds.ToString(CultureInfo.InvariantCulture);
        // Runs 0.05 s, or three frames, past the shot, so that the moment of the screenshot lies
        // inside the run.
        var until = (seconds + 0.05).ToString(CultureInfo.InvariantCulture);
        var result = GameProcess.Run(
            [
                "--scene", scene, "--windowed", "--fixed-dt", FixedDt, "--seed", "7", "--seconds", until,
                "--screenshot-at", $"{at}:{path}", "--data-dir", folder.Path, .. extra,
            ],
            display.Display);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(path), $"no screenshot was written\n{result}");
        // The picture is read into memory here, while the temporary folder is still in scope.
        return PngImage.Load(path);
    }
}
