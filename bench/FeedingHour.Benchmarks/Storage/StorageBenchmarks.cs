using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Benchmarks.Storage;

/// <summary>A checkpoint-sized record: a pose, three flags and a dozen named switches.</summary>
public sealed class BenchCheckpoint
{
    public Vector3 playerPosition;
    public Quaternion playerRotation;
    public bool dinoSpawned;
    public bool instantDinoSpawned;
    public bool endingDinoSpawned;
    public List<BenchTrigger> triggerStates = [];
}

public sealed class BenchTrigger
{
    public string triggerName = "";
    public bool isEnabled;
}

/// <summary>
/// Stored-setting reads happen in frames (the dinosaurs read "StoryMode" whenever they need it) and
/// must not allocate; saves happen at checkpoints and on leaving a menu, so their cost is a hitch.
/// </summary>
[MemoryDiagnoser]
public class StorageBenchmarks
{
    private string folder = "";
    private StoredSettings settings = null!;
    private SaveFile save = null!;
    private BenchCheckpoint checkpoint = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "feeding-hour-bench", Guid.NewGuid().ToString("N"));
        var paths = StoragePaths.InFolder(folder);
        settings = StoredSettings.Open(paths, Log.Silent);
        settings.SetFloat("MasterVolume", 0.8f);
        settings.SetInt("StoryMode", 1);
        settings.Save();
        save = SaveFile.Open(paths, Log.Silent);
        checkpoint = new BenchCheckpoint
        {
            playerPosition = new Vector3(12.5f, 0f, -40.25f),
            playerRotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0f, 0f),
        };
        for (var i = 0; i < 12; i++)
        {
            checkpoint.triggerStates.Add(new BenchTrigger { triggerName = $"Alert Trigger {i}", isEnabled = i % 2 == 0 });
        }

        save.Save("CheckpointData", checkpoint);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        save.Flush();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int ReadSettings() => settings.GetInt("StoryMode") + (int)settings.GetFloat("MasterVolume", 1f);

    [Benchmark]
    public bool SaveSettingsChange()
    {
        settings.SetInt("StoryMode", flip++ & 1);
        return settings.Save();
    }

    [Benchmark]
    public bool SaveCheckpoint() => save.Save("CheckpointData", checkpoint);

    /// <summary>What a checkpoint costs the frame that reaches it: the record encoded and handed to the writer.</summary>
    [Benchmark]
    public bool SaveCheckpointInBackground() => save.SaveInBackground("CheckpointData", checkpoint);

    [Benchmark]
    public BenchCheckpoint? LoadCheckpoint() => save.Load<BenchCheckpoint>("CheckpointData");

    [Benchmark]
    public SaveFile OpenSaveFile() => SaveFile.Open(StoragePaths.InFolder(folder), Log.Silent);
}
