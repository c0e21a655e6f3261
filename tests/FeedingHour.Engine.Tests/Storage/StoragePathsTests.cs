/*
 * Checks how StoragePaths turns environment variables and an optional folder flag into a config, a
 * data and a state folder, and which file lands in which folder. The Resolve calls get their
 * variables through the delegate that Env builds, so the real environment of the test machine
 * plays no part in them. Folder choice is tested from the weakest source to the strongest: home
 * fallback, XDG variables, relocation variable, flag. The last test skips Resolve and builds the
 * paths directly to check crash log names.
 */
using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Tests.Storage;

public class StoragePathsTests
{
    /// <summary>
    /// An absent name gives null, just as Environment.GetEnvironmentVariable does, so "unset" and
    /// "set to empty" stay distinct. Naming a variable twice throws in ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars)
    {
        var table = vars.ToDictionary(v => v.Name, v => v.Value);
        return name => table.TryGetValue(name, out var v) ? v : null;
    }

    [Fact]
    public void Xdg_variables_choose_the_three_folders()
    {
        var paths = StoragePaths.Resolve(environment: Env(
            ("HOME", "/home/guard"),
            ("XDG_CONFIG_HOME", "/cfg"),
            ("XDG_DATA_HOME", "/data"),
            ("XDG_STATE_HOME", "/state")));

        Assert.Equal("/cfg/feeding-hour", paths.ConfigDirectory);
        Assert.Equal("/data/feeding-hour", paths.DataDirectory);
        Assert.Equal("/state/feeding-hour", paths.StateDirectory);
        Assert.Equal("/cfg/feeding-hour/settings.json", paths.SettingsFile);
        Assert.Equal("/data/feeding-hour/save.json", paths.SaveDataFile);
        Assert.Equal("/state/feeding-hour/feeding-hour.log", paths.LogFile);
        Assert.Empty(paths.Notes);
    }

    [Theory]
    [InlineData(null, false)] // unset
    [InlineData("", false)] // set but empty counts as unset
    [InlineData("relative/cfg", true)] // relative: invalid by the XDG rules, ignored with a note
    [InlineData("./cfg", true)]
    public void Unset_empty_or_relative_xdg_variables_fall_back_under_home(string? value, bool noted)
    {
        var vars = new List<(string, string)> { ("HOME", "/home/guard") };
        // The null row leaves the variables out of the table altogether, while the "" row puts
        // them in with an empty value.
        if (value != null)
        {
            vars.Add(("XDG_CONFIG_HOME", value));
            vars.Add(("XDG_DATA_HOME", value));
            vars.Add(("XDG_STATE_HOME", value));
        }

        var paths = StoragePaths.Resolve(environment: Env([.. vars]));

        Assert.Equal("/home/guard/.config/feeding-hour", paths.ConfigDirectory);
        Assert.Equal("/home/guard/.local/share/feeding-hour", paths.DataDirectory);
        Assert.Equal("/home/guard/.local/state/feeding-hour", paths.StateDirectory);
        // Each rejected variable earns its own note, so three relative values give three; unset
        // and empty ones give none.
        Assert.Equal(noted ? 3 : 0, paths.Notes.Count);
        if (noted)
        {
            // Index 2 also fixes the order of the notes: the state folder's comes last.
            Assert.Contains("XDG_STATE_HOME", paths.Notes[2], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_flag_wins_over_the_variable_which_wins_over_xdg_and_each_puts_everything_in_one_folder()
    {
        var env = Env(("HOME", "/home/guard"), ("XDG_CONFIG_HOME", "/cfg"), (StoragePaths.RelocateVariable, "/from-env"));

        var fromEnv = StoragePaths.Resolve(environment: env);
        // A relocated folder is used as given, with no feeding-hour subfolder added, and /cfg must
        // not show through.
        Assert.Equal(["/from-env", "/from-env", "/from-env"], new[] { fromEnv.ConfigDirectory, fromEnv.DataDirectory, fromEnv.StateDirectory });

        var fromFlag = StoragePaths.Resolve("/from-flag", env);
        Assert.Equal("/from-flag/settings.json", fromFlag.SettingsFile);
        Assert.Equal("/from-flag/save.json", fromFlag.SaveDataFile);
        Assert.Equal("/from-flag/feeding-hour.log", fromFlag.LogFile);

        // A relative flag is a command-line path: taken from the current directory.
        var relative = StoragePaths.InFolder("some-dir");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some-dir"), relative.DataDirectory);
    }

    [Fact]
    public void Crash_logs_are_named_by_their_utc_moment_in_the_state_folder()
    {
        var paths = new StoragePaths("/c", "/d", "/s");
        var moment = new DateTime(2026, 12, 23, 12, 5, 9, DateTimeKind.Utc);
        // Fields are zero-padded, so 12:05:09 becomes 120509 and the names sort by time.
        Assert.Equal("/s/crash-20261223T120509Z.log", paths.CrashLogFile(moment));
    }
}
