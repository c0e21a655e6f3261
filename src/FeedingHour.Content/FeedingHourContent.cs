using FeedingHour.Content.Scenes.Level;
using FeedingHour.Engine.Core;

namespace FeedingHour.Content;

/// <summary>The game's content: every scene it can load, registered with a world by name.</summary>
public static class FeedingHourContent
{
    /// <summary>The scene a new game plays in.</summary>
    public const string LevelSceneName = Scenes.Level.LevelScene.SceneName;

    /// <summary>Registers every scene builder of the game with the world's scene manager.</summary>
    public static void Register(World world, ContentOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new ContentOptions();
        world.Scenes.Register(new LevelScene(options));
        world.Scenes.Register(new Scenes.OpeningCutscene.OpeningCutsceneScene());
        world.Scenes.Register(new Scenes.EndingCutscene.EndingCutsceneScene());
    }
}

/// <summary>How the host wants the content built; each world registers its own.</summary>
public sealed record ContentOptions
{
    /// <summary>
    /// The developer switch (the host's <c>--dev</c>): the level's cheats are allowed and the player
    /// starts with the gun. Off in a normal run.
    /// </summary>
    public bool DeveloperMode { get; init; }
}
