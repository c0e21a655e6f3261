using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Rendering;
using FeedingHour.Game.GameFlow;
using FeedingHour.Game.Player;

namespace FeedingHour.Content.Tests;

/// <summary>
/// The shotgun in the player's hands on the real level: raised, the shot's line (the one the
/// reticle marks) runs with the view's; after a quick turn it swings behind and is back on the
/// view's line within a fraction of a second, whatever the frame rate.
/// </summary>
public sealed class GunAimTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Raised_the_barrel_points_where_the_view_looks_and_after_a_quick_turn_it_swings_back_onto_it_at_once(int fps)
    {
        var level = new LoadedLevel(developer: true, frameTime: 1f / fps, startArea: "Atrium");
        level.W.StepSeconds(1.0);
        var game = GameManager.For(level.World)!;
        var gun = game.gun!;
        var view = game.Player!.playerCamera!.Transform;
        var muzzle = gun.firePoint!.Transform;

        level.Input.SetMouseButton(MouseButton.Right, held: true);
        level.W.Step();
        level.Input.SetMouseButton(MouseButton.Right, held: false);
        level.W.StepSeconds(1.0);
        Assert.True(gun.isAiming);
        Assert.True(Off(muzzle, view) < 1f, $"raised, the barrel points {Off(muzzle, view):0.0}° off the view");

        // The muzzle sits just under the view's centre: what it hits at the ambush's range is what the player looks at.
        var at12 = muzzle.Position + (muzzle.Forward * 12f);
        var sideways = Vector3.Cross(view.Forward, Vector3.Normalize(at12 - view.Position)).Length() * Vector3.Distance(at12, view.Position);
        Assert.True(sideways < 0.3f, $"12 m out the shot lands {sideways:0.00} m from where the view looks");

        // A flick of the mouse: the view turns at once, the gun swings after it and settles.
        var yaw = view.EulerAngles.Y;
        level.Input.AddMouseDelta(new Vector2(600f, 0f));
        level.W.Step();
        var turned = MathF.Abs(Delta(yaw, view.EulerAngles.Y));
        Assert.True(turned > 40f, $"the flick turned the view only {turned:0.0}°");
        Assert.True(Off(muzzle, view) > 15f, $"the gun followed the turn at once ({Off(muzzle, view):0.0}° behind): no sway to see");

        level.W.StepSeconds(0.4);
        Assert.True(Off(muzzle, view) < turned * 0.05f, $"0.4 s after a turn of {turned:0.0}° the barrel is still {Off(muzzle, view):0.0}° off the view");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(1000)]
    public void A_shot_flashes_bright_for_a_blink_and_the_flash_is_out_a_moment_later(int fps)
    {
        var level = new LoadedLevel(developer: true, frameTime: 1f / fps, startArea: "Atrium");
        level.W.StepSeconds(1.0);
        var gun = GameManager.For(level.World)!.gun!;
        level.Input.SetMouseButton(MouseButton.Right, held: true);
        level.W.Step();
        level.Input.SetMouseButton(MouseButton.Right, held: false);
        level.W.StepSeconds(1.0);
        Assert.True(gun.isAiming);
        Assert.Null(Flash(level));

        level.Input.SetMouseButton(MouseButton.Left, held: true);
        level.W.Step();
        level.Input.SetMouseButton(MouseButton.Left, held: false);
        var flash = Flash(level);
        Assert.True(flash is { Intensity: > 2f }, $"the frame after the shot the flash is {flash?.Intensity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) ?? "missing"}");

        level.W.StepSeconds(0.2);
        Assert.Null(Flash(level));
    }

    private static Light? Flash(LoadedLevel level)
    {
        foreach (var light in level.World.FindAll<Light>())
        {
            if (light.Enabled && light.SceneObject.Name == "Muzzle flash")
            {
                return light;
            }
        }

        return null;
    }

    private static float Off(Transform muzzle, Transform view) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(muzzle.Forward, view.Forward), -1f, 1f)) * (180f / MathF.PI);

    private static float Delta(float from, float to)
    {
        var d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
