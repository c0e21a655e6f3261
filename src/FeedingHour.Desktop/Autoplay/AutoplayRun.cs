using FeedingHour.Content.Autoplay;
using FeedingHour.Desktop.Hosting;
using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop.Autoplay;

/// <summary>
/// The host's side of --autoplay: the pilot takes the place of the devices, its lines go to standard
/// output, and in a window each beat leaves a screenshot in the --autoplay-shots folder.
/// </summary>
internal static class AutoplayRun
{
    /// <summary>The pilot for this run, or null without --autoplay.</summary>
    public static Autopilot? Create(World world, HostOptions options, TextWriter stdout)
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

        return new Autopilot(world, AutoplayPlans.Create(), line =>
        {
            stdout.WriteLine(line);
            stdout.Flush();
        });
    }

    /// <summary>Hooks the screenshots up once the front end is attached.</summary>
    public static void Attach(Autopilot pilot, IFrontEnd frontEnd, HostOptions options, Log log)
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

        pilot.TakeShot = name => window.ScreenshotNow(Path.Combine(folder, name));
    }

    /// <summary>The exit code of the run, and a closing line if the run ended before the plan did.</summary>
    public static int Finish(Autopilot pilot, World world)
    {
        if (!pilot.Done)
        {
            pilot.Fail($"the run ended before the plan did, {pilot.Where()} in {world.Scenes.ActiveScene.Name}");
        }

        return pilot.ExitCode;
    }
}
