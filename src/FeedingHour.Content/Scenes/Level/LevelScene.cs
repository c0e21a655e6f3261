using System.Numerics;
using FeedingHour.Content.Meshes;
using FeedingHour.Content.Scenes.Bindings;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Physics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Scenes;
using static FeedingHour.Content.Scenes.Level.LevelLayout;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// The mall at night, as far as it is built: the security office where the shift starts and the
/// service corridor behind its door. Generation (meshes, textures, sounds) happens in
/// <see cref="Prepare"/>; <see cref="Build"/> only creates objects from it.
/// </summary>
internal sealed partial class LevelScene : SceneBuilder
{
    public const string SceneName = "Level";

    public override string Name => SceneName;

    public override object? Prepare() => LevelAssets.Shared;

    public override void Build(Scene scene, object? prepared)
    {
        var assets = prepared as LevelAssets ?? LevelAssets.Shared;
        var build = new LevelBuild(scene, assets);
        Environment(build);
        StaticShell(build);
        Lights(build);
        Props(build);
        Slice(build);
        Zones(build);
    }

    private static void Environment(LevelBuild b)
    {
        var settings = b.World.GetSystem<RenderSystem>().SettingsFor(b.Scene);
        settings.AmbientColor = new Color4(0.045f, 0.05f, 0.07f);
        settings.SkyColor = new Color4(0.01f, 0.012f, 0.018f);
        settings.FogEnabled = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogColor = new Color4(0.018f, 0.022f, 0.03f);
        settings.FogDensity = 0.09f;
    }

    /// <summary>The merged meshes of both areas, and the solid boxes under them.</summary>
    private static void StaticShell(LevelBuild b)
    {
        var office = b.Root("Security office");
        var corridor = b.Root(CorridorShell);
        b.Merged(office, b.Assets.OfficeMeshes);
        b.Merged(corridor, b.Assets.CorridorMeshes);
        b.Solids(office.CreateChild("Colliders"), b.Assets.OfficeSolids);
        b.Solids(corridor.CreateChild("Colliders"), b.Assets.CorridorSolids);
    }

