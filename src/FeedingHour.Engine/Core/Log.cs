using System.Globalization;

namespace FeedingHour.Engine.Core;

public enum LogLevel
{
    /// <summary>A developer's trace: kept in the log file, shown on standard error only when asked for.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Receives every line the log writes. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    /// <summary>How a message names this sink when it stops working ("the log file /x/y.log").</summary>
    string Description => "a log output";

    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine and game log. The game's own texts ("Checkpoint saved.", "Missed.", ...) pass through
/// unchanged; sinks decide how to decorate them. Safe to call from any thread.
/// </summary>
public sealed class Log
{
    private readonly Lock gate = new();
    private ILogSink[] sinks;

    public Log(params ILogSink[] sinks)
    {
        this.sinks = sinks;
    }

    /// <summary>A log that writes nowhere, for code that was given none.</summary>
    public static Log Silent { get; } = new();

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        // Sinks are swapped as a whole array, so a reader never sees a half-built list.
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                // A full disk or a closed stderr must never take the game down with it: the sink is
                // dropped, and the others say so once, rather than failing again on every line.
                Drop(sink, e);
            }
        }
    }

    private void Drop(ILogSink sink, Exception e)
    {
        lock (gate)
        {
            var index = Array.IndexOf(sinks, sink);
            if (index < 0)
            {
                return;
            }

            sinks = [.. sinks[..index], .. sinks[(index + 1)..]];
        }

        string name;
        try
        {
            name = sink.Description;
        }
        catch (Exception)
        {
            name = "a log output";
        }

        Warning($"Writing to {name} failed ({e.Message}); the rest of this run's log there is lost.");
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (gate)
            {
                return [.. lines.Select(l => l.Message)];
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }

    public bool Contains(string message) => Messages.Contains(message);

    public int Count(LogLevel level)
    {
        lock (gate)
        {
            return lines.Count(l => l.Level == level);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }
}

/// <summary>Writes "level: message" lines to a text writer such as standard error; debug lines only when <paramref name="showDebug"/>.</summary>
public sealed class TextWriterLogSink(TextWriter writer, bool showDebug = false) : ILogSink
{
    private readonly Lock gate = new();

    public string Description => ReferenceEquals(writer, Console.Error) ? "standard error" : "a text log";

    public static TextWriterLogSink StandardError(bool showDebug = false) => new(Console.Error, showDebug);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !showDebug)
        {
            return;
        }

        lock (gate)
        {
            writer.WriteLine($"{Log.Prefix(level)}: {message}");
        }
    }
}

/// <summary>
/// Appends time-stamped lines to a log file, each one straight to the file so a crash loses nothing.
/// A line that cannot be written throws, and the log drops the sink; closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // No buffer in the stream: a line that fails is not left behind to fail again on closing.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public string Description => $"the log file {Path}";

    public void Write(LogLevel level, string message)
    {
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (gate)
        {
            writer.WriteLine($"{stamp} {Log.Prefix(level)}: {message}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // What could not be written was already reported when it failed.
            }
        }
    }
}
