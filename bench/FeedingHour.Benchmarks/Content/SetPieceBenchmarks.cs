using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Content.Scenes.EndingCutscene;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.OpeningCutscene;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.Timelines;
using FeedingHour.Game.DialogueAndCutscenes;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Benchmarks.Content;

/// <summary>
/// The set pieces' own work in a frame, each in a small world of its own so the figure is theirs
/// and not the level's: the failing strip lights flickering with their tubes' glow following, and
/// the police car's lamps flashing with their bulbs; and a film's audio tracks (the opening's and
/// the ending's, their real clips where the films lay them) played in step with a director that
/// runs the film over and over. Every one must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SetPieceBenchmarks
{
    /// <summary>As many failing strips and light bars as the level has lit at once, and more.</summary>
    private const int Strips = 8;
    private const int LightBars = 2;
    private const string StripName = "Strip light";

    private TestWorld lamps = null!;
    private TestWorld opening = null!;
    private TestWorld ending = null!;
    private TimelineDirector openingFilm = null!;
    private TimelineDirector endingFilm = null!;

    [GlobalSetup]
    public void Setup()
    {
        lamps = new TestWorld();
        var kit = SetPieceKit.Shared;
        var root = lamps.Create("Lamps");
        for (var i = 0; i < Strips; i++)
        {
            SetPieces.FlickeringStripLight(kit, root, StripName, new Vector3(i * 2f, 3f, 0f));
        }

        for (var i = 0; i < LightBars; i++)
        {
            SetPieces.PoliceCarLights(kit, root, new Vector3(i * 3f, 1.4f, 6f));
        }

        opening = FilmSound(new OpeningAssets().Film, OpeningAssets.TrackVolumes);
        ending = FilmSound(new EndingAssets().Film, EndingAssets.TrackVolumes);

        // Past the first updates and the buffers growing to size, and through each film at least
        // once so every clip has started, ended and been sought back over.
        lamps.Step(240);
        openingFilm = opening.World.FindFirst<TimelineDirector>()!;
        endingFilm = ending.World.FindFirst<TimelineDirector>()!;
        for (var i = 0; i < 60 * (openingFilm.Duration + 5); i++)
        {
            Film(opening, openingFilm);
        }

        for (var i = 0; i < 60 * (endingFilm.Duration + 5); i++)
        {
            Film(ending, endingFilm);
        }

        Check(lamps, opening);
    }

    [Benchmark]
    public void LampsFrame() => lamps.Step();

    [Benchmark]
    public void OpeningSoundFrame() => Film(opening, openingFilm);

    [Benchmark]
    public void EndingSoundFrame() => Film(ending, endingFilm);

    /// <summary>One frame of the film; at its end it is sought back to its start, a jump the tracks must follow.</summary>
    private static void Film(TestWorld world, TimelineDirector director)
    {
        world.Step();
        if (director.HasReachedEnd)
        {
            director.CurrentTime = 0;
        }
    }

    /// <summary>A director playing the film's audio tracks alone (the film's own clips) through its audio player, mixed as the film mixes them.</summary>
    private static TestWorld FilmSound(FeedingHour.Engine.Timelines.Timeline film, IReadOnlyDictionary<string, float> levels)
    {
        var world = new TestWorld();
        var sound = new FeedingHour.Engine.Timelines.Timeline($"{film.Name} (sound)", film.Duration);
        foreach (var output in film.Outputs)
        {
            if (output is AudioTrack track)
            {
                var copy = sound.Add(new AudioTrack(track.Name));
                foreach (var clip in track.Clips)
                {
                    copy.AddClip(clip.Start, clip.End, clip.Clip);
                }
            }
        }

        var o = world.Create("Film");
        o.AddComponent<AudioListener>();
        FilmSet.Mix(o.AddComponent(new TimelineDirector { Timeline = sound, PlayOnStart = true }), levels);
        return world;
    }

    /// <summary>Fails the run if the pieces measured are not doing their work.</summary>
    private static void Check(TestWorld lampWorld, TestWorld film)
    {
        var flickers = lampWorld.World.FindAll<LightFlickerEffect>();
        if (flickers.Count != Strips || flickers[0].light is not { } light || light.Intensity >= flickers[0].maxIntensity)
        {
            throw new InvalidOperationException("The strip lights are not flickering.");
        }

        if (lampWorld.World.FindAll<PoliceLightFlasher>().Count != LightBars)
        {
            throw new InvalidOperationException("The police lights were not built.");
        }

        // The glow is the tube's own copy of the strip material, dimmed with its lamp.
        var full = SetPieceKit.Shared.Level.Materials[FeedingHour.Content.Building.MaterialKind.StripGlow].EmissionColor;
        var glows = lampWorld.World.FindAll<GlowFollowsLight>();
        if (glows.Count != Strips + (2 * LightBars) || !glows.Exists(g => g.SceneObject.Name == StripName && g.glow!.Material.EmissionColor.R < full.R * 0.99f))
        {
            throw new InvalidOperationException("The tubes' glow does not follow their lamps.");
        }

        var tracks = film.World.FindFirst<TimelineAudioPlayer>()!.audioTracks;
        if (tracks.Count == 0 || !tracks.Exists(t => t.source is { IsPlaying: true }))
        {
            throw new InvalidOperationException("The film's audio tracks are not playing.");
        }
    }
}
