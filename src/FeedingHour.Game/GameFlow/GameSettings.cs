using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Storage;

namespace FeedingHour.Game.GameFlow;

/// <summary>
/// The player's settings: read from the stored settings once when the world first asks, applied
/// where they act at once (the mixer, the picture, the window, the key bindings), and written back
/// to the stored settings on every change. Components that apply a setting themselves (the player's
/// look and camera, the captions) read the values here and listen to <see cref="Changed"/>.
/// One per world, found as a service; the world's stored settings decide what survives a restart.
/// </summary>
/// <remarks>
/// Values from the file are brought into range on reading, so a hand-edited file cannot make the
/// view spin or the screen go black. Reads allocate nothing; main thread only.
/// </remarks>
public sealed class GameSettings
{
    public const float MinMouseSensitivity = 0.2f;
    public const float MaxMouseSensitivity = 3f;
    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 100f;
    public const float DefaultFieldOfView = 65f;
    public const float MinBrightness = 0.5f;
    public const float MaxBrightness = 1.5f;

    private readonly World world;
    private readonly InputSystem input;
    private bool loadingBindings;
    private float mouseSensitivity;
    private float fieldOfView;
    private float brightness;
    private bool invertLook;
    private bool skipIntro;
    private bool storyMode;
    private bool soundCaptions;

    private GameSettings(World world)
    {
        this.world = world;
        input = world.GetSystem<InputSystem>();
        var stored = world.GetService<StoredSettings>();
        MasterVolume = FiniteOr(stored?.GetFloat(SettingKeys.MasterVolume, 1f) ?? 1f, 1f);
        mouseSensitivity = Stored(stored, SettingKeys.MouseSensitivity, 1f, MinMouseSensitivity, MaxMouseSensitivity);
        fieldOfView = Stored(stored, SettingKeys.FieldOfView, DefaultFieldOfView, MinFieldOfView, MaxFieldOfView);
        brightness = Stored(stored, SettingKeys.Brightness, 1f, MinBrightness, MaxBrightness);
        invertLook = Flag(stored, SettingKeys.InvertLook);
        Fullscreen = Flag(stored, SettingKeys.Fullscreen);
        skipIntro = Flag(stored, SettingKeys.SkipIntro);
        storyMode = Flag(stored, SettingKeys.StoryMode);
        soundCaptions = Flag(stored, SettingKeys.SoundCaptions);
        LoadBindings(stored);

        ApplyVolume();
        ScreenEffects.For(world).Brightness = Brightness;
        var window = WindowMode.For(world);
        window.ApplyStored(Fullscreen);
        window.PlayerChose += OnWindowModeChosen;
        input.Bindings.Changed += OnBindingChanged;
    }

    /// <summary>Raised after any setting changed, once per change.</summary>
    public event Action? Changed;

    /// <summary>Goes up by one with every change, so a screen can tell when to refresh.</summary>
    public int Version { get; private set; }

    public float MasterVolume { get; private set; }

    public float MouseSensitivity => mouseSensitivity;

    public bool InvertLook => invertLook;

    public float FieldOfView => fieldOfView;

    public float Brightness => brightness;

    public bool Fullscreen { get; private set; }

    public bool SkipIntro => skipIntro;

    public bool StoryMode => storyMode;

    public bool SoundCaptions => soundCaptions;

    public InputBindings Bindings => input.Bindings;

    /// <summary>The world's settings, read and applied on the first call.</summary>
    public static GameSettings For(World world)
    {
        var settings = world.GetService<GameSettings>();
        if (settings == null)
        {
            settings = new GameSettings(world);
            world.SetService(settings);
        }

        return settings;
    }

    /// <summary>The master volume as the mixer takes it: 20 × log10 of the volume, clamped to [0.0001, 1].</summary>
    public static float VolumeToDecibels(float volume) => AudioMixer.LinearToDecibels(Math.Clamp(FiniteOr(volume, 1f), 0.0001f, 1f));

    /// <summary>Sets the mixer's master volume and stores the linear value.</summary>
    public void SetMasterVolume(float volume)
    {
        if (!float.IsFinite(volume) || volume == MasterVolume)
        {
            return;
        }

        MasterVolume = volume;
        ApplyVolume();
        Store(SettingKeys.MasterVolume, volume);
    }

