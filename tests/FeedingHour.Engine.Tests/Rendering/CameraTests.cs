/*
 * Checks the camera's conversions between world, viewport and screen, its projection matrix, and
 * the render system's ordered list of cameras. MakeCamera puts a camera into a TestWorld, and the
 * expected values are derived from the field of view and target size or by sending a point out and
 * projecting it back. Viewport coordinates run from (0, 0) at the bottom left to (1, 1) at the top
 * right, with z as depth along the camera's forward, whereas pixel positions count from the top
 * left.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Rendering;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Euler angles are in degrees: x is pitch, y is yaw and z is roll.
    /// </summary>
    private static Camera MakeCamera(TestWorld w, Vector3 position = default, Vector3 euler = default)
    {
        var camera = w.Create<Camera>("Camera");
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        return camera;
    }

    /// <summary>
    /// The pitched row's point is 5 · (0, -sin 30°, cos 30°) = (0, -2.5, 4.330127), which is
    /// exactly 5 m along the tilted forward and so lands in the centre.
    /// </summary>
    [Theory]
    // Camera at the origin looking +Z: straight ahead is the centre, +X is right, +Y is up.
    [InlineData(0f, 0f, 0f, 0f, 0f, 5f, 0, 0)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 5f, 1, 0)]
    [InlineData(0f, 0f, 0f, -1f, 0f, 5f, -1, 0)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 5f, 0, 1)]
    [InlineData(0f, 0f, 0f, 0f, -1f, 5f, 0, -1)]
    // Turned right by 90°: it looks along +X, so −Z is on its right.
    [InlineData(0f, 90f, 0f, 5f, 0f, 0f, 0, 0)]
    [InlineData(0f, 90f, 0f, 5f, 0f, -1f, 1, 0)]
    // Pitched down by 30°: a point below the horizon lies ahead of it.
    [InlineData(30f, 0f, 0f, 0f, -2.5f, 4.330127f, 0, 0)]
    public void World_to_viewport_puts_ahead_at_the_centre_right_to_the_right_and_up_at_the_top(
        float pitch, float yaw, float roll, float x, float y, float z, int expectRight, int expectUp)
    {
        var w = new TestWorld();
        var camera = MakeCamera(w, Vector3.Zero, new Vector3(pitch, yaw, roll));

        var v = camera.WorldToViewportPoint(new Vector3(x, y, z));

        AssertSide(v.X, expectRight);
        AssertSide(v.Y, expectUp);
        // Depth is measured along the forward axis, not as distance to the point: (1, 0, 5) is
        // 5.099 away but still has depth 5. The 3 is a number of decimal places.
        Assert.Equal(5f, v.Z, 3);
    }

    [Fact]
    public void A_point_on_the_top_edge_of_the_view_lands_on_the_top_edge_of_the_viewport()
    {
        var w = new TestWorld();
        var camera = MakeCamera(w, new Vector3(1f, 2f, 3f));
        camera.FieldOfView = 60f;
        // The horizontal extent depends on the aspect ratio, so the target size must be set before
        // projecting.
        w.World.GetSystem<RenderSystem>().SetTargetSize(1600, 900);
        // The field of view is vertical, so half of it gives tan 30° · 10 ≈ 5.77 up at 10 m ahead;
        // times 16 / 9 that is about 10.26 sideways. The points use z = 13 because the camera
        // stands at z = 3.
        var halfHeight = MathF.Tan(30f * GameMath.Deg2Rad) * 10f;
        var halfWidth = halfHeight * 1600f / 900f;

        var top = camera.WorldToViewportPoint(new Vector3(1f, 2f + halfHeight, 13f));
        var right = camera.WorldToViewportPoint(new Vector3(1f + halfWidth, 2f, 13f));

        Assert.Equal(0.5f, top.X, 4);
        Assert.Equal(1f, top.Y, 4);
        Assert.Equal(1f, right.X, 4);
        Assert.Equal(0.5f, right.Y, 4);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var w = new TestWorld();
        var camera = MakeCamera(w);
        // Depth is signed, so z alone tells a point behind the camera from one in front.
        Assert.True(camera.WorldToViewportPoint(new Vector3(0f, 0f, -3f)).Z < 0f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.95f, 0.2f)]
    public void A_viewport_ray_and_the_viewport_point_of_a_depth_agree_with_the_projection(float vx, float vy)
    {
        var w = new TestWorld();
        var camera = MakeCamera(w, new Vector3(2f, 1f, -4f), new Vector3(10f, 35f, 0f));
        camera.FieldOfView = 50f;

        var (origin, direction) = camera.ViewportPointToRay(new Vector2(vx, vy));
        // The 7 is arbitrary: any point along the ray has to project back to the same viewport
        // position.
        var onRay = origin + (direction * 7f);
        var back = camera.WorldToViewportPoint(onRay);
        // Here the third component is depth along the forward axis, not distance along the ray, so
        // only this point's z is compared with its input.
        var world = camera.ViewportToWorldPoint(new Vector3(vx, vy, 6f));
        var backFromPoint = camera.WorldToViewportPoint(world);

        Assert.Equal(1f, direction.Length(), 4);
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
        Assert.Equal(vx, backFromPoint.X, 3);
        Assert.Equal(vy, backFromPoint.Y, 3);
        Assert.Equal(6f, backFromPoint.Z, 3);
    }

    [Fact]
    public void The_centre_ray_follows_the_camera_forward_from_the_near_plane()
    {
        var w = new TestWorld();
        var camera = MakeCamera(w, new Vector3(0f, 1.6f, 0f), new Vector3(0f, 90f, 0f));
        camera.NearClip = 0.1f;

        var (origin, direction) = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));

        // A yaw of 90° turns forward to +X, so the origin sits one near-plane distance along x
        // from the camera: 0 + 0.1.
        AssertClose(new Vector3(0.1f, 1.6f, 0f), origin);
        AssertClose(Vector3.UnitX, direction);
    }

    [Fact]
    public void Projection_maps_the_near_plane_to_depth_0_and_the_far_plane_to_depth_1()
    {
        // The arguments are vertical field of view in degrees, aspect, near and far.
        var p = Camera.Perspective(60f, 1.5f, 0.5f, 100f);
        var near = Vector4.Transform(new Vector4(0f, 0f, 0.5f, 1f), p);
        var far = Vector4.Transform(new Vector4(0f, 0f, 100f, 1f), p);
        Assert.Equal(0f, near.Z / near.W, 5);
        Assert.Equal(1f, far.Z / far.W, 5);
        // W carries the view depth itself, with +Z as forward. Dividing by it turns Z into the 0
        // to 1 range.
        Assert.Equal(100f, far.W, 3);
    }

    [Fact]
    public void Aspect_and_pixel_rectangle_come_from_the_target_size_and_the_viewport()
    {
        var w = new TestWorld();
        w.World.GetSystem<RenderSystem>().SetTargetSize(1000, 500);
        var camera = MakeCamera(w);
        Assert.Equal(2f, camera.Aspect, 5);

        // The left half, top quarter cut off: a bottom-left origin in, a top-left origin out.
        camera.Viewport = new ViewportRect(0f, 0f, 0.5f, 0.75f);
        // The rectangle is 0.5 · 1000 = 500 wide and 0.75 · 500 = 375 high, and the camera's
        // aspect follows it, not the whole target. The missing quarter leaves 500 - 375 = 125
        // pixels above it.
        Assert.Equal(500f / 375f, camera.Aspect, 4);
        Assert.Equal((0, 125, 500, 375), camera.PixelRect);

        var screen = camera.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        // A point straight ahead lands in the middle of the camera's own rectangle: 500 / 2
        // across, and half of 375 below the 125 offset.
        Assert.Equal(250f, screen.X, 2);
        Assert.Equal(125f + 187.5f, screen.Y, 2);
    }

    [Fact]
    public void Enabled_cameras_are_listed_by_depth_and_leave_the_list_when_disabled_deactivated_or_destroyed()
    {
        var w = new TestWorld();
        var system = w.World.GetSystem<RenderSystem>();
        var world = MakeCamera(w);
        var gun = MakeCamera(w);
        gun.Depth = 1f;
        gun.Clear = CameraClear.DepthOnly;
        var grab = MakeCamera(w);
        grab.Depth = -1f;

        Assert.Equal([grab, world, gun], system.Cameras.ToArray());

        // Changing the depth of a camera that is already listed has to reorder the list.
        grab.Depth = 5f;
        Assert.Equal([world, gun, grab], system.Cameras.ToArray());

        world.Enabled = false;
        gun.SceneObject.SetActive(false);
        Assert.Equal([grab], system.Cameras.ToArray());

        world.Enabled = true;
        gun.SceneObject.SetActive(true);
        // Destroying takes effect without a step, while the two cameras switched back on return to
        // their places by depth.
        w.World.Destroy(grab.SceneObject);
        Assert.Equal([world, gun], system.Cameras.ToArray());
    }

    /// <summary>
    /// Side 0 demands the centre to four decimals. Otherwise only the direction from 0.5 is
    /// checked, because the exact offset depends on field of view and aspect.
    /// </summary>
    private static void AssertSide(float value, int side)
    {
        if (side == 0)
        {
            Assert.Equal(0.5f, value, 4);
        }
        else if (side > 0)
        {
            Assert.True(value > 0.5f, $"{value} should be above 0.5");
        }
        else
        {
            Assert.True(value < 0.5f, $"{value} should be below 0.5");
        }
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each component; the culling
    /// tests use it too.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
