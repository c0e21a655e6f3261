using System.Globalization;

namespace FeedingHour.Engine.Storage;

/// <summary>
/// Where the game keeps its files: stored settings in the config folder, the save file in the data
/// folder, the log and crash reports in the state folder. By default these follow the XDG base
/// directories; one flag or one environment variable puts all three in a single folder instead.
/// </summary>
public sealed class StoragePaths
{
    /// <summary>The folder the game adds under each XDG base directory.</summary>
    public const string FolderName = "feeding-hour";

    /// <summary>Environment variable that puts settings, save and log in one folder.</summary>
    public const string RelocateVariable = "FEEDING_HOUR_DATA_DIR";

    private readonly string[] notes;

    public StoragePaths(string configDirectory, string dataDirectory, string stateDirectory)
        : this(configDirectory, dataDirectory, stateDirectory, [])
    {
    }

    private StoragePaths(string configDirectory, string dataDirectory, string stateDirectory, string[] notes)
    {
        ConfigDirectory = configDirectory;
        DataDirectory = dataDirectory;
        StateDirectory = stateDirectory;
        this.notes = notes;
    }

    public string ConfigDirectory { get; }

    public string DataDirectory { get; }

    public string StateDirectory { get; }

    public string SettingsFile => Path.Combine(ConfigDirectory, "settings.json");

    public string SaveDataFile => Path.Combine(DataDirectory, "save.json");

    public string LogFile => Path.Combine(StateDirectory, "feeding-hour.log");

    /// <summary>
    /// What was ignored while the folders were chosen (a relative XDG variable, say). The paths are
    /// resolved before any log exists, so the host writes these once its log is open.
    /// </summary>
    public IReadOnlyList<string> Notes => notes;

    /// <summary>A crash report file named after the moment of the crash, so reports never overwrite each other.</summary>
    public string CrashLogFile(DateTime utc) =>
        Path.Combine(StateDirectory, $"crash-{utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}.log");

    /// <summary>
    /// Everything in one folder, for the <c>--data-dir DIR</c> flag. A relative folder is taken from
    /// the current directory, as any path typed on a command line would be.
    /// </summary>
    public static StoragePaths InFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var full = Path.GetFullPath(folder);
        return new StoragePaths(full, full, full);
    }

    /// <summary>
    /// The folders for this run: the <c>--data-dir</c> flag when given, else <see cref="RelocateVariable"/>,
    /// else the XDG base directories. <paramref name="environment"/> reads a variable (the process
    /// environment by default; tests pass their own).
    /// </summary>
    public static StoragePaths Resolve(string? dataDirFlag = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirFlag))
        {
            return InFolder(dataDirFlag);
        }

        environment ??= Environment.GetEnvironmentVariable;
        var relocated = environment(RelocateVariable);
        if (!string.IsNullOrWhiteSpace(relocated))
        {
            return InFolder(relocated);
        }

        var found = new List<string>();
        var home = Home(environment, found);
        var config = XdgFolder(environment, "XDG_CONFIG_HOME", home, ".config", found);
        var data = XdgFolder(environment, "XDG_DATA_HOME", home, Path.Combine(".local", "share"), found);
        var state = XdgFolder(environment, "XDG_STATE_HOME", home, Path.Combine(".local", "state"), found);
        return new StoragePaths(config, data, state, [.. found]);
    }

    private static string XdgFolder(Func<string, string?> environment, string variable, string home, string fallback, List<string> notes)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value))
        {
            // The XDG rules: a relative path in these variables is invalid and must be ignored.
            if (Path.IsPathFullyQualified(value))
            {
                return Path.Combine(value, FolderName);
            }

            notes.Add($"Ignoring {variable}=\"{value}\": it is not an absolute path; using ~/{fallback.Replace('\\', '/')}.");
        }

        return Path.Combine(home, fallback, FolderName);
    }

    private static string Home(Func<string, string?> environment, List<string> notes)
    {
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }

        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(profile) && Path.IsPathFullyQualified(profile))
        {
            return profile;
        }

        // No home at all (a bare service account): the temporary folder is better than the current one,
        // which may be read-only or the game's own install folder.
        var temp = Path.GetTempPath();
        notes.Add($"No home folder found; keeping settings, save and log under {temp}.");
        return temp;
    }
}