    public void SetMouseSensitivity(float factor) => Change(ref mouseSensitivity, factor, MinMouseSensitivity, MaxMouseSensitivity, SettingKeys.MouseSensitivity);

    public void SetInvertLook(bool on) => Change(ref invertLook, on, SettingKeys.InvertLook);

    public void SetFieldOfView(float degrees) => Change(ref fieldOfView, degrees, MinFieldOfView, MaxFieldOfView, SettingKeys.FieldOfView);

    public void SetBrightness(float value)
    {
        if (Change(ref brightness, value, MinBrightness, MaxBrightness, SettingKeys.Brightness))
        {
            ScreenEffects.For(world).Brightness = brightness;
        }
    }

    /// <summary>The player's choice of window mode: applied at once, kept, and it ends a command-line override.</summary>
    public void SetFullscreen(bool on) => WindowMode.For(world).Choose(on);

    public void SetSkipIntro(bool on) => Change(ref skipIntro, on, SettingKeys.SkipIntro);

    public void SetStoryMode(bool on) => Change(ref storyMode, on, SettingKeys.StoryMode);

    public void SetSoundCaptions(bool on) => Change(ref soundCaptions, on, SettingKeys.SoundCaptions);

    /// <summary>Every action back on its default key, and the stored bindings with them.</summary>
    public void ResetControls() => input.Bindings.ResetToDefaults();

    private static bool Flag(StoredSettings? stored, string key) => stored?.GetInt(key) == 1;

    private static float Stored(StoredSettings? stored, string key, float fallback, float min, float max) =>
        Math.Clamp(FiniteOr(stored?.GetFloat(key, fallback) ?? fallback, fallback), min, max);

    /// <summary>Takes a new value into range; stores it and tells the listeners only when it changed.</summary>
    private bool Change(ref float field, float value, float min, float max, string key)
    {
        var ranged = Math.Clamp(FiniteOr(value, field), min, max);
        if (ranged == field)
        {
            return false;
        }

        field = ranged;
        Store(key, ranged);
        return true;
    }

    private void Change(ref bool field, bool on, string key)
    {
        if (on != field)
        {
            field = on;
            Store(key, on);
        }
    }

    private static float FiniteOr(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    private void LoadBindings(StoredSettings? stored)
    {
        if (stored == null)
        {
            return;
        }

        loadingBindings = true;
        try
        {
            for (var i = 0; i < InputBindings.ActionCount; i++)
            {
                var action = (InputAction)i;
                var key = SettingKeys.Binding(action);
                if (stored.HasKey(key))
                {
                    // A number that is no key (a hand-edited file) leaves the default in place.
                    input.Bindings.Bind(action, (Key)stored.GetInt(key));
                }
            }
        }
        finally
        {
            loadingBindings = false;
        }
    }

    private void ApplyVolume() => world.GetSystem<AudioSystem>().Mixer.SetFloat(SettingKeys.MixerMasterVolume, VolumeToDecibels(MasterVolume));

    private void OnWindowModeChosen(bool fullscreen)
    {
        Fullscreen = fullscreen;
        Store(SettingKeys.Fullscreen, fullscreen);
    }

    private void OnBindingChanged(InputAction action)
    {
        if (loadingBindings)
        {
            return;
        }

        // A bind can swap two actions and a reset moves them all: keep the whole table.
        var stored = world.GetService<StoredSettings>();
        if (stored != null)
        {
            for (var i = 0; i < InputBindings.ActionCount; i++)
            {
                stored.SetInt(SettingKeys.Binding((InputAction)i), (int)input.Bindings[(InputAction)i]);
            }
        }

        Notify();
    }

    private void Store(string key, float value)
    {
        world.GetService<StoredSettings>()?.SetFloat(key, value);
        Notify();
    }

    private void Store(string key, bool on)
    {
        world.GetService<StoredSettings>()?.SetInt(key, on ? 1 : 0);
        Notify();
    }

    private void Notify()
    {
        Version++;
        Changed?.Invoke();
    }
}
