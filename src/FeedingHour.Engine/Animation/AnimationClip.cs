using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

/// <summary>Which parts of a local pose a track writes.</summary>
[Flags]
public enum PoseChannels
{
    None = 0,
    Position = 1,
    Rotation = 2,
    Scale = 4,
    All = Position | Rotation | Scale,
}

/// <summary>The local pose of one posed part.</summary>
public struct PartPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public PartPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }
}

/// <summary>
/// Code that poses one part at a clip time. <paramref name="pose"/> arrives holding the part's rest
/// pose (its local pose when the controller bound it), so a cycle can add its offsets to that.
/// </summary>
public delegate void ProceduralPose(float time, ref PartPose pose);

/// <summary>One animated part of a clip, found by its name path below the controller's object.</summary>
public abstract class ClipTrack
{
    protected ClipTrack(string path, PoseChannels channels)
    {
        Path = path;
        Channels = channels;
    }

    /// <summary>"Body/Neck/Head" below the controller's object; "" is the object itself.</summary>
    public string Path { get; }

    public PoseChannels Channels { get; }

    /// <summary>Writes the channels of this track at <paramref name="time"/> (seconds into the clip).</summary>
    public abstract void Sample(float time, ref PartPose pose);
}

/// <summary>Keyframed local position, rotation (quaternion or Euler degrees) and scale.</summary>
public sealed class KeyframeTrack : ClipTrack
{
    public KeyframeTrack(string path, Vector3Curve? position = null, QuaternionCurve? rotation = null, Vector3Curve? scale = null, Vector3Curve? eulerRotation = null)
        : base(path, ChannelsOf(position != null, rotation != null || eulerRotation != null, scale != null))
    {
        if (rotation != null && eulerRotation != null)
        {
            throw new ArgumentException("A track has either a quaternion or an Euler rotation curve, not both.", nameof(eulerRotation));
        }

        Position = position;
        Rotation = rotation;
        Scale = scale;
        EulerRotation = eulerRotation;
    }

    public Vector3Curve? Position { get; }

    public QuaternionCurve? Rotation { get; }

    /// <summary>Euler degrees eased per angle, so a key pair 0 → 360 spins a whole turn.</summary>
    public Vector3Curve? EulerRotation { get; }

    public Vector3Curve? Scale { get; }

    /// <summary>The time of the last key of any curve.</summary>
    public float EndTime => MathF.Max(MathF.Max(Position?.EndTime ?? 0f, Rotation?.EndTime ?? 0f), MathF.Max(Scale?.EndTime ?? 0f, EulerRotation?.EndTime ?? 0f));

    public override void Sample(float time, ref PartPose pose)
    {
        if (Position != null)
        {
            pose.Position = Position.Evaluate(time);
        }

        if (Rotation != null)
        {
            pose.Rotation = Rotation.Evaluate(time);
        }
        else if (EulerRotation != null)
        {
            pose.Rotation = GameMath.Euler(EulerRotation.Evaluate(time));
        }

        if (Scale != null)
        {
            pose.Scale = Scale.Evaluate(time);
        }
    }

    private static PoseChannels ChannelsOf(bool position, bool rotation, bool scale) =>
        (position ? PoseChannels.Position : PoseChannels.None)
        | (rotation ? PoseChannels.Rotation : PoseChannels.None)
        | (scale ? PoseChannels.Scale : PoseChannels.None);
}

/// <summary>A part posed by code, for cycles (walking, breathing) that are easier written than keyed.</summary>
public sealed class ProceduralTrack(string path, PoseChannels channels, ProceduralPose function) : ClipTrack(path, channels)
{
    public ProceduralPose Function { get; } = function;

    public override void Sample(float time, ref PartPose pose) => Function(time, ref pose);
}

/// <summary>What a state plays: a clip or a blend of clips.</summary>
public abstract class Motion
{
    public abstract string Name { get; }
}

/// <summary>
/// Poses named child objects over <see cref="Length"/> seconds, looping or holding its last pose,
/// and calls named operations at set times (<see cref="Events"/>). Clips are shared, immutable
/// data once a controller uses them; each controller binds their paths to its own objects.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<ClipTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];

    /// <param name="name">For logs and tests.</param>
    /// <param name="length">Seconds; a clip of length 0 is a single pose.</param>
    /// <param name="loop">Loop back to the start, or hold the last pose.</param>
    public AnimationClip(string name, float length, bool loop = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Name = name;
        Length = length;
        Loop = loop;
    }

    public override string Name { get; }

    /// <summary>Seconds (the dinosaur reads its spear wind-up time from this).</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<ClipTrack> Tracks => tracks;

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Add(ClipTrack track)
    {
        tracks.Add(track);
        return this;
    }

    public AnimationClip Keyframes(string path, Vector3Curve? position = null, QuaternionCurve? rotation = null, Vector3Curve? scale = null) =>
        Add(new KeyframeTrack(path, position, rotation, scale));

    public AnimationClip EulerKeyframes(string path, Vector3Curve eulerRotation, Vector3Curve? position = null) =>
        Add(new KeyframeTrack(path, position, eulerRotation: eulerRotation));

    public AnimationClip Procedural(string path, PoseChannels channels, ProceduralPose pose) =>
        Add(new ProceduralTrack(path, channels, pose));

    /// <summary>At <paramref name="time"/> seconds, call the parameterless operation <paramref name="operation"/>.</summary>
    public AnimationClip AddEvent(float time, string operation) => AddEvent(new AnimationEvent(time, operation, OperationArgument.None));

    public AnimationClip AddEvent(float time, string operation, string argument) => AddEvent(new AnimationEvent(time, operation, OperationArgument.Of(argument)));

    public AnimationClip AddEvent(float time, string operation, float argument) => AddEvent(new AnimationEvent(time, operation, OperationArgument.Of(argument)));

    public AnimationClip AddEvent(float time, string operation, int argument) => AddEvent(new AnimationEvent(time, operation, OperationArgument.Of(argument)));

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        if (!(animationEvent.Time >= 0f && animationEvent.Time <= Length))
        {
            throw new ArgumentOutOfRangeException(nameof(animationEvent), $"Event '{animationEvent.Operation}' at {animationEvent.Time} s lies outside the clip '{Name}' (0 to {Length} s).");
        }

        // Kept sorted so that a frame crossing several events calls them in time order.
        var index = events.Count;
        while (index > 0 && events[index - 1].Time > animationEvent.Time)
        {
            index--;
        }

        events.Insert(index, animationEvent);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>A named operation called when playback passes <see cref="Time"/> seconds of a clip.</summary>
public readonly record struct AnimationEvent(float Time, string Operation, OperationArgument Argument);
