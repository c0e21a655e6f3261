using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;
using FeedingHour.Engine.UI;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The real scenes from the program's first frame: the disclaimer, the menu, a new game, the pause
/// menu and the way back, played by scripted key presses as a player would.
/// </summary>
public sealed class FlowTests
{
    private readonly TestWorld w = new();
    private readonly ScriptedInputBackend input = new();

    public FlowTests()
    {
        w.World.GetSystem<InputSystem>().Backend = input;
        FeedingHourContent.Register(w.World);
        w.World.Scenes.LoadScene(FeedingHourContent.FirstSceneName);
    }

    private World World => w.World;

    private string Active => World.Scenes.ActiveScene.Name;

    private bool StaticOn => ScreenEffects.For(World).StaticOn;

    [Fact]
    public void From_the_disclaimer_through_the_menu_into_the_level_and_back()
    {
        w.StepSeconds(1.0);
        Assert.Equal(FeedingHourContent.FirstSceneName, Active);
        w.StepUntil(() => Active == FeedingHourContent.MenuSceneName, 300);
        Assert.Equal(FeedingHourContent.MenuSceneName, Active);
        Assert.Single(World.FindAll<PersistentObject>(includeInactive: true));
        w.StepSeconds(0.5);
        Assert.False(StaticOn);

        // Start is selected when the menu opens: Enter starts a game (straight into the level, so the
        // test does not sit through the opening film).
        MenuScript.SetSkipIntroIn(World, true);
        Tap(Key.Enter);
        Assert.True(w.StepUntil(() => Active == FeedingHourContent.LevelSceneName, 60 * 8));
        Assert.True(StaticOn);
        w.StepSeconds(0.5);
        Assert.False(StaticOn);

        Tap(Key.Escape);
        w.StepSeconds(0.3);
        Assert.True(PauseManager.IsPausedIn(World));
        Assert.True(Find("Pause menu").ActiveSelf);

        // Down twice to "quit to menu", Enter.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.True(w.StepUntil(() => Active == FeedingHourContent.MenuSceneName, 120));
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Single(World.FindAll<PersistentObject>(includeInactive: true));
        Assert.False(World.GetSystem<InputSystem>().CaptureCursor);

        // The level's static is still on when the menu comes; the menu lifts it.
        Assert.True(StaticOn);
        w.StepSeconds(0.3);
        Assert.False(StaticOn);
    }

    private void Tap(Key key)
    {
        input.SetKey(key, true);
        w.Step();
        input.SetKey(key, false);
        w.Step();
    }

    private SceneObject Find(string name)
    {
        foreach (var root in World.Scenes.ActiveScene.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        throw new InvalidOperationException($"No root named '{name}'.");
    }
}
