/*
 * Builds the scenery, lighting, camera and background sound behind the menu. The private
 * constructor makes the textures, materials and meshes and keeps them in one lazily created
 * instance, reached through Shared; Build then hangs new scene objects on them in the scene it is
 * given. Solid and Point do the placing, the first for a mesh with its material, the second for a
 * lamp. Since materials and meshes are shared, changing one affects each street built from them.
 * The street runs along +Z from 0 to Length, with its floor at height 0 and its middle at X 0.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Content.Scenes.Disclaimer;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Content.Scenes.Menu;

/// <summary>
/// The menu's backdrop: a closed shopping street at night, shutters down on both sides, pillars,
/// a few lights left on and a red exit sign at the far end, seen by a camera that sweeps slowly.
/// Its textures, meshes and sounds are made once per process, off the main thread.
/// </summary>
internal sealed class MenuSet
{
    private const float Length = 34f;
    /// <summary>
    /// Distance from the middle to the inner face of a side wall, so the full width is 10.
    /// </summary>
    private const float HalfWidth = 5f;
    private const float Height = 4.2f;
    private const float ShopDepth = 0.2f;

    /// <summary>
    /// Lazy in its default mode lets one thread run the constructor while others asking for the
    /// value wait. If the constructor throws, the same exception is kept and thrown again on later
    /// reads.
    /// </summary>
    private static readonly Lazy<MenuSet> Instance = new(() => new MenuSet());

    private readonly Material floor;
    private readonly Material wall;
    private readonly Material ceiling;
    private readonly Material shutter;
    private readonly Material pillar;
    private readonly Material glowRed;
    private readonly Material glowCold;
    private readonly Material bench;

    private MenuSet()
    {
        var tiles = TextureFactory.Checker("Menu floor tiles", 64, 64, 16, new Color4(0.5f, 0.5f, 0.47f), new Color4(0.36f, 0.36f, 0.35f));
        var concrete = TextureFactory.Noise("Menu concrete", 128, 128, 11, new Color4(0.3f, 0.3f, 0.3f), new Color4(0.62f, 0.61f, 0.58f));
        var slats = TextureFactory.Stripes("Menu shutter", 64, 64, new Color4(0.32f, 0.33f, 0.35f), new Color4(0.58f, 0.6f, 0.62f), 5);
        // Five repeats over a width of 10 and seventeen over a length of 34 make one repeat every
        // 2 units both ways, which keeps the tiles square; resizing the street means changing
        // these too.
        floor = new Material("Menu floor", new Color4(0.6f, 0.6f, 0.58f), tiles) { TextureScale = new Vector2(5f, 17f) };
        wall = new Material("Menu wall", new Color4(0.5f, 0.5f, 0.52f), concrete) { TextureScale = new Vector2(8f, 1.5f) };
        ceiling = new Material("Menu ceiling", new Color4(0.2f, 0.2f, 0.22f));
        shutter = new Material("Menu shutter", new Color4(0.72f, 0.72f, 0.74f), slats) { TextureScale = new Vector2(3f, 1f) };
        pillar = new Material("Menu pillar", new Color4(0.45f, 0.43f, 0.4f), concrete);
        glowRed = new Material("Menu exit glow", new Color4(1f, 0.15f, 0.1f)) { Unlit = true };
        glowCold = new Material("Menu tube glow", new Color4(0.7f, 0.85f, 0.9f)) { Unlit = true };
        bench = new Material("Menu bench", new Color4(0.22f, 0.16f, 0.12f));
        Slab = MeshShapes.Box(new Vector3(HalfWidth * 2f, 0.1f, Length));
        SideWall = MeshShapes.Box(new Vector3(0.2f, Height, Length));
        EndWall = MeshShapes.Box(new Vector3(HalfWidth * 2f, Height, 0.2f));
        Shutter = MeshShapes.Box(new Vector3(ShopDepth, 2.8f, 4.2f));
        Pillar = MeshShapes.Box(new Vector3(0.6f, Height, 0.6f));
        Sign = MeshShapes.Box(new Vector3(0.9f, 0.3f, 0.06f));
        Tube = MeshShapes.Box(new Vector3(0.08f, 0.05f, 1.4f));
        Bench = MeshShapes.Box(new Vector3(0.5f, 0.45f, 1.8f));
        // The values are thrown away: reading the properties here makes any work they do on first
        // use part of this construction.
        _ = TapeSounds.TapeLoading;
        _ = TapeSounds.Button;
        _ = TapeSounds.ClosedMall;
    }

    public static MenuSet Shared => Instance.Value;

    private Mesh Slab { get; }

    private Mesh SideWall { get; }

    private Mesh EndWall { get; }

    private Mesh Shutter { get; }

    private Mesh Pillar { get; }

    private Mesh Sign { get; }

    private Mesh Tube { get; }

    private Mesh Bench { get; }

    /// <summary>Builds the street; returns the object whose sound is the street's, for the menu to silence when a game starts.</summary>
    public SceneObject Build(Scene scene)
    {
        var world = scene.World;
        var render = world.GetSystem<RenderSystem>().SettingsFor(scene);
        render.AmbientColor = new Color4(0.07f, 0.075f, 0.1f);
        render.SkyColor = new Color4(0.01f, 0.012f, 0.018f);
        render.FogEnabled = true;
        render.FogMode = FogMode.ExponentialSquared;
        render.FogColor = new Color4(0.015f, 0.018f, 0.026f);
        // By the usual squared falloff, exp(-(density × distance)²), about a tenth of the far
        // wall's colour reaches the camera 33 units away.
        render.FogDensity = 0.045f;

        var street = world.CreateObject("Closed street", scene);
        // Positions are box centres, so half a thickness is added to put the faces where they
        // belong: the floor's top at 0, the ceiling's underside at Height and the walls' inner
        // faces at ±HalfWidth.
        Solid(street, "Floor", Slab, floor, new Vector3(0f, -0.05f, Length / 2f));
        Solid(street, "Ceiling", Slab, ceiling, new Vector3(0f, Height + 0.05f, Length / 2f));
        Solid(street, "Left wall", SideWall, wall, new Vector3(-HalfWidth - 0.1f, Height / 2f, Length / 2f));
        Solid(street, "Right wall", SideWall, wall, new Vector3(HalfWidth + 0.1f, Height / 2f, Length / 2f));
        Solid(street, "Far wall", EndWall, wall, new Vector3(0f, Height / 2f, Length));
        for (var i = 0; i < 6; i++)
        {
            // Bays are 5 apart and a shutter is 4.2 long, leaving gaps of 0.8 that the 0.6 pillars
            // stand in. The right side is shifted by half a bay, so a shutter faces a pillar: at z
            // = 3 the shutter is on the left and the pillar on the right.
            var z = 3f + (i * 5f);
            Solid(street, $"Left shutter {i + 1}", Shutter, shutter, new Vector3(-HalfWidth + 0.02f, 1.4f, z));
            Solid(street, $"Right shutter {i + 1}", Shutter, shutter, new Vector3(HalfWidth - 0.02f, 1.4f, z + 2.5f));
            Solid(street, $"Left pillar {i + 1}", Pillar, pillar, new Vector3(-HalfWidth + 0.3f, Height / 2f, z + 2.5f));
            Solid(street, $"Right pillar {i + 1}", Pillar, pillar, new Vector3(HalfWidth - 0.3f, Height / 2f, z));
        }

        Solid(street, "Bench", Bench, bench, new Vector3(-1.6f, 0.22f, 11f));
        Solid(street, "Bench 2", Bench, bench, new Vector3(1.8f, 0.22f, 19f));

        var lights = world.CreateObject("Night lights", scene);
        var exit = Point(lights, "Exit sign", new Vector3(0f, 3.3f, Length - 0.4f), new Color4(1f, 0.12f, 0.08f), 1.6f, 7f);
        // The sign is a child of its lamp's object at zero offset, so moving the lamp moves the
        // glowing box with it. The tubes below work the same way.
        Solid(exit.SceneObject, "Sign", Sign, glowRed, Vector3.Zero);
        float[] tubes = [5f, 12f, 19f, 27f];
        for (var i = 0; i < tubes.Length; i++)
        {
            var left = i % 2 == 0;
            // Tubes alternate left and right of the middle. The third, at z = 19, gets less than
            // half the others' intensity.
            var tube = Point(lights, $"Night tube {i + 1}", new Vector3(left ? -2f : 2.2f, Height - 0.1f, tubes[i]), new Color4(0.55f, 0.75f, 0.85f), i == 2 ? 0.7f : 1.6f, 9f);
            Solid(tube.SceneObject, "Tube", Tube, glowCold, Vector3.Zero);
        }

        Point(lights, "Shop spill", new Vector3(3.8f, 0.6f, 13f), new Color4(0.25f, 0.9f, 0.45f), 1.2f, 4f);
        Point(lights, "Vending glow", new Vector3(-4.2f, 1.2f, 8f), new Color4(1f, 0.6f, 0.3f), 1.1f, 4f);
        var moon = lights.CreateChild("Moonlight").AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Color = new Color4(0.3f, 0.38f, 0.55f);
        moon.Intensity = 0.1f;
        moon.Transform.LocalEulerAngles = new Vector3(55f, 20f, 0f);

        var rig = world.CreateObject("Camera mount", scene);
        // The camera stands just inside the open end and looks down the street. No wall is built
        // at z = 0, so a much wider sweep could show the gap.
        rig.Transform.Position = new Vector3(0.4f, 2.6f, 0.8f);
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = 58f;
        camera.NearClip = 0.1f;
        camera.FarClip = 60f;
        rig.AddComponent<AudioListener>();
        rig.AddComponent(new SlowPan { yawCentre = 0f, yawAmplitude = 12f, pitch = 7f, period = 50f, drift = 0.8f });

        var ambience = world.CreateObject("Closed mall ambience", scene);
        var air = ambience.AddComponent<AudioSource>();
        air.Clip = TapeSounds.ClosedMall;
        air.Loop = true;
        air.Volume = 0.45f;
        air.playOnEnable = true;
        return ambience;
    }

    private static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var o = parent.CreateChild(name, position);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Leaves Type unset, so the lamp keeps Light's default. It returns the light so that the
    /// caller can hang a mesh on its object.
    /// </summary>
    private static Light Point(SceneObject parent, string name, Vector3 position, Color4 color, float intensity, float range)
    {
        var light = parent.CreateChild(name, position).AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }
}
