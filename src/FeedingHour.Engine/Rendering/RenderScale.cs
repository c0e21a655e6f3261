using FeedingHour.Engine.Storage;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// The player's resolution setting for the 3D view: the share of the window's width and height the
/// world is drawn at before the tape look scales it up (a tape picture is soft anyway, and filling
/// fewer pixels is what keeps software GL at full rate). The UI is always drawn at the window's size.
/// </summary>
public static class RenderScale
{
    /// <summary>The stored-settings key (a float).</summary>
    public const string SettingKey = "RenderScale";

    public const float Min = 0.25f;

    public const float Max = 1f;

    /// <summary>
    /// What a first start uses: half the window's lines, which holds 60 frames a second on this
    /// project's software-GL reference machine at 1280×720 and still reads as a sharp tape.
    /// </summary>
    public const float Default = 0.5f;

    /// <summary>A usable scale: out-of-range values are clamped, a value that is not a number gives the default.</summary>
    public static float Sanitize(float value) => float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Default;

    /// <summary>The stored scale, or the default when there is none.</summary>
    public static float Read(StoredSettings? settings) =>
        Sanitize(settings?.GetFloat(SettingKey, Default) ?? Default);

    /// <summary>The size of the 3D view's target for a window: never below one pixel each way.</summary>
    public static (int Width, int Height) TargetSize(int windowWidth, int windowHeight, float scale)
    {
        scale = Sanitize(scale);
        return (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));
    }
}
