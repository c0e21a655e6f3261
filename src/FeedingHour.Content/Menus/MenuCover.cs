using FeedingHour.Engine.Core;
using FeedingHour.Engine.UI;

namespace FeedingHour.Content.Menus;

/// <summary>
/// A screen that menus hide while they are shown over it (the dialogue box and the sound captions
/// under the pause menu and its settings): their half-dimmed lines read as part of the menu
/// otherwise. Only the picture goes; the objects stay active, so what runs on them (the dialogue's
/// typing) is untouched.
/// </summary>
internal sealed class CoveredScreen : Component
{
    public UiGroup? group;

    private int shownCovers;

    /// <summary>Hides <paramref name="screen"/> (a canvas's object) whenever one of <paramref name="menus"/> is shown.</summary>
    public static CoveredScreen Under(SceneObject screen, params SceneObject[] menus)
    {
        var covered = screen.AddComponent(new CoveredScreen { group = screen.GetComponent<UiGroup>() ?? screen.AddComponent<UiGroup>() });
        foreach (var menu in menus)
        {
            // A menu already shown covers the screen as soon as its cover goes live.
            menu.AddComponent(new MenuCover { screen = covered });
        }

        return covered;
    }

    public bool IsCovered => shownCovers > 0;

    internal void Cover(bool shown)
    {
        shownCovers = Math.Max(0, shownCovers + (shown ? 1 : -1));
        if (group != null)
        {
            group.Alpha = shownCovers > 0 ? 0f : 1f;
        }
    }
}

/// <summary>On a menu's root: hides <see cref="screen"/> for as long as the menu is shown.</summary>
internal sealed class MenuCover : Component
{
    public CoveredScreen? screen;

    protected override void OnEnable() => screen?.Cover(shown: true);

    protected override void OnDisable() => screen?.Cover(shown: false);
}
