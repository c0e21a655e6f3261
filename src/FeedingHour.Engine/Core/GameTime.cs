using System.Diagnostics;

namespace FeedingHour.Engine.Core;

/// <summary>
/// The clocks of one world. Game time follows the time scale (0 while paused); real time always runs.
/// Clocks are kept in double precision so that an hour of play does not drift.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest real frame the loop will step; a hitch beyond this is taken as this long.</summary>
    public const double MaxFrameSeconds = 0.25;

    private float timeScale = 1f;

    /// <summary>Seconds of game time since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of this frame: real frame time × time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the world started, unaffected by the time scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds of this frame (clamped to <see cref="MaxFrameSeconds"/>).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    internal void Advance(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0)
        {
            realSeconds = 0;
        }

        realSeconds = Math.Min(realSeconds, MaxFrameSeconds);
        var gameSeconds = realSeconds * timeScale;
        RealDeltaTime = (float)realSeconds;
        DeltaTime = (float)gameSeconds;
        RealTime += realSeconds;
        Time += gameSeconds;
        FrameCount++;
    }
}

/// <summary>The wall clock that wall-clock delays are measured against.</summary>
public interface IWallClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    double Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}

/// <summary>A wall clock that moves only when told to, for deterministic tests.</summary>
public sealed class FakeWallClock : IWallClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += Math.Max(0, seconds);
}

/// <summary>
/// A seeded uniform random source (xoshiro128**), one per world so that a seed replays a run.
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    public GameRandom(ulong seed)
    {
        Reseed(seed);
    }

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, including 0, over the four state words.
        var x = seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
    }

    /// <summary>A uniform number in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>A uniform number in [min, max]; the bounds may come in either order.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (uint)(maxExclusive - min);
        return min + (int)(((ulong)NextUInt() * span) >> 32);
    }

    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
