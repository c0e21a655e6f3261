using FeedingHour.Engine.Core;

namespace FeedingHour.Game;

/// <summary>
/// Keeps the level's one-of-a-kind components (the game manager, the pause state, the UI utility,
/// the cheat switch) in the world they live in rather than in class-wide fields, so two worlds (two
/// tests side by side, a level reloaded) never see each other's.
/// </summary>
internal static class LevelRegistry
{
    /// <summary>The registered component of <typeparamref name="T"/> in <paramref name="world"/>; a destroyed one counts as absent.</summary>
    public static T? Live<T>(World? world)
        where T : Component =>
        world?.GetService<T>() is { Exists: true } c ? c : null;

    public static void Register<T>(T component)
        where T : Component => component.World.SetService(component);

    public static void Unregister<T>(T component)
        where T : Component => component.World.RemoveService(component);
}
