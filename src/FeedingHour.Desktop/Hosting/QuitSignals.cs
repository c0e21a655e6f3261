using System.Diagnostics;
using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Turns Ctrl+C and a polite kill (SIGINT, SIGTERM) into a request to quit, which the frame loop
/// reads between frames, so recordings, settings and logs are finished as by the close button. It is
/// made first thing in <c>Main</c>, so a signal that comes while the window opens or the scene loads
/// is honoured as soon as the loop starts. A signal that comes again some seconds later, when the
/// game has still not ended, is not held back: it ends the process at once. One sent twice in a
/// row (to the process and to its group, say) is still one request.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>How long after the first request a further signal counts as "stop now".</summary>
    public const double InsistAfterSeconds = 3.0;

    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private long firstAt;

    public QuitSignals()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>True once a signal asked the game to quit.</summary>
    public bool Requested => Interlocked.Read(ref firstAt) != 0;

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }

    /// <summary>Runs on a signal thread: it only notes the time, and the loop reads it between frames.</summary>
    private void OnSignal(PosixSignalContext context)
    {
        var now = Stopwatch.GetTimestamp();
        var first = Interlocked.CompareExchange(ref firstAt, now, 0);
        context.Cancel = first == 0 || Stopwatch.GetElapsedTime(first, now).TotalSeconds < InsistAfterSeconds;
    }
}
