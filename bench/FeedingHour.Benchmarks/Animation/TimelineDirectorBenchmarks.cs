/*
 * Times one step of a cutscene director playing a 20-second film over and over. Setup builds a
 * world, lays cue, camera and activation tracks on the film, binds the tracks that move or toggle
 * objects, and starts playback. FilmCues sits on the director's own object, and its method names
 * match the cue names. Setup and the benchmark both go through Frame, so measurement continues
 * from wherever warm-up left the film.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Timelines;

namespace FeedingHour.Benchmarks.Animation;

/// <summary>Cue receiver of the benchmark film.</summary>
public sealed class FilmCues : Component
{
    public int cues;

    public void Cue() => cues++;

    public void Shake(float magnitude) => cues += magnitude > 0f ? 1 : 0;
}

/// <summary>
/// One frame of a cutscene director: a 20 s film with 60 cues, a moving camera and two objects
/// shown and hidden; when the film ends it is sought back to the start.
/// </summary>
[MemoryDiagnoser]
public class TimelineDirectorBenchmarks
{
    private TimelineDirector director = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Log = new Log(), WallClock = new FakeWallClock(), Seed = 7 });
        var film = new FeedingHour.Engine.Timelines.Timeline("Film", duration: 20);
        var cues = film.Add(new CueTrack("Cues"));
        var shakes = film.Add(new CueTrack("Shakes"));
        // Thirty passes add two cues each, 60 in all; the last pair falls at 19.14 and 19.24,
        // inside the 20 seconds.
        for (var i = 0; i < 30; i++)
        {
            cues.AddCue(i * 0.66, "Cue");
            shakes.AddCue((i * 0.66) + 0.1, "Shake", 0.1f);
        }

        var camera = film.Add(new TransformTrack(
            "Camera",
            new Vector3Curve(new Keyframe<Vector3>(0f, Vector3.Zero, Easing.EaseInOut), new Keyframe<Vector3>(10f, new Vector3(0f, 2f, 5f)), new Keyframe<Vector3>(20f, new Vector3(3f, 2f, 8f))),
            new QuaternionCurve(new Keyframe<Quaternion>(0f, Quaternion.Identity), new Keyframe<Quaternion>(20f, GameMath.Euler(10f, 90f, 0f)))));
        var balloons = film.Add(new ActivationTrack("Balloons")).AddClip(2, 8).AddClip(12, 18);
        var slate = film.Add(new ActivationTrack("Slate", PostPlaybackState.Inactive)).AddClip(18, 20);

        var obj = world.CreateObject("Director");
        obj.AddComponent<FilmCues>();
        director = obj.AddComponent<TimelineDirector>();
        director.Timeline = film;
        director.Bind(camera, world.CreateObject("Camera"));
        director.Bind(balloons, world.CreateObject("Balloons"));
        director.Bind(slate, world.CreateObject("Slate"));
        director.Play();
        // 2,400 steps of 1/60 s make 40 seconds, about two showings, while the check below asks
        // for one showing's 60 cues.
        for (var i = 0; i < 2400; i++)
        {
            Frame();
        }

        if (obj.GetComponent<FilmCues>()!.cues < 60)
        {
            throw new InvalidOperationException("The benchmark film fired too few cues.");
        }
    }

    [Benchmark]
    public void DirectorFrame() => Frame();

    private void Frame()
    {
        director.Advance(1f / 60f);
        // Without this seek the later iterations would time a finished film.
        if (director.HasReachedEnd)
        {
            director.CurrentTime = 0;
        }
    }
}
