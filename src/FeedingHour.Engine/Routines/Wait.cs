namespace FeedingHour.Engine.Routines;

/// <summary>
/// What a timed routine can yield. Yielding null waits for the next frame; yielding a
/// <see cref="Routine"/> waits for it to end; yielding an enumerator runs it as a nested step and
/// continues when it is done. Waits carry no running state, so the same instance may be yielded again.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Wait until the next frame's routine step.</summary>
    public static Wait NextFrame { get; } = new NextFrameWait();

    /// <summary>Wait until the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame { get; } = new EndOfFrameWait();

    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new GameSecondsWait(seconds);

    /// <summary>Real seconds: runs on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Checked once a frame in the routine step; continues once the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);

    /// <summary>Checked once a frame in the routine step; continues once the condition fails.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);
}

internal sealed class NextFrameWait : Wait;

internal sealed class EndOfFrameWait : Wait;

internal sealed class GameSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class RealSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class ConditionWait(Func<bool> condition, bool continueWhen) : Wait
{
    public Func<bool> Condition { get; } = condition;

    public bool ContinueWhen { get; } = continueWhen;
}
