using System.Numerics;
using FeedingHour.Desktop.Audio;
using FeedingHour.Desktop.Input;
using FeedingHour.Desktop.Rendering;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Storage;
using FeedingHour.Engine.UI;
using Raylib_cs;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// A real window. The world draws into it in the frame's drawing step: the cameras into an off-screen
/// target, the tape look onto the window, the static overlay and the UI on top. The frame is shown,
/// and the next input events collected, right after the world's frame ends.
/// </summary>
internal sealed class WindowFrontEnd : IFrontEnd
{
    private readonly HostOptions options;
    private readonly Log log;
    private readonly IInputBackend? scriptedInput;
    private readonly List<ScreenshotRequest> screenshots;
    private readonly HostAudio audio = new();
    private readonly string assets = Path.Combine(AppContext.BaseDirectory, "Assets");
    private World? world;
    private FrameStats? stats;
    private ScreenPipeline? pipeline;
    private TextRenderer? text;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private InputSystem? input;
    private StoredSettings? settings;
    private bool windowOpen;
    private bool drawing;
    private bool cursorCaptured;
    private bool shownFullscreen;
    private WindowMode? windowMode;
    private int failedScreenshots;
    private Task screenshotWrites = Task.CompletedTask;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(bool Failed, string Line)> screenshotResults = new();

    public WindowFrontEnd(HostOptions options, Log log, IInputBackend? scriptedInput)
    {
        this.options = options;
        this.log = log;
        this.scriptedInput = scriptedInput;
        screenshots = [.. options.Screenshots];
        screenshots.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
    }

    public bool CloseRequested => windowOpen && Raylib.WindowShouldClose();

    public bool Presents => true;

    public int FailedOutputs => failedScreenshots + (audio.RecordingFailed ? 1 : 0);

    public void Attach(World world, FrameStats stats)
    {
        this.world = world;
        this.stats = stats;
        RaylibLog.Install(log);
        // The font's glyphs are rasterised and filtered while the window opens.
        var fontAtlas = Task.Run(() => FontAtlas.Make(assets));
        // Measuring the real rate needs neither vsync nor the cap in the way.
        Raylib.SetConfigFlags(options.Uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width ?? HostOptions.DefaultWidth, options.Height ?? HostOptions.DefaultHeight, "Feeding Hour");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        windowOpen = true;
        Raylib.SetWindowMinSize(320, 240);
        // Escape belongs to the game (pause), so the library must not treat it as "close".
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
        windowMode = WindowMode.For(world);
        if (options.Fullscreen is { } fullscreen)
        {
            windowMode.OverrideForRun(fullscreen);
        }

        ApplyWindowMode();
        ShowFirstPicture();

        pipeline = new ScreenPipeline(assets, log);
        text = new TextRenderer(fontAtlas.Result, log);
        scene = new SceneRenderer(assets, log, options.DebugDraw ? new DebugDraw(world) : null);
        scene.WarmUp();
        ui = new UiRenderer(text, scene.Gpu);
        world.GetSystem<UiSystem>().TextMeasurer = ui;
        input = world.GetSystem<InputSystem>();
        settings = world.GetService<StoredSettings>();
        input.Backend = scriptedInput ?? new RaylibInputBackend();
        if (scriptedInput is ScriptedInputBackend scripted)
        {
            scripted.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        world.OnStep(FrameStep.Draw, DrawFrame);
        audio.Attach(world, useDevice: true, options.FixedDt != null ? world.WallClock : null, options.RecordAudio, log);
        UpdateTargetSize();
    }

    public void BeforeFrame()
    {
        if (!screenshotResults.IsEmpty)
        {
            ReportScreenshots(wait: false);
        }

        ApplyWindowMode();
        UpdateTargetSize();
        UpdateCursor();
    }

    public void AfterFrame()
    {
        // Read from the frame's input, so a quick tap of F11 is not lost like any other key.
        if (input?.GetKeyDown(Key.F11) == true)
        {
            windowMode?.Toggle();
        }

        if (!drawing)
        {
            // The drawing step did not run (or failed early); still show something and pump events.
            Raylib.BeginDrawing();
        }

        stats?.BeginPhase();
        Raylib.EndDrawing();
        stats?.EndPhase(FramePhase.Present);
        drawing = false;
    }

    /// <summary>Saves the frame being drawn now (or the next one, between frames) to <paramref name="path"/>.</summary>
    public void ScreenshotNow(string path) => screenshots.Insert(0, new ScreenshotRequest(double.NegativeInfinity, path));

    public void Finish()
    {
        if (world == null)
        {
            return;
        }

        foreach (var request in screenshots)
        {
            log.Warning($"No screenshot for {request.Path}: the run ended at {world.Time.RealTime:0.00} s, before {request.Seconds:0.00} s.");
            failedScreenshots++;
        }

        screenshots.Clear();
        ReportScreenshots(wait: true);
        if (scene != null)
        {
            var summary = $"last frame: {scene.DrawCalls} draw calls, {scene.Batcher.Batches.Length} static batches holding {scene.Batcher.BatchedRenderers} renderers, {scene.Gpu.Uploads} uploads in all";
            log.Info($"Renderer {summary}.");
            stats?.RendererSummary = summary;
        }

        audio.Finish(log);
    }

    public void Dispose()
    {
        (input?.Backend as IDisposable)?.Dispose();
        scene?.Dispose();
        text?.Dispose();
        pipeline?.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }

    /// <summary>Follows the game's window-mode request: borderless full screen on the current monitor, or the window.</summary>
    private void ApplyWindowMode()
    {
        if (windowMode == null || windowMode.Fullscreen == shownFullscreen)
        {
            return;
        }

        Raylib.ToggleBorderlessWindowed();
        shownFullscreen = windowMode.Fullscreen;
        // The window's own size catches up only when the next events arrive; the monitor's is known now.
        var monitor = Raylib.GetCurrentMonitor();
        log.Info(shownFullscreen
            ? $"Window mode: full screen ({Raylib.GetMonitorWidth(monitor)} x {Raylib.GetMonitorHeight(monitor)})."
            : "Window mode: windowed.");
    }

    /// <summary>
    /// A black frame as soon as the window exists: the player sees the game's window at once, while
    /// shaders compile and the first scene prepares (the disclaimer and the level start black anyway).
    /// </summary>
    private void ShowFirstPicture()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        stats?.MarkFirstPicture();
    }

