using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.Tests.GameFlow;

/// <summary>Pieces the flow tests share: a persistent object as the first scene holds it, and scenes that only mark their name.</summary>
internal static class Tape
{
    /// <summary>The persistent object with its static, moving picture, rewind icon and whoosh, in <paramref name="scene"/>.</summary>
    public static PersistentObject Deck(World world, Scene? scene = null)
    {
        var root = world.CreateObject("Persistent object", scene);
        var overlay = root.CreateChild("VHS static");
        overlay.SetActive(false);
        var picture = root.CreateChild("Video player");
        picture.SetActive(false);
        var icon = root.CreateChild("Rewind icon").AddComponent<UiImage>();
        icon.SceneObject.SetActive(false);
        var whoosh = root.CreateChild("Whoosh").AddComponent<AudioSource>();
        return root.AddComponent(new PersistentObject { vhsStatic = overlay, videoPlayer = picture, rewindIcon = icon, whooshAudioSource = whoosh });
    }

    /// <summary>Registers a scene that holds a copy of the persistent object and one object named after the scene.</summary>
    public static void RegisterWithDeck(World world, string name) =>
        world.Scenes.Register(name, (scene, _) =>
        {
            Deck(world, scene);
            world.CreateObject(name + " marker", scene);
        });

    /// <summary>Registers an empty scene with one object named after it.</summary>
    public static void RegisterPlain(World world, string name) =>
        world.Scenes.Register(name, (scene, _) => world.CreateObject(name + " marker", scene));

    public static bool StaticOn(World world) => PersistentObject.Find(world)?.vhsStatic?.ActiveSelf == true;

    /// <summary>Frame rates the timing tests run at: real ones, and a tiny step.</summary>
    public static TheoryData<float> FrameTimes => new() { 1f / 30f, 1f / 60f, 1f / 144f, 1f / 1000f };

    /// <summary>
    /// Steps frames until <paramref name="seconds"/> of game time and returns the game time of the
    /// first frame at whose end <paramref name="condition"/> held, or null.
    /// </summary>
    public static double? FirstTime(TestWorld w, Func<bool> condition, double seconds)
    {
        var end = w.Time.Time + seconds;
        while (w.Time.Time < end - 1e-9)
        {
            w.Step();
            if (condition())
            {
                return w.Time.Time;
            }
        }

        return null;
    }

    /// <summary>A moment measured at the end of a frame: not before <paramref name="expected"/>, and at most one frame after it.</summary>
    public static void AssertAt(double expected, double? actual, float frameTime, string what)
    {
        Assert.True(actual != null, $"{what} never happened");
        Assert.True(actual >= expected - 1e-5 && actual <= expected + frameTime + 1e-5, $"{what} at {actual:0.0000} s, expected {expected:0.000} s (+ one frame of {frameTime:0.0000} s)");
    }
}

/// <summary>A settings file in a temporary folder of its own, removed with the test.</summary>
internal sealed class SettingsFolder : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "feeding-hour-flow-tests", Guid.NewGuid().ToString("N"));

    public string File => Path.Combine(folder, "settings.json");

    public Engine.Storage.StoredSettings Open() => new(File, new Log(new MemoryLogSink()));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
