/*
 * Loads the real level into a test world and asks the render system what the camera would draw,
 * with no window or GPU. The corridor's mesh renderers are first shown to belong to its zone, then
 * looked for in the culling result before and after the door leaf is turned.
 */
using System.Numerics;
using FeedingHour.Content;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Desktop.Tests;

/// <summary>The level's render zones as the renderer sees them: the corridor hides behind the shut office door.</summary>
public sealed class LevelZoneTests
{
    [Fact]
    public void From_the_office_the_corridor_draws_only_once_the_door_has_swung_open()
    {
        var w = new TestWorld();
        FeedingHourContent.Register(w.World);
        var scene = w.World.Scenes.LoadScene(FeedingHourContent.LevelSceneName)!.Scene!;
        w.Step();
        var system = w.World.GetSystem<RenderSystem>();
        var camera = system.Cameras[0];
        SceneObject? corridor = null;
        foreach (var root in scene.Roots)
        {
            if (root.Name == "Area: Service corridor")
            {
                corridor = root;
            }
        }

        Assert.NotNull(corridor);
        var shell = corridor.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(shell);
        Assert.All(shell, r => Assert.Same(corridor.GetComponent<RenderZone>(), r.Zone));

        // Stand in the office facing the door, a little back from it.
        camera.Transform.Position = new Vector3(1.8f, 1.6f, 1.5f);
        camera.Transform.Rotation = Quaternion.Identity;
        // Cull runs afresh for each renderer, so the answer follows the camera and door as they
        // stand now.
        Assert.DoesNotContain(shell, r => system.Cull(camera).Contains(r));

        var hinge = w.World.FindFirst<RenderPortal>()!.Leaf!;
        hinge.LocalEulerAngles = new Vector3(0f, -60f, 0f);
        // One visible renderer is enough, as the others may lie outside the camera's view.
        Assert.Contains(shell, r => system.Cull(camera).Contains(r));
    }
}
