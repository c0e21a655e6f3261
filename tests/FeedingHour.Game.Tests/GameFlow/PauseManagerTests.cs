/*
 * Checks PauseManager on its own: TogglePause flips isGamePaused and moves the time scale between
 * 1 and 0, and the static instance refers to the component created last.
 */
using FeedingHour.Engine.Testing;
using FeedingHour.Game.GameFlow;

namespace FeedingHour.Game.Tests.GameFlow;

public class PauseManagerTests
{
    [Fact]
    public void Toggling_flips_the_flag_and_time_scale_whatever_the_argument()
    {
        var w = new TestWorld();
        var pause = w.Create<PauseManager>("Pause");
        pause.TogglePause(true);
        Assert.True(pause.isGamePaused);
        Assert.Equal(0f, w.Time.TimeScale);
        // The same argument gives the opposite result, so passing true does not mean "pause".
        pause.TogglePause(true);
        Assert.False(pause.isGamePaused);
        Assert.Equal(1f, w.Time.TimeScale);
    }

    [Fact]
    public void The_one_created_last_is_the_one_everyone_reads()
    {
        var w = new TestWorld();
        w.Create<PauseManager>("First");
        var second = w.Create<PauseManager>("Second");
        Assert.Same(second, PauseManager.instance);
    }
}
