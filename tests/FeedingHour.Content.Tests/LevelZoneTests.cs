/*
 * Loads the real level and compares what the render system's culling returns with what a player
 * could see through doors and openings. Each test gets its level, render system and first camera
 * from Loaded, places the camera by hand and calls Cull directly, without stepping the world
 * again. The geometry helpers at the end decide where the camera stands and which renderers count
 * as close to a zone or an opening.
 */
using System.Numerics;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Level.Areas;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;

namespace FeedingHour.Content.Tests;

/// <summary>The mall's render zones as the renderer sees them: every area a zone, shut doors hide, walls never vanish.</summary>
public sealed class LevelZoneTests
{
    [Fact]
    public void Every_area_is_a_zone_and_every_marker_stands_in_exactly_one()
    {
        var level = Loaded(out var system, out _);
        var zones = system.Zones.ToArray();
        foreach (var area in LevelAssets.Shared.Areas)
        {
            Assert.True(level.Find(area.RootName).GetComponent<RenderZone>() != null, $"{area.Name} is no zone");
            var eye = Eye(area);
            // Exactly one: a count of 0 would leave the marker outside the zones, and 2 would mean
            // that zones overlap at eye height.
            Assert.True(zones.Count(z => z.Contains(eye)) == 1, $"the marker of {area.Name} stands in {zones.Count(z => z.Contains(eye))} zones");
        }
    }

    public static TheoryData<string, string, string, float> ShutDoors => new()
    {
        // the area the camera stands in (on its marker's line, facing the door), the area behind the door, the door, yaw
        // (the corridor's shutter never hides the food court: it jammed with a crawl gap under it)
        { SecurityOffice.AreaName, ServiceCorridor.AreaName, SecurityOffice.DoorHingeName, 0f },
        { ServiceCorridor.AreaName, SecurityOffice.AreaName, SecurityOffice.DoorHingeName, 180f },
    };

    [Theory]
    [MemberData(nameof(ShutDoors))]
    public void An_area_behind_a_shut_door_draws_nothing_beyond_its_wall_until_the_door_opens(string here, string behind, string door, float yaw)
    {
        var level = Loaded(out var system, out var camera);
        var hereZone = level.Find(LevelArea.AreaRootPrefix + here).GetComponent<RenderZone>()!;
        var behindRoot = level.Find(LevelArea.AreaRootPrefix + behind);
        var doorZ = door == SecurityOffice.DoorHingeName ? SecurityOffice.OfficeHalfWidth : ServiceCorridor.ShutterZ;
        // Yaw 0 puts the camera 2 m to the lower-Z side of the door and yaw 180 puts it 2 m to the
        // higher-Z side, so in both rows the door is ahead of it.
        camera.Transform.Position = new Vector3(SecurityOffice.DoorX, 1.6f, doorZ + (yaw == 0f ? -2f : 2f));
        camera.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        Assert.True(hereZone.Contains(camera.Transform.Position));
        // Renderers within the border reach of the camera's own zone are left out, since what
        // touches the shared wall may rightly be drawn while the door is shut.
        var far = behindRoot.GetComponentsInChildren<MeshRenderer>().Where(r => !Near(r.WorldBounds, hereZone)).ToList();
        // With an empty list the check for hidden renderers would pass without testing anything.
        Assert.NotEmpty(far);

        Assert.DoesNotContain(far, r => system.Cull(camera).Contains(r));

        var leaf = level.Find(door == SecurityOffice.DoorHingeName ? SecurityOffice.DoorHingeName : ServiceCorridor.ShutterCurtainName).Transform;
        if (door == SecurityOffice.DoorHingeName)
        {
            leaf.LocalEulerAngles = new Vector3(0f, -60f, 0f);
        }
        else
        {
            leaf.LocalPosition += new Vector3(0f, 2.2f, 0f);
        }

        // The world is not stepped after the leaf moves, so culling has to pick up the new pose by
        // itself. One far renderer coming into view is enough.
        Assert.Contains(far, r => system.Cull(camera).Contains(r));
    }

