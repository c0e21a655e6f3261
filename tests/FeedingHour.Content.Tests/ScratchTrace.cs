/*
 * Plays a fixed input script against a freshly loaded level and writes the player's position and
 * controller state to the test output after each of 140 steps. It asserts only that the script
 * parses, so the trace has to be read by eye.
 */
using FeedingHour.Engine.Input;
using FeedingHour.Game.Player;
using Xunit.Abstractions;

namespace FeedingHour.Content.Tests;

public sealed class ScratchTrace(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        var level = new LoadedLevel();
        Assert.True(InputScript.TryParse("@2  press C\n@30 hold W\n@89 hold LeftShift\n@92 press C\n", out var script, out _));
        level.World.GetSystem<InputSystem>().Backend = new ScriptedInputBackend(script);
        PlayerMovement? player = null;
        for (var f = 1; f <= 140; f++)
        {
            level.W.Step();
            // Looked up only after a step has run, then kept, so the later passes skip the search.
            player ??= level.World.FindFirst<PlayerMovement>();
            var c = player!.controller!;
            output.WriteLine($"{level.World.Time.FrameCount} pos={player.Transform.Position} h={c.height:F3} cy={c.center.Y:F3} g={c.isGrounded} crouch={player.isCrouched} flags={c.collisionFlags}");
        }
    }
}
