using System.Diagnostics;
using FeedingHour.Content;
using FeedingHour.Desktop.Autoplay;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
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
    private readonly QuitSignals signals;
    private readonly StorageAccess access;
    private bool ended;
    private Engine.Scenes.Scene? shownScene;
    private int shownSceneCount;

    /// <summary>A run; <paramref name="access"/> is ReadOnly when another copy of the game owns the folders (see <see cref="DataFolderLock"/>).</summary>
    public GameHost(HostOptions options, Log log, StoragePaths paths, QuitSignals signals, StorageAccess access)
    {
        this.options = options;
        this.log = log;
        this.paths = paths;
        this.signals = signals;
        this.access = access;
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

        // With a fixed frame time a run is repeatable only if a background load is ready after the
        // same number of frames every time, however fast the machine prepares it.
        world.Scenes.WaitForPreparation = fixedDt != null;
        RegisterServices(world);
        SceneCatalog.RegisterAll(world, new ContentOptions { DeveloperMode = options.Developer, StartArea = options.StartAt });
        var sceneName = options.Scene ?? DefaultScene;
        if (!world.Scenes.IsRegistered(sceneName))
        {
            stderr.WriteLine($"feeding-hour: there is no scene named '{sceneName}'. Scenes: {string.Join(", ", world.Scenes.RegisteredNames)}.");
            return ExitCodes.BadArguments;
        }

        if (options.RecordAudio != null && RecordingProblem(options.RecordAudio) is { } recordingProblem)
        {
            stderr.WriteLine($"feeding-hour: --record-audio cannot write {options.RecordAudio}: {recordingProblem}.");
            return ExitCodes.BadArguments;
        }

        if (!options.Headless)
        {
            if (DisplayCheck.Problem(out var screen) is { } problem)
            {
                stderr.WriteLine($"feeding-hour: cannot open a window: {problem}. Run with --headless to play without one.");
                return ExitCodes.NoDisplay;
            }

            if (screen is { } size)
            {
                FitWindowTo(size.Width, size.Height);
            }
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
            log.Info($"Input comes from the script {options.InputScript} ({loaded.Events.Count} {(loaded.Events.Count == 1 ? "step" : "steps")}).");
        }

        var autoplay = AutoplayRun.Create(world, options, Console.Out);
        var input = (IInputBackend?)autoplay ?? script;
        var stats = new FrameStats
        {
            Pacing = options.Headless ? "headless" : options.Uncapped ? "uncapped" : "capped at 60 fps",
            PhasesFinished = options.BenchSplit && !options.Headless,
        };

        // The scene's meshes, textures and sounds are made on a worker while the window opens and its
        // shaders compile; the scene itself is created in a frame's loading step once they are ready.
        var load = world.Scenes.LoadSceneInBackground(sceneName, LoadMode.Replace);
        using IFrontEnd frontEnd = options.Headless ? new HeadlessFrontEnd(options, log, input) : new WindowFrontEnd(options, log, input);
        frontEnd.Attach(world, stats);
        autoplay?.Attach(frontEnd, options, log);
        if (!options.Headless)
        {
            DisplayLoss.Install(() =>
            {
                log.Error("The connection to the display was lost; the run ends here, with the settings and the recording finished.");
                EndRun(world, frontEnd);
            });
        }

        if (stats.FirstPictureSeconds is { } picture)
        {
            log.Info($"First picture shown {picture:0.000} s after the process started.");
        }

        // A repeatable run must not depend on how fast the preparation went: its first frame waits for it.
        var waited = world.Scenes.WaitForPreparation;
        world.Scenes.WaitForPreparation = waited || fixedDt != null;
        log.Info($"Started in scene '{sceneName}'{(options.Headless ? " (headless)" : string.Empty)}.");

        var settings = world.GetService<StoredSettings>();
        var save = world.GetService<SaveFile>();
        var firstFrameLogged = false;
        var viewPlaced = false;
        var last = Stopwatch.GetTimestamp();
        var start = last;
        while (!frontEnd.CloseRequested && !world.QuitRequested && !signals.Requested && !LimitReached(world) && autoplay is not { Done: true })
        {
            stats.BeginFrame();
            var sceneReady = load == null || load.IsDone;
            if (sceneReady && options.ViewFrom is { } view && !viewPlaced)
            {
                viewPlaced = true;
                view.Apply(world, log);
            }

            frontEnd.BeforeFrame();
            var now = Stopwatch.GetTimestamp();
            var dt = fixedDt ?? Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            fakeClock?.Advance(dt);

            world.RunFrame(dt);
            frontEnd.AfterFrame();
            autoplay?.AfterFrame();
            NoteSceneChange(world);
            NoteFrame(world, stats, autoplay, save);
            stats.EndFrame(frontEnd.Presents, sceneReady);
            if (stats.Frames == 1)
            {
                world.Scenes.WaitForPreparation = waited;
            }

            if (sceneReady && !firstFrameLogged && stats.FirstFrameSeconds is { } first)
            {
                firstFrameLogged = true;
                log.Info($"First frame of scene '{sceneName}' presented {first:0.000} s after the process started.");
            }

            // Changed settings reach the disk half a second after the player stops changing them, so a
            // kill or a lost window keeps them; a slider being dragged writes nothing until it rests.
            settings?.SaveWhenSettled(Stopwatch.GetElapsedTime(start, now).TotalSeconds);
        }

        if (signals.Requested)
        {
            log.Info("Asked to stop by a signal; the run ends here.");
        }

        EndRun(world, frontEnd);
        if (options.Bench)
        {
            var report = stats.Report();
            Console.Out.WriteLine(report);
            foreach (var line in report.Split('\n'))
            {
                log.Info(line.TrimEnd());
            }
        }

        if (frontEnd.FailedOutputs > 0)
        {
            var failed = frontEnd.FailedOutputs;
            log.Error($"{failed} {(failed == 1 ? "file" : "files")} asked for on the command line (screenshots, the recording) could not be written whole; see above.");
            return ExitCodes.OutputFailed;
        }

        return autoplay != null ? autoplay.Finish() : ExitCodes.Ok;
    }

    /// <summary>
    /// Finishes the run once: the recording and the screenshots, then the settings. Called when the
    /// loop ends, or from the display-loss handler when the loop never will.
    /// </summary>
    private void EndRun(World world, IFrontEnd frontEnd)
    {
        if (ended)
        {
            return;
        }

        ended = true;
        frontEnd.Finish();
        world.GetService<StoredSettings>()?.Save();

        // A checkpoint saved in the last moments may still be on its way to the disk.
        world.GetService<SaveFile>()?.Flush();
        log.Info($"Quit after {world.Time.FrameCount} frames, {world.Time.RealTime:0.00} s of real frame time.");
    }

    /// <summary>
    /// Why the recording cannot be made at <paramref name="path"/>, or null when it can. The file is
    /// opened to find out, without cutting an existing one short, and a new one is removed again.
    /// </summary>
    private static string? RecordingProblem(string path)
    {
        if (Directory.Exists(path))
        {
            return "it is a folder";
        }

        string? folder = null;
        try
        {
            folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"its folder {folder} cannot be created ({e.Message.TrimEnd('.')})";
        }

        try
        {
            var existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(path);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message.TrimEnd('.');
        }
    }

    /// <summary>A window asked larger than the screen would only cost memory: it is made as large as the screen.</summary>
    private void FitWindowTo(int screenWidth, int screenHeight)
    {
        var width = options.Width ?? HostOptions.DefaultWidth;
        var height = options.Height ?? HostOptions.DefaultHeight;
        if (width <= screenWidth && height <= screenHeight)
        {
            return;
        }

        var fitted = (Math.Min(width, screenWidth), Math.Min(height, screenHeight));
        log.Warning($"A {width} × {height} window does not fit the {screenWidth} × {screenHeight} screen; opening it at {fitted.Item1} × {fitted.Item2}.");
        options.FitWindow(fitted.Item1, fitted.Item2);
    }

    /// <summary>What the game finds as services: its folders, stored settings, the save file, adverts.</summary>
    private void RegisterServices(World world)
    {
        world.SetService(paths);
        world.SetService(StoredSettings.Open(paths, log, access));
        // The player's settings reach the mixer, the picture, the window and the keys before the first frame.
        GameSettings.For(world);
        world.SetService(SaveFile.Open(paths, log, access));
        // The desktop build shows no adverts; the requests are only written to the log.
        world.SetService<IAdvertService>(new RecordingAdvertService(log));
        ScreenEffects.For(world);
    }

    /// <summary>One line each time the game moves on to another scene, so a run's log shows its way through the game.</summary>
    private void NoteSceneChange(World world)
    {
        var scene = world.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, shownScene))
        {
            shownScene = scene;
            log.Info($"Now in scene '{scene.Name}'.");
        }
    }

    /// <summary>Where the frame was played and what else happened in it, for --bench's list of the longest frames.</summary>
    private void NoteFrame(World world, FrameStats stats, AutoplayRun? autoplay, SaveFile? save)
    {
        stats.At(world.Scenes.ActiveScene.Name, autoplay?.Area, autoplay?.Beat);
        var loadedScenes = world.Scenes.LoadedScenes.Count;
        if (loadedScenes != shownSceneCount)
        {
            shownSceneCount = loadedScenes;
            stats.Mark(FrameEvent.SceneLoadedOrUnloaded);
        }

        if (save?.IsWriting == true)
        {
            stats.Mark(FrameEvent.Saving);
        }

        if (autoplay?.BakedSinceLastAsked() == true)
        {
            stats.Mark(FrameEvent.AutoplayBake);
        }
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

    /// <summary>The run went well but a screenshot or the recording asked for could not be written (EX_IOERR).</summary>
    public const int OutputFailed = 74;
}
