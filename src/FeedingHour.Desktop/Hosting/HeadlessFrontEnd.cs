using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop.Hosting;

/// <summary>No window and no device: the world runs alone, as fast as the machine allows.</summary>
internal sealed class HeadlessFrontEnd(HostOptions options, Log log) : IFrontEnd
{
    public bool CloseRequested => false;

    public bool Presents => false;

    public void Attach(World world, FrameStats stats)
    {
        _ = options;
        _ = log;
    }

    public void BeforeFrame()
    {
    }

    public void AfterFrame()
    {
    }

    public void Finish()
    {
    }

    public void Dispose()
    {
    }
}
