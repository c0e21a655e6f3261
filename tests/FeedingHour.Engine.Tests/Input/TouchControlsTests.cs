/*
 * Checks the on-screen touch controls from finger to game input: where a touch lands, which key,
 * button or axis it raises, and when the controls show or hide. Most tests start from Shown, aim a
 * finger with WindowCentre, set it on the scripted backend and step the world before reading
 * InputSystem. A touch keeps its id from press to release, so moving a finger means setting the
 * same id again. Layout is checked in the canvas's reference units, while touches are given in
 * window pixels.
 */
using System.Numerics;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.UI;

namespace FeedingHour.Engine.Tests.Input;

public class TouchControlsTests
{
    /// <summary>
    /// Element bounds are in reference units, so the centre is converted through the canvas above
    /// the element. The element must sit under a UiCanvas.
    /// </summary>
    private static Vector2 WindowCentre(UiElement element)
    {
        var canvas = element.GetComponentInParent<UiCanvas>()!;
        return canvas.ReferenceToWindow(element.Rect.Bounds.Center);
    }

    /// <summary>
    /// Forces the controls on and steps once, so a test's first touch meets controls that are
    /// already showing. Hidden ones would take no press.
    /// </summary>
    private static (InputFixture Fixture, TouchControls Controls) Shown()
    {
        var f = new InputFixture();
        var controls = TouchControls.Create(f.World.World);
        controls.Mode = TouchControlsMode.Always;
        f.World.Step();
        return (f, controls);
    }

    [Fact]
    public void The_use_button_raises_E_in_the_frame_it_is_touched_and_lets_go_with_the_finger()
    {
        var (f, controls) = Shown();
        // Created after the step in Shown, so the recording holds just the three frames below:
        // touched, still held, released.
        var probe = f.World.Create<InputProbe>();
        probe.read = i => $"{i.GetKey(Key.E)} {i.GetKeyDown(Key.E)} {i.GetKeyUp(Key.E)} {i.GetMouseButton(0)}";

        f.Backend.SetTouch(3, WindowCentre(controls.UseButton));
        f.World.Step();
        f.World.Step();
        f.Backend.RemoveTouch(3);
        f.World.Step();

        // A touch on a control is not a tap of the screen: mouse button 0 stays up.
        Assert.Equal(["True True False False", "True False False False", "False False True False"], probe.seen);
    }

    [Theory]
    [InlineData(nameof(TouchControls.FireButton), "Fire1")]
    [InlineData(nameof(TouchControls.AimButton), "Fire2")]
    public void The_fire_and_aim_buttons_raise_their_named_buttons(string control, string button)
    {
        var (f, controls) = Shown();
        // Attribute arguments must be constants, so the rows carry property names and the button
        // is fetched by reflection.
        var target = (TouchButton)typeof(TouchControls).GetProperty(control)!.GetValue(controls)!;
        f.Backend.SetTouch(0, WindowCentre(target));
        f.World.Step();
        Assert.True(f.Input.GetButtonDown(button));
        // Fire1 also follows the left mouse button, but the touch button raises the name alone and
        // leaves button 0 up.
        Assert.False(f.Input.GetMouseButton(0));
    }

    [Theory]
    [InlineData(nameof(TouchControls.SprintButton), Key.LeftShift)]
    [InlineData(nameof(TouchControls.CrouchButton), Key.C)]
    [InlineData(nameof(TouchControls.PauseButton), Key.Escape)]
    public void The_other_buttons_raise_their_keys(string control, Key key)
    {
        var (f, controls) = Shown();
        var target = (TouchButton)typeof(TouchControls).GetProperty(control)!.GetValue(controls)!;
        f.Backend.SetTouch(0, WindowCentre(target));
        f.World.Step();
        Assert.True(f.Input.GetKeyDown(key));
    }

