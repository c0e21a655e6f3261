using FeedingHour.Engine.Core;

namespace FeedingHour.Game.GameFlow;

/// <summary>The level's one paused flag; flipping it stops or restarts game time.</summary>
public sealed class PauseManager : Component
{
    /// <summary>The current world's pause state: the one created last.</summary>
    public static PauseManager? instance => For(World.Current);

    public bool isGamePaused;

    public static PauseManager? For(World? world) => LevelRegistry.Live<PauseManager>(world);

    /// <summary>Whether a live pause state of <paramref name="world"/> says the game is paused; with none, it runs.</summary>
    public static bool IsPausedIn(World? world) => For(world) is { isGamePaused: true };

    /// <summary>Flips the pause state. The argument is kept for callers and does not pick the direction.</summary>
    public void TogglePause(bool unlockCursor)
    {
        _ = unlockCursor;
        isGamePaused = !isGamePaused;
        Time.TimeScale = isGamePaused ? 0f : 1f;
    }

    protected override void OnCreate() => LevelRegistry.Register(this);

    protected override void OnDestroy() => LevelRegistry.Unregister(this);
}
