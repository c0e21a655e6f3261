/*
 * Covers the rotation, angle and easing helpers of GameMath and the transform hierarchy of scene
 * objects. The conventions held here are +Z forward, +Y up and +X right, with angles in degrees
 * and positive pitch looking down. GameMathTests calls static functions and needs no world;
 * TransformTests builds a small object tree in a fresh TestWorld per test and compares world and
 * local values. Close compares vectors by distance, because float rotations seldom land on exact
 * numbers.
 */
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Testing;

namespace FeedingHour.Engine.Tests.Core;

public class GameMathTests
{
    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rows give pitch, yaw and roll, then the expected forward vector. For (30, 90, 0), pitch
    /// turns +Z to (0, -0.5, 0.866) and yaw then swings that to (0.866, -0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)] // yaw right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)] // pitch down
    [InlineData(-45, 0, 0, 0, 0.7071068, 0.7071068)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(30, 90, 0, 0.8660254, -0.5, 0)] // pitch applies before yaw
    [InlineData(0, 0, 90, 0, 0, 1)] // roll leaves forward alone
    public void Euler_angles_turn_forward_the_way_the_game_expects(float x, float y, float z, float fx, float fy, float fz) =>
        Close(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, GameMath.Euler(x, y, z)));

    [Fact]
    public void Roll_turns_right_towards_up_and_quaternion_products_apply_right_to_left()
    {
        Close(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, GameMath.Euler(0, 0, 90)));
        var yaw = GameMath.Euler(0, 90, 0);
        var pitch = GameMath.Euler(90, 0, 0);
        // Pitch first gives (0, -1, 0), which yaw leaves alone; the opposite order would end at
        // (1, 0, 0), so the check can tell the two apart.
        Close(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, pitch), yaw), Vector3.Transform(Vector3.UnitZ, yaw * pitch));
    }

    /// <summary>
    /// The pitches lie within 90 degrees of level, 300 counting as -60. Beyond that a different
    /// triple describes the same rotation, and the input might not come back.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(80, 359, 179)]
    [InlineData(300, 45, 0)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var back = GameMath.ToEuler(GameMath.Euler(x, y, z));
        Close(new Vector3(x, y, z), back, 1e-2f);
        Assert.InRange(back.X, 0f, 359.9999f);
    }

    /// <summary>
    /// At pitch 90, yaw and roll turn about the same axis and only their combination can be
    /// recovered; the rule held here is that it goes to yaw, with roll 0.
    /// </summary>
    [Fact]
    public void Looking_straight_down_reads_back_as_pitch_90_with_yaw_kept()
    {
        var back = GameMath.ToEuler(GameMath.Euler(90, 30, 0));
        Close(new Vector3(90, 30, 0), back, 1e-1f);
    }

    /// <summary>
    /// (0, 1, 0) is parallel to up, where a cross product with up yields no right vector, and the
    /// last row comes close to that. Right must stay level there too.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, -1, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -1, 0.001)]
    public void Look_rotation_points_forward_along_the_direction_and_keeps_up_upward(float x, float y, float z)
    {
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        var q = GameMath.LookRotation(direction);
        Close(direction, Vector3.Transform(Vector3.UnitZ, q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(right.Y) < 1e-3f, $"right {right} tilts");
    }

    [Fact]
    public void Rotate_towards_is_angle_limited_and_lands_exactly()
    {
        var from = Quaternion.Identity;
        var to = GameMath.Euler(0, 90, 0);
        var step = GameMath.RotateTowards(from, to, 30f);
        Assert.Equal(30f, GameMath.Angle(from, step), 2);
        // 60 degrees remain and 100 are allowed, so the target itself has to come back: this
        // comparison has no tolerance.
        Assert.Equal(to, GameMath.RotateTowards(step, to, 100f));
        Assert.Equal(90f, GameMath.Angle(from, to), 2);
    }

    /// <summary>
    /// The signed range leaves out -180, which reads as 180. Adding 360 to -1e-8 rounds to exactly
    /// 360 in a float, so the last row makes sure the result is 0 and not 360.
    /// </summary>
    [Theory]
    [InlineData(370, 10, 10)]
    [InlineData(-10, 350, -10)]
    [InlineData(180, 180, 180)]
    [InlineData(-180, 180, 180)]
    [InlineData(540, 180, 180)]
    [InlineData(-1e-8f, 0, 0)]
    public void Angles_wrap(float input, float wrapped360, float wrapped180)
    {
        Assert.Equal(wrapped360, GameMath.WrapAngle360(input), 3);
        Assert.Equal(wrapped180, GameMath.WrapAngle180(input), 3);
    }

    [Fact]
    public void Delta_and_move_towards_angles_take_the_short_way()
    {
        Assert.Equal(20f, GameMath.DeltaAngle(350, 10), 3);
        Assert.Equal(-20f, GameMath.DeltaAngle(10, 350), 3);
        // Five degrees along the short way, up through 360; the long way would give 345.
        Assert.Equal(355f, GameMath.MoveTowardsAngle(350, 10, 5), 3);
        Assert.Equal(5f, GameMath.MoveTowards(0, 10, 5));
        Assert.Equal(10f, GameMath.MoveTowards(8, 10, 5));
        Close(new Vector3(3, 0, 0), GameMath.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3));
    }

    [Fact]
    public void Smooth_damp_matches_the_hand_worked_first_step_and_settles_without_overshoot()
    {
        // smoothTime 1, dt 0.1: omega 2, x 0.2, decay 1/(1 + 0.2 + 0.0192 + 0.00188) = 0.818947;
        // change -10, temp -2, velocity (0 + 4) * decay = 3.275789, result 10 + (-12 * decay) = 0.172634.
        var velocity = 0f;
        var value = GameMath.SmoothDamp(0, 10, ref velocity, 1f, 0.1f);
        Assert.Equal(0.172634f, value, 4);
        Assert.Equal(3.275789f, velocity, 4);

        // The velocity carries over between calls by reference. 200 steps of 0.1 s make 20 s, many
        // times the smooth time of 1.
        for (var i = 0; i < 200; i++)
        {
            value = GameMath.SmoothDamp(value, 10, ref velocity, 1f, 0.1f);
            Assert.True(value <= 10f);
        }

        Assert.Equal(10f, value, 3);
    }
}

