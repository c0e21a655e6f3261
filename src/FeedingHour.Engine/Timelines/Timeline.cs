using System.Numerics;
using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Audio;

namespace FeedingHour.Engine.Timelines;

public enum TrackKind
{
    /// <summary>Calls named operations of the bound object's components at set times.</summary>
    Cue,

    /// <summary>Shows the bound object inside its clips and hides it outside them.</summary>
    Activation,

    /// <summary>Moves the bound object along keyframes.</summary>
    Transform,

    /// <summary>Plays states of the bound object's animation controller at clip starts.</summary>
    Animation,

    /// <summary>Sound clips for the game's timeline audio player; the director only holds them.</summary>
    Audio,
}

/// <summary>One output of a timeline. Its target object is bound per director, not stored here.</summary>
public abstract class TimelineTrack
{
    protected TimelineTrack(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public abstract TrackKind Kind { get; }

    /// <summary>The latest time anything on the track happens.</summary>
    public abstract double End { get; }

    internal Timeline? Owner { get; set; }

    protected void ThrowIfFrozen() => Owner?.ThrowIfFrozen();

    public override string ToString() => $"{Name} ({Kind})";
}

public readonly record struct TimelineCue(double Time, string Operation, OperationArgument Argument);

public sealed class CueTrack(string name) : TimelineTrack(name)
{
    private readonly List<TimelineCue> cues = [];

    public override TrackKind Kind => TrackKind.Cue;

    /// <summary>In the order added; the director calls them in time order.</summary>
    public IReadOnlyList<TimelineCue> Cues => cues;

    public override double End
    {
        get
        {
            var end = 0.0;
            foreach (var cue in cues)
            {
                end = Math.Max(end, cue.Time);
            }

            return end;
        }
    }

    public CueTrack AddCue(double time, string operation) => AddCue(new TimelineCue(time, operation, OperationArgument.None));

    public CueTrack AddCue(double time, string operation, string argument) => AddCue(new TimelineCue(time, operation, OperationArgument.Of(argument)));

    public CueTrack AddCue(double time, string operation, float argument) => AddCue(new TimelineCue(time, operation, OperationArgument.Of(argument)));

    public CueTrack AddCue(double time, string operation, int argument) => AddCue(new TimelineCue(time, operation, OperationArgument.Of(argument)));

    public CueTrack AddCue(TimelineCue cue)
    {
        ThrowIfFrozen();
        ArgumentOutOfRangeException.ThrowIfNegative(cue.Time);
        cues.Add(cue);
        return this;
    }
}

/// <summary>A stretch of timeline time: from <see cref="Start"/> up to, not including, <see cref="End"/>.</summary>
public readonly record struct TimelineSpan(double Start, double End)
{
    public double Duration => End - Start;
}

/// <summary>What an activation track leaves its object as once the director stops.</summary>
public enum PostPlaybackState
{
    Active,
    Inactive,

    /// <summary>As it was when the director started playing.</summary>
    Revert,
    LeaveAsIs,
}

public sealed class ActivationTrack(string name, PostPlaybackState postPlayback = PostPlaybackState.LeaveAsIs) : TimelineTrack(name)
{
    private readonly List<TimelineSpan> clips = [];

    public override TrackKind Kind => TrackKind.Activation;

    public PostPlaybackState PostPlayback { get; } = postPlayback;

    public IReadOnlyList<TimelineSpan> Clips => clips;

    public override double End
    {
        get
        {
            var end = 0.0;
            foreach (var clip in clips)
            {
                end = Math.Max(end, clip.End);
            }

            return end;
        }
    }

    public ActivationTrack AddClip(double start, double end)
    {
        ThrowIfFrozen();
        CheckSpan(start, end);
        clips.Add(new TimelineSpan(start, end));
        return this;
    }

    internal static void CheckSpan(double start, double end)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        if (!(end >= start))
        {
            throw new ArgumentOutOfRangeException(nameof(end), $"A clip ends ({end}) before it starts ({start}).");
        }
    }
}

/// <summary>Local position and rotation keyed in timeline seconds (a camera move, a prop sliding).</summary>
public sealed class TransformTrack(string name, Vector3Curve? position = null, QuaternionCurve? rotation = null) : TimelineTrack(name)
{
    public override TrackKind Kind => TrackKind.Transform;

    public Vector3Curve? Position { get; } = position;

    public QuaternionCurve? Rotation { get; } = rotation;

