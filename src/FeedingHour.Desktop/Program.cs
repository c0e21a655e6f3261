using FeedingHour.Desktop.Hosting;
using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop;

/// <summary>The desktop build of Feeding Hour: command line, log, crash guard, then the game.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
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

        var paths = HostPaths.Resolve(options.DataDir);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                CrashReporter.Report(exception, paths.StateDirectory, args, Console.Error);
            }
        };

        FileLogSink? file = null;
        try
        {
            var log = new Log(TextWriterLogSink.StandardError());
            var logPath = options.LogFile ?? paths.DefaultLogFile;
            try
            {
                file = new FileLogSink(logPath);
                log.AddSink(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Warning($"The log file {logPath} could not be opened ({e.Message}); logging to standard error only.");
            }

            return new GameHost(options, log).Run(Console.Error);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, paths.StateDirectory, args, Console.Error);
            return ExitCodes.Crashed;
        }
        finally
        {
            file?.Dispose();
        }
    }
}
