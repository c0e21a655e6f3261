using System.Diagnostics;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY if there is one, else a private Xvfb server on a
/// free display number, started here and stopped when the tests end. Without either, the window tests
/// skip and say why.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? server;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && !IsStaleLocalDisplay(existing))
        {
            Display = existing;
            return;
        }

        (server, Display, SkipReason) = StartPrivate();
    }

    /// <summary>
    /// Starts an Xvfb server of its own on a free display number, for a test that must stop it; null
    /// with the reason when it cannot. The caller stops it with <see cref="StopServer"/>.
    /// </summary>
    public static (Process? Server, string? Display, string? SkipReason) StartPrivate()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            return (null, null, "no DISPLAY is set and Xvfb is not installed (run .ci/setup-display to install it)");
        }

        for (var number = 97; number < 160; number++)
        {
            if (!ClaimFreeNumber(number))
            {
                continue;
            }

            var candidate = StartServer(xvfb, number);
            if (candidate != null)
            {
                return (candidate, $":{number}", null);
            }
        }

        return (null, null, "Xvfb is installed but no display from :97 to :159 could be started");
    }

    /// <summary>Asks the server to stop, so it clears its lock file and socket; kills it if it will not.</summary>
    public static void StopServer(Process server)
    {
        if (!server.HasExited)
        {
            // Asked politely, the server removes its lock file and socket; killed outright it leaves
            // them behind, and after enough runs every display number looks taken.
            _ = Terminate(server.Id, SignalTerminate);
            if (!server.WaitForExit(5000))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
    }

    /// <summary>The X display the game should open its window on, or null when the tests must skip.</summary>
    public string? Display { get; }

    public string? SkipReason { get; }

    public void Dispose()
    {
        if (server != null)
        {
            StopServer(server);
            server.Dispose();
        }
    }

    private const int SignalTerminate = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

    /// <summary>
    /// True when display <paramref name="number"/> can be started: no lock, or the lock of a server that
    /// is no longer running (its lock and socket are cleared, as the server itself would on exit).
    /// </summary>
    private static bool ClaimFreeNumber(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        var socket = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(lockFile))
        {
            return !File.Exists(socket);
        }

        try
        {
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}"))
            {
                return false;
            }

            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Process? StartServer(string xvfb, int number)
    {
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(argument);
        }

        var process = Process.Start(info);
        if (process == null)
        {
            return null;
        }

        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{number}";
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                // Another server took the number between our check and the start; try the next one.
                process.Dispose();
                return null;
            }

            if (File.Exists(socket))
            {
                return process;
            }

            Thread.Sleep(50);
        }

        process.Kill();
        process.Dispose();
        return null;
    }

    /// <summary>A local ":N" display whose socket is gone (a server that has exited) is no use.</summary>
    private static bool IsStaleLocalDisplay(string display)
    {
        if (!display.StartsWith(':'))
        {
            return false;
        }

        var number = display[1..].Split('.')[0];
        return int.TryParse(number, out _) && !File.Exists($"/tmp/.X11-unix/X{number}");
    }

    /// <summary>The program's full path on PATH, or null.</summary>
    internal static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}
