using FeedingHour.Engine.Core;
using FeedingHour.Engine.Navigation;
using FeedingHour.Engine.Physics;

namespace FeedingHour.Desktop.Rendering;

/// <summary>
/// The lines --debug-draw shows: collider outlines and trigger volumes from the physics world, and the
/// walkable mesh from navigation, gathered afresh each frame into one reused list.
/// </summary>
internal sealed class DebugDraw(World world)
{
    private readonly DebugLines lines = new();

    public ReadOnlySpan<DebugLine> Collect()
    {
        lines.Clear();
        world.FindSystem<PhysicsWorld>()?.CollectDebugLines(lines);
        world.FindSystem<NavigationWorld>()?.CollectDebugLines(lines);
        return lines.Lines;
    }
}
