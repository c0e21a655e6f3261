/*
 * Follows mouse presses from the scripted backend through hit testing to clicks, drags and change
 * notifications. Buttons come from UiFixture.Button and, unless given a size, cover 200 × 60
 * units, so one at (100, 100) reaches to (300, 160). Fixture.Click runs a press frame and a
 * release frame; tests that must act while the button is held set the backend and step by hand.
 * Listeners add to a counter or list, which shows both who was called and how often.
 */
using System.Numerics;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Tests.UI;

public class UiPointerTests
{
    [Fact]
    public void A_click_outside_every_control_hits_nothing()
    {
        var f = new UiFixture();
        var clicks = 0;
        f.Button("Start", 100f, 100f).Clicked += () => clicks++;
        Ui.Image(f.Root, "Backdrop", UiColors.Grey(0.1f)).Rect.Stretch(); // not blocking: an overlay

        f.World.Step();
        Assert.Null(f.System.HitTest(new Vector2(600f, 600f)));
        f.Click(new Vector2(600f, 600f));
        Assert.Equal(0, clicks);
        Assert.False(f.System.IsPointerOnUi(UiSystem.MousePointerId));
    }

    [Theory]
    [InlineData(UiScaleMode.MatchHeight, 1920f, 1080f, 225f, 180f, true)]
    [InlineData(UiScaleMode.MatchHeight, 1920f, 1080f, 150f, 120f, false)]
    [InlineData(UiScaleMode.Fit, 2400f, 1080f, 465f, 180f, true)] // 240 pixels of bar at the left
    [InlineData(UiScaleMode.Fit, 2400f, 1080f, 225f, 180f, false)]
    public void Presses_are_hit_tested_in_the_canvas_units_of_a_scaled_window(UiScaleMode mode, float width, float height, float x, float y, bool hits)
    {
        var f = new UiFixture();
        f.Canvas.ScaleMode = mode;
        f.Backend.WindowSize = new Vector2(width, height);
        var clicks = 0;
        f.Button("Start", 100f, 100f).Clicked += () => clicks++;
        // At scale 1.5, (225, 180) becomes (150, 120), inside the button, while (150, 120) becomes
        // (100, 80), above its top edge. With Fit the bar comes off first: (465 - 240) / 1.5 = 150
        // hits, and (225 - 240) / 1.5 = -10 misses.
        f.Click(new Vector2(x, y));
        Assert.Equal(hits ? 1 : 0, clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("Start", 100f, 100f).Clicked += () => clicks.Add("Start");
        f.Button("Exit", 100f, 200f).Clicked += () => clicks.Add("Exit");

        f.Click(new Vector2(150f, 120f));
        Assert.Equal(["Start"], clicks);
        f.Click(new Vector2(150f, 120f), releaseAt: new Vector2(150f, 220f)); // dragged off onto Exit
        f.Click(new Vector2(600f, 600f), releaseAt: new Vector2(150f, 220f)); // began on nothing
        Assert.Equal(["Start"], clicks);
        f.Click(new Vector2(150f, 220f));
        Assert.Equal(["Start", "Exit"], clicks);
    }

    [Fact]
    public void The_topmost_control_wins_by_canvas_order_then_hierarchy()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("Under", 100f, 100f).Clicked += () => clicks.Add("Under");
        // Same place and same parent as Under, so only the order of creation decides: the later
        // sibling is on top.
        f.Button("Over", 100f, 100f).Clicked += () => clicks.Add("Over");
        f.Click(new Vector2(150f, 120f));
        Assert.Equal(["Over"], clicks);

        var pause = Ui.Canvas(f.World.World, "Pause", sortOrder: 5);
        var backdrop = Ui.Image(pause.SceneObject, "Backdrop", UiColors.Grey(0f, 0.6f));
        backdrop.Rect.Stretch();
        // An image lets presses through unless this is set. Here it takes the press without being
        // a control, so the click is swallowed and no listener runs.
        backdrop.BlocksPresses = true;
        f.Click(new Vector2(150f, 120f));
        Assert.Equal(["Over"], clicks);
        Assert.Same(backdrop, f.System.HitTest(new Vector2(150f, 120f)));

        // Behind the fixture's canvas the backdrop still fills the window, but Over is now found
        // first.
        pause.SortOrder = -1;
        f.Click(new Vector2(150f, 120f));
        Assert.Equal(["Over", "Over"], clicks);
    }

