using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Dev;

/// <summary>The level's developer switch: whether left Control may move the player fast, and how fast.</summary>
public sealed class DevCheats : Component
{
    /// <summary>The current world's cheat switch: the one created last.</summary>
    public static DevCheats? instance => For(World.Current);

    /// <summary>Set by the level's content; it does not change while the game runs.</summary>
    public bool canCheat;

    public float cheatSpeedModifier = 6f;

    public bool CanCheat => canCheat;

    public static DevCheats? For(World? world) => LevelRegistry.Live<DevCheats>(world);

    /// <summary>Whether a live switch of <paramref name="world"/> allows cheats; a level without one allows none.</summary>
    internal static bool AllowedIn(World? world) => For(world) is { canCheat: true };

    protected override void OnCreate() => LevelRegistry.Register(this);

    protected override void OnDestroy() => LevelRegistry.Unregister(this);
}
