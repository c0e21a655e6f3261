using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Scenes;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// The world's drawing model: the enabled cameras in draw order, the enabled lights and renderers,
/// each scene's render settings and the size of the target the host draws into. It draws nothing
/// itself; the host reads it in the draw step.
/// </summary>
public sealed class RenderSystem : IWorldSystem
{
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<RenderZone> zones = [];
    private readonly List<RenderPortal> portals = [];
    private RenderZone[] zoneStack = new RenderZone[16];
    private readonly List<RenderZone> seenZones = [];
    private int viewPass;
    private readonly ConditionalWeakTable<Scene, RenderSettings> settingsByScene = [];
    private readonly RenderSettings detachedSettings = new();
    private World? world;

    /// <summary>Width in pixels of what the cameras draw into (the window); the host keeps it current.</summary>
    public int TargetWidth { get; private set; } = 1280;

    public int TargetHeight { get; private set; } = 720;

    /// <summary>Render settings of the active scene: the ones the host draws with.</summary>
    public RenderSettings Settings => world == null ? detachedSettings : SettingsFor(world.Scenes.ActiveScene);

    /// <summary>Enabled cameras on active objects, lowest <see cref="Camera.Depth"/> first (drawn first).</summary>
    public ReadOnlySpan<Camera> Cameras
    {
        get
        {
            DropGone(cameras);
            return CollectionsMarshal.AsSpan(cameras);
        }
    }

    /// <summary>Enabled lights on active objects, in the order they were switched on.</summary>
    public ReadOnlySpan<Light> Lights
    {
        get
        {
            DropGone(lights);
            return CollectionsMarshal.AsSpan(lights);
        }
    }

    /// <summary>
    /// Enabled renderers on active objects. May still hold one destroyed this frame; the visible list
    /// never does.
    /// </summary>
    public ReadOnlySpan<Renderer> Renderers => CollectionsMarshal.AsSpan(renderers);

    /// <summary>Enabled zones on active objects.</summary>
    public ReadOnlySpan<RenderZone> Zones => CollectionsMarshal.AsSpan(zones);

    /// <summary>Enabled portals on active objects.</summary>
    public ReadOnlySpan<RenderPortal> Portals => CollectionsMarshal.AsSpan(portals);

    public void Attach(World world) => this.world = world;

    public void SetTargetSize(int width, int height)
    {
        TargetWidth = Math.Max(width, 1);
        TargetHeight = Math.Max(height, 1);
    }

    /// <summary>The render settings of one scene, made with defaults on first use.</summary>
    public RenderSettings SettingsFor(Scene? scene)
    {
        if (scene == null)
        {
            return detachedSettings;
        }

        if (!settingsByScene.TryGetValue(scene, out var settings))
        {
            settings = new RenderSettings();
            settingsByScene.Add(scene, settings);
        }

        return settings;
    }

    /// <summary>Fills the camera's own <see cref="Camera.Visible"/> list (sorted) and returns it.</summary>
    public VisibleList Cull(Camera camera)
    {
        Cull(camera, camera.Visible, sort: true);
        return camera.Visible;
    }

    /// <summary>
    /// Fills <paramref name="result"/> with what <paramref name="camera"/> sees: enabled renderers on
    /// active objects, on a layer in the camera's culling mask, whose world bounds touch the camera's
    /// view volume, come nearer than the fog's end and lie in no zone or in a zone the camera sees into
    /// (see <see cref="PrepareView"/>). With <paramref name="sort"/>, opaque meshes are grouped by
    /// material and mesh, and transparent meshes and sprites come farthest first.
    /// </summary>
    public void Cull(Camera camera, VisibleList result, bool sort = true)
    {
        result.Clear();
        var view = PrepareView(camera);
        var span = CollectionsMarshal.AsSpan(renderers);
        for (var i = 0; i < span.Length; i++)
        {
            var r = span[i];
            if (!r.IsActiveAndEnabled || !r.HasSomethingToDraw || !view.Sees(r.WorldBounds, r.SceneObject.Layer, r.Zone))
            {
                continue;
            }

            result.Add(r, view.Eye);
        }

        if (sort)
        {
            result.Sort();
        }
    }

    /// <summary>
    /// Works out what <paramref name="camera"/> can see this frame: its view volume, the fog's end, and
    /// the zones it sees into. Those are the zones holding the camera (or the portal it stands in),
    /// and every zone reached from them through a portal that is open, lies in the view volume and
    /// starts short of the fog's end. A camera in no zone sees every zone. The answer holds until the
    /// next call for any camera.
    /// </summary>
    public ViewCuller PrepareView(Camera camera)
    {
        viewPass++;
        var frustum = Frustum.FromMatrix(camera.ViewProjectionMatrix);
        var eye = camera.Transform.Position;
        var fogEnd = Settings.FogCullDistance;
        var everyZone = !MarkZonesInView(eye, frustum, fogEnd);
        return new ViewCuller(frustum, eye, fogEnd, camera.CullingMask, viewPass, everyZone, everyZone ? null : seenZones);
    }

