using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// What happens when the X server goes away under a running game (it is stopped, or a remote
/// session drops). The X library then calls its fatal-error handler from inside the window
/// library's event pump and ends the process when the handler returns; nothing can carry on drawing.
/// This handler finishes the run first (settings, the recording, the log) and says so in one line.
/// The handler is one per process, as the X library's is.
/// </summary>
internal static unsafe class DisplayLoss
{
    private static Action? finishRun;

    /// <summary>Installs the handler once the window is open; <paramref name="finish"/> ends the run as a normal quit would.</summary>
    public static void Install(Action finish)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return;
        }

        // The window library loaded this same library, so the handler applies to its connection too.
        if (NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
        {
            finishRun = finish;
            _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnConnectionLost);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        try
        {
            Interlocked.Exchange(ref finishRun, null)?.Invoke();
        }
        catch (Exception)
        {
            // An exception must never unwind into native code; the X library exits next either way.
        }

        return 0;
    }
}
