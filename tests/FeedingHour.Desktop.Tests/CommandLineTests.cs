/*
 * Checks how HostOptions.Parse turns an argument list into options, and how CrashReporter.Report
 * turns an exception into a log file and a line on stderr. Parse gives back either options with a
 * null error or null with a message, and its tests cover both outcomes, along with what an empty
 * list leaves unset. The crash test reports an exception that was really thrown and writes inside
 * a temporary folder that is deleted when the test ends.
 */
using FeedingHour.Desktop.Hosting;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// The tests hand string arrays straight to the parser, so no game process is started here.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// The list mixes "--name value" and "--name=value", so the parser must take the next argument
    /// as the value in one form and split the argument itself in the other. Only --screenshot-at is
    /// given both ways.
    /// </summary>
    [Fact]
    public void Every_flag_is_read_in_both_spellings()
    {
        var options = HostOptions.Parse(
            [
                "--windowed", "--width", "800", "--height=600", "--scene", "Level", "--frames", "10",
                "--seconds=2.5", "--fixed-dt", "0.02", "--seed", "18446744073709551615", "--input-script", "in put.txt",
                "--screenshot-at", "1.5:/tmp/a b.png", "--screenshot-at=0:rel/b.PNG", "--record-audio", "out.wav",
                "--data-dir", "/tmp/d", "--log", "x.log", "--bench", "--debug-draw", "--dev",
                "--uncapped", "--bench-split", "--render-scale=0.75", "--view-from", "1.8,0,-7.5,180",
            ],
            out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        // Fullscreen has three states: --windowed gives false, while leaving out both window flags
        // gives null, as the next test shows.
        Assert.False(options.Fullscreen);
        Assert.Equal(800, options.Width);
        Assert.Equal(600, options.Height);
        Assert.Equal("Level", options.Scene);
        Assert.Equal(10, options.Frames);
        Assert.Equal(2.5, options.Seconds);
        Assert.Equal(0.02, options.FixedDt);
        // The seed given is 2^64 - 1, which overflows a signed 64-bit number, so it has to be read
        // as a ulong.
        Assert.Equal(ulong.MaxValue, options.Seed);
        Assert.Equal("in put.txt", options.InputScript);
        // A repeated flag adds a request instead of replacing the earlier one, and the order given
        // is kept. The part before the colon is the time in seconds and the rest is the path,
        // spaces included. The ending is accepted in upper case too.
        Assert.Equal([new ScreenshotRequest(1.5, "/tmp/a b.png"), new ScreenshotRequest(0, "rel/b.PNG")], options.Screenshots);
        Assert.Equal("out.wav", options.RecordAudio);
        Assert.Equal("/tmp/d", options.DataDir);
        Assert.Equal("x.log", options.LogFile);
        Assert.True(options.Bench);
        Assert.True(options.DebugDraw);
        Assert.True(options.Developer);
        Assert.True(options.Uncapped);
        Assert.True(options.BenchSplit);
        Assert.Equal(0.75f, options.RenderScale);
        // The first three numbers are the position and the optional fourth is the yaw in degrees,
        // so the value splits into the point (1.8, 0, -7.5) and a yaw of 180.
        Assert.Equal(new ViewPoint(new System.Numerics.Vector3(1.8f, 0f, -7.5f), 180f), options.ViewFrom);
        Assert.False(options.Headless);
    }

    [Fact]
    public void No_arguments_leave_everything_to_the_settings()
    {
        var options = HostOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        // Null tells the caller that nothing was asked for, so a stored setting can still apply. A
        // plain switch such as Uncapped has no such third state and is just false.
        Assert.Null(options.Fullscreen);
        Assert.Null(options.Width);
        Assert.Null(options.FixedDt);
        Assert.Null(options.RenderScale);
        Assert.False(options.Uncapped);
        Assert.Empty(options.Screenshots);
    }

    /// <summary>
    /// The first string of a row is how the message must begin; the rest are the arguments. Some
    /// number rows probe the limits: 99999999999 does not fit an int, 1e400 is beyond the range of
    /// a double and reads as infinity, and NaN is neither below nor above a bound, so a check that
    /// only refuses values too small or too large would let it through.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--nope'", "--nope")]
    [InlineData("unexpected argument 'Level'", "Level")]
    [InlineData("--width needs a value", "--width")]
    [InlineData("--width expects a whole number from 320 to 16384, not 'wide'", "--width", "wide")]
    [InlineData("--width expects a whole number from 320 to 16384, not '-800'", "--width", "-800")]
    [InlineData("--height expects a whole number from 240 to 16384, not '99999999999'", "--height", "99999999999")]
    [InlineData("--frames expects a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--seconds expects a number of seconds above 0, not 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds expects a number of seconds above 0, not '1e400'", "--seconds", "1e400")]
    [InlineData("--fixed-dt expects a number of seconds above 0 and at most 0.25, not '0.5'", "--fixed-dt", "0.5")]
    [InlineData("--fixed-dt expects a number of seconds above 0 and at most 0.25, not '0'", "--fixed-dt", "0")]
    [InlineData("--seed expects a whole number", "--seed", "-1")]
    [InlineData("--screenshot-at expects SECONDS:FILE.png, not 'shot.png'", "--screenshot-at", "shot.png")]
    [InlineData("--screenshot-at expects a time of at least 0 seconds before the colon, not 'soon'", "--screenshot-at", "soon:shot.png")]
    [InlineData("--screenshot-at expects a file ending in .png, not 'shot.jpg'", "--screenshot-at", "1:shot.jpg")]
    [InlineData("--record-audio expects a file ending in .wav, not 'a.mp3'", "--record-audio", "a.mp3")]
    [InlineData("--scene needs a non-empty value", "--scene", "")]
    [InlineData("--bench takes no value", "--bench=yes")]
    [InlineData("--windowed and --fullscreen cannot be used together", "--windowed", "--fullscreen")]
    [InlineData("--screenshot-at needs a window", "--headless", "--screenshot-at", "1:a.png")]
    [InlineData("--render-scale expects a number from 0.25 to 1, not '0.1'", "--render-scale", "0.1")]
    [InlineData("--render-scale expects a number from 0.25 to 1, not '2'", "--render-scale", "2")]
    [InlineData("--render-scale expects a number from 0.25 to 1, not 'NaN'", "--render-scale", "NaN")]
    [InlineData("--render-scale needs a value", "--render-scale")]
    [InlineData("--uncapped takes no value", "--uncapped=1")]
    [InlineData("--view-from expects X,Y,Z or X,Y,Z,YAW in metres and degrees, not '1,2'", "--view-from", "1,2")]
    [InlineData("--view-from expects X,Y,Z or X,Y,Z,YAW in metres and degrees, not '1,2,x'", "--view-from", "1,2,x")]
    [InlineData("--view-from expects X,Y,Z or X,Y,Z,YAW in metres and degrees, not '1,2,3,4,5'", "--view-from", "1,2,3,4,5")]
    [InlineData("--view-from expects X,Y,Z or X,Y,Z,YAW in metres and degrees, not '1,NaN,3'", "--view-from", "1,NaN,3")]
    [InlineData("--bench-split only changes what --bench measures", "--bench-split")]
    [InlineData("--autoplay-shots needs --autoplay", "--autoplay-shots", "shots")]
    [InlineData("--autoplay-shots needs a window", "--autoplay", "--headless", "--autoplay-shots", "shots")]
    [InlineData("--autoplay plays by itself; it cannot be used with --input-script", "--autoplay", "--input-script", "a.txt")]
    [InlineData("--autoplay takes no value", "--autoplay=yes")]
    [InlineData("--autoplay-rounds needs --autoplay", "--autoplay-rounds", "1")]
    [InlineData("--autoplay-rounds expects a whole number from 1 to 20, not '0'", "--autoplay", "--autoplay-rounds", "0")]
    [InlineData("--autoplay-rounds expects a whole number from 1 to 20, not 'two'", "--autoplay", "--autoplay-rounds", "two")]
    public void Bad_arguments_are_named_in_the_message(string expected, params string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        // One bad argument refuses the whole list, even when the others are valid, as with
        // --autoplay followed by a bad --autoplay-rounds.
        Assert.Null(options);
        Assert.NotNull(error);
        // Only the start is compared, so a message may carry more text than its row shows.
        Assert.StartsWith(expected, error);
    }
}

