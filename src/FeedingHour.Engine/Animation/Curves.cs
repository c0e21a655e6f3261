using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

/// <summary>How a curve travels from one key to the next.</summary>
public enum Easing
{
    Linear,

    /// <summary>Starts slowly: t².</summary>
    EaseIn,

    /// <summary>Arrives slowly: 1 − (1 − t)².</summary>
    EaseOut,

    /// <summary>Smoothstep, 3t² − 2t³: slow at both ends, no overshoot.</summary>
    EaseInOut,

    /// <summary>Holds the key's value until the next key, then jumps.</summary>
    Step,

    /// <summary>A cubic through both keys using their tangents (units per second).</summary>
    Hermite,
}

public static class Ease
{
    /// <summary>Maps a segment fraction in [0, 1] through an easing (Hermite needs tangents, so here it is linear).</summary>
    public static float Apply(Easing easing, float t) => easing switch
    {
        Easing.EaseIn => t * t,
        Easing.EaseOut => t * (2f - t),
        Easing.EaseInOut => t * t * (3f - (2f * t)),
        Easing.Step => 0f,
        _ => t,
    };
}

/// <summary>One key of a curve. <see cref="Easing"/> applies to the segment that starts at this key.</summary>
public readonly record struct Keyframe<T>(float Time, T Value, Easing Easing = Easing.Linear, T InTangent = default, T OutTangent = default)
    where T : struct;

/// <summary>
/// Keys sorted by time, evaluated with the easing of each segment. Before the first key the curve
/// holds the first value, after the last key the last value. Evaluation allocates nothing.
/// </summary>
public abstract class Curve<T>
    where T : struct
{
    private readonly float[] times;
    private readonly T[] values;
    private readonly Easing[] easings;
    private readonly T[] inTangents;
    private readonly T[] outTangents;

    protected Curve(ReadOnlySpan<Keyframe<T>> keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        times = new float[keys.Length];
        values = new T[keys.Length];
        easings = new Easing[keys.Length];
        inTangents = new T[keys.Length];
        outTangents = new T[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            if (i > 0 && !(keys[i].Time > keys[i - 1].Time))
            {
                throw new ArgumentException("Curve keys must be in strictly increasing time order.", nameof(keys));
            }

            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
            easings[i] = keys[i].Easing;
            inTangents[i] = keys[i].InTangent;
            outTangents[i] = keys[i].OutTangent;
        }
    }

    public int KeyCount => times.Length;

    /// <summary>Time of the last key.</summary>
    public float EndTime => times[^1];

    public T Evaluate(float time)
    {
        var last = times.Length - 1;
        if (time <= times[0] || last == 0)
        {
            return values[0];
        }

        if (time >= times[last])
        {
            return values[last];
        }

        // Largest i with times[i] <= time; keys are few, but clips are sampled every frame.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = times[hi] - times[lo];
        var u = (time - times[lo]) / span;
        return easings[lo] switch
        {
            Easing.Step => values[lo],
            Easing.Hermite => Hermite(values[lo], outTangents[lo], values[hi], inTangents[hi], span, u),
            _ => Interpolate(values[lo], values[hi], Ease.Apply(easings[lo], u)),
        };
    }

    protected abstract T Interpolate(T a, T b, float t);

    /// <summary>Cubic Hermite on the segment; tangents are per second, so they are scaled by the segment length.</summary>
    protected abstract T Hermite(T p0, T m0, T p1, T m1, float span, float t);

    protected static (float H00, float H10, float H01, float H11) HermiteBasis(float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return ((2f * t3) - (3f * t2) + 1f, t3 - (2f * t2) + t, (-2f * t3) + (3f * t2), t3 - t2);
    }
}

public sealed class FloatCurve(params ReadOnlySpan<Keyframe<float>> keys) : Curve<float>(keys)
{
    protected override float Interpolate(float a, float b, float t) => a + ((b - a) * t);

    protected override float Hermite(float p0, float m0, float p1, float m1, float span, float t)
    {
        var (h00, h10, h01, h11) = HermiteBasis(t);
        return (h00 * p0) + (h10 * span * m0) + (h01 * p1) + (h11 * span * m1);
    }
}

/// <summary>Positions, scales, or Euler angles in degrees (each component eased on its own).</summary>
public sealed class Vector3Curve(params ReadOnlySpan<Keyframe<Vector3>> keys) : Curve<Vector3>(keys)
{
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    protected override Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float span, float t)
    {
        var (h00, h10, h01, h11) = HermiteBasis(t);
        return (h00 * p0) + (h10 * span * m0) + (h01 * p1) + (h11 * span * m1);
    }
}

/// <summary>
/// Rotations as quaternions, interpolated along the shorter arc. Quaternion keys carry no tangents:
/// a Hermite segment is taken as a smooth ease in and out.
/// </summary>
public sealed class QuaternionCurve(params ReadOnlySpan<Keyframe<Quaternion>> keys) : Curve<Quaternion>(keys)
{
    protected override Quaternion Interpolate(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    protected override Quaternion Hermite(Quaternion p0, Quaternion m0, Quaternion p1, Quaternion m1, float span, float t) =>
        Quaternion.Slerp(p0, p1, Ease.Apply(Easing.EaseInOut, t));

    /// <summary>A rotation curve from Euler keys in degrees (z, then x, then y), each turned into a quaternion once.</summary>
    public static QuaternionCurve FromEuler(params ReadOnlySpan<Keyframe<Vector3>> eulerKeys)
    {
        var keys = new Keyframe<Quaternion>[eulerKeys.Length];
        for (var i = 0; i < eulerKeys.Length; i++)
        {
            keys[i] = new Keyframe<Quaternion>(eulerKeys[i].Time, GameMath.Euler(eulerKeys[i].Value), eulerKeys[i].Easing);
        }

        return new QuaternionCurve(keys);
    }
}
