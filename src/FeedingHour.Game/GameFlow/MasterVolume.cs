using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// The one master-volume mapping the disclaimer, the menu and the pause menu share: the mixer
/// parameter in decibels, the stored setting as the slider's linear value.
/// </summary>
public static class MasterVolume
{
    /// <summary>Name of the mixer parameter and of the stored setting.</summary>
    public const string Parameter = "MasterVolume";

    /// <summary>The stored volume, 1 when nothing (or nothing usable) is stored.</summary>
    public static float Stored(World world)
    {
        var value = world.GetService<StoredSettings>()?.GetFloat(Parameter, 1f) ?? 1f;
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>
    /// Sets the mixer to 20·log10 of the volume clamped to [0.0001, 1] (so 0 is −80 dB, not silence
    /// by division) and stores the volume as given.
    /// </summary>
    public static void Set(World world, AudioMixer? mixer, float volume)
    {
        (mixer ?? world.GetSystem<AudioSystem>().Mixer).SetFloat(Parameter, AudioMixer.LinearToDecibels(volume));
        world.GetService<StoredSettings>()?.SetFloat(Parameter, volume);
    }
}
