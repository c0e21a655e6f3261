using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;

namespace FeedingHour.Engine.Tests.Navigation;

/// <summary>
/// A small two-floor building: a ground floor 20 × 10 (top at y = 0), an upper floor over its first
/// 8 metres (top at y = 4), a ramp 3 m wide rising from x = 16 to the upper floor's edge at x = 8
/// (a slope of about 26.6°), a wall on the ground floor, and a platform too high to climb.
/// </summary>
internal static class TwoFloors
{
    public static readonly float RampAngle = MathF.Atan2(4f, 8f) * GameMath.Rad2Deg;

    public static NavBakeInput Input()
    {
        var input = new NavBakeInput();
        input.AddBox(new Vector3(10f, -0.5f, 5f), new Vector3(20f, 1f, 10f));
        input.AddBox(new Vector3(4f, 3.85f, 5f), new Vector3(8f, 0.3f, 10f));

        var rampLength = MathF.Sqrt((8f * 8f) + (4f * 4f));
        var rotation = GameMath.Euler(0f, 0f, -RampAngle);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        input.AddBox(new Vector3(12f, 2f, 1.5f) - (up * 0.15f), new Vector3(rampLength, 0.3f, 3f), rotation);

        // A wall across the ground floor's far end, leaving a gap at high z.
        input.AddBox(new Vector3(17f, 1.5f, 3.5f), new Vector3(0.3f, 3f, 7f));

        // A platform 1.5 m high: on the mesh, but not reachable from the floor.
        input.AddBox(new Vector3(12.5f, 0.75f, 8f), new Vector3(3f, 1.5f, 3f));
        return input;
    }

    public static NavBakeSettings Settings { get; } = new() { AgentRadius = 0.4f, AgentHeight = 1.8f, MaxClimb = 0.4f, MaxSlope = 45f };

    public static NavMeshData Bake() => NavMeshBaker.Bake(Input(), Settings);
}
