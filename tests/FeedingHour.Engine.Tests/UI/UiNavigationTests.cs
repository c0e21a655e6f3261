/*
 * Drives menus with the keyboard alone: arrow keys move UiSystem.Selected and Enter clicks it.
 * Each Press runs two frames, so the selection can be checked straight after it. Positions matter
 * in these tests, because the next control is chosen by where it lies on the canvas.
 */
using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Tests.UI;

public class UiNavigationTests
{
    [Fact]
    public void Arrows_move_between_the_buttons_of_a_panel_and_Enter_clicks_the_selected_one()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var start = f.Button("Start", 540f, 200f);
        var settings = f.Button("Settings", 540f, 300f);
        var exit = f.Button("Exit", 540f, 400f);
        start.Clicked += () => clicks.Add("Start");
        settings.Clicked += () => clicks.Add("Settings");
        exit.Clicked += () => clicks.Add("Exit");

        f.Press(Key.Enter);
        Assert.Empty(clicks); // nothing selected yet
        // With nothing selected, the first arrow only picks a starting control, so three presses
        // are needed to reach the third button.
        f.Press(Key.Down);
        Assert.Same(start, f.System.Selected);
        f.Press(Key.Down);
        f.Press(Key.Down);
        Assert.Same(exit, f.System.Selected);
        f.Press(Key.Down); // no wrap past the last
        Assert.Same(exit, f.System.Selected);
        f.Press(Key.Up);
        Assert.True(settings.IsSelected);
        Assert.Equal(UiControlState.Highlighted, settings.State);
        f.Press(Key.Enter);
        Assert.Equal(["Settings"], clicks);

        // Disabling the highlighted button makes Enter do nothing, but the arrows must still lead
        // away from it.
        settings.Interactable = false;
        f.Press(Key.Enter);
        Assert.Equal(["Settings"], clicks);
        f.Press(Key.Up);
        Assert.Same(start, f.System.Selected);
    }

    [Fact]
    public void Sideways_moves_pick_the_control_straight_ahead_and_a_selected_slider_takes_left_and_right()
    {
        var f = new UiFixture();
        var back = f.Button("Back", 100f, 500f);
        var ok = f.Button("Ok", 700f, 480f);
        var far = f.Button("Far", 400f, 100f);
        var volume = Ui.Slider(f.Root, "Volume", 0f, 1f, 0.5f);
        volume.Rect.Place(Ui.TopLeft, new System.Numerics.Vector2(100f, 300f), new System.Numerics.Vector2(400f, 30f));
        _ = far;

        // Far is nearer to Back sideways (300 units between centres, against 600 for Ok) but lies
        // 400 higher. Ok is only 20 off the line, and so it wins.
        f.System.Selected = back;
        f.Press(Key.Right);
        Assert.Same(ok, f.System.Selected);
        f.Press(Key.Left);
        f.Press(Key.Up);
        // From Back, the slider is 215 up and Far is 400 up.
        Assert.Same(volume, f.System.Selected);
        f.Press(Key.Right);
        f.Press(Key.Right);
        // Each press moves the value by 0.1 and keeps the selection, so 0.5 becomes 0.7 after two.
        // Up and Down remain the way off a slider.
        Assert.Equal(0.7f, volume.Value, 4);
        f.Press(Key.Left);
        Assert.Equal(0.6f, volume.Value, 4);
        Assert.Same(volume, f.System.Selected);
    }

    [Fact]
    public void Navigation_stays_on_the_topmost_canvas_that_has_controls()
    {
        var f = new UiFixture();
        var levelButton = f.Button("Hud", 100f, 100f);
        var pause = Ui.Canvas(f.World.World, "Pause", sortOrder: 5);
        var resume = Ui.Button(pause.SceneObject, "Resume", "Resume");
        resume.Rect.Place(Ui.Center, default, new System.Numerics.Vector2(200f, 60f));
        var clicks = new List<string>();
        resume.Clicked += () => clicks.Add("Resume");
        levelButton.Clicked += () => clicks.Add("Hud");

        // Selecting by code is allowed on a covered canvas, yet Enter must not reach it; the next
        // arrow moves the selection to Resume.
        f.System.Selected = levelButton;
        f.Press(Key.Enter); // the selection is on a canvas under the pause panel
        f.Press(Key.Down);
        f.Press(Key.Enter);
        Assert.Equal(["Resume"], clicks);

        var fade = pause.SceneObject.AddComponent<UiGroup>();
        fade.Alpha = 0f; // a faded-out panel no longer holds the keyboard
        f.Press(Key.Down);
        Assert.Same(levelButton, f.System.Selected);
    }
}
