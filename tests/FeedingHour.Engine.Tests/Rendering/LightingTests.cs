/*
 * Checks which lights the render system lists and picks for an object, how strongly a light
 * reaches a point, and how fog fades with distance and belongs to a scene. Tests that need scene
 * objects build a TestWorld of their own, so no state passes from one to the next, and they read
 * the outcome from its RenderSystem or straight from a Light. The fog formula needs no world and
 * runs on a bare RenderSettings.
 */
using System.Numerics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Rendering;

public class LightingTests
{
    [Fact]
    public void Lights_switched_off_deactivated_or_destroyed_leave_the_list_and_come_back_when_switched_on()
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var moon = w.Create<Light>("Moon");
        moon.Type = LightType.Directional;
        var red = w.Create<Light>("Police red");
        var blue = w.Create<Light>("Police blue");

        Assert.Equal([moon, red, blue], system.Lights.ToArray());

        // Two different ways out of the list: red's component is disabled, while blue's whole
        // scene object is deactivated.
        red.Enabled = false;
        blue.SceneObject.SetActive(false);
        Assert.Equal([moon], system.Lights.ToArray());

        red.Enabled = true;
        w.World.Destroy(moon);
        Assert.Equal([red], system.Lights.ToArray());

        // The list was already right before this step, so stepping the world must neither bring
        // the destroyed moon back nor drop red.
        w.Step();
        Assert.Equal([red], system.Lights.ToArray());
    }

    /// <summary>
    /// The expected values fit (1 − distance / range)²: at 5 of 10 that is 0.25. An unrotated spot
    /// shines along +Z and its angle spans the full cone, so with 60 degrees the point (4, 0, 4),
    /// 45 degrees off the axis, lies outside the 30 degree half angle. Directional lights ignore
    /// range.
    /// </summary>
    [Theory]
    [InlineData(LightType.Point, 0f, 0f, 0f, 1f)]
    [InlineData(LightType.Point, 5f, 0f, 0f, 0.25f)]
    [InlineData(LightType.Point, 10f, 0f, 0f, 0f)]
    [InlineData(LightType.Point, 0f, 0f, -12f, 0f)]
    [InlineData(LightType.Spot, 0f, 0f, 5f, 0.25f)]
    [InlineData(LightType.Spot, 0f, 0f, -5f, 0f)]
    [InlineData(LightType.Spot, 4f, 0f, 4f, 0f)]
    [InlineData(LightType.Directional, 0f, 0f, -500f, 1f)]
    public void Attenuation_fades_to_nothing_at_the_range_and_outside_a_spot_cone(LightType type, float x, float y, float z, float expected)
    {
        var w = new TestWorld();
        var light = w.Create<Light>();
        light.Type = type;
        light.Range = 10f;
        light.SpotAngle = 60f;

        Assert.Equal(expected, light.AttenuationAt(new Vector3(x, y, z)), 4);
    }

    [Fact]
    public void Collecting_lights_for_an_object_puts_directional_lights_first_then_the_nearest_that_reach_it()
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        Light Add(LightType type, float x)
        {
            var l = w.Create<Light>();
            l.Type = type;
            l.Range = 5f;
            l.Transform.Position = new Vector3(x, 0f, 0f);
            return l;
        }

        // Lights are created out of order on purpose: far comes before near and the sun after
        // both, so a result in creation order would fail.
        var far = Add(LightType.Point, 4.5f);
        var outOfReach = Add(LightType.Point, 20f);
        var near = Add(LightType.Point, 1.5f);
        var sun = Add(LightType.Directional, 100f);
        var middle = Add(LightType.Spot, -3f);
        Span<Light> found = new Light[3];

        // The span's length caps the result. Four lights qualify for three places, so the
        // furthest, at 4.5, is dropped; the sun gets in from 100 away despite its range of 5.
        var count = system.CollectLights(new Bounds(new Vector3(-0.5f), new Vector3(0.5f)), found);

        Assert.Equal(3, count);
        Assert.Equal([sun, near, middle], found.ToArray());
        Assert.DoesNotContain(outOfReach, found.ToArray());
        Assert.DoesNotContain(far, found.ToArray());

        Span<Light> roomy = new Light[8];
        Assert.Equal(4, system.CollectLights(new Bounds(new Vector3(-0.5f), new Vector3(0.5f)), roomy));
        Assert.Equal(far, roomy[3]);
    }

    /// <summary>
    /// Linear fog runs from 10 to 20, so 15 gives (20 − 15) / 10 = 0.5, clamped to 0..1 outside.
    /// With density 0.1, exponential at 10 gives e^−1, and squared at 20 gives e^−(2²) = 0.0183.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0f, 1f)]
    [InlineData(FogMode.Linear, 15f, 0.5f)]
    [InlineData(FogMode.Linear, 40f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 20f, 0.01831564f)]
    public void Fog_visibility_follows_its_mode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { FogEnabled = true, FogMode = mode, FogDensity = 0.1f, FogStart = 10f, FogEnd = 20f };
        Assert.Equal(expected, s.FogVisibility(distance), 5);

        s.FogEnabled = false;
        Assert.Equal(1f, s.FogVisibility(distance));
    }

    [Fact]
    public void Each_scene_keeps_its_own_fog_and_the_active_scene_decides_what_is_drawn()
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        w.Create("Something in the first scene");
        var first = w.Scene;
        system.Settings.FogColor = new Color4(0.8f, 0f, 0f, 1f);
        // The callback writes through SettingsFor(scene) because system.Settings follows the
        // active scene, which is still the first one during an additive load.
        w.World.Scenes.Register("Second", (scene, _) => system.SettingsFor(scene).FogColor = new Color4(0f, 0f, 0.2f, 1f));

        w.World.Scenes.LoadScene("Second", LoadMode.Additive);
        var second = w.World.Scenes.GetSceneByName("Second")!;

        Assert.Equal(new Color4(0.8f, 0f, 0f, 1f), system.Settings.FogColor);
        Assert.True(w.World.Scenes.SetActiveScene(second));
        Assert.Equal(new Color4(0f, 0f, 0.2f, 1f), system.Settings.FogColor);
        Assert.Equal(new Color4(0.8f, 0f, 0f, 1f), system.SettingsFor(first).FogColor);
    }
}
