/*
 * Checks how InputSystem turns device state into what the game reads: key and button edges,
 * movement and look axes, and pointer coordinates. Each test sets values on the fixture's scripted
 * backend and then steps the world, since a step is what takes the new snapshot. Reads after the
 * step, or from an InputProbe inside the frame, see that snapshot until the next one.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;

namespace FeedingHour.Engine.Tests.Input;

public class InputSystemTests
{
    private static string Bit(bool b) => b ? "1" : "0";

    // One character per frame: held on the device, then the expected held / went-down / went-up.
    [Theory]
    [InlineData("0110100", "0110100", "0100100", "0001010")]
    [InlineData("1111", "1111", "1000", "0000")]
    [InlineData("1010", "1010", "1010", "0101")]
    [InlineData("0000", "0000", "0000", "0000")]
    public void Key_mouse_and_named_button_edges_follow_the_held_state_frame_by_frame(string device, string held, string down, string up)
    {
        // In the first row the device holds frames 2, 3 and 5, so down shows in 2 and 5 and up in
        // 4 and 6, the first frames after each hold.
        var f = new InputFixture();
        var probe = f.World.Create<InputProbe>();
        // Key E, the right mouse button and Fire2 each add three digits. All three are driven
        // alike, so the same triplet must appear three times.
        probe.read = i =>
            $"{Bit(i.GetKey(Key.E))}{Bit(i.GetKeyDown(Key.E))}{Bit(i.GetKeyUp(Key.E))}" +
            $"{Bit(i.GetMouseButton(1))}{Bit(i.GetMouseButtonDown(1))}{Bit(i.GetMouseButtonUp(1))}" +
            $"{Bit(i.GetButton("Fire2"))}{Bit(i.GetButtonDown("Fire2"))}{Bit(i.GetButtonUp("Fire2"))}";

        foreach (var c in device)
        {
            f.Backend.SetKey(Key.E, c == '1');
            f.Backend.SetMouseButton(MouseButton.Right, c == '1');
            f.World.Step();
        }

        for (var frame = 0; frame < device.Length; frame++)
        {
            var expected = $"{held[frame]}{down[frame]}{up[frame]}";
            Assert.Equal(expected + expected + expected, probe.seen[frame]);

            // Read again after routines and late updates: the same snapshot.
            Assert.Equal(probe.seen[frame], probe.seenLate[frame]);
        }
    }

    /// <summary>
    /// Two keys for one direction still give 1, as "D Right" shows, and in "W S A" only the A is
    /// left. Full values after a single step show that neither call smooths the axis.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("W", 0f, 1f)]
    [InlineData("S", 0f, -1f)]
    [InlineData("Down", 0f, -1f)]
    [InlineData("A D", 0f, 0f)]
    [InlineData("Left", -1f, 0f)]
    [InlineData("Right Up", 1f, 1f)]
    [InlineData("D Right", 1f, 0f)]
    [InlineData("W S A", -1f, 0f)]
    public void Movement_axes_from_keys_are_raw_and_opposite_keys_cancel(string keys, float horizontal, float vertical)
    {
        var f = new InputFixture();
        // Dropping empty entries lets the first row mean no keys; otherwise Enum.Parse would throw
        // on the empty name.
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Backend.SetKey(Enum.Parse<Key>(name), true);
        }

        f.World.Step();
        Assert.Equal(horizontal, f.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, f.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Mouse_motion_reaches_the_look_axes_only_while_the_cursor_is_captured_with_up_and_right_positive()
    {
        // The cursor starts uncaptured, so the raw delta is reported while the look axis stays at
        // 0.
        var f = new InputFixture();
        f.Backend.AddMouseDelta(new Vector2(30f, -20f));
        f.World.Step();
        Assert.Equal(0f, f.Input.GetAxis("Mouse X"));
        Assert.Equal(new Vector2(30f, -20f), f.Input.MouseDelta);

        f.Input.CaptureCursor = true;
        f.Backend.AddMouseDelta(new Vector2(30f, -20f));
        f.World.Step();
        // 30 pixels times 0.1 is 3. A result of 6 would mean that the motion of the uncaptured
        // frame had been carried over.
        Assert.Equal(3f, f.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(2f, f.Input.GetAxis("Mouse Y"), 5);

        // No motion in the next frame: the axes fall back to 0 rather than holding the last reading.
        f.World.Step();
        Assert.Equal(0f, f.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void An_unknown_name_reads_as_zero_and_warns_once()
    {
        var f = new InputFixture();
        f.Backend.SetMouseButton(MouseButton.Left, true);
        f.World.Step();
        Assert.Equal(0f, f.Input.GetAxis("Jump"));
        Assert.Equal(0f, f.Input.GetAxis("Jump"));
        Assert.False(f.Input.GetButtonDown("Fire3"));
        Assert.True(f.Input.GetButtonDown("Fire1"));

        // Two reads of "Jump" and one of "Fire3" leave two warnings, in the order the names were
        // first read. Fire1 is known and adds none.
        var warnings = f.World.Capture.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"Jump\"", warnings[0], StringComparison.Ordinal);
        Assert.Contains("\"Fire3\"", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Non_finite_device_readings_never_reach_the_game()
    {
        var f = new InputFixture();
        f.Input.CaptureCursor = true;
        f.Backend.SetAxis(InputAxis.Horizontal, float.NaN);
        // Each component is checked alone: the infinite X becomes 0, while the 4 in Y still
        // arrives as -0.4.
        f.Backend.AddMouseDelta(new Vector2(float.PositiveInfinity, 4f));
        f.World.Step();
        Assert.Equal(0f, f.Input.GetAxis(InputAxis.Horizontal));
        Assert.Equal(0f, f.Input.GetAxis(InputAxis.MouseX));
        Assert.Equal(-0.4f, f.Input.GetAxis(InputAxis.MouseY), 5);
    }

    [Fact]
    public void Pointer_position_is_reported_in_window_pixels_and_reference_units()
    {
        var f = new InputFixture();
        f.Backend.WindowSize = new Vector2(1920f, 1080f);
        f.Backend.PointerPosition = new Vector2(960f, 540f);
        f.World.Step();
        Assert.Equal(new Vector2(960f, 540f), f.Input.PointerPosition);
        // The interface is 1280 by 720 units here, so a window 1920 wide scales by 2/3: 960
        // becomes 640 and 540 becomes 360.
        Assert.Equal(new Vector2(640f, 360f), f.Input.PointerPositionUi);
        Assert.Equal(new Vector2(1920f, 1080f), f.Input.WindowSize);
    }
}
