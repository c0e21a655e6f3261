using System.Numerics;
using FeedingHour.Engine.Input;
using FeedingHour.Engine.Physics;
using FeedingHour.Game.Player;

namespace FeedingHour.Game.Tests.Player;

/// <summary>
/// Standing up asks for room for the whole standing capsule, and the capsule only grows into room it
/// has, so a player who stands up at a desk's edge or walks under it mid-stand never sinks into it.
/// </summary>
public class PlayerHeadRoomTests
{
    /// <summary>The desk's front edge; the desk runs 2 m from it towards +z, its thin top 1.35 m up.</summary>
    private const float DeskEdge = 1f;

    public static TheoryData<float> FrameTimes => [1f / 30f, 1f / 60f, 1f / 144f, 0.25f];

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Standing_up_with_a_shoulder_under_a_desk_edge_is_refused_and_allowed_once_clear(float dt)
    {
        var level = DeskLevel(dt, out var player);
        Crouch(level, player);

        // The middle of the head is 0.1 m short of the edge, so a ray straight up sees nothing; the
        // standing capsule (radius 0.4) would grow into the desk top.
        player.Transform.Position = new Vector3(0f, 0f, DeskEdge - 0.1f);
        level.Step();
        level.Tap(Key.C);
        level.StepSeconds(1);
        Assert.True(player.isCrouched);
        Assert.Equal(1f, player.controller!.height, 2);
        AssertClear(level, player, "after the refused stand-up");

        // Half a metre back there is room.
        player.Transform.Position = new Vector3(0f, 0f, DeskEdge - 0.5f);
        level.Step();
        level.Tap(Key.C);
        level.StepSeconds(1);
        Assert.False(player.isCrouched);
        Assert.Equal(2f, player.controller.height, 2);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Walking_in_under_a_desk_while_standing_up_ducks_again_and_never_sinks_into_it(float dt)
    {
        var level = DeskLevel(dt, out var player);
        Crouch(level, player);
        player.Transform.Position = new Vector3(0f, 0f, DeskEdge - 0.45f);
        level.Step();

        // Stand up (there is room) and at once sprint in under the desk.
        level.Input.SetAxis(InputAxis.Vertical, 1f);
        level.Input.SetKey(Key.LeftShift, true);
        level.Tap(Key.C);
        for (var i = 0; i < (int)MathF.Ceiling(1.5f / dt); i++)
        {
            level.Step();
            AssertClear(level, player, $"frame {i}");
        }

        // Crouched again and under the desk: the head met it, as a head would.
        Assert.True(player.isCrouched);
        Assert.True(player.Transform.Position.Z > DeskEdge + 0.5f, $"stopped at {player.Transform.Position}");
        Assert.Equal(0f, player.Transform.Position.Y, 0.01f);
        Assert.InRange(player.cameraPivot!.Transform.LocalPosition.Y, 0.7f, 1.2f);
    }

    [Fact]
    public void A_forced_stand_up_under_a_desk_edge_lands_the_player_in_the_room_beside_it()
    {
        var level = DeskLevel(1f / 60f, out var player);
        Crouch(level, player);
        player.Transform.Position = new Vector3(0f, 0f, DeskEdge + 0.2f);
        level.Step();

        player.ForceUncrouch();
        Assert.False(player.isCrouched);
        Assert.Equal(2f, player.controller!.height);
        AssertClear(level, player, "right after the forced stand-up");
        Assert.Equal(DeskEdge - 0.4f, player.Transform.Position.Z, 0.03f);
        Assert.Equal(0f, player.Transform.Position.Y, 0.01f);
    }

    private static Level DeskLevel(float dt, out PlayerMovement player)
    {
        var level = new Level(dt);
        level.Floor();
        level.Box("Desk top", new Vector3(0f, 1.375f, DeskEdge + 1f), new Vector3(4f, 0.05f, 2f));
        player = level.Player();
        level.Step();
        return level;
    }

    private static void Crouch(Level level, PlayerMovement player)
    {
        level.Tap(Key.C);
        level.StepSeconds(1);
        Assert.True(player.isCrouched);
    }

    /// <summary>The capsule sinks into no solid deeper than its skin.</summary>
    private static void AssertClear(Level level, PlayerMovement player, string when)
    {
        var controller = player.controller!;
        var shape = controller.WorldShape;
        var colliders = level.Physics.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c != controller && !c.isTrigger &&
                Geometry.CapsulePenetration(shape.P0, shape.P1, shape.Radius, c.WorldShape, out _, out var depth))
            {
                Assert.True(depth <= controller.skinWidth + 1e-4f, $"{when}: {depth:F3} m into {c.SceneObject.Name} at {player.Transform.Position}");
            }
        }
    }
}
