using System.Numerics;
using FeedingHour.Engine.Audio;
using FeedingHour.Engine.Core;

namespace FeedingHour.Game.GeneralSystems;

/// <summary>Where a sound is heard from, seen from the listener.</summary>
public enum SoundDirection
{
    /// <summary>Not placed in the world (music, the stinger channel): no direction is named.</summary>
    None,
    Ahead,
    Right,
    Behind,
    Left,
}

/// <summary>
/// Gives a sound source a caption: whenever the source starts a sound (its clip or a one-shot, only
/// <see cref="clip"/> when that is set) the captions display shows <see cref="caption"/> with the
/// direction it comes from, relative to the listener. Sits beside the source; the source's own code
/// knows nothing of it. Several on one object caption different clips of the same source.
/// </summary>
public sealed class SoundCaption : Component
{
    /// <summary>Half the angle, either side of straight ahead (or behind), that counts as ahead (or behind).</summary>
    public const float FrontAngle = 45f;

    /// <summary>The source watched; the one on the same object when not set.</summary>
    public AudioSource? source;

    /// <summary>What the sound is, as a few words ("Door opens").</summary>
    public string caption = string.Empty;

    /// <summary>Only this clip is captioned, when set; otherwise every sound of the source.</summary>
    public AudioClip? clip;

    // One finished line per direction, made once, so a caption costs no string building when it shows.
    private readonly string[] texts = new string[5];
    private string? textsFor;
    private int seenStarts;

    /// <summary>Where <paramref name="soundPosition"/> lies for a listener at <paramref name="listenerPosition"/> facing <paramref name="listenerRotation"/>.</summary>
    public static SoundDirection DirectionFrom(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 soundPosition)
    {
        var local = Vector3.Transform(soundPosition - listenerPosition, Quaternion.Inverse(listenerRotation));
        if ((local.X * local.X) + (local.Z * local.Z) < 1e-6f)
        {
            return SoundDirection.Ahead;
        }

        var angle = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        return MathF.Abs(angle) <= FrontAngle ? SoundDirection.Ahead
            : MathF.Abs(angle) >= 180f - FrontAngle ? SoundDirection.Behind
            : angle > 0f ? SoundDirection.Right
            : SoundDirection.Left;
    }

    /// <summary>The caption as it shows for a sound from <paramref name="direction"/>.</summary>
    public string TextFor(SoundDirection direction)
    {
        if (!ReferenceEquals(textsFor, caption))
        {
            textsFor = caption;
            texts[(int)SoundDirection.None] = $"[{caption}]";
            texts[(int)SoundDirection.Ahead] = $"[{caption}, ahead]";
            texts[(int)SoundDirection.Right] = $"[{caption}, right]";
            texts[(int)SoundDirection.Behind] = $"[{caption}, behind]";
            texts[(int)SoundDirection.Left] = $"[{caption}, left]";
        }

        return texts[(int)direction];
    }

    protected override void OnCreate()
    {
        source ??= GetComponent<AudioSource>();
        seenStarts = source?.StartCount ?? 0;
    }

    protected override void OnFirstUpdate() => TextFor(SoundDirection.None);

    // Late, so a sound started in any update of this frame is captioned in the same frame.
    protected override void OnLateUpdate()
    {
        if (source == null || source.StartCount == seenStarts)
        {
            return;
        }

        seenStarts = source.StartCount;
        if (clip != null && source.LastStartedClip != clip)
        {
            return;
        }

        SoundCaptions.For(World)?.Show(TextFor(Direction()));
    }

    private SoundDirection Direction()
    {
        var listener = World.GetSystem<AudioSystem>().ActiveListener;
        if (source!.SpatialBlend < 0.5f || listener == null)
        {
            return SoundDirection.None;
        }

        return DirectionFrom(listener.Transform.Position, listener.Transform.Rotation, source.Transform.Position);
    }
}