    public override double End => Math.Max(Position?.EndTime ?? 0f, Rotation?.EndTime ?? 0f);
}

/// <summary>A clip of an animation track: at <see cref="Start"/> the controller plays <see cref="State"/> from its start.</summary>
public readonly record struct AnimationTrackClip(double Start, double End, string State, int Layer);

public sealed class AnimationTrack(string name) : TimelineTrack(name)
{
    private readonly List<AnimationTrackClip> clips = [];

    public override TrackKind Kind => TrackKind.Animation;

    public IReadOnlyList<AnimationTrackClip> Clips => clips;

    public override double End
    {
        get
        {
            var end = 0.0;
            foreach (var clip in clips)
            {
                end = Math.Max(end, clip.End);
            }

            return end;
        }
    }

    public AnimationTrack AddClip(double start, double end, string state, int layer = 0)
    {
        ThrowIfFrozen();
        ActivationTrack.CheckSpan(start, end);
        clips.Add(new AnimationTrackClip(start, end, state, layer));
        return this;
    }
}

/// <summary>
/// A sound on an audio track: it sounds from <see cref="Start"/> to <see cref="End"/> on the
/// timeline, starting <see cref="ClipIn"/> seconds into <see cref="Clip"/>.
/// </summary>
public sealed record AudioTrackClip(double Start, double End, AudioClip Clip, double ClipIn = 0)
{
    public double Duration => End - Start;
}

/// <summary>
/// Sound clips in time order. The director does not play them: the game's timeline audio player
/// reads <see cref="Clips"/> and compares them with the director's current time.
/// </summary>
public sealed class AudioTrack(string name) : TimelineTrack(name)
{
    private readonly List<AudioTrackClip> clips = [];

    public override TrackKind Kind => TrackKind.Audio;

    public IReadOnlyList<AudioTrackClip> Clips => clips;

    public override double End => clips.Count == 0 ? 0 : clips[^1].End;

    /// <summary>Adds a clip after the last one; clips on one track may not overlap.</summary>
    public AudioTrack AddClip(double start, double end, AudioClip clip, double clipIn = 0)
    {
        ThrowIfFrozen();
        ActivationTrack.CheckSpan(start, end);
        ArgumentOutOfRangeException.ThrowIfNegative(clipIn);
        if (clips.Count > 0 && start < clips[^1].End)
        {
            throw new ArgumentException($"Audio track '{Name}': a clip at {start} s overlaps the one ending at {clips[^1].End} s.", nameof(start));
        }

        clips.Add(new AudioTrackClip(start, end, clip, clipIn));
        return this;
    }
}

/// <summary>
/// A cutscene: tracks (the timeline's outputs, in order) of cues, activations, moves, animation
/// and sound over <see cref="Duration"/> seconds. Shared data; each <see cref="TimelineDirector"/>
/// binds its tracks to objects of its own scene. Frozen once a director plays it.
/// </summary>
public sealed class Timeline
{
    private readonly List<TimelineTrack> tracks = [];
    private double duration;

    /// <param name="name">For logs.</param>
    /// <param name="duration">Seconds; 0 means "until the last thing on any track".</param>
    public Timeline(string name, double duration = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        Name = name;
        this.duration = duration;
    }

    public string Name { get; }

    /// <summary>The tracks in output order.</summary>
    public IReadOnlyList<TimelineTrack> Outputs => tracks;

    public bool IsFrozen { get; private set; }

    public double Duration
    {
        get
        {
            if (duration > 0 || IsFrozen)
            {
                return duration;
            }

            return LatestEnd();
        }
    }

    public T Add<T>(T track)
        where T : TimelineTrack
    {
        ThrowIfFrozen();
        if (track.Owner != null)
        {
            throw new ArgumentException($"The track '{track.Name}' already belongs to a timeline.", nameof(track));
        }

        track.Owner = this;
        tracks.Add(track);
        return track;
    }

    public TimelineTrack? FindTrack(string name)
    {
        foreach (var track in tracks)
        {
            if (track.Name == name)
            {
                return track;
            }
        }

        return null;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"The timeline '{Name}' has been played and can no longer change.");
        }
    }

    internal void Freeze()
    {
        if (!IsFrozen)
        {
            duration = duration > 0 ? duration : LatestEnd();
            IsFrozen = true;
        }
    }

    private double LatestEnd()
    {
        var end = 0.0;
        foreach (var track in tracks)
        {
            end = Math.Max(end, track.End);
        }

        return end;
    }
}
