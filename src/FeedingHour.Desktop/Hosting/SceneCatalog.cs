using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop.Hosting;

/// <summary>Every scene the desktop build can start in, registered with the world by name.</summary>
internal static class SceneCatalog
{
    public const string DefaultScene = "Demo";

    public static void RegisterAll(World world)
    {
        world.Scenes.Register(DefaultScene, (scene, prepared) => { });
    }
}
