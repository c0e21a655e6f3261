using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;

namespace FeedingHour.Content;

/// <summary>The game's content: every scene it can load, registered with a world by name.</summary>
public static class FeedingHourContent
{
    /// <summary>The scene a new game plays in.</summary>
    public const string LevelSceneName = Scenes.Level.LevelScene.SceneName;

    /// <summary>
    /// The developer switch. The host sets it (from its <c>--dev</c> flag) before a level loads: the
    /// level's cheats are allowed and the player starts with the gun. Off in a normal run.
    /// </summary>
    public static bool DeveloperMode { get; set; }

    /// <summary>Registers every scene builder of the game with the world's scene manager.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(new LevelScene());
    }
}
