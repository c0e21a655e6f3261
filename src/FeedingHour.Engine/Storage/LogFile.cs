using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Storage;

/// <summary>
/// The log's file in the state folder, and crash reports beside it. Opening either never throws:
/// a game that cannot write its log still runs and says so on the sinks it has.
/// </summary>
public static class LogFile
{
    /// <summary>A log file past this size at start-up is kept as <c>.1</c> and a fresh one begun.</summary>
    public const long RotateAtBytes = 1024 * 1024;

    /// <summary>
    /// Opens <see cref="StoragePaths.LogFile"/> (creating its folder) and adds it to <paramref name="log"/>.
    /// The lines pass through as they are, behind a time stamp and the level. Returns the sink so the
    /// host can close it when the game ends, or null (with a warning on the other sinks) when the file
    /// cannot be opened.
    /// </summary>
    public static FileLogSink? Attach(Log log, StoragePaths paths)
    {
        var path = paths.LogFile;
        var kind = FileKinds.Of(path);
        if (kind is FileKind.Directory or FileKind.Special)
        {
            // Opening a pipe to write waits for a reader that may never come.
            log.Warning($"The log file {path} is {FileKinds.Describe(kind)}, not a file; it is left alone, and the log goes to the other sinks only.");
            return null;
        }

        try
        {
            RotateIfLarge(path);
            var sink = new FileLogSink(path);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e)
        {
            log.Warning($"The log file {path} could not be opened; logging to the other sinks only. {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Writes a crash report (the host's text, usually the exception) to its own file in the state
    /// folder. Returns the file's path, or null when it could not be written.
    /// </summary>
    public static string? WriteCrashReport(StoragePaths paths, string report, DateTime? utc = null)
    {
        try
        {
            Directory.CreateDirectory(paths.StateDirectory);
            var path = paths.CrashLogFile(utc ?? DateTime.UtcNow);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            using (var writer = new StreamWriter(stream))
            {
                writer.WriteLine(report);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            return path;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateAtBytes)
        {
            File.Move(path, path + ".1", overwrite: true);
        }
    }
}
