namespace FeedingHour.Engine.Rendering;

public enum FogMode
{
    /// <summary>Visibility falls linearly from <see cref="RenderSettings.FogStart"/> to <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,

    /// <summary>Visibility = e^(−density × distance).</summary>
    Exponential,

    /// <summary>Visibility = e^(−(density × distance)²): clear near the eye, thick quickly after.</summary>
    ExponentialSquared,
}

/// <summary>
/// Ambient light, sky and fog of one scene. Plain settable properties: the game recolours the fog over
/// time, and the host reads them every frame.
/// </summary>
public sealed class RenderSettings
{
    public Color4 AmbientColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>What a camera with <see cref="CameraClear.Sky"/> clears to.</summary>
    public Color4 SkyColor { get; set; } = new(0.05f, 0.05f, 0.08f, 1f);

    public bool FogEnabled { get; set; }

    public Color4 FogColor { get; set; } = Color4.Gray;

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    /// <summary>Density of the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.05f;

    /// <summary>Distance where linear fog begins, metres.</summary>
    public float FogStart { get; set; }

    /// <summary>Distance where linear fog hides everything, metres.</summary>
    public float FogEnd { get; set; } = 50f;

    /// <summary>
    /// How much of a surface at <paramref name="distance"/> from the eye still shows through the fog:
    /// 1 = untouched, 0 = only fog colour. Always 1 with fog off.
    /// </summary>
    public float FogVisibility(float distance)
    {
        if (!FogEnabled)
        {
            return 1f;
        }

        distance = MathF.Max(distance, 0f);
        var visibility = FogMode switch
        {
            FogMode.Linear => FogEnd <= FogStart ? (distance < FogEnd ? 1f : 0f) : (FogEnd - distance) / (FogEnd - FogStart),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(visibility, 0f, 1f);
    }

    /// <summary>
    /// The distance from the eye beyond which the fog leaves nothing of a surface to see (less than one
    /// step of an 8-bit colour channel): linear fog's end, or where the exponential modes fall below
    /// 1/255. Infinity with fog off. Renderers wholly beyond it are not drawn.
    /// </summary>
    public float FogCullDistance
    {
        get
        {
            if (!FogEnabled)
            {
                return float.PositiveInfinity;
            }

            // e^(−x) < 1/255 once x > ln 255.
            const float Invisible = 5.5413f;
            return FogMode switch
            {
                FogMode.Linear => MathF.Max(FogEnd, 0f),
                _ when FogDensity <= 0f => float.PositiveInfinity,
                FogMode.Exponential => Invisible / FogDensity,
                _ => MathF.Sqrt(Invisible) / FogDensity,
            };
        }
    }

    /// <summary>Copies every value from another scene's settings.</summary>
    public void CopyFrom(RenderSettings other)
    {
        AmbientColor = other.AmbientColor;
        SkyColor = other.SkyColor;
        FogEnabled = other.FogEnabled;
        FogColor = other.FogColor;
        FogMode = other.FogMode;
        FogDensity = other.FogDensity;
        FogStart = other.FogStart;
        FogEnd = other.FogEnd;
    }
}
