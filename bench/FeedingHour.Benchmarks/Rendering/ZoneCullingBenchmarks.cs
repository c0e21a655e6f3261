using System.Numerics;
using BenchmarkDotNet.Attributes;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Benchmarks.Rendering;

/// <summary>
/// A mall-sized visible list: 2,000 renderers in twelve rooms of a 4 × 3 grid, each room a render zone
/// joined to its neighbours by doorways (every other one shut), exponential-squared fog as the level
/// uses it, the camera in a corner room. Compared with the same scene without zones and fog, it shows
/// what the zone walk costs and how much it takes off the list. Budget: 0.3 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class ZoneCullingBenchmarks
{
    private const float Room = 12f;
    private readonly VisibleList list = new();
    private RenderSystem system = null!;
    private Camera camera = null!;
    private RenderZone[] zones = [];

    [GlobalSetup]
    public void Setup()
    {
        var w = new TestWorld();
        system = w.World.GetSystem<RenderSystem>();
        camera = w.Create<Camera>("Camera");
        camera.Transform.Position = new Vector3(2f, 1.6f, 2f);
        camera.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        camera.FarClip = 80f;
        var box = MeshShapes.Box(new Vector3(0.6f, 1f, 0.6f));
        var materials = new[] { new Material("Tile"), new Material("Wall"), new Material("Metal") };
        zones = new RenderZone[12];
        for (var z = 0; z < zones.Length; z++)
        {
            var origin = new Vector3((z % 4) * Room, 0f, (z / 4) * Room);
            zones[z] = w.Create($"Room {z}").AddComponent<RenderZone>().AddVolume(new Bounds(origin, origin + new Vector3(Room - 0.2f, 4f, Room - 0.2f)));
            for (var i = 0; i < 166; i++)
            {
                var o = zones[z].SceneObject.CreateChild($"Prop {i}", origin + new Vector3(0.5f + ((i % 13) * 0.85f), 0.5f, 0.5f + ((i / 13) * 0.85f)));
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.SharedMaterial = materials[i % materials.Length];
            }
        }

        var doorway = 0;
        for (var z = 0; z < zones.Length; z++)
        {
            var origin = new Vector3((z % 4) * Room, 0f, (z / 4) * Room);
            if (z % 4 < 3)
            {
                Doorway(w, zones[z], zones[z + 1], origin + new Vector3(Room - 0.1f, 1.1f, Room / 2f), doorway++);
            }

            if (z + 4 < zones.Length)
            {
                Doorway(w, zones[z], zones[z + 4], origin + new Vector3(Room / 2f, 1.1f, Room - 0.1f), doorway++);
            }
        }

        system.Cull(camera, list);
    }

    [Benchmark(Baseline = true, Description = "2,000 renderers in 12 zones, fog on")]
    public int WithZonesAndFog()
    {
        var settings = system.Settings;
        settings.FogEnabled = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = 0.09f;
        SetZones(on: true);
        system.Cull(camera, list, sort: true);
        return list.Count;
    }

    [Benchmark(Description = "the same renderers, no zones, no fog")]
    public int FrustumOnly()
    {
        system.Settings.FogEnabled = false;
        SetZones(on: false);
        system.Cull(camera, list, sort: true);
        return list.Count;
    }

    private static void Doorway(TestWorld w, RenderZone from, RenderZone to, Vector3 at, int index)
    {
        var o = w.Create($"Doorway {index}");
        o.Transform.Position = at;
        o.AddComponent(new RenderPortal { From = from, To = to, Size = new Vector3(1.2f, 2.2f, 1.2f), Open = index % 2 == 0 });
    }

    private void SetZones(bool on)
    {
        if (zones[0].Enabled == on)
        {
            return;
        }

        foreach (var zone in zones)
        {
            zone.Enabled = on;
        }
    }
}
