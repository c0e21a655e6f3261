using System.Diagnostics;

namespace FeedingHour.Desktop.Tests;

/// <summary>What one run of the game printed and returned.</summary>
public sealed record GameResult(int ExitCode, string StandardOutput, string StandardError, bool TimedOut)
{
    public override string ToString() =>
        $"exit {ExitCode}{(TimedOut ? " (timed out)" : string.Empty)}\n--- stdout\n{StandardOutput}\n--- stderr\n{StandardError}";
}

/// <summary>
/// Runs the desktop build as a child process, straight from this test project's output (the project
/// reference copies it here), with the arguments passed as a list: no shell in between.
/// </summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "FeedingHour.Desktop.dll");

    public static GameResult Run(
        IEnumerable<string> arguments,
        string? display = null,
        TimeSpan? timeout = null,
        string? gameDll = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(gameDll ?? GameDll);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }
        else
        {
            info.Environment.Remove("DISPLAY");
        }

        // Keep the tests away from the user's own settings, save file and log.
        info.Environment.Remove("FEEDING_HOUR_DATA_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var finished = process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60));
        if (!finished)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        return new GameResult(finished ? process.ExitCode : -1, stdout.Result, stderr.Result, !finished);
    }
}

/// <summary>A temporary folder for one test's data, screenshots and recordings.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "feeding-hour-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
