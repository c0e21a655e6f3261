using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Timelines;
using FeedingHour.Game.DialogueAndCutscenes;

namespace FeedingHour.Content.Scenes.OpeningCutscene;

/// <summary>What both films are built with: the dark around the set, its props and lamps, and the mix of the film's audio tracks.</summary>
internal static class FilmSet
{
    /// <summary>A black sky, the given ambient light, and a thick fog of the given colour.</summary>
    public static void Darkness(Scene scene, Color4 ambient, Color4 fog, float density)
    {
        var settings = scene.World.GetSystem<RenderSystem>().SettingsFor(scene);
        settings.AmbientColor = ambient;
        settings.SkyColor = new Color4(0f, 0f, 0f);
        settings.FogEnabled = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = fog;
        settings.FogDensity = density;
    }

    public static MeshRenderer Draw(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var r = parent.CreateChild(name, at).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    public static void Point(SceneObject parent, string name, Vector3 at, Color4 color, float intensity, float range)
    {
        var light = parent.CreateChild(name, at).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
    }

    /// <summary>
    /// The film's audio player beside its director, its table read as the scene is set up so each
    /// track plays through a source of its own at its level in <paramref name="levels"/>.
    /// </summary>
    public static TimelineAudioPlayer Mix(TimelineDirector director, IReadOnlyDictionary<string, float> levels)
    {
        var film = director.SceneObject;
        var audio = film.AddComponent<TimelineAudioPlayer>();
        audio.directior = director;
        audio.ReadFromDirector();
        foreach (var track in audio.audioTracks)
        {
            track.source = film.AddComponent(new AudioSource { Volume = levels[track.name] });
        }

        return audio;
    }
}
