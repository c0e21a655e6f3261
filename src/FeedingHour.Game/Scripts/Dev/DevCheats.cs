using FeedingHour.Engine.Core;

namespace FeedingHour.Game.Dev;

/// <summary>The level's developer switch: whether left Control may move the player fast, and how fast.</summary>
public sealed class DevCheats : Component
{
    /// <summary>The cheat switch created last.</summary>
    public static DevCheats? instance;

    /// <summary>Set by the level's content; it does not change while the game runs.</summary>
    public bool canCheat;

    public float cheatSpeedModifier = 6f;

    public bool CanCheat => canCheat;

    /// <summary>Whether a live switch allows cheats; a level without one allows none.</summary>
    internal static bool Allowed => instance is { Exists: true, canCheat: true };

    protected override void OnCreate() => instance = this;
}
