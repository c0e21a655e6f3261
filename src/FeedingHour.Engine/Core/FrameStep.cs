namespace FeedingHour.Engine.Core;

/// <summary>
/// The slots of the frame that engine systems fill. The loop's order is fixed:
/// clocks, <see cref="Input"/>, wall-clock continuations, first updates, <see cref="Contacts"/>,
/// updates, routines, <see cref="Agents"/>, <see cref="Animation"/>, <see cref="Timelines"/>, late
/// updates, <see cref="Draw"/>, <see cref="Audio"/>, end-of-frame routines, removal and scene loading.
/// </summary>
public enum FrameStep
{
    Input,
    Contacts,
    Agents,
    Animation,
    Timelines,
    Draw,
    Audio,
}

/// <summary>
/// An engine subsystem with one instance per world (physics, audio, animation, ...), created on first
/// use through <see cref="World.GetSystem{T}"/>, where it registers the frame steps it runs in.
/// </summary>
public interface IWorldSystem
{
    void Attach(World world);
}
