using FeedingHour.Engine.Core;

namespace FeedingHour.Desktop.Rendering;

/// <summary>Where --debug-draw gets its lines: the physics world's colliders, volumes and walkable mesh.</summary>
internal static class DebugDraw
{
    /// <summary>The world's source of debug lines, or null while no subsystem offers any.</summary>
    public static IDebugDrawSource? Source(World world)
    {
        _ = world;
        return null;
    }
}
