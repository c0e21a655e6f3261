/*
 * Turns the command line into one checked set of options for a run. Parse takes the arguments one
 * by one from an ArgumentReader and hands each flag to Apply, which sets a switch or sends the
 * flag's value to a parser that stores it only after its checks pass. These steps share one
 * convention: null means success, a string is the message for the user, and the first message ends
 * the parse. Rules that involve several flags wait for Validate, once everything is read.
 * Afterwards only FitWindow changes the options, when GameHost finds the window larger than the
 * screen.
 */
using System.Globalization;

namespace FeedingHour.Desktop.Hosting;

/// <summary>A screenshot the host takes once the real clock of the run passes <see cref="Seconds"/>.</summary>
internal readonly record struct ScreenshotRequest(double Seconds, string Path);

/// <summary>
/// The command line of one run. Every flag here wins over the settings file for this run only and is
/// never written back. Paths are taken as given: no shell, no expansion.
/// </summary>
internal sealed class HostOptions
{
    /// <summary>
    /// GameHost falls back to this size when Width or Height is null. HelpText repeats the numbers
    /// as plain text, so a change here needs one there too.
    /// </summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>True with --fullscreen, false with --windowed, null to follow the settings.</summary>
    public bool? Fullscreen { get; private set; }

    /// <summary>
    /// Null when not given. Parsing keeps it within 320 to 16384, but FitWindow may later set a
    /// smaller value to match the screen.
    /// </summary>
    public int? Width { get; private set; }

    public int? Height { get; private set; }

