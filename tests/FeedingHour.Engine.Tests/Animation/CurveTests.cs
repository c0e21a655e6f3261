/*
 * Checks curve evaluation for float, vector and quaternion keys against values worked out by hand.
 * The easing on a key shapes the segment that starts there, and times outside the keys return the
 * nearest end value.
 */
using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// With t = 0.25 over a rise of 10, EaseIn gives 10·t² = 0.625, EaseOut 10·(1 − 0.75²) = 4.375,
    /// and EaseInOut 10·(3t² − 2t³) = 1.5625. Step holds the first value right up to the next key.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.25f, 2.5f)]
    [InlineData(Easing.EaseIn, 0.25f, 0.625f)]
    [InlineData(Easing.EaseOut, 0.25f, 4.375f)]
    [InlineData(Easing.EaseInOut, 0.25f, 1.5625f)]
    [InlineData(Easing.EaseInOut, 0.5f, 5f)]
    [InlineData(Easing.Step, 0.99f, 0f)]
    [InlineData(Easing.Hermite, 0.25f, 1.5625f)]
    public void Segments_follow_their_easing(Easing easing, float time, float expected)
    {
        // Flat tangents make the Hermite cubic equal the smoothstep.
        var curve = new FloatCurve(new Keyframe<float>(0f, 0f, easing), new Keyframe<float>(1f, 10f));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Hermite_tangents_shape_the_segment_and_the_ends_hold()
    {
        // Tangents equal to the chord's slope give a straight line; steeper ones bulge past it.
        var straight = new FloatCurve(new Keyframe<float>(1f, 0f, Easing.Hermite, OutTangent: 5f), new Keyframe<float>(3f, 10f, InTangent: 5f));
        // Half a second into the segment at slope 5 gives 2.5.
        Assert.Equal(2.5f, straight.Evaluate(1.5f), 4);
        Assert.Equal(0f, straight.Evaluate(-4f));
        Assert.Equal(10f, straight.Evaluate(9f));

        // h10(0.5) = 0.125, scaled by the 2 s segment: 5 + 0.125·2·20 − 0.125·2·0 = 10.
        var steep = new FloatCurve(new Keyframe<float>(1f, 0f, Easing.Hermite, OutTangent: 20f), new Keyframe<float>(3f, 10f));
        Assert.Equal(10f, steep.Evaluate(2f), 4);
    }

    [Fact]
    public void Multi_key_curves_pick_the_right_segment()
    {
        var curve = new Vector3Curve(
            new Keyframe<Vector3>(0f, Vector3.Zero),
            new Keyframe<Vector3>(1f, new Vector3(1f, 0f, 0f), Easing.Step),
            new Keyframe<Vector3>(2f, new Vector3(1f, 4f, 0f)),
            new Keyframe<Vector3>(4f, new Vector3(1f, 4f, 8f)));
        Assert.Equal(new Vector3(0.5f, 0f, 0f), curve.Evaluate(0.5f));
        // The Step key at 1 s holds its value until 2 s. The next check, at 2.5 s, is a quarter of
        // the way through a 2 s segment, so z is 8 / 4 = 2.
        Assert.Equal(new Vector3(1f, 0f, 0f), curve.Evaluate(1.9f));
        Assert.Equal(new Vector3(1f, 4f, 2f), curve.Evaluate(2.5f));
        // Two keys at the same time would leave a segment of zero length, so the constructor
        // rejects them.
        Assert.Throws<ArgumentException>(() => new FloatCurve(new Keyframe<float>(1f, 0f), new Keyframe<float>(1f, 1f)));
    }

    [Fact]
    public void Quaternion_keys_turn_along_the_short_arc()
    {
        // 10° and 350° lie 20° apart through zero, so halfway is no rotation at all. Blending the
        // raw angles would give 180° instead.
        var curve = QuaternionCurve.FromEuler(new Keyframe<Vector3>(0f, new Vector3(0f, 10f, 0f)), new Keyframe<Vector3>(1f, new Vector3(0f, 350f, 0f)));
        var halfway = curve.Evaluate(0.5f);
        Assert.Equal(0f, GameMath.Angle(Quaternion.Identity, halfway), 2);
    }
}
