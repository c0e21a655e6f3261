using FeedingHour.Content.Scenes.Disclaimer;
using FeedingHour.Content.Scenes.Level;
using FeedingHour.Content.Scenes.Menu;
using FeedingHour.Engine.Core;

namespace FeedingHour.Content;

/// <summary>The game's content: every scene it can load, registered with a world by name.</summary>
public static class FeedingHourContent
{
    /// <summary>The scene a new game plays in.</summary>
    public const string LevelSceneName = Scenes.Level.LevelScene.SceneName;

    /// <summary>The program's first scene: the content warning, which holds the persistent object.</summary>
    public const string FirstSceneName = DisclaimerScene.SceneName;

    /// <summary>The main menu.</summary>
    public const string MenuSceneName = MenuScene.SceneName;

    /// <summary>Registers every scene builder of the game with the world's scene manager.</summary>
    public static void Register(World world, ContentOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new ContentOptions();
        world.Scenes.Register(new DisclaimerScene());
        world.Scenes.Register(new MenuScene());
        world.Scenes.Register(new LevelScene(options));
        world.Scenes.Register(new Scenes.OpeningCutscene.OpeningCutsceneScene());
        world.Scenes.Register(new Scenes.EndingCutscene.EndingCutsceneScene());
    }

    /// <summary>The level's areas in play order, by the names <see cref="ContentOptions.StartArea"/> takes.</summary>
    public static IReadOnlyList<string> AreaNames => Scenes.Level.LevelAssets.AreaNames;
}

/// <summary>How the host wants the content built; each world registers its own.</summary>
public sealed record ContentOptions
{
    /// <summary>
    /// The developer switch (the host's <c>--dev</c>): the level's cheats are allowed and the player
    /// starts with the gun. Off in a normal run.
    /// </summary>
    public bool DeveloperMode { get; init; }

    /// <summary>
    /// For development (the host's <c>--start-at AREA</c>): the player starts on this area's marker
    /// instead of in the security office. Null or unknown starts the shift as usual.
    /// </summary>
    public string? StartArea { get; init; }
}
