using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop.Hosting;

/// <summary>What the frame loop runs against: a real window with sound and input, or nothing at all.</summary>
internal interface IFrontEnd : IDisposable
{
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Presents frames; false for a headless run.</summary>
    bool Presents { get; }

    /// <summary>Hooks into the world before its first scene loads (drawing, sound, input).</summary>
    void Attach(World world, FrameStats stats);

    /// <summary>Window chores between frames: full-screen toggle, resize, focus.</summary>
    void BeforeFrame();

    /// <summary>Shows the frame the world just drew and collects the next input events.</summary>
    void AfterFrame();

    /// <summary>Runs once the loop has ended, before the world goes away.</summary>
    void Finish();

    /// <summary>Screenshots and recordings asked for that could not be written whole (known after <see cref="Finish"/>).</summary>
    int FailedOutputs { get; }
}
