using FeedingHour.Engine.Core;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Dev;

/// <summary>
/// The developer's death: with cheats on, the player is killed the way a catch kills them (controls
/// and gun taken, then the manager's death), so the blood, the static and the way back can be seen
/// without a dinosaur. It refuses while a film holds the player: the vent fall and the ending take
/// the body out of the player's hands and give it back only at their end, and a rewind in between
/// would leave it half put back (the fall's capsule off until its film ends).
/// </summary>
public static class DeveloperKill
{
    /// <summary>Kills the player of <paramref name="world"/> if a developer may now; whether it did.</summary>
    public static bool TryKill(World world)
    {
        if (!DevCheats.AllowedIn(world))
        {
            return false;
        }

        var manager = GameManager.For(world);
        if (manager == null || manager.HasBeenKilled || PauseManager.IsPausedIn(world) || HeldByFilm(manager))
        {
            return false;
        }

        manager.LockControls(true);
        manager.DisableGun();
        manager.Die();
        return true;
    }

    /// <summary>
    /// Whether a film holds the player: the films switch the player's movement off, and the pause
    /// with it, for as long as they run.
    /// </summary>
    public static bool HeldByFilm(GameManager manager) => manager.Player is { Enabled: false } || !manager.canPause;
}
