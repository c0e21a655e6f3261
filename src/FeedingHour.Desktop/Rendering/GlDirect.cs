using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The GL calls the window library does not offer: clearing the depth buffer alone, which a camera
/// that draws over another one (the gun camera) needs, handing the drawing over part-way through a
/// view, and waiting for the drawing to finish, which --bench needs to tell the 3D view's time from
/// the tape look's. The GL 1.0 entry points are exported
/// by the system's GL library, and they act on whatever context the window library made current.
/// </summary>
internal static partial class GlDirect
{
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;

    private static bool? available;

    /// <summary>Clears the given buffers of the bound framebuffer; false if GL could not be reached.</summary>
    public static bool Clear(uint mask) =>
        Call(mask, static m => ClearWindows(m), static m => ClearMac(m), static m => ClearUnix(m));

    /// <summary>
    /// Waits until the GPU (or the software rasterizer) has finished everything submitted so far, so a
    /// stopwatch read after it measures the drawing rather than the handing over; false if GL could
    /// not be reached.
    /// </summary>
    public static bool Finish() =>
        Call(0u, static _ => FinishWindows(), static _ => FinishMac(), static _ => FinishUnix());

    /// <summary>
    /// Hands everything submitted so far to the GPU (or the software rasterizer's threads) without
    /// waiting for it; false if GL could not be reached.
    /// </summary>
    public static bool Flush() =>
        Call(0u, static _ => FlushWindows(), static _ => FlushMac(), static _ => FlushUnix());

    /// <summary>
    /// Calls this platform's entry point with <paramref name="argument"/>; once the system GL library or
    /// an entry point turned out missing, does nothing and says false from then on. The calls are
    /// static lambdas, made once, so a frame that clears or flushes allocates nothing.
    /// </summary>
    private static bool Call(uint argument, Action<uint> windows, Action<uint> mac, Action<uint> unix)
    {
        if (available == false)
        {
            return false;
        }

        try
        {
            if (OperatingSystem.IsWindows())
            {
                windows(argument);
            }
            else if (OperatingSystem.IsMacOS())
            {
                mac(argument);
            }
            else
            {
                unix(argument);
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

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void FlushUnix();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void FlushWindows();

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFlush")]
    private static partial void FlushMac();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void FinishUnix();

    [LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void FinishWindows();

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFinish")]
    private static partial void FinishMac();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearUnix(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void ClearMac(uint mask);
}
