/*
 * Checks the timed messages, the fades and the floating arrow marker by running them in a
 * simulated level. Each test builds its own Level, makes one call or raises one channel, then
 * advances the clock by frames or seconds and reads the label, group or renderer. Where the exact
 * number of passes matters, a test fixes the frame time, because a fade makes its first pass
 * inside the call that starts it.
 */
using System.Numerics;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.UI;
using FeedingHour.Game.Events;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.GeneralSystems;

namespace FeedingHour.Game.Tests.General;

public class UIUtilityTests
{
    /// <summary>
    /// The message lasts 1.5 s: 1.45 s of steps stay inside it and a further 0.1 s passes its end.
    /// The callback count shows that the end is reported once.
    /// </summary>
    [Fact]
    public void A_timed_message_stands_for_its_time_then_clears_and_calls_back()
    {
        var level = new Level();
        var utility = level.Utility();
        var label = level.Text("Prompt");
        var calls = 0;
        utility.ShowTextForSeconds(label, "Locked.", 1.5f, () => calls++);
        Assert.Equal("Locked.", label.Text);
        level.StepSeconds(1.45);
        Assert.Equal("Locked.", label.Text);
        level.StepSeconds(0.1);
        Assert.Equal(string.Empty, label.Text);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_message_without_a_label_does_nothing_and_never_calls_back()
    {
        var level = new Level();
        var calls = 0;
        level.Utility().ShowTextForSeconds(null, "Locked.", 0.1f, () => calls++);
        level.StepSeconds(1);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The static instance keeps the first utility, and the second takes its whole scene object
    /// with it.
    /// </summary>
    [Fact]
    public void The_first_utility_stays_and_a_second_removes_its_own_object()
    {
        var level = new Level();
        var first = level.Utility();
        var second = level.Utility();
        Assert.Same(first, UIUtility.instance);
        Assert.False(second.SceneObject.Exists);
    }

    [Fact]
    public void A_second_fade_takes_over_from_where_the_first_stopped()
    {
        var level = new Level(frameTime: 0.1f);
        var utility = level.Utility();
        var group = level.W.Create<UiGroup>("Panel");
        group.Alpha = 0f;
        level.Step();

        // The call makes the first pass and the four frames four more, so five passes of 0.1 bring
        // alpha to 0.5.
        utility.FadeIn(group, 1f, 0f, false);
        level.Step(4);
        Assert.Equal(0.5f, group.Alpha, 3);

        // The new fade starts from 0.5 and spreads that over its full second, 0.05 a pass. The
        // call itself gives 0.45, and four frames later alpha is 0.25, which also shows that the
        // first fade no longer pushes upwards.
        utility.FadeOut(group, 1f, 0f, false);
        Assert.Equal(0.45f, group.Alpha, 3);
        level.Step(4);
        Assert.Equal(0.25f, group.Alpha, 3);
        level.Step(6);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_fade_of_no_length_lands_within_the_call()
    {
        var level = new Level();
        var group = level.W.Create<UiGroup>("Panel");
        group.Alpha = 1f;
        level.Utility().FadeOut(group, 0f, 0f, false);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData(false, 0f)] // the delay counts game time, which stands still
    [InlineData(true, 1f)] // the delay counts real time and the fade runs on through the pause
    public void A_delayed_fade_during_a_pause_waits_only_when_its_delay_counts_game_time(bool playIfPaused, float alphaDuringPause)
    {
        var level = new Level();
        var pause = level.W.Create<PauseManager>("Pause");
        var utility = level.Utility();
        var group = level.W.Create<UiGroup>("Panel");
        group.Alpha = 0f;
        level.Step();
        pause.TogglePause(true);

        utility.FadeIn(group, 0.5f, 0.5f, playIfPaused);
        level.StepSeconds(2);
        Assert.Equal(alphaDuringPause, group.Alpha);

        // The same call lifts the pause, since it toggles. The 1.2 s that follow cover the 0.5 s
        // delay and the 0.5 s fade.
        pause.TogglePause(true);
        level.StepSeconds(1.2);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_fade_of_no_group_warns_and_does_nothing()
    {
        var level = new Level();
        level.Utility().FadeIn(null, 1f, 0f, true);
        Assert.Equal(1, level.W.Capture.Count(FeedingHour.Engine.Core.LogLevel.Warning));
    }
}

public class ObjectiveArrowTests
{
    /// <summary>
    /// The start position is away from the origin, so a bob that forgot its starting height would
    /// show.
    /// </summary>
    private static (Level Level, ObjectiveArrow Arrow, MeshRenderer Renderer) Arrow(GameEvent? show, GameEvent? hide)
    {
        var level = new Level();
        var obj = level.World.CreateObject("Arrow");
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        var renderer = obj.AddComponent<MeshRenderer>();
        var arrow = obj.AddComponent(new ObjectiveArrow { enableOnEvent = show, disableOnEvent = hide });
        return (level, arrow, renderer);
    }

    [Fact]
    public void It_hides_at_its_first_update_even_if_its_channel_was_raised_before()
    {
        var show = new GameEvent("Show");
        var (level, _, renderer) = Arrow(show, null);
        show.Raise();
        level.Step();
        Assert.False(renderer.Enabled);
        show.Raise();
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void One_channel_set_to_show_and_hide_leaves_it_hidden()
    {
        // The arrow is already hidden after its first update, so the raise must not end with it
        // shown.
        var both = new GameEvent("Both");
        var (level, _, renderer) = Arrow(both, both);
        level.Step();
        both.Raise();
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void It_spins_and_bobs_on_game_time_around_where_it_started()
    {
        var (level, arrow, _) = Arrow(null, null);
        level.StepSeconds(0.5);
        var t = (float)level.W.Time.Time;
        Assert.Equal(2f + (0.25f * MathF.Sin(t * 2f)), arrow.Transform.Position.Y, 4);
        Assert.Equal(1f, arrow.Transform.Position.X, 4);
        // Half a second gives 45 degrees, so the arrow turns at 90 degrees a second.
        Assert.Equal(45f, arrow.Transform.EulerAngles.Y, 1);
    }
}