    /// <summary>
    /// Any non-blank text gets through the parser; GameHost.Run checks the name against the
    /// registered scenes, which don't exist yet while the arguments are read.
    /// </summary>
    public string? Scene { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// At least 1, or null for no limit. When Seconds is given as well, the run ends at whichever
    /// limit is reached first.
    /// </summary>
    public long? Frames { get; private set; }

    /// <summary>
    /// GameHost compares this with the summed frame time less 1e-9, so a rounding error in the sum
    /// doesn't cost an extra frame.
    /// </summary>
    public double? Seconds { get; private set; }

    /// <summary>
    /// Null lets a windowed run measure its real frame times, while a headless run uses
    /// GameHost.DefaultFixedDt. A value also makes the world's wall clock advance with the frames.
    /// </summary>
    public double? FixedDt { get; private set; }

    /// <summary>
    /// When null, GameHost seeds the world from the machine's tick count, so runs differ.
    /// </summary>
    public ulong? Seed { get; private set; }

    public string? InputScript { get; private set; }

    /// <summary>
    /// Kept in the order given on the command line, not sorted by time, and repeated times are
    /// kept.
    /// </summary>
    public List<ScreenshotRequest> Screenshots { get; } = [];

    /// <summary>
    /// Only the .wav ending is checked here; GameHost.Run tries to open the file before the run
    /// starts.
    /// </summary>
    public string? RecordAudio { get; private set; }

    public string? DataDir { get; private set; }

    public string? LogFile { get; private set; }

    public bool Bench { get; private set; }

    /// <summary>
    /// With --bench: wait for each drawing phase to finish before timing the next, so the 3D view, the
    /// tape look and presenting get their own times (it costs the overlap, so the rate drops a little).
    /// </summary>
    public bool BenchSplit { get; private set; }

    /// <summary>No frame cap and no vsync: frames run as fast as the machine draws them (for measuring).</summary>
    public bool Uncapped { get; private set; }

    /// <summary>Where to put the player once the starting scene has loaded (--view-from), for measuring an area.</summary>
    public ViewPoint? ViewFrom { get; private set; }

    /// <summary>The 3D view's resolution as a share of the window's for this run; null follows the settings.</summary>
    public float? RenderScale { get; private set; }

    public bool DebugDraw { get; private set; }

    /// <summary>Developer mode: the level's cheats are allowed and the player starts with the gun.</summary>
    public bool Developer { get; private set; }

    /// <summary>For development: start the level on this area's marker (a name from the level's areas).</summary>
    public string? StartAt { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The game plays itself through its input (see the Autoplay folder of the content).</summary>
    public bool Autoplay { get; private set; }

    /// <summary>With --autoplay in a window: a screenshot at each beat, into this folder.</summary>
    public string? AutoplayShots { get; private set; }

    /// <summary>With --autoplay: how many times to play the game through in this process (from the menu again after each ending).</summary>
    public int AutoplayRounds { get; private set; } = 1;

    /// <summary>The most rounds one run plays: enough to see memory settle, few enough that a typo does not run all day.</summary>
    public const int MaxAutoplayRounds = 20;

    /// <summary>
    /// Tells an explicit "--autoplay-rounds 1" from the default of 1, so that ValidateAutoplay can
    /// refuse the flag without --autoplay.
    /// </summary>
    private bool roundsGiven;

    /// <summary>
    /// The defaults and ranges in this text are typed by hand and must follow the constants and the
    /// limits passed in Apply. A flag added there appears here only if it is written in.
    /// </summary>
    public static string HelpText => """
        Usage: FeedingHour.Desktop [options]

        Window
          --windowed               open in a window (overrides the settings for this run)
          --fullscreen             open full screen (overrides the settings for this run)
          --width N                window width in pixels (default 1280)
          --height N               window height in pixels (default 720)

        Automation
          --scene NAME             start in the named scene instead of the first one
          --headless               no window and no audio device; frames run at the fixed
                                   frame time as fast as the machine allows
          --frames N               quit after N frames
          --seconds S              quit once S seconds of real frame time have passed
          --fixed-dt S             step every frame by S seconds (0 < S <= 0.25)
          --seed N                 seed the world's random source
          --input-script FILE      replay the input script FILE instead of the devices
          --screenshot-at S:FILE   save a PNG of the frame at S seconds (repeatable)
          --record-audio FILE      write the mixer's output to FILE (WAV)
          --autoplay               the game plays itself from the first scene, one line per
                                   scene, area, checkpoint, death and respawn; exit 0 at the
                                   end, 1 if it gets stuck (with --dev it may use the death key)
          --autoplay-shots DIR     with --autoplay in a window: a screenshot at each beat
          --autoplay-rounds N      with --autoplay: play the game through N times in this
                                   process, a new game from the menu after each ending, and
                                   print the resident size and managed heap after each round

        Diagnostics
          --data-dir DIR           keep settings, save file and log under DIR
          --log FILE               write the log to FILE
          --bench                  print frame rate, frame times (median, p99, p99.9,
                                   longest), where the time goes and allocations at exit
          --bench-split            with --bench, finish each drawing phase before the next
                                   so the 3D view, the tape look and presenting are timed
                                   apart (costs a little speed)
          --uncapped               lift the 60 fps cap and vsync, to measure the real rate
          --view-from X,Y,Z[,YAW]  once the scene has loaded, put the player there facing
                                   YAW degrees (to measure an area with --bench)
          --render-scale S         draw the 3D view at S times the window's resolution
                                   (0.25 to 1; the UI stays sharp; default from the settings)
          --debug-draw             draw colliders, volumes and the walkable mesh
          --dev                    developer mode: cheats allowed, start with the gun
          --start-at AREA          start the level in an area ("food-court", "atrium", ...)
          --help                   show this text

        Keys: Escape belongs to the game; F11 toggles full screen.
        """;

    /// <summary>Makes the window this size for this run (a size asked larger than the screen).</summary>
    public void FitWindow(int width, int height)
    {
        // The caller does the fitting and no range is checked here. Both sides are set even if
        // only one was too large: 3000 × 720 on a 1920 × 1080 screen arrives as 1920 × 720.
        Width = width;
        Height = height;
    }

    /// <summary>Reads the arguments; on a bad one, returns null and a message for the user.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new HostOptions();
        var reader = new ArgumentReader(args);
        error = null;
        while (reader.Next(out var flag, out var inlineValue))
        {
            // The reader goes along because a flag written as "--flag value" has to consume the
            // next argument itself.
            error = options.Apply(flag, inlineValue, reader);
            if (error != null)
            {
                return null;
            }
        }

        // Runs after the last argument so that order doesn't matter: "--bench-split --bench" is as
        // good as the reverse.
        error = options.Validate();
        return error == null ? options : null;
    }

    /// <summary>
    /// Works in three steps: switches first, then a check that the flag is known, and only then its
    /// value.
    /// </summary>
    private string? Apply(string flag, string? inlineValue, ArgumentReader reader)
    {
        // Switches take no value; "--bench=1" is a mistake worth pointing out.
        switch (flag)
        {
            // A new switch needs a case both here and in ApplySwitch, whose default branch turns
            // on Help.
            case "--windowed":
            case "--fullscreen":
            case "--headless":
            case "--bench":
            case "--uncapped":
            case "--bench-split":
            case "--debug-draw":
            case "--dev":
            case "--autoplay":
            case "--help":
            case "-h":
                if (inlineValue != null)
                {
                    return $"{flag} takes no value.";
                }

                return ApplySwitch(flag);
            default:
                break;
        }

        // Tested before a value is taken, so a mistyped flag at the end of the line is reported as
        // unknown, not as lacking a value. A word without a leading dash gets its own message,
        // since it is more likely a stray argument.
        if (!IsKnownValueFlag(flag))
        {
            return flag.StartsWith('-') ? $"unknown option '{flag}'." : $"unexpected argument '{flag}'.";
        }

        // An inline value wins. "--width=" gives an empty string, not null, so it is refused by
        // the parser below. Otherwise the next argument is taken whatever it looks like, so a file
        // name may begin with a dash.
        var value = inlineValue ?? reader.Value();
        if (value == null)
        {
            return $"{flag} needs a value.";
        }

        // Only the matching arm runs, and it yields null or a message. A repeated flag replaces
        // the earlier value, so "--width 800 --width 1024" leaves 1024; --screenshot-at adds to
        // its list instead. The last arm is reached only by a flag that IsKnownValueFlag lists but
        // that has no arm here.
        return flag switch
        {
            "--width" => ParseInt(flag, value, 320, 16384, v => Width = v),
            "--height" => ParseInt(flag, value, 240, 16384, v => Height = v),
            "--scene" => ParsePlain(flag, value, v => Scene = v),
            "--frames" => ParseLong(flag, value, v => Frames = v),
            "--seconds" => ParseSeconds(flag, value, 0, double.MaxValue, v => Seconds = v),
            "--fixed-dt" => ParseSeconds(flag, value, 0, 0.25, v => FixedDt = v),
            "--seed" => ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
                ? Set(() => Seed = seed)
                : $"{flag} expects a whole number from 0 to {ulong.MaxValue}, not '{value}'.",
            "--input-script" => ParsePlain(flag, value, v => InputScript = v),
            "--screenshot-at" => ParseScreenshot(value),
            "--record-audio" => ParsePath(flag, value, ".wav", v => RecordAudio = v),
            "--data-dir" => ParsePlain(flag, value, v => DataDir = v),
            "--log" => ParsePlain(flag, value, v => LogFile = v),
            "--start-at" => ParseArea(value),
            "--render-scale" => ParseRenderScale(flag, value),
            "--view-from" => ViewPoint.TryParse(value, out var point)
                ? Set(() => ViewFrom = point)
                : $"{flag} expects X,Y,Z or X,Y,Z,YAW in metres and degrees, not '{value}'.",
            "--autoplay-shots" => ParsePlain(flag, value, v => AutoplayShots = v),
            "--autoplay-rounds" => ParseInt(flag, value, 1, MaxAutoplayRounds, v => (AutoplayRounds, roundsGiven) = (v, true)),
            _ => $"unknown option '{flag}'.",
        };
    }

    private string? ApplySwitch(string flag)
    {
        switch (flag)
        {
            case "--windowed":
                // Null means neither switch has been seen, so only the opposite choice conflicts,
                // in either order; repeating the same switch is accepted.
                if (Fullscreen == true)
                {
                    return "--windowed and --fullscreen cannot be used together.";
                }

                Fullscreen = false;
                break;
            case "--fullscreen":
                if (Fullscreen == false)
                {
                    return "--windowed and --fullscreen cannot be used together.";
                }

                Fullscreen = true;
                break;
            case "--headless":
                Headless = true;
                break;
            case "--bench":
                Bench = true;
                break;
            case "--uncapped":
                Uncapped = true;
                break;
            case "--bench-split":
                BenchSplit = true;
                break;
            case "--debug-draw":
                DebugDraw = true;
                break;
            case "--dev":
                Developer = true;
                break;
            case "--autoplay":
                Autoplay = true;
                break;
            // Reached by --help and -h.
            default:
                Help = true;
                break;
        }

        return null;
    }

    /// <summary>
    /// Checks combinations, not single values, and reports the first rule broken.
    /// </summary>
    private string? Validate()
    {
        if (Headless && Screenshots.Count > 0)
        {
            return "--screenshot-at needs a window; it cannot be used with --headless.";
        }

        if (BenchSplit && !Bench)
        {
            return "--bench-split only changes what --bench measures; add --bench.";
        }

        // Compares with true because --windowed, which stores false, is allowed with --headless.
        if (Headless && Fullscreen == true)
        {
            return "--fullscreen cannot be used with --headless.";
        }

        return ValidateAutoplay();
    }

    private string? ValidateAutoplay()
    {
        if (AutoplayShots != null && !Autoplay)
        {
            return "--autoplay-shots needs --autoplay.";
        }

        // AutoplayRounds can't be tested here: it is 1 even when the flag is absent.
        if (roundsGiven && !Autoplay)
        {
            return "--autoplay-rounds needs --autoplay.";
        }

        if (AutoplayShots != null && Headless)
        {
            return "--autoplay-shots needs a window; it cannot be used with --headless.";
        }

        // The front end gets a single input backend and GameHost.Run prefers the autoplay one, so
        // the script would be ignored.
        if (Autoplay && InputScript != null)
        {
            return "--autoplay plays by itself; it cannot be used with --input-script.";
        }

        return null;
    }

    /// <summary>
    /// Must list the same flags as the value arms in Apply. A flag missing here is refused as
    /// unknown even if it has an arm.
    /// </summary>
    private static bool IsKnownValueFlag(string flag) => flag is "--width" or "--height" or "--scene"
        or "--frames" or "--seconds" or "--fixed-dt" or "--seed" or "--input-script" or "--screenshot-at"
        or "--record-audio" or "--data-dir" or "--log" or "--start-at" or "--render-scale" or "--view-from" or "--autoplay-shots" or "--autoplay-rounds";

    private string? ParseArea(string value)
    {
        foreach (var name in FeedingHour.Content.FeedingHourContent.AreaNames)
        {
            // Dashes become spaces and case is ignored, so "Food-Court" finds an area named "food
            // court". An area name that itself contains a dash could not be matched.
            if (string.Equals(name, value.Replace('-', ' ').Trim(), StringComparison.OrdinalIgnoreCase))
            {
                // Stores the content's own spelling, not what the user typed, so later lookups see
                // the exact name.
                StartAt = name;
                return null;
            }
        }

        // Lists the names in lower case with dashes, a form that can be typed without quotes and
        // that the loop above accepts.
        var known = string.Join(", ", FeedingHour.Content.FeedingHourContent.AreaNames.Select(n => n.ToLowerInvariant().Replace(' ', '-')));
        return $"--start-at: there is no area '{value}'. Areas: {known}.";
    }

    /// <summary>
    /// Lets an assignment stand as an arm of the switch in Apply, which needs a result: it runs the
    /// action and reports success.
    /// </summary>
    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    private static string? ParseInt(string flag, string value, int min, int max, Action<int> apply)
    {
        // NumberStyles.None admits digits only, so "+800", "-1" and "1,280" fail, as does a number
        // too large for an int. Both bounds are included.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            return $"{flag} expects a whole number from {min} to {max}, not '{value}'.";
        }

        apply(v);
        return null;
    }

