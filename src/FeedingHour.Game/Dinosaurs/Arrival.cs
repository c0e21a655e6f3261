using FeedingHour.Engine.Navigation;

namespace FeedingHour.Game.Dinosaurs;

/// <summary>
/// When a dinosaur counts as having reached a point. Its agent brakes to a halt exactly at its
/// stopping distance, so a wait for "at most" a distance no larger than that could miss by a
/// rounding error and never end: the walk to the bait, the carry, the walk-off and the flight all
/// take the stopping distance, with a small slack, as the least they accept.
/// </summary>
internal static class Arrival
{
    private const float Slack = 0.05f;

    public static bool Within(NavAgent agent, float distance, float limit) =>
        distance <= MathF.Max(limit, agent.stoppingDistance + Slack);
}
