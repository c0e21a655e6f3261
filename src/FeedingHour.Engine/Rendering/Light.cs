using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

public enum LightType
{
    /// <summary>Light from far away along the object's forward: the moon, the level's overall tint.</summary>
    Directional,

    /// <summary>Light in every direction from the object, fading out at <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>A cone along the object's forward, <see cref="Light.SpotAngle"/> wide, fading out at <see cref="Light.Range"/>.</summary>
    Spot,
}

/// <summary>
/// A light source. Switching it on and off is enabling and disabling the component; the game
/// recolours it (<see cref="Color"/>) and flickers it (<see cref="Intensity"/>) every frame.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Brightness multiplier of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres at which a point or spot light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone, degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    /// <summary>The way the light shines (directional and spot lights): its object's forward.</summary>
    public Vector3 Direction => Transform.Forward;

    public Vector3 Position => Transform.Position;

    /// <summary>Whether the light can reach anything inside <paramref name="bounds"/> (directional lights reach everything).</summary>
    public bool Reaches(in Bounds bounds)
    {
        if (Type == LightType.Directional)
        {
            return true;
        }

        var p = Transform.Position;
        var closest = Vector3.Clamp(p, bounds.Min, bounds.Max);
        return Vector3.DistanceSquared(p, closest) <= Range * Range;
    }

    /// <summary>
    /// How strongly the light falls on a point, 0 to 1 before <see cref="Intensity"/>: a smooth fade to
    /// zero at <see cref="Range"/>, and for spot lights a soft cone edge. Directional lights give 1.
    /// </summary>
    public float AttenuationAt(Vector3 point)
    {
        if (Type == LightType.Directional)
        {
            return 1f;
        }

        var toPoint = point - Transform.Position;
        var distance = toPoint.Length();
        if (distance >= Range || Range <= 0f)
        {
            return 0f;
        }

        var fade = 1f - (distance / Range);
        var attenuation = fade * fade;
        if (Type == LightType.Spot && distance > GameMath.Epsilon)
        {
            var cosAngle = Vector3.Dot(toPoint / distance, Direction);
            var cosOuter = MathF.Cos(SpotAngle * 0.5f * GameMath.Deg2Rad);
            var cosInner = MathF.Cos(SpotAngle * 0.4f * GameMath.Deg2Rad);
            attenuation *= Math.Clamp((cosAngle - cosOuter) / MathF.Max(cosInner - cosOuter, 1e-4f), 0f, 1f);
        }

        return attenuation;
    }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