    [Fact]
    public void Group_flags_let_the_pointer_through_or_make_controls_deaf()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("Under", 100f, 100f).Clicked += () => clicks.Add("Under");
        var group = Ui.Group(f.Root, "Menu");
        f.Button("Over", 100f, 100f, parent: group.SceneObject).Clicked += () => clicks.Add("Over");

        group.Interactable = false;
        f.Click(new Vector2(150f, 120f));
        Assert.Empty(clicks); // the deaf button still covers the one under it

        // The two flags are separate: Interactable only stops the click, while BlocksPointer takes
        // the group out of hit testing so that the button beneath is found.
        group.BlocksPointer = false;
        f.Click(new Vector2(150f, 120f));
        Assert.Equal(["Under"], clicks);
    }

    [Fact]
    public void A_slider_dragged_to_zero_notifies_zero_once()
    {
        var f = new UiFixture();
        var slider = Ui.Slider(f.Root, "Volume", 0f, 1f, 1f);
        slider.Rect.Place(Ui.TopLeft, new Vector2(100f, 100f), new Vector2(420f, 20f)); // handle 20: 400 of travel
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        // The handle's centre travels from x = 110 to 510, so the value is (x - 110) / 400.
        // Pressing at 310 jumps straight from 1 to 0.5 and counts as the first change.
        f.Backend.PointerPosition = new Vector2(310f, 110f); // the middle of the travel
        f.Backend.SetMouseButton(MouseButton.Left, true);
        f.World.Step();
        foreach (var x in new[] { 210f, 110f, 50f, -300f, 0f })
        {
            f.Backend.PointerPosition = new Vector2(x, 300f); // off the slider: the press still drags it
            f.World.Step();
        }

        f.Backend.SetMouseButton(MouseButton.Left, false);
        f.World.Step();
        // 210 gives 0.25 and 110 gives 0. The positions further left are clamped to 0 as well, and
        // since the value no longer changes they notify nobody.
        Assert.Equal([0.5f, 0.25f, 0f], values);
        Assert.Equal(0f, slider.Value);

        slider.Value = 0f;
        // Clamped to 0 before it is compared, so this is no change either; 2 below is clamped to 1
        // and does notify.
        slider.Value = -3f;
        Assert.Equal(3, values.Count);
        slider.Value = 2f;
        Assert.Equal(1f, values[^1]);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_notifies_each_real_change()
    {
        var f = new UiFixture();
        var toggle = Ui.Toggle(f.Root, "Story Mode", "Story mode");
        toggle.Rect.Place(Ui.TopLeft, new Vector2(100f, 100f), new Vector2(300f, 48f));
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;
        f.Click(new Vector2(120f, 120f));
        f.Click(new Vector2(120f, 120f));
        // The second click already left it off, so this assignment is silent. The next line
        // changes the value but is silent by request, which leaves two notifications.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_other_listeners_still_hear_the_click()
    {
        var f = new UiFixture();
        var button = f.Button("Start", 100f, 100f);
        var heard = 0;
        // Kept in a variable because removing a listener needs the same delegate that was added.
        Action count = () => heard++;
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += count;
        f.Click(new Vector2(150f, 120f));
        // An ordinary multicast call would stop at the first exception and leave this at 0.
        Assert.Equal(1, heard);
        Assert.Contains(f.World.Capture.Messages, m => m.Contains("boom", StringComparison.Ordinal) && m.Contains("Canvas/Start", StringComparison.Ordinal));

        button.Clicked -= count;
        f.Click(new Vector2(150f, 120f));
        Assert.Equal(1, heard);
        // The throwing listener stays subscribed after its failure, so each of the two clicks logs
        // one error.
        Assert.Equal(2, f.World.Capture.Count(Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void A_control_hidden_while_held_lets_go_and_does_not_click_later()
    {
        var f = new UiFixture();
        var clicks = 0;
        var button = f.Button("Start", 100f, 100f);
        button.Clicked += () => clicks++;
        f.Backend.PointerPosition = new Vector2(150f, 120f);
        f.Backend.SetMouseButton(MouseButton.Left, true);
        f.World.Step();
        Assert.True(button.IsPressed);
        button.SceneObject.SetActive(false);
        // This frame with the button hidden is what ends the press. Showing it again while the
        // mouse is still down must not take the press up anew, or the release would count as a
        // click.
        f.World.Step();
        button.SceneObject.SetActive(true);
        f.World.Step();
        f.Backend.SetMouseButton(MouseButton.Left, false);
        f.World.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(0, clicks);
    }
}
