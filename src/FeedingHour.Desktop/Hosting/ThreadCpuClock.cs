using System.Runtime.InteropServices;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// CPU time used by the calling thread. Under software GL the driver's rasterizer threads do the
/// drawing and the main thread may sleep waiting for them; CPU time, unlike the wall clock, counts
/// only the work our thread did to submit the frame.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU time of this thread, or NaN where the clock cannot be read.</summary>
    public static unsafe double NowMilliseconds()
    {
        if (unavailable)
        {
            return double.NaN;
        }

        try
        {
            TimeSpec time;
            if (ClockGetTime(ClockThreadCpuTimeId, &time) != 0)
            {
                return double.NaN;
            }

            return (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return double.NaN;
        }
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static unsafe partial int ClockGetTime(int clock, TimeSpec* time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