    private static string? ParseLong(string flag, string value, Action<long> apply)
    {
        // Zero is refused because a limit of 0 frames would already be met before the first one.
        if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 1)
        {
            return $"{flag} expects a whole number of at least 1, not '{value}'.";
        }

        apply(v);
        return null;
    }

    /// <summary>Seconds strictly above <paramref name="minExclusive"/> and at most <paramref name="max"/>.</summary>
    private static string? ParseSeconds(string flag, string value, double minExclusive, double max, Action<double> apply)
    {
        // For --fixed-dt, with bounds 0 and 0.25, the value 0.25 passes while 0 and 0.3 are
        // refused.
        if (!TryParseSeconds(value, out var v) || v <= minExclusive || v > max)
        {
            // double.MaxValue stands for no upper limit and is left out of the message. The
            // wording "above 0" holds because the callers pass 0 as minExclusive.
            var range = max == double.MaxValue ? "above 0" : $"above 0 and at most {max.ToString(CultureInfo.InvariantCulture)}";
            return $"{flag} expects a number of seconds {range}, not '{value}'.";
        }

        apply(v);
        return null;
    }

    private string? ParseRenderScale(string flag, string value)
    {
        // The engine's limits are written with their namespace because the property RenderScale
        // hides the type of the same name here. Both limits are included.
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v)
            || !float.IsFinite(v) || v < Engine.Rendering.RenderScale.Min || v > Engine.Rendering.RenderScale.Max)
        {
            // Formatted with the invariant culture so that the limits show a decimal point, the
            // only separator the parser accepts.
            return string.Create(CultureInfo.InvariantCulture, $"{flag} expects a number from {Engine.Rendering.RenderScale.Min} to {Engine.Rendering.RenderScale.Max}, not '{value}'.");
        }

        RenderScale = v;
        return null;
    }

    /// <summary>
    /// Takes a point as decimal separator whatever the system's language, and no sign or exponent:
    /// "0.5" passes, "0,5" and "1e-3" don't. The finite check turns away "NaN", "Infinity" and
    /// numbers too large for a double.
    /// </summary>
    private static bool TryParseSeconds(string value, out double seconds) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds)
        && double.IsFinite(seconds);

    private static string? ParsePlain(string flag, string value, Action<string> apply)
    {
        // Blank text is refused, but a good value is stored untrimmed, and no file or folder is
        // looked up here.
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"{flag} needs a non-empty value.";
        }

        apply(value);
        return null;
    }

    private static string? ParsePath(string flag, string value, string extension, Action<string> apply)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"{flag} needs a file name.";
        }

        // Only the ending is compared, ignoring case, so "take.WAV" is accepted.
        if (!value.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
        {
            return $"{flag} expects a file ending in {extension}, not '{value}'.";
        }

        apply(value);
        return null;
    }

    private string? ParseScreenshot(string value)
    {
        // "2.5:shots/frame.png"; the first colon splits, so an absolute path keeps its own.
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        // Covers both a missing colon (-1) and one in first place (0), which leaves no time to
        // read.
        if (colon <= 0)
        {
            return $"--screenshot-at expects SECONDS:FILE.png, not '{value}'.";
        }

        var secondsText = value[..colon];
        var path = value[(colon + 1)..];
        // Zero is a valid time here, unlike for --seconds. "2.5:C:/a.png" gives 2.5 and
        // "C:/a.png"; "2.5:" leaves an empty path, which ParsePath refuses below.
        if (!TryParseSeconds(secondsText, out var seconds) || seconds < 0)
        {
            return $"--screenshot-at expects a time of at least 0 seconds before the colon, not '{secondsText}'.";
        }

        return ParsePath("--screenshot-at", path, ".png", p => Screenshots.Add(new ScreenshotRequest(seconds, p)));
    }

    /// <summary>Walks "--flag value" and "--flag=value" forms without ever reading past the end.</summary>
    private sealed class ArgumentReader(IReadOnlyList<string> args)
    {
        /// <summary>
        /// The next unread argument. Next and Value both advance it, so an argument taken as a
        /// value is not read again as a flag.
        /// </summary>
        private int index;

        public bool Next(out string flag, out string? inlineValue)
        {
            inlineValue = null;
            if (index >= args.Count)
            {
                flag = string.Empty;
                return false;
            }

            flag = args[index++];
            var equals = flag.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first equals sign, so "--log=a=b.txt" gives "--log" and "a=b.txt". The
            // sign must follow at least one character after the dashes; "--=x" stays whole and is
            // refused as unknown.
            if (flag.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inlineValue = flag[(equals + 1)..];
                flag = flag[..equals];
            }

            return true;
        }

        /// <summary>
        /// Null when the arguments have run out, which Apply reports as a missing value.
        /// </summary>
        public string? Value() => index < args.Count ? args[index++] : null;
    }
}
