using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Animation;

/// <summary>Receives animation events and timeline cues and writes them down with the game time.</summary>
internal sealed class EventJournal : Component
{
    public readonly List<string> calls = [];
    public readonly List<double> times = [];

    public void Footstep() => Note("Footstep");

    public void Say(string line) => Note($"Say:{line}");

    public void Volume(float value) => Note($"Volume:{value}");

    public void Count(int value) => Note($"Count:{value}");

    public void Mark() => Note("Mark");

    private void Note(string call)
    {
        calls.Add(call);
        times.Add(World.Time.Time);
    }
}

internal static class AnimationFixtures
{
    /// <summary>A clip that holds the part at <paramref name="path"/> at one local x.</summary>
    public static AnimationClip HoldX(string name, string path, float x, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Keyframes(path, position: new Vector3Curve(new Keyframe<Vector3>(0f, new Vector3(x, 0f, 0f))));

    /// <summary>A clip that slides the part from x = 0 to x = <paramref name="distance"/> over its length.</summary>
    public static AnimationClip SlideX(string name, string path, float distance, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Keyframes(
            path,
            position: new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero), new Keyframe<Vector3>(length, new Vector3(distance, 0f, 0f))));

    /// <summary>A dinosaur-like object: a root with the controller and a journal, and Body/Leg below.</summary>
    public static (TestWorld World, AnimationController Controller, EventJournal Journal, SceneObject Leg) Rig(AnimationGraph graph, float frameTime = 1f / 60f)
    {
        var w = new TestWorld(frameTime);
        var root = w.Create("Dino");
        var leg = root.CreateChild("Body").CreateChild("Leg");
        var journal = root.AddComponent<EventJournal>();
        var controller = root.AddComponent(new AnimationController(graph));
        return (w, controller, journal, leg);
    }
}