    /// <summary>
    /// Offsets are in stick radii with window Y growing downwards, so dy of -1 gives a vertical of
    /// +1. The dead zone row is about 0.036 long and reads 0, while 0.5 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]
    [InlineData(0f, 2f, 0f, -1f)] // beyond the rim: still length 1
    [InlineData(0.03f, 0.02f, 0f, 0f)] // inside the dead zone
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    public void The_joystick_gives_the_movement_axes_with_up_positive(float dx, float dy, float horizontal, float vertical)
    {
        var (f, controls) = Shown();
        var stick = controls.Joystick;
        var radius = stick.Rect.Bounds.Width * 0.5f;
        var centre = WindowCentre(stick);
        // The finger first lands on the stick and moves a frame later, because an offset of 2
        // radii would start outside it.
        f.Backend.SetTouch(1, centre);
        f.World.Step();
        // The radius is in reference units and is added to window pixels, so the expected values
        // need a window where the two scales match.
        f.Backend.SetTouch(1, centre + (new Vector2(dx, dy) * radius));
        f.World.Step();
        Assert.Equal(horizontal, f.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(vertical, f.Input.GetAxis("Vertical"), 3);

        f.Backend.RemoveTouch(1);
        f.World.Step();
        Assert.Equal(0f, f.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, f.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void The_stronger_of_keyboard_and_joystick_wins_and_both_fingers_work_at_once()
    {
        var (f, controls) = Shown();
        var radius = controls.Joystick.Rect.Bounds.Width * 0.5f;
        var centre = WindowCentre(controls.Joystick);
        f.Backend.SetTouch(1, centre);
        f.Backend.SetTouch(2, WindowCentre(controls.SprintButton));
        f.World.Step();
        f.Backend.SetTouch(1, centre + new Vector2(0.4f * radius, -0.6f * radius));
        f.Backend.SetKey(Key.A, true);
        f.World.Step();
        // A gives -1 and the stick 0.4; the larger magnitude wins, where a sum would give -0.6. No
        // vertical key is held, so the stick's 0.6 stands.
        Assert.Equal(-1f, f.Input.GetAxis("Horizontal"));
        Assert.Equal(0.6f, f.Input.GetAxis("Vertical"), 3);
        Assert.True(f.Input.GetKey(Key.LeftShift));
    }

    [Fact]
    public void Dragging_on_the_look_pad_turns_like_the_mouse_and_holds_mouse_button_0()
    {
        var (f, controls) = Shown();
        // Its centre lies under the right-hand buttons; a spot high on its left side is clear of them.
        var pad = controls.LookPad.Rect.Bounds;
        var start = controls.Canvas.ReferenceToWindow(new Vector2(pad.X + 80f, pad.Y + 250f));
        // Makes sure the look pad is the element hit at this spot, so a layout change fails here
        // with the positions rather than later with a puzzling axis value.
        var hit = f.World.World.GetSystem<UiSystem>().HitTest(start);
        Assert.True(hit == controls.LookPad, $"{hit} at {start}, pad {pad}");
        f.Backend.SetTouch(4, start);
        f.World.Step();
        Assert.True(f.Input.GetMouseButtonDown(0));
        // The pad holds mouse button 0 but not Fire1, so turning the view does not fire.
        Assert.False(f.Input.GetButton("Fire1"));

        f.Backend.SetTouch(4, start + new Vector2(100f, -50f));
        f.World.Step();
        // The test never sets CaptureCursor, yet the drag reaches the look axes. Moving 50 up the
        // window is a negative Y and reads as positive Mouse Y.
        Assert.Equal(100f * controls.LookPad.AxisPerUnit, f.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(50f * controls.LookPad.AxisPerUnit, f.Input.GetAxis("Mouse Y"), 4);

        // The finger is still down but has not moved, so the axis returns to 0.
        f.World.Step();
        Assert.Equal(0f, f.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Every_control_is_large_inside_the_screen_away_from_the_edges_and_apart_from_the_others()
    {
        var (_, controls) = Shown();
        // The look pad is left out because it lies beneath some of these buttons and would fail
        // the spacing check.
        UiElement[] all = [controls.Joystick, controls.UseButton, controls.FireButton, controls.AimButton, controls.SprintButton, controls.CrouchButton, controls.PauseButton];
        var screen = controls.Canvas.Bounds;
        foreach (var c in all)
        {
            var b = c.Rect.Bounds;
            Assert.True(b.Width >= 110f && b.Height >= 110f, $"{c.Name} is {b}");
            Assert.True(b.X >= 40f && b.Y >= 40f && b.Right <= screen.Right - 40f && b.Bottom <= screen.Bottom - 40f, $"{c.Name} at {b} is near an edge");
            foreach (var other in all)
            {
                if (other != c)
                {
                    // Grown by 20 units on each side, so an empty overlap means the two controls
                    // are at least 20 units apart.
                    var gap = b with { X = b.X - 20f, Y = b.Y - 20f, Width = b.Width + 40f, Height = b.Height + 40f };
                    Assert.True(gap.Intersect(other.Rect.Bounds).IsEmpty, $"{c.Name} crowds {other.Name}");
                }
            }
        }
    }

    [Fact]
    public void Automatic_mode_shows_the_controls_on_the_first_touch_and_hides_them_after_keyboard_use()
    {
        // Mode is left at its default here, which is the automatic one.
        var f = new InputFixture();
        var controls = TouchControls.Create(f.World.World);
        var useCentre = WindowCentre(controls.UseButton);
        f.World.Step();
        Assert.False(controls.Visible);

        // Hidden controls take no presses: the revealing touch is a plain tap.
        f.Backend.SetTouch(0, useCentre);
        f.World.Step();
        Assert.True(controls.Visible);
        Assert.False(f.Input.GetKey(Key.E));
        Assert.True(f.Input.GetMouseButton(0));
        f.Backend.RemoveTouch(0);
        f.World.Step();

        f.Backend.SetKey(Key.W, true);
        // W stays held throughout. Half a second before the delay the controls must still show;
        // one second more passes it by half a second and hides them.
        f.World.StepSeconds(controls.HideDelay - 0.5);
        Assert.True(controls.Visible);
        f.World.StepSeconds(1);
        Assert.False(controls.Visible);

        f.Backend.SetTouch(0, useCentre);
        f.World.Step();
        Assert.True(controls.Visible);
        // The finger that reveals the controls presses nothing, so it has to lift and touch again
        // before the use button gives E.
        f.Backend.RemoveTouch(0);
        f.World.Step();
        f.Backend.SetTouch(0, useCentre);
        f.World.Step();
        Assert.True(f.Input.GetKeyDown(Key.E));
    }
}