    private void UpdateTargetSize()
    {
        world?.GetSystem<RenderSystem>().SetTargetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>The cursor is captured while the game asks for it and the window has the focus.</summary>
    private void UpdateCursor()
    {
        var want = input is { CaptureCursor: true } && Raylib.IsWindowFocused() && scriptedInput == null;
        if (want == cursorCaptured)
        {
            return;
        }

        cursorCaptured = want;
        if (want)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    /// <summary>The 3D view's share of the window: the flag for this run, else the player's setting.</summary>
    private float CurrentRenderScale() => options.RenderScale ?? RenderScale.Read(settings);

    private void DrawFrame()
    {
        var w = world!;
        stats!.BeginPhase();
        Raylib.BeginDrawing();
        drawing = true;
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        var time = (float)w.Time.RealTime;
        var effects = ScreenEffects.For(w);

        // The world is drawn small and scaled up by the tape look; the UI goes on at the window's size.
        var (viewWidth, viewHeight) = RenderScale.TargetSize(width, height, CurrentRenderScale());
        pipeline!.BeginScene(viewWidth, viewHeight);
        try
        {
            scene!.Render(w, viewWidth, viewHeight, options.DebugDraw);
        }
        finally
        {
            pipeline.EndScene();
        }

        if (options.BenchSplit)
        {
            // Software GL rasterizes when the target is next read; finishing here gives the 3D view its
            // own time instead of charging it to the tape look.
            Rlgl.DrawRenderBatchActive();
            GlDirect.Finish();
        }

        stats.EndPhase(FramePhase.Scene);
        stats.BeginPhase();
        // No clear of the window: the tape pass below covers every pixel of it with opaque ones, and a
        // clear costs software GL about as much as a pass.
        pipeline.Composite(effects, time, width, height);
        // Menus and text lie under the static; only the tape deck's own display is drawn over it.
        var list = w.GetSystem<UiSystem>().GetDrawList();
        ui!.Draw(list, 0, list.OverStaticStart, width, height);
        pipeline.DrawStatic(effects.StaticAmount, effects.PictureTime, width, height);
        ui.Draw(list, list.OverStaticStart, list.Count, width, height);
        TakeDueScreenshots(w.Time.RealTime);
        Rlgl.DrawRenderBatchActive();
        if (options.BenchSplit)
        {
            GlDirect.Finish();
        }

        stats.EndPhase(FramePhase.Screen);
    }

    /// <summary>
    /// Reads the due screenshots back from the window here, and leaves encoding and writing them to a
    /// worker: a PNG of the whole window takes longer to encode than several frames last.
    /// </summary>
    private void TakeDueScreenshots(double now)
    {
        while (screenshots.Count > 0 && screenshots[0].Seconds <= now + 1e-9)
        {
            var request = screenshots[0];
            screenshots.RemoveAt(0);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            stats?.Mark(FrameEvent.Screenshot);
            var path = request.Path;
            var when = now;
            screenshotWrites = screenshotWrites.ContinueWith(_ => WriteScreenshot(image, path, when), TaskScheduler.Default);
        }
    }

    /// <summary>On the writer: the image to its file, then freed; what happened goes back to the main thread as a log line.</summary>
    private void WriteScreenshot(Image image, string path, double when)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib.ExportImage(image, path))
            {
                screenshotResults.Enqueue((false, $"Screenshot at {when:0.000} s written to {path}."));
            }
            else
            {
                screenshotResults.Enqueue((true, $"The screenshot {path} could not be written."));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            screenshotResults.Enqueue((true, $"The screenshot {path} could not be written: {e.Message}"));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Logs what the writer has done since the last look; with <paramref name="wait"/>, once every write is done.</summary>
    private void ReportScreenshots(bool wait)
    {
        if (wait)
        {
            screenshotWrites.Wait();
        }

        while (screenshotResults.TryDequeue(out var result))
        {
            if (result.Failed)
            {
                log.Error(result.Line);
                failedScreenshots++;
            }
            else
            {
                log.Info(result.Line);
            }
        }
    }
}
