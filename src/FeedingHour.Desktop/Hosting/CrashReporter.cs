using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Writes what we know about a crash to a file in the state folder and tells the user, in one line on
/// standard error, where to find it. Never throws: a crash report that crashes helps nobody.
/// </summary>
internal static class CrashReporter
{
    private static int reported;

    /// <summary>Writes the crash log; returns its path, or null if even that failed.</summary>
    public static string? Report(Exception exception, StoragePaths paths, IReadOnlyList<string> args, TextWriter stderr)
    {
        // The first crash wins; a second one from another thread would only repeat the story.
        if (Interlocked.Exchange(ref reported, 1) == 1)
        {
            return null;
        }

        var path = LogFile.WriteCrashReport(paths, Describe(exception, args));

        var summary = $"{exception.GetType().Name}: {FirstLine(exception.Message)}";
        try
        {
            stderr.WriteLine(path != null
                ? $"feeding-hour crashed ({summary}); the crash log is at {path}"
                : $"feeding-hour crashed ({summary}); the crash log could not be written to {paths.StateDirectory}");
            stderr.Flush();
        }
        catch (IOException)
        {
        }

        return path;
    }

    /// <summary>Forgets an earlier report, so tests can report twice in one process.</summary>
    internal static void ResetForTests() => Interlocked.Exchange(ref reported, 0);

    private static string Describe(Exception exception, IReadOnlyList<string> args)
    {
        var text = new StringBuilder();
        text.AppendLine("Feeding Hour crash log");
        text.AppendLine(CultureInfo.InvariantCulture, $"time (UTC): {DateTime.UtcNow:O}");
        text.AppendLine(CultureInfo.InvariantCulture, $"runtime: {RuntimeInformation.FrameworkDescription} on {RuntimeInformation.OSDescription} ({RuntimeInformation.ProcessArchitecture})");
        text.AppendLine(CultureInfo.InvariantCulture, $"arguments: {string.Join(' ', args)}");
        text.AppendLine();
        text.AppendLine(exception.ToString());
        return text.ToString();
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
