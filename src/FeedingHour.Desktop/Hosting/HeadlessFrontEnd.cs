using FeedingHour.Desktop.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;

namespace FeedingHour.Desktop.Hosting;

/// <summary>No window and no device: the world runs alone, as fast as the machine allows.</summary>
internal sealed class HeadlessFrontEnd(HostOptions options, Log log, IInputBackend? script) : IFrontEnd
{
    private readonly HostAudio audio = new();

    public bool CloseRequested => false;

    public bool Presents => false;

    public int FailedOutputs => audio.RecordingFailed ? 1 : 0;

    public void Attach(World world, FrameStats stats)
    {
        // The silent output follows the frames' own clock, so a recording matches the frames exactly.
        audio.Attach(world, useDevice: false, world.WallClock, options.RecordAudio, log);
        if (script != null)
        {
            world.GetSystem<InputSystem>().Backend = script;
        }
    }

    public void BeforeFrame()
    {
    }

    public void AfterFrame()
    {
    }

    public void Finish() => audio.Finish(log);

    public void Dispose()
    {
    }
}
