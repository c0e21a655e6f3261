using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Turns Ctrl+C and a polite kill (SIGINT, SIGTERM) into a request to quit, which the frame loop
/// reads between frames, so recordings, settings and logs are finished as by the close button. It is
/// made first thing in <c>Main</c>, so a signal that comes while the window opens or the scene loads
/// is honoured as soon as the loop starts. A second signal is not held back: it ends the process at
/// once, for a game stuck while it finishes.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private int received;

    public QuitSignals()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>True once a signal asked the game to quit.</summary>
    public bool Requested => Volatile.Read(ref received) > 0;

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }

    /// <summary>Runs on a signal thread: it only counts, and the loop reads the count between frames.</summary>
    private void OnSignal(PosixSignalContext context) => context.Cancel = Interlocked.Increment(ref received) == 1;
}
