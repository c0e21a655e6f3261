using System.Numerics;
using FeedingHour.Desktop.Rendering;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Desktop.Tests;

/// <summary>
/// What the CPU works out for the shaders so that software GL does less per pixel: the tape's colour
/// smear as weights of whole texels, and a spot light's cone as one plane. Each must give what the
/// filtered taps and the engine's own light model give.
/// </summary>
public class ShaderInputTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)] // 720 lines at scale 0.25
    [InlineData(0.8f)] // 720 lines at the default scale 0.5
    [InlineData(1.6f)] // 720 lines at scale 1
    [InlineData(2.5f)]
    [InlineData(4.8f)] // a 2160-line window at scale 1
    public void The_smear_weights_read_a_row_as_the_filtered_taps_did(float step)
    {
        Span<float> smear = stackalloc float[ScreenPipeline.MaxSmearTaps];
        Span<float> red = stackalloc float[ScreenPipeline.MaxSmearTaps];
        var taps = ScreenPipeline.SmearWeights(step, smear, red);
        Assert.InRange(taps, 1, ScreenPipeline.MaxSmearTaps);

        var random = new Random(5);
        var row = new float[40];
        for (var i = 0; i < row.Length; i++)
        {
            row[i] = random.NextSingle();
        }

        // Every pixel, the left edge included, where the taps run off the row onto its first texel.
        for (var p = 0; p < row.Length; p++)
        {
            var expectedSmear = 0.25f * (Filtered(row, p) + Filtered(row, p - step) + Filtered(row, p - (2f * step)) + Filtered(row, p - (3f * step)));
            var expectedRed = Filtered(row, p - (1.5f * step));
            float gotSmear = 0f, gotRed = 0f;
            for (var j = 0; j < taps; j++)
            {
                gotSmear += smear[j] * row[Math.Max(p - j, 0)];
                gotRed += red[j] * row[Math.Max(p - j, 0)];
            }

            Assert.Equal(expectedSmear, gotSmear, 4);
            Assert.Equal(expectedRed, gotRed, 4);
        }
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void A_step_out_of_reach_is_held_to_what_the_shader_can_read(float step)
    {
        Span<float> smear = stackalloc float[ScreenPipeline.MaxSmearTaps];
        Span<float> red = stackalloc float[ScreenPipeline.MaxSmearTaps];
        var taps = ScreenPipeline.SmearWeights(step, smear, red);

        Assert.InRange(taps, 2, ScreenPipeline.MaxSmearTaps);
        Assert.Equal(1f, Sum(smear), 4);
        Assert.Equal(1f, Sum(red), 4);
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(60f, 90f, 0f)]
    [InlineData(90f, 20f, 60f)]
    [InlineData(150f, -45f, 30f)]
    public void A_spot_lights_cone_as_a_plane_lights_as_the_engine_says(float spotAngle, float pitch, float yaw)
    {
        var world = new TestWorld();
        var light = world.Create<Light>("Spot");
        light.Type = LightType.Spot;
        light.Range = 6f;
        light.SpotAngle = spotAngle;
        light.Transform.Position = new Vector3(1f, 3f, -2f);
        light.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
        var cone = SceneRenderer.SpotCone(light.Direction, light.SpotAngle);

        var random = new Random(9);
        var lit = 0;
        for (var i = 0; i < 2000; i++)
        {
            var point = light.Position + (new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 14f);
            var toLight = light.Position - point;
            var distance = toLight.Length();
            var l = toLight / distance;
            var fade = Math.Clamp(1f - (distance / light.Range), 0f, 1f);
            var shader = fade * fade * Math.Clamp(Vector3.Dot(l, new Vector3(cone.X, cone.Y, cone.Z)) + cone.W, 0f, 1f);

            Assert.Equal(light.AttenuationAt(point), shader, 4);
            lit += shader > 0.01f ? 1 : 0;
        }

        // The cloud of points straddles the cone, so both sides of its edge were looked at.
        Assert.InRange(lit, 1, 1999);
    }

    /// <summary>A clamped, linearly filtered read of <paramref name="row"/> at texel <paramref name="x"/> (texel centres at whole numbers).</summary>
    private static float Filtered(float[] row, float x)
    {
        var left = (int)MathF.Floor(x);
        var share = x - left;
        return (row[Math.Clamp(left, 0, row.Length - 1)] * (1f - share)) + (row[Math.Clamp(left + 1, 0, row.Length - 1)] * share);
    }

    private static float Sum(Span<float> values)
    {
        var sum = 0f;
        foreach (var v in values)
        {
            sum += v;
        }

        return sum;
    }
}
