using System.Globalization;
using System.Numerics;
using FeedingHour.Content.Autoplay;
using FeedingHour.Desktop.Hosting;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Game.DialogueAndCutscenes;

namespace FeedingHour.Desktop.Autoplay;

/// <summary>
/// The host's side of --autoplay: the pilot takes the place of the devices, its lines go to standard
/// output, and in a window each beat leaves a screenshot in the --autoplay-shots folder. With
/// --autoplay-rounds N the game is played N times in the same process: once a round's ending film
/// has handed back to the menu, the resident size is printed and a fresh pilot starts a new game
/// from there, so a second round that ends much larger than the first shows a leak.
/// </summary>
internal sealed class AutoplayRun : IInputBackend
{
    /// <summary>How long the game may take to come back to the menu after a round's ending, in game seconds.</summary>
    public const double MenuReturnSeconds = 60;

    private const string BetweenRounds = "between rounds";

    private readonly World world;
    private readonly int rounds;
    private readonly TextWriter stdout;
    private readonly bool waitForLateBakes;
    private Autopilot pilot;
    private int round = 1;
    private bool betweenRounds;
    private bool failed;
    private int bakeVersion;
    private int bakeAsked = -1;
    private double roundEndedAt;
    private Vector2 windowSize = new(HostOptions.DefaultWidth, HostOptions.DefaultHeight);
    private Action<string>? takeShot;

    private AutoplayRun(World world, int rounds, TextWriter stdout, bool waitForLateBakes)
    {
        this.world = world;
        this.rounds = rounds;
        this.stdout = stdout;
        this.waitForLateBakes = waitForLateBakes;
        pilot = NewPilot();
    }

    /// <summary>Set when the last round has ended, or a round ended badly.</summary>
    public bool Done { get; private set; }

    /// <summary>The area the pilot's feet stand in, for the frame-time report.</summary>
    public string? Area => betweenRounds ? null : pilot.AreaHere?.Name;

    /// <summary>The beat under way, for the frame-time report.</summary>
    public string? Beat => betweenRounds ? BetweenRounds : pilot.CurrentBeat?.Description;

    /// <summary>
    /// True in a frame in which the pilot collected the level's boxes for a bake of its walkable
    /// mesh or put a finished bake to use: the autoplay's own work, not the game's.
    /// </summary>
    public bool BakedSinceLastAsked()
    {
        var walkable = pilot.Walkable;
        var baked = walkable.Version != bakeVersion || walkable.AskedAtFrame != bakeAsked;
        bakeVersion = walkable.Version;
        bakeAsked = walkable.AskedAtFrame;
        return baked;
    }

    /// <summary>The run for these options, or null without --autoplay.</summary>
    public static AutoplayRun? Create(World world, HostOptions options, TextWriter stdout)
    {
        if (!options.Autoplay)
        {
            return null;
        }

        // Scenes are built from their background preparation in the very next frame, so the frame a
        // scene appears in, and the whole run after it, never depends on the machine's speed.
        if (options.Headless)
        {
            world.Scenes.WaitForPreparation = true;
        }

        return new AutoplayRun(world, options.AutoplayRounds, stdout, waitForLateBakes: options.Headless);
    }

    /// <summary>Hooks the screenshots up once the front end is attached.</summary>
    public void Attach(IFrontEnd frontEnd, HostOptions options, Log log)
    {
        if (options.AutoplayShots is not { } folder || frontEnd is not WindowFrontEnd window)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The autoplay's screenshot folder {folder} cannot be made ({e.Message.TrimEnd('.')}); no screenshots.");
            return;
        }

