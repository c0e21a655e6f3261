using System.Diagnostics;
using System.Runtime.InteropServices;
using FeedingHour.Content;
using FeedingHour.Desktop.Autoplay;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Services;
using FeedingHour.Engine.Storage;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Owns one run: makes the world, registers the scenes, starts the first one and drives the frame loop
/// until the window closes, the game quits or a --frames/--seconds limit is reached.
/// </summary>
internal sealed class GameHost
{
    /// <summary>Headless runs and a window without --fixed-dt step by this much.</summary>
    public const double DefaultFixedDt = 1.0 / 60.0;

    private readonly HostOptions options;
    private readonly Log log;
    private readonly StoragePaths paths;
    private volatile bool interrupted;

    public GameHost(HostOptions options, Log log, StoragePaths paths)
    {
        this.options = options;
        this.log = log;
        this.paths = paths;
    }

    /// <summary>The scene a run starts in when no --scene is given.</summary>
    public static string DefaultScene => SceneCatalog.DefaultScene;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run(TextWriter stderr)
    {
        // A fixed frame time makes the run repeatable, so the wall clock follows the frames too.
        var fixedDt = options.FixedDt ?? (options.Headless ? DefaultFixedDt : (double?)null);
        var fakeClock = fixedDt != null ? new FakeWallClock() : null;
        var world = new World(new WorldOptions
        {
            Log = log,
            WallClock = fakeClock ?? (IWallClock)new SystemWallClock(),
            Seed = options.Seed ?? (ulong)Environment.TickCount64,
        });

        RegisterServices(world);
        SceneCatalog.RegisterAll(world, new ContentOptions { DeveloperMode = options.Developer });
        var sceneName = options.Scene ?? DefaultScene;
        if (!world.Scenes.IsRegistered(sceneName))
        {
            stderr.WriteLine($"feeding-hour: there is no scene named '{sceneName}'. Scenes: {string.Join(", ", world.Scenes.RegisteredNames)}.");
            return ExitCodes.BadArguments;
        }

        if (!options.Headless && DisplayCheck.Problem() is { } problem)
        {
            stderr.WriteLine($"feeding-hour: cannot open a window: {problem}. Run with --headless to play without one.");
            return ExitCodes.NoDisplay;
        }

        ScriptedInputBackend? script = null;
        if (options.InputScript != null)
        {
            if (!InputScript.TryLoad(options.InputScript, out var loaded, out var scriptError))
            {
                stderr.WriteLine($"feeding-hour: the input script cannot be used: {scriptError}");
                return ExitCodes.BadArguments;
            }

            script = new ScriptedInputBackend(loaded);
            log.Info($"Input comes from the script {options.InputScript} ({loaded.Events.Count} steps).");
        }

        var pilot = AutoplayRun.Create(world, options, Console.Out);
        var input = (IInputBackend?)pilot ?? script;
        var stats = new FrameStats();
        using IFrontEnd frontEnd = options.Headless ? new HeadlessFrontEnd(options, log, input) : new WindowFrontEnd(options, log, input);
        frontEnd.Attach(world, stats);
        if (pilot != null)
        {
            AutoplayRun.Attach(pilot, frontEnd, options, log);
        }

        world.Scenes.LoadScene(sceneName);
        log.Info($"Started in scene '{sceneName}'{(options.Headless ? " (headless)" : string.Empty)}.");

        // Ctrl+C or a polite kill ends the run like the close button does: recordings and logs are finished.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);

        var last = Stopwatch.GetTimestamp();
        while (!frontEnd.CloseRequested && !world.QuitRequested && !interrupted && !LimitReached(world) && pilot is not { Done: true })
        {
            frontEnd.BeforeFrame();
            var now = Stopwatch.GetTimestamp();
            var dt = fixedDt ?? Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            fakeClock?.Advance(dt);

            stats.BeginFrame();
            world.RunFrame(dt);
            frontEnd.AfterFrame();
            stats.EndFrame(frontEnd.Presents);
            if (stats.Frames == 1 && stats.FirstFrameSeconds is { } first)
            {
                log.Info($"First frame presented {first:0.000} s after the process started.");
            }
        }

        if (interrupted)
        {
            log.Info("Asked to stop by a signal; the run ends here.");
        }

        frontEnd.Finish();

        // Settings change in memory while playing (a dragged volume slider writes nothing); they go to
        // disk once here, and only if something changed.
        world.GetService<StoredSettings>()?.Save();

        // A checkpoint saved in the last moments may still be on its way to the disk.
        world.GetService<SaveFile>()?.Flush();
        log.Info($"Quit after {world.Time.FrameCount} frames, {world.Time.RealTime:0.00} s of real frame time.");
        if (options.Bench)
        {
            var report = stats.Report();
            Console.Out.WriteLine(report);
            foreach (var line in report.Split('\n'))
            {
                log.Info(line.TrimEnd());
            }
        }

        return pilot != null ? AutoplayRun.Finish(pilot, world) : ExitCodes.Ok;
    }

    /// <summary>What the game finds as services: its folders, stored settings, the save file, adverts.</summary>
    private void RegisterServices(World world)
    {
        world.SetService(paths);
        world.SetService(StoredSettings.Open(paths, log));
        // The player's settings reach the mixer, the picture, the window and the keys before the first frame.
        GameSettings.For(world);
        world.SetService(SaveFile.Open(paths, log));
        // The desktop build shows no adverts; the requests are only written to the log.
        world.SetService<IAdvertService>(new RecordingAdvertService(log));
        ScreenEffects.For(world);
    }

    /// <summary>Runs on a signal thread: it only raises a flag the loop reads between frames.</summary>
    private void Interrupt(PosixSignalContext context)
    {
        context.Cancel = true;
        interrupted = true;
    }

    private bool LimitReached(World world) =>
        (options.Frames is { } frames && world.Time.FrameCount >= frames)
        || (options.Seconds is { } seconds && world.Time.RealTime >= seconds - 1e-9);
}

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int NoDisplay = 1;
    public const int Crashed = 70;
    public const int BadArguments = 2;
}
