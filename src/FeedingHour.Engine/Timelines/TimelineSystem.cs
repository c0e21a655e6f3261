using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Timelines;

/// <summary>
/// Advances every live timeline director once per frame, after the animation controllers and before
/// late updates, by game time (or real time for a director that asks for it).
/// </summary>
public sealed class TimelineSystem : IWorldSystem
{
    private readonly List<TimelineDirector?> directors = [];
    private World? world;
    private bool hasGaps;

    public int Count { get; private set; }

    public void Attach(World world)
    {
        this.world = world;
        world.OnStep(FrameStep.Timelines, Advance);
    }

    internal void Add(TimelineDirector director)
    {
        if (director.SystemIndex >= 0)
        {
            return;
        }

        director.SystemIndex = directors.Count;
        directors.Add(director);
        Count++;
    }

    internal void Remove(TimelineDirector director)
    {
        var index = director.SystemIndex;
        if (index < 0)
        {
            return;
        }

        // A gap, not a shift: a cue in the walk below may switch a director off.
        directors[index] = null;
        director.SystemIndex = -1;
        hasGaps = true;
        Count--;
    }

    private void Advance()
    {
        var time = world!.Time;
        for (var i = 0; i < directors.Count; i++)
        {
            var director = directors[i];
            if (director == null || !director.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                director.Advance(director.UseRealTime ? time.RealDeltaTime : time.DeltaTime);
            }
            catch (Exception e)
            {
                world.ReportException(director, "timeline", e);
            }
        }

        if (hasGaps)
        {
            var write = 0;
            for (var read = 0; read < directors.Count; read++)
            {
                var director = directors[read];
                if (director != null)
                {
                    director.SystemIndex = write;
                    directors[write++] = director;
                }
            }

            directors.RemoveRange(write, directors.Count - write);
            hasGaps = false;
        }
    }
}
