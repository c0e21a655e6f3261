using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// Whether the game wants its window full screen: the game and the host's own keys ask for it here,
/// the desktop host follows it between frames. One per world, found as a service.
/// </summary>
/// <remarks>
/// Three voices, in order of strength: the player's choice during the run (the settings panel, the
/// full-screen key), a command-line flag for this run alone, and the stored setting applied at start.
/// Only the player's choice is reported through <see cref="PlayerChose"/>, so only it is kept.
/// </remarks>
public sealed class WindowMode
{
    private bool overriddenForRun;

    /// <summary>The world's window mode, registered as a service on first use.</summary>
    public static WindowMode For(World world)
    {
        var mode = world.GetService<WindowMode>();
        if (mode == null)
        {
            mode = new WindowMode();
            world.SetService(mode);
        }

        return mode;
    }

    /// <summary>What the host should show: true full screen, false a window.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>Raised when the player chose a mode during the run (not for a flag or the stored value).</summary>
    public event Action<bool>? PlayerChose;

    /// <summary>The stored setting, applied at start; a command-line flag for this run wins over it.</summary>
    public void ApplyStored(bool fullscreen)
    {
        if (!overriddenForRun)
        {
            Fullscreen = fullscreen;
        }
    }

    /// <summary>A choice for this run only (the host's --fullscreen / --windowed), never kept.</summary>
    public void OverrideForRun(bool fullscreen)
    {
        overriddenForRun = true;
        Fullscreen = fullscreen;
    }

    /// <summary>The player's own choice: it applies at once and wins over a flag from here on.</summary>
    public void Choose(bool fullscreen)
    {
        overriddenForRun = false;
        Fullscreen = fullscreen;
        PlayerChose?.Invoke(fullscreen);
    }

    /// <summary>The full-screen key: the opposite of what is shown now, as the player's choice.</summary>
    public void Toggle() => Choose(!Fullscreen);
}
