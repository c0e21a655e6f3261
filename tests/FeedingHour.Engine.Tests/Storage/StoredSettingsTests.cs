/*
 * Tests StoredSettings, a key-value store of ints and floats that lives in memory and is written
 * to a JSON file. The first class covers the accessors and the explicit Save; the second drives
 * SaveWhenSettled with a made-up clock, one call per simulated frame. Each test works in its own
 * TempFolder, whose captured log shows which calls complained. What reached the disk is checked
 * through the file itself or by opening a second StoredSettings on the same path, since the first
 * would answer from memory.
 */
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
        // These values are hard to carry through text: 0.1f has no exact binary form, and the next
        // two are the smallest positive and the most negative finite float. The asserts below use
        // no tolerance, so a writer that rounds digits fails.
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
        // Loading fills in values without counting them as changes; otherwise each start would
        // cause a needless write.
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
        // The stored int 1 is not converted to 1f; a key of the other kind reads as if it were
        // absent.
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
        // This key has no older value to keep, so the refusal must not create it either.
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
        // Moving the timestamp back an hour makes a rewrite visible even if both saves fall within
        // the clock's resolution.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));

        settings.SetFloat("MasterVolume", 0.5f); // same value: nothing to write
        Assert.False(settings.HasUnsavedChanges);
        // True here means that nothing is left unsaved, not that a write took place.
        // SaveWhenSettled differs: it returns false when it wrote nothing.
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

        // The exact list also proves that no temporary file is left behind by a write.
        Assert.Equal(["settings.json", "settings.json.bak"], temp.Files());
        // The backup is itself a readable settings file and lags one write behind: it holds 1
        // while the main file holds 0.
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
        // Five calls above pass a bad key but exactly two Error lines are expected, so logging
        // from another of them would break this count.
        Assert.Equal(2, temp.Capture.Count(LogLevel.Error));
    }
}

/// <summary>The once-a-frame save: changes reach the disk soon after they rest, and a dragged slider costs few writes.</summary>
public class SettledSaveTests
{
    /// <summary>
    /// A volume slider dragged for three seconds (a new value every frame), then left alone for two.
    /// Returns the times of the writes, the time and value of the last change, and what the file holds at the end.
    /// </summary>
    private static (List<double> Writes, double LastChange, float LastValue, float OnDisk) DragThenRest(TempFolder temp, double dt)
    {
        var path = temp.File("settings.json");
        var settings = new StoredSettings(path, temp.Log);
        var writes = new List<double>();
        var (lastChange, lastValue) = (0.0, 0f);
        // Five simulated seconds: 150 frames at 1/30, 5000 at 0.001.
        var frames = (int)Math.Round(5.0 / dt);
        for (var frame = 0; frame < frames; frame++)
        {
            // Multiplying instead of adding dt up keeps rounding errors from piling up over
            // thousands of frames.
            var now = frame * dt;
            if (now < 3.0)
            {
                (lastChange, lastValue) = (now, (float)(now / 3.0));
                // The value climbs from 0 to just under 1 and differs from frame to frame, so the
                // settings never come to rest during the drag.
                settings.SetFloat("MasterVolume", lastValue);
            }

            // Runs after the setter with the same time, so a change is seen in the frame that made
            // it.
            if (settings.SaveWhenSettled(now))
            {
                writes.Add(now);
            }
        }

        // The default of -1 lies outside the slider's range, so a missing key cannot pass for a
        // saved value. Log.Silent keeps this extra load out of the captured log, which the caller
        // expects to be empty of warnings.
        return (writes, lastChange, lastValue, new StoredSettings(path, Log.Silent).GetFloat("MasterVolume", -1f));
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(0.001)]
    public void A_dragged_slider_is_written_a_few_times_and_its_last_value_soon_after_it_rests(double dt)
    {
        using var temp = new TempFolder();
        var (writes, lastChange, lastValue, onDisk) = DragThenRest(temp, dt);

        // While dragging: one write per MaxDelaySeconds at most; then one after it rests.
        var during = writes.Count(t => t <= lastChange);
        // The lower bound of 1 matters as much as the upper: waiting for rest alone would write
        // nothing during a long drag. The + 1 makes up for the fraction the cast cuts off.
        Assert.InRange(during, 1, (int)(3.0 / StoredSettings.MaxDelaySeconds) + 1);
        var after = Assert.Single(writes, t => t > lastChange);
        // The write is due SettleSeconds after the last change but can only happen on a frame,
        // hence up to one dt later. The 1e-9 absorbs floating-point error.
        Assert.InRange(after, lastChange + StoredSettings.SettleSeconds - 1e-9, lastChange + StoredSettings.SettleSeconds + dt + 1e-9);

        // The file holds the slider's last value: a kill from then on loses nothing.
        Assert.Equal(lastValue, onDisk);
        Assert.Empty(temp.Warnings());
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_and_tried_again_only_after_the_next_change()
    {
        using var temp = new TempFolder();
        // Root can write anywhere, so a folder that is really a file stands in for a read-only one.
        File.WriteAllText(temp.File("blocker"), "");
        var settings = new StoredSettings(Path.Combine(temp.File("blocker"), "settings.json"), temp.Log);

        settings.SetInt("StoryMode", 1);
        // Ten seconds of frames: a retry on each frame after the first failure would log hundreds
        // of warnings instead of one.
        for (var frame = 0; frame < 600; frame++)
        {
            settings.SaveWhenSettled(frame / 60.0);
        }

        Assert.Single(temp.Warnings());
        settings.SetInt("StoryMode", 2);
        // The clock carries on from 10.0 s to about 11.65 s, which leaves the new change time to
        // settle and be tried.
        for (var frame = 600; frame < 700; frame++)
        {
            settings.SaveWhenSettled(frame / 60.0);
        }

        Assert.Equal(2, temp.Warnings().Length);
        // A failed write must leave the change pending, or the value would be lost without a
        // further attempt.
        Assert.True(settings.HasUnsavedChanges);
    }

    [Fact]
    public void Nothing_unchanged_is_written_and_setting_a_value_to_what_it_was_is_no_change()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        var settings = new StoredSettings(path, temp.Log);
        for (var frame = 0; frame < 120; frame++)
        {
            Assert.False(settings.SaveWhenSettled(frame / 60.0));
        }

        Assert.False(File.Exists(path));
        settings.SetInt("StoryMode", 1);
        Assert.True(settings.Save());
        settings.SetInt("StoryMode", 1);
        // The time is far beyond the earlier frames, so a change wrongly recorded by the repeated
        // SetInt would have had ample time to show.
        Assert.False(settings.SaveWhenSettled(10.0));
        Assert.False(settings.HasUnsavedChanges);
    }
}
