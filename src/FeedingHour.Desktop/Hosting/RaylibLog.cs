using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using FeedingHour.Engine.Core;
using Raylib_cs;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Routes the window library's own messages into our log. It talks a lot at start-up, so information
/// lines pass only when they describe the device (GL renderer, display, audio); warnings and errors
/// always pass.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private static Log? target;

    public static void Install(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Whether an information line is worth keeping: the device summary, not the chatter.</summary>
    internal static bool IsDeviceLine(string message) =>
        message.StartsWith("    > ", StringComparison.Ordinal)
        || message.StartsWith("GL: OpenGL device", StringComparison.Ordinal)
        || message.StartsWith("DISPLAY:", StringComparison.Ordinal)
        || message.StartsWith("AUDIO: Device initialized", StringComparison.Ordinal)
        || message.StartsWith("    > Backend", StringComparison.Ordinal);

    /// <summary>Failures the host reports itself, in its own words, once.</summary>
    internal static bool IsReportedByHost(string message) =>
        message.StartsWith("AUDIO: Failed to initialize playback device", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var log = target;
        if (log == null || format == null)
        {
            return;
        }

        try
        {
            var message = Format(format, args);
            if (IsReportedByHost(message))
            {
                return;
            }

            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    log.Warning($"raylib: {message}");
                    break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    log.Error($"raylib: {message}");
                    break;
                default:
                    if (IsDeviceLine(message))
                    {
                        log.Info($"raylib: {message}");
                    }

                    break;
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into native code.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int Capacity = 1024;
        var buffer = stackalloc byte[Capacity];
        var length = OperatingSystem.IsWindows()
            ? VsnprintfWindows(buffer, Capacity, format, args)
            : VsnprintfUnix(buffer, Capacity, format, args);
        if (length < 0)
        {
            return new string(format);
        }

        return Encoding.UTF8.GetString(buffer, Math.Min(length, Capacity - 1));
    }

    // The va_list raylib hands us is passed straight on to the C library's formatter.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnprintfUnix(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
