using FeedingHour.Engine.Core;

namespace FeedingHour.Game.GameFlow;

/// <summary>The level's one paused flag; flipping it stops or restarts game time.</summary>
public sealed class PauseManager : Component
{
    /// <summary>The level's pause state: the one created last.</summary>
    public static PauseManager? instance;

    public bool isGamePaused;

    /// <summary>Whether a live pause state says the game is paused; with none, it runs.</summary>
    public static bool IsPaused => instance is { Exists: true, isGamePaused: true };

    /// <summary>Flips the pause state. The argument is kept for callers and does not pick the direction.</summary>
    public void TogglePause(bool unlockCursor)
    {
        _ = unlockCursor;
        isGamePaused = !isGamePaused;
        Time.TimeScale = isGamePaused ? 0f : 1f;
    }

    protected override void OnCreate() => instance = this;
}
