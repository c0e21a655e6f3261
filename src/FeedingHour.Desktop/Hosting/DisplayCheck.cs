using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. The window library does not survive a failed start on
/// Linux (it goes on without a GL context and crashes), so the host asks the X server first.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened, else what is missing, in words for the user.</summary>
    public static string? Problem() => Problem(out _);

    /// <summary>
    /// As <see cref="Problem()"/>, and the size of the X screen in pixels (all its monitors) when it can
    /// be read: no window can usefully be larger.
    /// </summary>
    public static string? Problem(out (int Width, int Height)? screen)
    {
        screen = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return "the X11 client library has no XOpenDisplay";
            }

            var connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (connection == 0)
            {
                return $"the X display '{display}' cannot be reached";
            }

            if (NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
                && NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var width)
                && NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
            {
                var number = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(connection);
                var w = ((delegate* unmanaged[Cdecl]<nint, int, int>)width)(connection, number);
                var h = ((delegate* unmanaged[Cdecl]<nint, int, int>)height)(connection, number);
                if (w > 0 && h > 0)
                {
                    screen = (w, h);
                }
            }

            _ = ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