    [Fact]
    public void From_either_side_of_every_opening_nothing_of_the_other_side_at_it_vanishes()
    {
        var level = Loaded(out var system, out var camera);
        var portals = system.Portals.ToArray();
        var zones = system.Zones.ToArray();
        // Joining n areas takes at least n - 1 openings: eight areas need seven.
        Assert.True(portals.Length >= LevelAssets.Shared.Areas.Count - 1, "the areas are not all joined");
        var failures = new List<string>();
        foreach (var portal in portals)
        {
            Assert.True(portal.From != null && portal.To != null && portal.From != portal.To, $"{portal.SceneObject.Name} joins nothing");
            // Each opening is tried from both sides, with the two zones swapping roles.
            foreach (var (here, there) in new[] { (portal.From!, portal.To!), (portal.To!, portal.From!) })
            {
                var eye = StepOut(portal, here);
                Assert.True(eye.HasValue, $"{portal.SceneObject.Name}: no room of {here.SceneObject.Name} in front of it");
                camera.Transform.Position = eye!.Value;
                camera.Transform.LookAt(portal.Transform.Position);
                var near = Grow(portal.Opening, 0.2f);
                // The result is copied into a set because the same camera is culled again below
                // with the zones off, and the two results are then compared.
                var drawn = new HashSet<MeshRenderer>(system.Cull(camera).Opaque.ToArray());
                drawn.UnionWith(camera.Visible.Transparent.ToArray());

                // What the view and the fog alone would draw there: every zone switched off.
                SwitchZones(zones, on: false);
                foreach (var r in system.Cull(camera).Opaque.ToArray().Concat(camera.Visible.Transparent.ToArray()))
                {
                    // A failure needs all three: the renderer touches the grown opening, belongs
                    // to the far zone, and was missing while the zones were on.
                    if (r.WorldBounds.Intersects(near) && r.SceneObject.Transform.IsChildOf(there.Transform) && !drawn.Contains(r))
                    {
                        failures.Add($"{portal.SceneObject.Name} ({(portal.IsOpen ? "open" : "shut")}), from {here.SceneObject.Name}: {r.SceneObject.Name} vanished");
                    }
                }

                // Zones must be back on before the next view; otherwise both culls would run
                // without them and nothing could ever be found missing.
                SwitchZones(zones, on: true);
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void SwitchZones(RenderZone[] zones, bool on)
    {
        foreach (var zone in zones)
        {
            zone.Enabled = on;
        }
    }

    private static LoadedLevel Loaded(out RenderSystem system, out Camera camera)
    {
        var level = new LoadedLevel();
        // One step runs before the cameras and zones are read.
        level.W.Step();
        system = level.World.GetSystem<RenderSystem>();
        camera = system.Cameras[0];
        return level;
    }

    private static Vector3 Eye(LevelArea area) => area.Marker + new Vector3(0f, area.MarkerCrouched ? 0.8f : 1.6f, 0f);

    /// <summary>A point 1.2 m out of the opening on <paramref name="zone"/>'s side, along the opening's thinnest axis.</summary>
    private static Vector3? StepOut(RenderPortal portal, RenderZone zone)
    {
        var size = portal.Size;
        // The thinnest axis is taken as the way through. A size of (2, 2.4, 0.1) fails the X and Y
        // tests and gives Z, so the points tried lie 1.2 m to either side along Z. On a tie X wins
        // over Y, and Y over Z.
        var axis = size.X <= size.Y && size.X <= size.Z ? Vector3.UnitX : size.Y <= size.Z ? Vector3.UnitY : Vector3.UnitZ;
        foreach (var sign in new[] { 1f, -1f })
        {
            var p = portal.Transform.Position + (axis * 1.2f * sign);
            if (zone.Contains(p))
            {
                return p;
            }
        }

        // Null means that neither point lies in the zone, which the caller reports as a failure.
        return null;
    }

    private static bool Near(in Bounds bounds, RenderZone zone)
    {
        var grown = Grow(bounds, RenderZone.BorderReach + 0.01f);
        return zone.Volumes.Any(v => v.Intersects(grown));
    }

    /// <summary>
    /// Each face moves out by the given distance, so growing by 0.2 makes every side 0.4 longer.
    /// </summary>
    private static Bounds Grow(in Bounds b, float by) => new(b.Min - new Vector3(by), b.Max + new Vector3(by));
}