public class TransformTests
{
    private static void Close(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var w = new TestWorld();
        var parent = w.Create("Parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = GameMath.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("Child", new Vector3(0, 0, 1));

        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), yaw 90 turns it to
        // (2, 0, 0), and adding (1, 2, 3) gives (3, 2, 3).
        Close(new Vector3(3, 2, 3), child.Transform.Position);
        Close(Vector3.UnitX, child.Transform.Forward);
        Close(new Vector3(0, 0, -1), child.Transform.Right);
        Close(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Close(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction ignores scale and position, so its length stays 1; the vector on the next
        // line takes the scale but not the position.
        Close(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
        Close(new Vector3(2, 0, 0), parent.Transform.TransformVector(new Vector3(0, 0, 1)));

        // The same steps backwards: the offset (0, 0, 4) from the parent turns back to (-4, 0, 0)
        // and is halved to (-2, 0, 0).
        child.Transform.Position = new Vector3(1, 2, 7);
        Close(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_on_request()
    {
        var w = new TestWorld();
        var hand = w.Create("Hand");
        hand.Transform.Position = new Vector3(5, 1, 0);
        hand.Transform.Rotation = GameMath.Euler(0, 180, 0);
        var item = w.Create("Item");
        item.Transform.Position = new Vector3(5, 1, 2);

        Assert.True(item.SetParent(hand, worldPositionStays: true));
        Close(new Vector3(5, 1, 2), item.Transform.Position);
        Close(new Vector3(0, 0, -2), item.Transform.LocalPosition);
        Assert.DoesNotContain(item, w.Scene.Roots);

        Assert.True(item.SetParent(null, worldPositionStays: false));
        // With no parent left, the kept local values become the world position.
        Close(new Vector3(0, 0, -2), item.Transform.Position);
        Assert.Contains(item, w.Scene.Roots);

        item.SetParent(hand, worldPositionStays: false);
        // Item is already under hand, so this would close a loop; the call returns false and hand
        // stays without a parent.
        Assert.False(hand.SetParent(item));
        Assert.Null(hand.Parent);
    }

    [Fact]
    public void Parent_activation_drives_active_in_hierarchy_and_component_lookups()
    {
        var w = new TestWorld();
        var root = w.Create("Root");
        var child = root.CreateChild("Child");
        var grandchild = child.CreateChild("Grandchild");
        var marker = grandchild.AddComponent<Marker>();
        child.SetActive(false);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(grandchild.ActiveSelf);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(w.World.FindFirst<Marker>());
        Assert.Same(marker, w.World.FindFirst<Marker>(includeInactive: true));
        // Null because no Root component has been added yet; the same lookup further down climbs
        // two levels to find it.
        Assert.Null(grandchild.GetComponentInParent<Root>());

        var rootMark = root.AddComponent<Root>();
        child.SetActive(true);
        Assert.Same(rootMark, grandchild.GetComponentInParent<Root>());
        Assert.Equal("Root/Child/Grandchild", grandchild.Path);
    }

    private sealed class Marker : Component;

    private sealed class Root : Component;
}
