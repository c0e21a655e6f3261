using FeedingHour.Content;
using FeedingHour.Desktop.Demo;
using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop.Hosting;

/// <summary>Every scene the desktop build can start in, registered with the world by name.</summary>
internal static class SceneCatalog
{
    /// <summary>
    /// The game's own first scene, the disclaimer; the level, the renderer's demo and check scenes
    /// start with --scene.
    /// </summary>
    public const string DefaultScene = FeedingHourContent.FirstSceneName;

    public static void RegisterAll(World world, ContentOptions content)
    {
        FeedingHourContent.Register(world, content);
        world.Scenes.Register(new DemoScene());
        CheckScenes.Register(world);
    }
}
