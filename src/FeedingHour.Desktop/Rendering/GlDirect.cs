using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The one GL call the window library does not offer: clearing the depth buffer alone, which a camera
/// that draws over another one (the gun camera) needs. The GL 1.0 entry point is exported by the
/// system's GL library, and it acts on whatever context the window library made current.
/// </summary>
internal static partial class GlDirect
{
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;

    private static bool? available;

    /// <summary>Clears the given buffers of the bound framebuffer; false if GL could not be reached.</summary>
    public static bool Clear(uint mask)
    {
        if (available == false)
        {
            return false;
        }

        try
        {
            if (OperatingSystem.IsWindows())
            {
                ClearWindows(mask);
            }
            else if (OperatingSystem.IsMacOS())
            {
                ClearMac(mask);
            }
            else
            {
                ClearUnix(mask);
            }

            available = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearUnix(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void ClearMac(uint mask);
}
