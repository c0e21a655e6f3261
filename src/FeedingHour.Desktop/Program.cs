using FeedingHour.Desktop.Hosting;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Desktop;

/// <summary>The desktop build of Feeding Hour: command line, log, crash guard, then the game.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        // First of all, so that a Ctrl+C or a kill while the game starts up is a request to quit too.
        using var signals = new QuitSignals();
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"feeding-hour: {error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitCodes.BadArguments;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.HelpText);
            return ExitCodes.Ok;
        }

        var paths = StoragePaths.Resolve(options.DataDir);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                CrashReporter.Report(exception, paths, args, Console.Error);
            }
        };

        FileLogSink? file = null;
        DataFolderLock? folders = null;
        try
        {
            // A developer sees the debug lines as they come; a player finds them only in the log file.
            var log = new Log(TextWriterLogSink.StandardError(showDebug: options.Developer));

            // Taken before the log file is opened: a second copy of the game on the same folders
            // must not rotate or write the first one's log either.
            folders = DataFolderLock.Acquire(paths, log);
            file = OpenLogFile(log, options.LogFile, paths, folders.Access);
            foreach (var note in paths.Notes)
            {
                log.Warning(note);
            }

            return new GameHost(options, log, paths, signals, folders.Access).Run(Console.Error);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, paths, args, Console.Error);
            return ExitCodes.Crashed;
        }
        finally
        {
            file?.Dispose();
            folders?.Dispose();
        }
    }

    /// <summary>The log file: --log when given, else the one in the state folder unless another copy of the game owns it.</summary>
    private static FileLogSink? OpenLogFile(Log log, string? path, StoragePaths paths, StorageAccess access)
    {
        if (path == null)
        {
            return access == StorageAccess.ReadWrite ? LogFile.Attach(log, paths) : null;
        }

        try
        {
            var sink = new FileLogSink(path);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"The log file {path} could not be opened ({e.Message}); logging to standard error only.");
            return null;
        }
    }
}
