using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

/// <summary>
/// Advances every live animation controller of a world once per frame, after routines and agents
/// and before late updates, by the game frame time (so a paused game stands still).
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<AnimationController?> controllers = [];
    private World? world;
    private bool hasGaps;

    /// <summary>Controllers currently enabled on active objects.</summary>
    public int Count { get; private set; }

    public void Attach(World world)
    {
        this.world = world;
        world.OnStep(FrameStep.Animation, Advance);
    }

    internal void Add(AnimationController controller)
    {
        if (controller.SystemIndex >= 0)
        {
            return;
        }

        controller.SystemIndex = controllers.Count;
        controllers.Add(controller);
        Count++;
    }

    internal void Remove(AnimationController controller)
    {
        var index = controller.SystemIndex;
        if (index < 0)
        {
            return;
        }

        // Leave a gap rather than shift: this may run from an event in the middle of the walk below.
        controllers[index] = null;
        controller.SystemIndex = -1;
        hasGaps = true;
        Count--;
    }

    private void Advance()
    {
        var deltaTime = world!.Time.DeltaTime;
        for (var i = 0; i < controllers.Count; i++)
        {
            var controller = controllers[i];
            if (controller == null || !controller.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                controller.Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                world.ReportException(controller, "animation", e);
            }
        }

        if (hasGaps)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < controllers.Count; read++)
        {
            var controller = controllers[read];
            if (controller != null)
            {
                controller.SystemIndex = write;
                controllers[write++] = controller;
            }
        }

        controllers.RemoveRange(write, controllers.Count - write);
        hasGaps = false;
    }
}