    /// <summary>
    /// Picks the lights that fall on something inside <paramref name="bounds"/>, for hosts that light
    /// each object with a few lights: directional lights first, then point and spot lights whose range
    /// reaches the box, nearest first, as many as <paramref name="into"/> holds. Returns how many.
    /// </summary>
    public int CollectLights(in Bounds bounds, Span<Light> into)
    {
        const int MaxPicked = 64;
        var capacity = Math.Min(into.Length, MaxPicked);
        Span<float> keys = stackalloc float[MaxPicked];
        var count = 0;
        var all = Lights;
        for (var i = 0; i < all.Length; i++)
        {
            var light = all[i];
            float key;
            if (light.Type == LightType.Directional)
            {
                key = -1f;
            }
            else
            {
                var p = light.Transform.Position;
                key = Vector3.DistanceSquared(p, Vector3.Clamp(p, bounds.Min, bounds.Max));
                if (key > light.Range * light.Range)
                {
                    continue;
                }
            }

            // Insertion into the short sorted list; ties keep the order lights were switched on.
            var at = count;
            while (at > 0 && keys[at - 1] > key)
            {
                at--;
            }

            if (at >= capacity)
            {
                continue;
            }

            var last = Math.Min(count, capacity - 1);
            for (var j = last; j > at; j--)
            {
                keys[j] = keys[j - 1];
                into[j] = into[j - 1];
            }

            keys[at] = key;
            into[at] = light;
            count = Math.Min(count + 1, capacity);
        }

        return count;
    }

    internal void Add(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
            SortCameras();
        }
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    /// <summary>Stable insertion sort by depth: cameras of equal depth keep the order they were enabled in.</summary>
    internal void SortCameras()
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }
    }

    internal void Add(Light light)
    {
        if (!lights.Contains(light))
        {
            lights.Add(light);
        }
    }

    internal void Remove(Light light) => lights.Remove(light);

    internal void Add(RenderZone zone)
    {
        if (zones.Contains(zone))
        {
            return;
        }

        zones.Add(zone);
        // Renderers switched on before their area's zone join it now.
        var span = CollectionsMarshal.AsSpan(renderers);
        for (var i = 0; i < span.Length; i++)
        {
            span[i].Zone = FindZone(span[i].SceneObject, except: null);
        }
    }

    internal void Remove(RenderZone zone)
    {
        if (!zones.Remove(zone))
        {
            return;
        }

        var span = CollectionsMarshal.AsSpan(renderers);
        for (var i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i].Zone, zone))
            {
                span[i].Zone = FindZone(span[i].SceneObject, except: zone);
            }
        }
    }

    internal void Add(RenderPortal portal)
    {
        if (!portals.Contains(portal))
        {
            portals.Add(portal);
        }
    }

    internal void Remove(RenderPortal portal) => portals.Remove(portal);

    internal void Add(Renderer renderer)
    {
        if (renderer.RegistryIndex >= 0)
        {
            return;
        }

        renderer.Zone = zones.Count == 0 ? null : FindZone(renderer.SceneObject, except: null);

        renderer.RegistryIndex = renderers.Count;
        renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        var index = renderer.RegistryIndex;
        if (index < 0)
        {
            return;
        }

        // Swap the last one into the hole: removal stays O(1) with thousands of renderers.
        var last = renderers.Count - 1;
        if (index != last)
        {
            var moved = renderers[last];
            renderers[index] = moved;
            moved.RegistryIndex = index;
        }

        renderers.RemoveAt(last);
        renderer.RegistryIndex = -1;
    }

    /// <summary>The nearest enabled zone on the object or above it.</summary>
    private static RenderZone? FindZone(SceneObject obj, RenderZone? except)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var zone = o.GetComponent<RenderZone>();
            if (zone != null && zone.Enabled && !ReferenceEquals(zone, except))
            {
                return zone;
            }
        }

        return null;
    }

    /// <summary>Marks the zones in view with this pass; false when the eye stands in no zone at all.</summary>
    private bool MarkZonesInView(Vector3 eye, in Frustum frustum, float fogEnd)
    {
        seenZones.Clear();
        if (zones.Count == 0)
        {
            return false;
        }

        var count = 0;
        for (var i = 0; i < zones.Count; i++)
        {
            if (zones[i].Exists && zones[i].Contains(eye))
            {
                Push(zones[i], ref count);
            }
        }

        // Standing in a doorway is standing in both rooms.
        for (var i = 0; i < portals.Count; i++)
        {
            var portal = portals[i];
            if (portal.Exists && portal.Opening.Contains(eye))
            {
                Push(portal.From, ref count);
                Push(portal.To, ref count);
            }
        }

        if (count == 0)
        {
            return false;
        }

        while (count > 0)
        {
            var zone = zoneStack[--count];
            zoneStack[count] = null!;
            for (var i = 0; i < portals.Count; i++)
            {
                var portal = portals[i];
                var other = portal.Across(zone);
                if (other == null || other.SeenInPass == viewPass || !portal.Exists || !portal.IsOpen)
                {
                    continue;
                }

                var opening = portal.Opening;
                if (!frustum.Intersects(opening) || ViewCuller.DistanceTo(eye, opening) > fogEnd)
                {
                    continue;
                }

                Push(other, ref count);
            }
        }

        return true;
    }

    private void Push(RenderZone? zone, ref int count)
    {
        if (zone == null || zone.SeenInPass == viewPass || !zone.Exists || !zone.IsActiveAndEnabled)
        {
            return;
        }

        zone.SeenInPass = viewPass;
        seenZones.Add(zone);
        if (count == zoneStack.Length)
        {
            Array.Resize(ref zoneStack, count * 2);
        }

        zoneStack[count++] = zone;
    }

    // A component destroyed this frame leaves the lists only when its object is removed at the end
    // of the frame; readers in between must not see it.
    private static void DropGone<T>(List<T> list)
        where T : Component
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (!list[i].Exists)
            {
                list.RemoveAt(i);
            }
        }
    }
}
