using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Input;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// The names of every stored setting, in one place. Flags are stored as integers, 1 for on; the
/// floats are the values the settings panel shows.
/// </summary>
public static class SettingKeys
{
    /// <summary>Linear master volume, 0 to 1; absent means 1.</summary>
    public const string MasterVolume = "MasterVolume";

    /// <summary>The mixer's exposed parameter for the master volume, in decibels.</summary>
    public const string MixerMasterVolume = AudioMixer.MasterVolumeParameter;

    /// <summary>Integer, 1 = story mode (an easier hunt), absent or anything else = normal. The dinosaurs read it.</summary>
    public const string StoryMode = "StoryMode";

    /// <summary>Integer, 1 = a new game starts in the level without the opening film.</summary>
    public const string SkipIntro = "SkipIntro";

    /// <summary>Look speed as a factor of the player's own, 0.2 to 3; absent means 1.</summary>
    public const string MouseSensitivity = "MouseSensitivity";

    /// <summary>Integer, 1 = moving the mouse up looks down.</summary>
    public const string InvertLook = "InvertLook";

    /// <summary>The player camera's vertical field of view in degrees.</summary>
    public const string FieldOfView = "FieldOfView";

    /// <summary>Picture brightness, 1 as drawn.</summary>
    public const string Brightness = "Brightness";

    /// <summary>Integer, 1 = full screen, 0 = a window.</summary>
    public const string Fullscreen = "Fullscreen";

    /// <summary>Integer, 1 = short lines name the sounds that matter and where they come from.</summary>
    public const string SoundCaptions = "SoundCaptions";

    private const string BindingPrefix = "Key.";

    private static readonly string[] BindingKeys = BuildBindingKeys();

    /// <summary>The stored key of an action's binding ("Key.Interact"), holding the <see cref="Key"/> number.</summary>
    public static string Binding(InputAction action) => BindingKeys[(int)action];

    private static string[] BuildBindingKeys()
    {
        var keys = new string[InputBindings.ActionCount];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = BindingPrefix + (InputAction)i;
        }

        return keys;
    }
}
