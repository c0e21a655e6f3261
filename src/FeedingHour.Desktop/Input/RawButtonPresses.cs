using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Input;

/// <summary>
/// Counts the mouse button presses the X server sees, however short. The window library keeps only
/// where each button is when it collects its events, so a click pressed and released between two
/// frames (a quick tap of a touchpad, a fast finger) leaves no trace there. The X input extension's
/// raw button events reach every client that asks for them on the root window, next to the
/// library's own connection, so they are read here on a connection of our own.
/// </summary>
/// <remarks>
/// Where there is no X server, no input extension or no library for it (Wayland without X, another
/// system), <see cref="Open"/> gives null and clicks are read from the window library alone. Reading
/// allocates nothing: the one event buffer is made once.
/// </remarks>
internal sealed unsafe partial class RawButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;

    // XEvent is a union of 24 longs; the cookie's fields and the raw event's button sit at fixed offsets in it.
    private const int EventSize = 24 * sizeof(long);
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawEventDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr buffer;
    private readonly int[] presses = new int[3];

    private RawButtonPresses(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        buffer = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A watcher on the X server of this session, or null where none can be had.</summary>
    public static RawButtonPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 1;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || (major * 10) + minor < 21)
            {
                XCloseDisplay(display);
                return null;
            }

            // Raw events are delivered on the root window only, to every client that selects them.
            var mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (XiRawButtonPress & 7);
            mask[2] = 0;
            var select = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &select, 1);
            XFlush(display);
            return new RawButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server has sent since the last call; the presses wait in <see cref="Take"/>.</summary>
    public void Collect()
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, buffer);
            var bytes = (byte*)buffer;
            if (*(int*)bytes != GenericEvent || *(int*)(bytes + CookieExtension) != opcode || XGetEventData(display, buffer) == 0)
            {
                continue;
            }

            if (*(int*)(bytes + CookieEventType) == XiRawButtonPress)
            {
                var raw = *(byte**)(bytes + CookieData);

                // X numbers the buttons left 1, middle 2, right 3; the library left 0, right 1, middle 2.
                var index = *(int*)(raw + RawEventDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0)
                {
                    presses[index]++;
                }
            }

            XFreeEventData(display, buffer);
        }
    }

    /// <summary>The presses of a button (in the window library's numbering) since it was last asked, and forgets them.</summary>
    public int Take(int button)
    {
        if ((uint)button >= (uint)presses.Length)
        {
            return 0;
        }

        var count = presses[button];
        presses[button] = 0;
        return count;
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(buffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XiEventMask* masks, int count);
}
