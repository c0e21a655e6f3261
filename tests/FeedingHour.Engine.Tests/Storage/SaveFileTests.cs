/*
 * Tests SaveFile as a keyed store of records: round trips, independent keys, refused records, type
 * mismatches and background writes. Tests that care about the disk open a second SaveFile on the
 * same path, while those about memory go on with the same instance. SaveInBackground makes a
 * record loadable at once and leaves the disk write for later, so Flush must come before the file,
 * or a warning about it, is checked. A record that fails to encode must leave both sides as they
 * were.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Tests.Storage;

/// <summary>A record shaped like the game's checkpoint: public fields, numeric vectors, a nested list.</summary>
internal sealed class PoseRecord
{
    /// <summary>
    /// Public fields, not properties, so the round trip only works if the serializer is set to
    /// include fields.
    /// </summary>
    public Vector3 position;
    public Quaternion rotation;
    public bool flag;
    public List<NamedSwitch> switches = [];
}

internal sealed class NamedSwitch
{
    public string name = "";
    public bool on;
}

/// <summary>
/// The smallest useful record; the bad-file and file-kind tests store their single integer in it
/// too.
/// </summary>
internal sealed class CounterRecord
{
    public int count;
    public string? text;
}

public class SaveFileTests
{
    /// <summary>
    /// Builds a new object on each call, so a test can spoil one copy and still compare with an
    /// intact one. The values include a tiny exponent, quotation marks and a non-ASCII character,
    /// which are easily damaged in text.
    /// </summary>
    private static PoseRecord SamplePose() => new()
    {
        position = new Vector3(1.5f, -0.1f, 1e-7f),
        rotation = Quaternion.CreateFromYawPitchRoll(2.1f, 0f, 0f),
        flag = true,
        switches = [new() { name = "Trigger A", on = true }, new() { name = "Trigger \"B\" ✓", on = false }],
    };

    [Fact]
    public void A_record_survives_a_save_and_a_fresh_load_field_for_field()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        var pose = SamplePose();
        Assert.True(new SaveFile(path, temp.Log).Save("CheckpointData", pose));

        // A new instance has nothing in memory, so all that follows is read from the file.
        var file = new SaveFile(path, temp.Log);
        Assert.True(file.HasKey("CheckpointData"));
        var back = file.Load<PoseRecord>("CheckpointData");

        Assert.NotNull(back);
        // Exact equality, without tolerance: the floats must be written with enough digits to come
        // back the same.
        Assert.Equal(pose.position, back.position);
        Assert.Equal(pose.rotation, back.rotation);
        Assert.True(back.flag);
        Assert.Equal(["Trigger A", "Trigger \"B\" ✓"], back.switches.Select(s => s.name));
        Assert.Equal([true, false], back.switches.Select(s => s.on));
        Assert.Empty(temp.Warnings());

        // Field names are the keys in the file, as the game names them.
        var text = File.ReadAllText(path);
        Assert.Contains("\"position\"", text, StringComparison.Ordinal);
        Assert.Contains("\"version\": 1", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_are_independent_and_a_save_replaces_only_its_own_record()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        var file = new SaveFile(path, temp.Log);
        file.Save("a", new CounterRecord { count = 1 });
        file.Save("b", new CounterRecord { count = 2 });
        // Saves "a" again after "b", so a store that rewrote the file from just the newest record
        // would lose the 2.
        file.Save("a", new CounterRecord { count = 3 });

        var again = new SaveFile(path, temp.Log);
        Assert.Equal(3, again.Load<CounterRecord>("a")!.count);
        Assert.Equal(2, again.Load<CounterRecord>("b")!.count);
        Assert.False(again.HasKey("c"));
        // An unknown key gives null and, by the check below, logs nothing: absence is a normal
        // answer.
        Assert.Null(again.Load<CounterRecord>("c"));
        Assert.Empty(temp.Capture.Lines);
    }

    [Fact]
    public void A_record_that_cannot_be_encoded_changes_nothing_on_disk_or_in_memory()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        var file = new SaveFile(path, temp.Log);
        file.Save("CheckpointData", SamplePose());
        var before = File.ReadAllBytes(path);

        var bad = SamplePose();
        // NaN and infinity have no JSON number form, so encoding fails before anything is
        // replaced.
        bad.position = new Vector3(float.NaN, 0f, float.PositiveInfinity);
        Assert.False(file.Save("CheckpointData", bad));

        Assert.Equal(before, File.ReadAllBytes(path));
        // The instance must still return the earlier position; keeping the bad record in memory
        // would spoil the next save of any key.
        Assert.Equal(SamplePose().position, file.Load<PoseRecord>("CheckpointData")!.position);
        Assert.Single(temp.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("CheckpointData", StringComparison.Ordinal));
    }

    [Fact]
    public void Preparing_a_record_type_on_another_thread_touches_no_file_and_a_bad_sample_is_a_false_not_a_throw()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        var file = new SaveFile(path, temp.Log);
        file.Save("CheckpointData", SamplePose());
        var before = File.ReadAllBytes(path);
        var files = Directory.GetFiles(temp.Root);

        var bad = SamplePose();
        bad.position = new Vector3(float.NaN, 0f, 0f);
        // Prepare is static and given only a sample, so it can run off the main thread with no
        // file involved. GetResult rethrows an exception as it is, so a throw would fail the test
        // directly.
        var results = Task.Run(() => (SaveFile.Prepare(SamplePose()), SaveFile.Prepare(bad))).GetAwaiter().GetResult();

        Assert.Equal((true, false), results);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(files, Directory.GetFiles(temp.Root));
        Assert.Equal(SamplePose().position, file.Load<PoseRecord>("CheckpointData")!.position);
        Assert.True(file.SaveInBackground("CheckpointData", SamplePose()));
        file.Flush();
        // The record saved in the background equals the one already stored, so the file has to
        // come out byte for byte the same.
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_record_that_does_not_fit_the_asked_type_loads_as_absent_with_a_warning_and_the_file_stays()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        // The file as a whole is valid, but X holds text where PoseRecord needs a number.
        File.WriteAllText(path, """{"version":1,"records":{"CheckpointData":{"position":{"X":"NaN","Y":0,"Z":0}},"other":{"count":4}}}""");

        var file = new SaveFile(path, temp.Log);
        // HasKey only tells that a record exists, not that it fits a type, so it can be true while
        // Load gives null.
        Assert.True(file.HasKey("CheckpointData"));
        Assert.Null(file.Load<PoseRecord>("CheckpointData"));
        Assert.False(file.TryLoad<PoseRecord>("CheckpointData", out _));
        // The neighbouring record still loads, so one misfit does not condemn the file.
        Assert.Equal(4, file.Load<CounterRecord>("other")!.count);

        Assert.Equal(["save.json"], temp.Files());
        Assert.Contains(temp.Warnings(), w => w.Contains("does not fit PoseRecord", StringComparison.Ordinal));
    }

    [Fact]
    public void The_type_info_overloads_round_trip_a_record()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        // GetTypeInfo returns the untyped base class, so the cast is needed to pick the overloads
        // that take type information.
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<CounterRecord>)SaveFile.DefaultOptions.GetTypeInfo(typeof(CounterRecord));
        new SaveFile(path, temp.Log).Save("k", new CounterRecord { count = 9, text = "x" }, info);

        Assert.True(new SaveFile(path, temp.Log).TryLoad("k", info, out var back));
        Assert.Equal(9, back.count);
        Assert.Equal("x", back.text);
    }

    [Fact]
    public void Older_files_without_records_and_unknown_members_still_load()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        // Holds an extra member at the top and another inside the record; both are skipped without
        // a warning.
        File.WriteAllText(path, """{"version":1,"note":"hand edited","records":{"k":{"count":5,"extra":[1,2]}}}""");

        Assert.Equal(5, new SaveFile(path, temp.Log).Load<CounterRecord>("k")!.count);
        Assert.Empty(temp.Warnings());

        // With no records member at all the store counts as empty, not as bad.
        File.WriteAllText(path, """{"version":1}""");
        Assert.False(new SaveFile(path, temp.Log).HasKey("k"));
        Assert.Empty(temp.Warnings());
    }

    [Fact]
    public void Background_saves_are_loadable_at_once_and_the_file_ends_with_the_newest_after_a_flush()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        var file = new SaveFile(path, temp.Log);
        file.Save("Other", new CounterRecord { count = -1 });
        for (var i = 0; i < 200; i++)
        {
            Assert.True(file.SaveInBackground("CheckpointData", new CounterRecord { count = i }));
            // Read back right after each call, whether or not the write has finished, so Load has
            // to answer from memory.
            Assert.Equal(i, file.Load<CounterRecord>("CheckpointData")!.count);
        }

        // Waits for pending writes. Without it the new instance below could read an older count.
        file.Flush();
        Assert.False(file.IsWriting);
        var back = new SaveFile(path, temp.Log);
        // The last of the 200 saves, with i at 199, must win, however many of them actually
        // reached the disk.
        Assert.Equal(199, back.Load<CounterRecord>("CheckpointData")!.count);
        Assert.Equal(-1, back.Load<CounterRecord>("Other")!.count);
        Assert.Equal(["save.json", "save.json.bak"], temp.Files());
        Assert.Empty(temp.Warnings());
    }

    [Fact]
    public void A_plain_save_after_background_ones_is_never_overwritten_by_them()
    {
        using var temp = new TempFolder();
        var path = temp.File("save.json");
        var file = new SaveFile(path, temp.Log);
        for (var i = 0; i < 50; i++)
        {
            file.SaveInBackground("CheckpointData", new CounterRecord { count = i });
        }

        // Background writes may still be pending here. If one of them landed after this save, the
        // file would end with a count of 49 or less instead of 1000.
        file.Save("CheckpointData", new CounterRecord { count = 1000 });
        file.Flush();
        Assert.Equal(1000, new SaveFile(path, temp.Log).Load<CounterRecord>("CheckpointData")!.count);
    }

    [Fact]
    public void A_background_write_that_cannot_reach_the_disk_is_an_error_and_keeps_the_record_in_memory()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocked"), "a file where the folder should be");
        var file = new SaveFile(Path.Combine(temp.File("blocked"), "save.json"), temp.Log);
        // True although the disk cannot be reached: the result says that the record was accepted,
        // not that it was written.
        Assert.True(file.SaveInBackground("CheckpointData", new CounterRecord { count = 7 }));
        // The failure happens on the background write, so it is certain to be logged only after
        // this call.
        file.Flush();
        Assert.Single(temp.Warnings());
        Assert.Equal(7, file.Load<CounterRecord>("CheckpointData")!.count);
    }
}