public class CrashReporterTests
{
    [Fact]
    public void A_crash_leaves_a_log_and_one_line_that_points_at_it()
    {
        using var folder = new TempFolder();
        var stderr = new StringWriter();
        CrashReporter.ResetForTests();
        InvalidOperationException thrown;
        try
        {
            // Throwing fills in the stack trace. An exception that is only constructed has none,
            // and the check below for this method's name in the log would fail.
            throw new InvalidOperationException("the vent collapsed\nsecond line");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        // File only joins names, so the "state" folder does not exist yet and Report has to cope
        // with that.
        var path = CrashReporter.Report(thrown, StoragePaths.InFolder(folder.File("state")), ["--scene", "Level"], stderr);

        Assert.NotNull(path);
        var text = File.ReadAllText(path);
        Assert.Contains("the vent collapsed", text);
        Assert.Contains("--scene Level", text);
        Assert.Contains(nameof(A_crash_leaves_a_log_and_one_line_that_points_at_it), text);
        // Empty entries are dropped so that the newline ending the message does not count as a
        // second line.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(path, lines[0]);
        Assert.Contains("InvalidOperationException: the vent collapsed", lines[0]);
        // The exception's message has two lines, and stderr may show only the first.
        Assert.DoesNotContain("second line", lines[0]);
    }
}
