using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// The full-screen effects the desktop host draws over every frame: the VHS static that masks scene
/// switches and respawns, and the strength of the tape look with the player's brightness setting.
/// One per world, found as a service; the game switches the static on and off, the host only reads.
/// </summary>
public sealed class ScreenEffects
{
    private float staticAmount;
    private float brightness = 1f;

    /// <summary>The world's effects, registered as a service on first use.</summary>
    public static ScreenEffects For(World world)
    {
        var effects = world.GetService<ScreenEffects>();
        if (effects == null)
        {
            effects = new ScreenEffects();
            world.SetService(effects);
        }

        return effects;
    }

    /// <summary>How much of the picture the static covers: 0 none, 1 all of it.</summary>
    public float StaticAmount
    {
        get => staticAmount;
        set => staticAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Static fully on, or off.</summary>
    public bool StaticOn
    {
        get => staticAmount > 0f;
        set => staticAmount = value ? 1f : 0f;
    }

    /// <summary>
    /// How far the static's moving picture has played, in seconds: its snow and tracking bands are
    /// drawn at this point. Whatever plays the picture advances it; it stands still otherwise.
    /// </summary>
    public float PictureTime { get; private set; }

    /// <summary>Plays the static's picture on by <paramref name="seconds"/> (wrapping after an hour, to keep precision).</summary>
    public void AdvancePicture(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            PictureTime = (PictureTime + seconds) % 3600f;
        }
    }

    /// <summary>The player's brightness: 1 as drawn, from 0.25 to 2.</summary>
    public float Brightness
    {
        get => brightness;
        set => brightness = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    }

    /// <summary>Film grain, 0 to about 0.2 of full brightness.</summary>
    public float Grain { get; set; } = 0.06f;

    /// <summary>How far colour smears to the right, in pixels of a 720-line picture.</summary>
    public float ColorBleed { get; set; } = 1.6f;

    /// <summary>How dark the scanlines are, 0 to 1.</summary>
    public float Scanlines { get; set; } = 0.22f;

    /// <summary>How dark the corners get, 0 to 1.</summary>
    public float Vignette { get; set; } = 0.55f;
}