    /// <summary>
    /// A few practical lights and nothing else: the cold glow of the monitors, the warm desk lamp,
    /// the red eye of the card reader, the corridor's strip lights (one of them failing) and the red
    /// emergency light behind the shutter. A faint directional moonlight is the one the game turns red.
    /// </summary>
    private static void Lights(LevelBuild b)
    {
        var lights = b.Root("Lights");
        var moon = lights.CreateChild("Night fill");
        moon.Transform.LocalEulerAngles = new Vector3(60f, 30f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.Type = LightType.Directional;
        moonLight.Color = new Color4(0.35f, 0.42f, 0.6f);
        moonLight.Intensity = 0.12f;
        b.DirectionalLights.Add(moonLight);

        b.PointLight(lights, "Monitor glow", new Vector3(-2.1f, 1.45f, 0f), new Color4(0.45f, 0.75f, 0.95f), 1.5f, 4.2f);
        b.PointLight(lights, "Desk lamp", LampPosition + new Vector3(0.2f, 0.2f, 0f), new Color4(1f, 0.72f, 0.4f), 1.7f, 3.6f);
        b.ReaderLight = b.PointLight(lights, "Card reader", new Vector3(DoorX + (DoorWidth / 2f) + 0.22f, 1.28f, OfficeHalfWidth - 0.12f), new Color4(1f, 0.12f, 0.08f), 0.8f, 1.4f);
        b.PointLight(lights, "Night spill", new Vector3(1.8f, 2.2f, -0.9f), new Color4(0.4f, 0.5f, 0.7f), 0.6f, 4.5f);

        // The exit sign over the door: green, and the only thing in the room that wants you to leave.
        var exit = b.PointLight(lights, "Exit sign", new Vector3(DoorX, DoorHeight + 0.3f, OfficeHalfWidth - 0.25f), new Color4(0.2f, 0.95f, 0.4f), 0.9f, 3.4f);
        b.Mesh(exit.SceneObject, "Sign", b.Assets.ExitSign, MaterialKind.ExitGlow, new Vector3(0f, 0f, 0.2f));

        for (var i = 0; i < StripLightZ.Length; i++)
        {
            var z = StripLightZ[i];
            var strip = lights.CreateChild($"Strip light {i + 1}", new Vector3(DoorX, CorridorHeight - 0.08f, z));
            var light = strip.AddComponent<Light>();
            light.Color = new Color4(0.72f, 0.9f, 0.85f);
            light.Intensity = i == FlickeringStrip ? 1.3f : 0.9f;
            light.Range = 5.5f;
            var tube = b.Mesh(strip, "Tube", b.Assets.Tube, MaterialKind.StripGlow, new Vector3(0f, -0.01f, 0f));
            var buzz = strip.AddComponent<AudioSource>();
            buzz.Clip = b.Assets.Sounds.TubeBuzz;
            buzz.Loop = true;
            buzz.SpatialBlend = 1f;
            buzz.MinDistance = 0.8f;
            buzz.MaxDistance = 9f;
            buzz.Volume = i == FlickeringStrip ? 0.7f : 0.35f;
            buzz.playOnEnable = true;
            if (i == FlickeringStrip)
            {
                tube.SharedMaterial = tube.SharedMaterial!.Clone("Strip tube (failing)");
                strip.AddComponent(new FlickeringStripLight { stripLight = light, tube = tube });
            }
        }

        // The ducts above the corridor, heard from its middle.
        var ducts = b.Root("Corridor ventilation", new Vector3(DoorX, CorridorHeight - 0.3f, 10f)).AddComponent<AudioSource>();
        ducts.Clip = b.Assets.Sounds.Ventilation;
        ducts.Loop = true;
        ducts.SpatialBlend = 1f;
        ducts.MinDistance = 2f;
        ducts.MaxDistance = 14f;
        ducts.Volume = 0.5f;
        ducts.playOnEnable = true;

        b.PointLight(lights, "Emergency light", new Vector3(DoorX, 0.25f, ShutterZ + 1.2f), new Color4(0.95f, 0.08f, 0.05f), 2.2f, 3.2f);
    }
}

/// <summary>The scene being built and what the builder's parts hand each other.</summary>
internal sealed class LevelBuild(Scene scene, LevelAssets assets)
{
    public Scene Scene { get; } = scene;

    public World World => Scene.World;

    public LevelAssets Assets { get; } = assets;

    public List<Light> DirectionalLights { get; } = [];

    public Light? ReaderLight { get; set; }

    public LevelProps? Props { get; set; }

    public SceneObject Root(string name, Vector3 position = default)
    {
        var o = Scene.CreateRoot(name);
        o.Transform.Position = position;
        return o;
    }

    public Material Material(MaterialKind kind) => Assets.Materials[kind];

    public MeshRenderer Mesh(SceneObject parent, string name, Mesh mesh, MaterialKind material, Vector3 localPosition, int? layer = null)
    {
        var o = parent.CreateChild(name, localPosition);
        o.Layer = layer ?? parent.Layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Material(material);
        return r;
    }

    public void Merged(SceneObject parent, IReadOnlyList<MergedMesh> meshes)
    {
        foreach (var merged in meshes)
        {
            var o = parent.CreateChild(merged.Mesh.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = merged.Mesh;
            r.SharedMaterial = Material(merged.Material);
        }
    }

    public void Solids(SceneObject parent, IReadOnlyList<SolidBox> solids)
    {
        foreach (var solid in solids)
        {
            var o = parent.CreateChild(solid.Name, solid.Center);
            o.Transform.LocalEulerAngles = new Vector3(0f, solid.Yaw, 0f);
            o.Layer = solid.Layer;
            o.Tag = solid.Tag;
            o.AddComponent(new BoxCollider { size = solid.Size, isTrigger = solid.Trigger });
        }
    }

    public BoxCollider Box(SceneObject o, Vector3 size, bool trigger = false, Vector3 center = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.center = center;
        box.isTrigger = trigger;
        return box;
    }

    public Light PointLight(SceneObject parent, string name, Vector3 position, Color4 color, float intensity, float range)
    {
        var light = parent.CreateChild(name, position).AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }
}
