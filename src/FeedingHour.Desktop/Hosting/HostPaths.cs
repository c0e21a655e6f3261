namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Where this run keeps its files: settings under the XDG config folder, the save file under the data
/// folder, the log and crash logs under the state folder. With --data-dir all three are that one folder.
/// </summary>
internal sealed record HostPaths(string ConfigDirectory, string DataDirectory, string StateDirectory)
{
    public const string AppFolder = "feeding-hour";

    public string DefaultLogFile => Path.Combine(StateDirectory, "feeding-hour.log");

    public static HostPaths Resolve(string? dataDir) => Resolve(dataDir, Environment.GetEnvironmentVariable);

    public static HostPaths Resolve(string? dataDir, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            var full = Path.GetFullPath(dataDir);
            return new HostPaths(full, full, full);
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return new HostPaths(
            Xdg(environment, "XDG_CONFIG_HOME", home, ".config"),
            Xdg(environment, "XDG_DATA_HOME", home, Path.Combine(".local", "share")),
            Xdg(environment, "XDG_STATE_HOME", home, Path.Combine(".local", "state")));
    }

    // The XDG rules: a variable that is unset, empty or not an absolute path is ignored.
    private static string Xdg(Func<string, string?> environment, string variable, string home, string fallback)
    {
        var value = environment(variable);
        var root = !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
        return Path.Combine(root, AppFolder);
    }
}