        // A second round's pictures go beside the first's under names of their own.
        takeShot = name => window.ScreenshotNow(Path.Combine(folder, round == 1 ? name : $"round{round}-{name}"));
        pilot.TakeShot = takeShot;
    }

    /// <summary>The exit code of the run, and a closing line if the run ended before the plan did.</summary>
    public int Finish()
    {
        if (!pilot.Done)
        {
            pilot.Fail($"the run ended before the plan did, {pilot.Where()} in {world.Scenes.ActiveScene.Name}");
        }
        else if (betweenRounds)
        {
            Print($"FAILED the run ended before round {round} was back at the menu, in {world.Scenes.ActiveScene.Name}");
            return 1;
        }

        return failed ? 1 : pilot.ExitCode;
    }

    /// <summary>
    /// One line with the process's resident size, again after a full collection, and its peak so far;
    /// then the managed heap still alive after that collection and what the collector keeps committed. The collection
    /// costs the frame it runs in; the host runs it in the first second of the menu, which the
    /// frame-time figures leave out.
    /// </summary>
    public static string MemoryLine()
    {
        var inv = CultureInfo.InvariantCulture;
        var (resident, _) = ResidentKilobytes();
        var live = GC.GetTotalMemory(forceFullCollection: true);
        var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var (collected, peak) = ResidentKilobytes();
        const double MB = 1024.0 * 1024.0;
        return string.Create(inv, $"resident {resident / 1024.0:0.0} MB, {collected / 1024.0:0.0} MB after a full collection (peak {Math.Max(peak, resident) / 1024.0:0.0} MB), managed heap {live / MB:0.0} MB alive ({committed / MB:0.0} MB committed)");
    }

    /// <summary>VmRSS and VmHWM from /proc/self/status in kB; the working set where there is no /proc.</summary>
    internal static (long Resident, long Peak) ResidentKilobytes()
    {
        long resident = -1;
        long peak = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    resident = Kilobytes(line);
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = Kilobytes(line);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        if (resident < 0)
        {
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            resident = process.WorkingSet64 / 1024;
            peak = process.PeakWorkingSet64 / 1024;
        }

        return (resident, peak);
    }

    private static long Kilobytes(string line)
    {
        var digits = line.AsSpan(line.IndexOf(':') + 1).Trim();
        var space = digits.IndexOf(' ');
        return long.TryParse(space > 0 ? digits[..space] : digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : -1;
    }

    private Autopilot NewPilot()
    {
        var next = new Autopilot(world, AutoplayPlans.Create(), line =>
        {
            stdout.WriteLine(line);
            stdout.Flush();
        })
        {
            WindowSize = windowSize,
            TakeShot = takeShot,
        };
        next.Walkable.WaitForLateBakes = waitForLateBakes;
        return next;
    }

    private void Print(string message)
    {
        var line = $"{Autopilot.LinePrefix}{message}";
        stdout.WriteLine(line);
        stdout.Flush();
        world.Log.Info(line);
    }

    /// <summary>
    /// In each frame's input step, before the pilot decides: a round that finished well hands over
    /// to the next once the menu is back (with more than one round the last waits for the menu too,
    /// so every round's figures are taken at the same point); a round that failed or stopped, or the
    /// last one, ends the run.
    /// </summary>
    private void Watch()
    {
        if (Done)
        {
            return;
        }

        if (!betweenRounds)
        {
            if (!pilot.Done)
            {
                return;
            }

            if (pilot.ExitCode != 0 || rounds == 1)
            {
                Done = true;
                return;
            }

            betweenRounds = true;
            roundEndedAt = world.Time.Time;
            return;
        }

        var active = world.Scenes.ActiveScene;
        if (active.IsLoaded && active.Name == ActualEndingCutscene.MenuSceneName)
        {
            // The round's scenes are gone by now; what is left is what the next round starts from.
            Print($"round {round} of {rounds} done: {MemoryLine()}");
            betweenRounds = false;
            if (round >= rounds)
            {
                Done = true;
                return;
            }

            round++;
            pilot = NewPilot();
            Print($"round {round} of {rounds}: a new game from the menu");
            return;
        }

        if (world.Time.Time - roundEndedAt > MenuReturnSeconds)
        {
            Print(string.Create(CultureInfo.InvariantCulture, $"FAILED the menu did not come back within {MenuReturnSeconds:0} s of round {round}'s ending (in {active.Name})"));
            failed = true;
            Done = true;
        }
    }

    /// <summary>Called after each frame: a pilot that has just ended its run ends it here and now, not a frame later.</summary>
    public void AfterFrame() => Watch();

    // ---- the device: the pilot of the round under way, nothing between rounds ------------------

    public void Poll(int frame, double realTime)
    {
        Watch();
        pilot.Poll(frame, realTime);
    }

    public bool IsKeyHeld(Key key) => !betweenRounds && pilot.IsKeyHeld(key);

    public int KeyPressCount(Key key) => betweenRounds ? 0 : pilot.KeyPressCount(key);

    public bool IsMouseButtonHeld(MouseButton button) => !betweenRounds && pilot.IsMouseButtonHeld(button);

    public Vector2 MouseDelta => betweenRounds ? Vector2.Zero : pilot.MouseDelta;

    public Vector2 PointerPosition => pilot.PointerPosition;

    public Vector2 WindowSize
    {
        get => windowSize;
        set
        {
            windowSize = value;
            pilot.WindowSize = value;
        }
    }

    public int TouchCount => 0;

    public TouchPoint GetTouch(int index) => pilot.GetTouch(index);

    public float GetAxis(InputAxis axis) => 0f;
}
