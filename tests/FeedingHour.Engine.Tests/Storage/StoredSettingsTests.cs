using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Tests.Storage;

public class StoredSettingsTests
{
    [Fact]
    public void Values_survive_a_save_and_a_fresh_load_exactly()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        var settings = new StoredSettings(path, temp.Log);
        settings.SetFloat("MasterVolume", 0.1f);
        settings.SetFloat("Tiny", float.Epsilon);
        settings.SetFloat("Big", -float.MaxValue);
        settings.SetInt("StoryMode", 1);
        settings.SetInt("Min", int.MinValue);
        Assert.True(settings.Save());

        var again = new StoredSettings(path, temp.Log);
        Assert.Equal(0.1f, again.GetFloat("MasterVolume", 1f));
        Assert.Equal(float.Epsilon, again.GetFloat("Tiny"));
        Assert.Equal(-float.MaxValue, again.GetFloat("Big"));
        Assert.Equal(1, again.GetInt("StoryMode"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.False(again.HasUnsavedChanges);
        Assert.Empty(temp.Warnings());
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_kind_give_the_default()
    {
        using var temp = new TempFolder();
        var settings = new StoredSettings(temp.File("settings.json"), temp.Log);
        Assert.Equal(1f, settings.GetFloat("MasterVolume", 1f));
        Assert.False(settings.HasKey("MasterVolume"));

        settings.SetInt("StoryMode", 1);
        Assert.True(settings.HasKey("StoryMode"));
        Assert.Equal(7f, settings.GetFloat("StoryMode", 7f));

        // Writing the other kind under the same key replaces the value.
        settings.SetFloat("StoryMode", 0.5f);
        Assert.Equal(-1, settings.GetInt("StoryMode", -1));
        Assert.Equal(0.5f, settings.GetFloat("StoryMode"));

        settings.DeleteKey("StoryMode");
        Assert.False(settings.HasKey("StoryMode"));
        Assert.Equal(0f, settings.GetFloat("StoryMode"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_refused_with_a_log_line_and_the_old_value_stays(float bad)
    {
        using var temp = new TempFolder();
        var settings = new StoredSettings(temp.File("settings.json"), temp.Log);
        settings.SetFloat("MasterVolume", 0.25f);
        settings.SetFloat("MasterVolume", bad);
        settings.SetFloat("Fresh", bad);

        Assert.Equal(0.25f, settings.GetFloat("MasterVolume"));
        Assert.False(settings.HasKey("Fresh"));
        Assert.Equal(2, temp.Capture.Count(LogLevel.Warning));
        Assert.Contains("MasterVolume", temp.Warnings()[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Setters_touch_only_memory_until_save_and_save_writes_only_changes()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        var settings = new StoredSettings(path, temp.Log);
        settings.SetFloat("MasterVolume", 0.5f);
        Assert.False(File.Exists(path));
        Assert.True(settings.HasUnsavedChanges);

        Assert.True(settings.Save());
        var written = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));

        settings.SetFloat("MasterVolume", 0.5f); // same value: nothing to write
        Assert.False(settings.HasUnsavedChanges);
        Assert.True(settings.Save());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        var settings = new StoredSettings(path, temp.Log);
        settings.SetInt("StoryMode", 1);
        settings.Save();
        settings.SetInt("StoryMode", 0);
        settings.Save();

        Assert.Equal(["settings.json", "settings.json.bak"], temp.Files());
        Assert.Equal(1, new StoredSettings(path + ".bak", temp.Log).GetInt("StoryMode"));
        Assert.Equal(0, new StoredSettings(path, temp.Log).GetInt("StoryMode"));
    }

    [Fact]
    public void Null_or_empty_keys_are_logged_and_ignored_without_throwing()
    {
        using var temp = new TempFolder();
        var settings = new StoredSettings(temp.File("settings.json"), temp.Log);
        settings.SetInt(null!, 3);
        settings.SetFloat("", 3f);
        settings.DeleteKey(null!);

        Assert.Equal(5, settings.GetInt(null!, 5));
        Assert.False(settings.HasKey(null!));
        Assert.False(settings.HasUnsavedChanges);
        Assert.Equal(2, temp.Capture.Count(LogLevel.Error));
    }
}
