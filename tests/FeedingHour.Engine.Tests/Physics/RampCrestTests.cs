using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Physics;

/// <summary>
/// Up a ramp and onto the floor at its top, flush, with the game's strong downward push (about
/// 1100 m/s² scaled by the walking speed): the capsule settles deep into the slope each frame, and
/// just short of the crest the floor box's end lies beside its round bottom. It must not be taken for
/// a wall.
/// </summary>
public class RampCrestTests
{
    [Theory]
    [InlineData(30, 0.3f, 0.9f, 21f)]
    [InlineData(60, 0.3f, 0.9f, 21f)]
    [InlineData(144, 0.3f, 0.9f, 21f)]
    [InlineData(30, 0.3f, 1.8f, 30f)]
    [InlineData(60, 0.3f, 1.8f, 30f)]
    [InlineData(144, 0.3f, 1.8f, 30f)]
    public void Walks_up_a_ramp_onto_the_floor_at_its_top_and_back_down(int fps, float radius, float height, float slope)
    {
        var w = new TestWorld(1f / fps);
        const float rise = 3f;
        var run = rise / MathF.Tan(slope * GameMath.Deg2Rad);
        w.Box("Ground", new Vector3(0f, -0.25f, 0f), new Vector3(40f, 0.5f, 6f));
        w.Box("Upper floor", new Vector3(run + 5f, rise - 0.15f, 0f), new Vector3(10f, 0.3f, 6f));
        var length = MathF.Sqrt((run * run) + (rise * rise));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, slope * GameMath.Deg2Rad);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        w.Box("Ramp", (new Vector3(run / 2f, rise / 2f, 0f)) - (up * 0.1f), new Vector3(length, 0.2f, 3f), tilt);

        var player = w.Player(new Vector3(-2f, 0f, 0f), radius, height);
        player.stepOffset = 0.15f;
        const float speed = 2.4f;
        var dt = 1f / fps;
        void Walk(float direction, float seconds)
        {
            for (var i = 0; i < (int)(seconds * fps); i++)
            {
                w.Step();
                player.Move(new Vector3(direction, -1100f * dt, 0f) * speed * dt);
            }
        }

        Walk(1f, (run + 6f) / speed);
        var top = player.Transform.Position;
        Assert.True(top.X > run + 3f && MathF.Abs(top.Y - rise) < 0.01f, $"stopped at {top} ({fps} fps)");

        Walk(-1f, (run + 6f) / speed);
        var bottom = player.Transform.Position;
        Assert.True(bottom.X < -1f && MathF.Abs(bottom.Y) < 0.01f, $"stopped at {bottom} on the way down ({fps} fps)");
    }
}
