using System.Collections;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Routines;

/// <summary>The handle of a running timed routine: the only way to stop it from outside.</summary>
public sealed class Routine
{
    private readonly List<IEnumerator> stack = new(2);

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Add(body);
    }

    public Component Owner { get; }

    /// <summary>True until the routine finishes, is stopped, or its owner's object goes inactive or away.</summary>
    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; set; }

    internal double Deadline { get; set; }

    internal int YieldFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ContinueWhen { get; set; }

    internal Routine? Awaited { get; set; }

    internal IEnumerator Top => stack[^1];

    internal int Depth => stack.Count;

    public void Stop() => IsRunning = false;

    internal void Push(IEnumerator nested) => stack.Add(nested);

    internal void Pop() => stack.RemoveAt(stack.Count - 1);

    internal void End() => IsRunning = false;
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Condition,
    Routine,
    EndOfFrame,
}
