using FeedingHour.Engine.Input;

namespace FeedingHour.Engine.Tests.Input;

public class KeyPressAndBindingTests
{
    // Taps per frame as the device counted them (the key is never seen held at a poll), and the
    // frames in which the game sees the key go down: every tap counts, a burst spills into the next frames.
    [Theory]
    [InlineData(new[] { 1, 0, 1, 0 }, "1010")]
    [InlineData(new[] { 2, 0, 0, 0 }, "1100")]
    [InlineData(new[] { 3, 1, 0, 0, 0 }, "11110")]
    public void Taps_between_frames_each_count_once(int[] taps, string down)
    {
        var f = new InputFixture();
        var seen = string.Empty;
        foreach (var n in taps)
        {
            for (var i = 0; i < n; i++)
            {
                f.Backend.TapKey(Key.E);
            }

            f.World.Step();
            seen += f.Input.GetKeyDown(Key.E) ? "1" : "0";
        }

        Assert.Equal(down, seen);
    }

    [Fact]
    public void A_held_key_pressed_again_between_two_frames_counts_a_second_time()
    {
        var f = new InputFixture();
        f.Backend.SetKey(Key.E, true);
        f.World.Step();
        Assert.True(f.Input.GetKeyDown(Key.E));
        f.World.Step();
        Assert.False(f.Input.GetKeyDown(Key.E));

        // Released and pressed again inside one frame: never seen up, but the device counted a press.
        f.Backend.TapKey(Key.E);
        f.World.Step();
        Assert.True(f.Input.GetKeyDown(Key.E));
    }

    [Fact]
    public void Rebinding_moves_the_axes_and_actions_to_the_new_key_and_swaps_a_taken_one()
    {
        var f = new InputFixture();
        var bindings = f.Input.Bindings;
        Assert.True(bindings.Bind(InputAction.MoveForward, Key.I));
        f.Backend.SetKey(Key.I, true);
        f.World.Step();
        Assert.Equal(1f, f.Input.GetAxis(InputAxis.Vertical));
        f.Backend.SetKey(Key.I, false);
        f.Backend.SetKey(Key.W, true);
        f.World.Step();
        Assert.Equal(0f, f.Input.GetAxis(InputAxis.Vertical));

        // The arrows always move, whatever is bound.
        f.Backend.SetKey(Key.W, false);
        f.Backend.SetKey(Key.Up, true);
        f.World.Step();
        Assert.Equal(1f, f.Input.GetAxis(InputAxis.Vertical));

        // Taking the key of another action gives that action this one's old key.
        bindings.Bind(InputAction.Interact, Key.C);
        Assert.Equal(Key.E, bindings[InputAction.Crouch]);
        Assert.False(bindings.Bind(InputAction.Interact, Key.None));
        Assert.False(bindings.Bind((InputAction)99, Key.Q));

        bindings.ResetToDefaults();
        for (var a = 0; a < InputBindings.ActionCount; a++)
        {
            Assert.Equal(InputBindings.DefaultKey((InputAction)a), bindings[(InputAction)a]);
        }
    }

    [Theory]
    [InlineData(Key.Q, Key.Q)]
    [InlineData(Key.Enter, Key.Enter)]
    [InlineData(Key.Escape, Key.E)] // Escape cancels and keeps the old key
    public void The_key_that_picks_a_binding_does_nothing_else_while_it_is_held(Key pressed, Key bound)
    {
        var f = new InputFixture();
        f.World.Step();
        f.Input.BeginRebind(InputAction.Interact);
        f.Backend.SetKey(pressed, true);
        f.World.Step();
        Assert.Null(f.Input.Rebinding);
        Assert.Equal(bound, f.Input.Bindings[InputAction.Interact]);
        Assert.False(f.Input.GetKeyDown(pressed));
        Assert.False(f.Input.GetActionDown(InputAction.Interact));
        f.World.Step();
        Assert.False(f.Input.GetKey(pressed));

        // Once let go it is an ordinary key again.
        f.Backend.SetKey(pressed, false);
        f.World.Step();
        f.Backend.SetKey(pressed, true);
        f.World.Step();
        Assert.True(f.Input.GetKeyDown(pressed));
    }

    [Fact]
    public void Losing_the_window_focus_shows_for_one_frame()
    {
        var f = new InputFixture();
        f.World.Step();
        Assert.True(f.Input.WindowFocused);
        f.Backend.WindowFocused = false;
        f.World.Step();
        Assert.True(f.Input.FocusLost);
        Assert.False(f.Input.WindowFocused);
        f.World.Step();
        Assert.False(f.Input.FocusLost);
        f.Backend.WindowFocused = true;
        f.World.Step();
        Assert.False(f.Input.FocusLost);
        Assert.True(f.Input.WindowFocused);
    }
}
