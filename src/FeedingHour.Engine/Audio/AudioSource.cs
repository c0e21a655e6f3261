using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Audio;

/// <summary>
/// Plays sounds from its object: one clip of its own (play, stop, pause, seek, schedule) and any
/// number of overlapping one-shots. Heard flat (2D) or from its position (3D, through the active
/// <see cref="AudioListener"/>). Commands reach the mixer in the audio step of the frame.
/// <para>
/// Only an enabled source on an active object makes sound. Disabling the source or deactivating its
/// object stops it, one-shots included: what was playing does not come back when it is enabled
/// again. Playing a source that is disabled or inactive does nothing (and logs a warning).
/// </para>
/// <para>
/// <see cref="Play"/> starts from the beginning, or from the position last set through
/// <see cref="PlayPosition"/> since the last play or stop (so "set the time, then play" seeks, whether it
/// was playing or not). <see cref="Stop"/> also silences the one-shots; <see cref="Pause"/> holds
/// the clip and the one-shots where they are and <see cref="UnPause"/> carries on from there.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private AudioRolloff rolloff;

    private AudioSystem? system;
    private int slot = -1;
    private long lastStateSequence;
    private VoiceState predicted;
    private double predictedSeconds;
    private double startSeconds;
    private bool warnedInactive;

    internal bool ParamsDirty;
    internal int PoseVersion = -1;
    internal int RegistryIndex = -1;

    /// <summary>Starts playing when the source is enabled (on creation and on each later enable).</summary>
    public bool playOnEnable;

    /// <summary>
    /// How many sounds this source has started (its clip by Play or PlayScheduled, or a one-shot), so
    /// that a watcher such as a caption can tell a new sound from one still playing, without a callback.
    /// </summary>
    public int StartCount { get; private set; }

    /// <summary>The clip of the sound started last (its own clip or the last one-shot).</summary>
    public AudioClip? LastStartedClip { get; private set; }

    /// <summary>The source's own clip. Changing it stops that clip (one-shots play on) and resets the start position.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            startSeconds = 0;
            if (slot >= 0 && CurrentState(out _) != VoiceState.Stopped)
            {
                predicted = VoiceState.Stopped;
                predictedSeconds = 0;
                var command = new AudioCommand { Kind = AudioCommandKind.StopClip, Slot = slot };
                PostState(ref command);
            }

            clip = value;
        }
    }

    internal int Slot => slot;

    /// <summary>Linear gain in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => SetParam(ref volume, Math.Clamp(Finite(value, 1f), 0f, 1f));
    }

    /// <summary>Playback speed and pitch together, in [0, 3]; 1 is as recorded.</summary>
    public float Pitch
    {
        get => pitch;
        set => SetParam(ref pitch, Math.Clamp(Finite(value, 1f), 0f, 3f));
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop != value)
            {
                loop = value;
                ParamsDirty = true;
            }
        }
    }

    /// <summary>0 = flat 2D, 1 = fully 3D from the object's position; values between blend the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set
        {
            SetParam(ref spatialBlend, Math.Clamp(Finite(value, 0f), 0f, 1f));
            PoseVersion = -1;
        }
    }

    /// <summary>Shortcut for a spatial blend of 0 or 1.</summary>
    public bool Spatial
    {
        get => spatialBlend > 0f;
        set => SpatialBlend = value ? 1f : 0f;
    }

    /// <summary>Within this distance a 3D source plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => SetParam(ref minDistance, MathF.Max(Finite(value, 1f), 0.01f));
    }

    /// <summary>Beyond this distance a 3D source grows no quieter (inverse rolloff) or is silent (linear rolloff).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => SetParam(ref maxDistance, MathF.Max(Finite(value, 500f), 0.01f));
    }

    /// <summary>
    /// How a 3D source fades with distance: <see cref="AudioRolloff.Inverse"/> (the default) never
    /// quite falls silent; <see cref="AudioRolloff.Linear"/> reaches silence at <see cref="MaxDistance"/>,
    /// and beyond it the source costs the mixer nothing while its clip keeps its place in time.
    /// </summary>
    public AudioRolloff Rolloff
    {
        get => rolloff;
        set
        {
            var known = value == AudioRolloff.Linear ? AudioRolloff.Linear : AudioRolloff.Inverse;
            if (rolloff != known)
            {
                rolloff = known;
                ParamsDirty = true;
            }
        }
    }

    /// <summary>True from Play or PlayScheduled until the clip ends, stops or pauses.</summary>
    public bool IsPlaying
    {
        get
        {
            var state = CurrentState(out _);
            return state == VoiceState.Playing || state == VoiceState.Scheduled;
        }
    }

    /// <summary>Play state of the source's own clip.</summary>
    public VoiceState State => CurrentState(out _);

    /// <summary>
    /// Play position of the source's clip in seconds. Setting it seeks a playing or paused clip at
    /// once, and sets where the next <see cref="Play"/> starts. A position at or past the end of a
    /// clip that does not loop ends it at once; a looping clip wraps round.
    /// </summary>
    public double PlayPosition
    {
        get
        {
            CurrentState(out var seconds);
            return seconds;
        }
        set
        {
            var seconds = double.IsFinite(value) ? Math.Max(0, value) : 0;
            startSeconds = seconds;
            if (!EnsureSlot())
            {
                predictedSeconds = seconds;
                return;
            }

            CurrentState(out _);
            predictedSeconds = seconds;
            var command = new AudioCommand { Kind = AudioCommandKind.Seek, Slot = slot, Seconds = seconds };
            PostState(ref command);
        }
    }

    /// <summary>Plays the clip from the start (or from a position set just before), replacing what it played.</summary>
    public void Play() => Start(scheduled: false, 0);

    /// <summary>Plays the clip starting exactly at <paramref name="clockTime"/> on the audio clock (<see cref="AudioSystem.ClockTime"/>).</summary>
    public void PlayScheduled(double clockTime) => Start(scheduled: true, clockTime);

    public void Stop()
    {
        startSeconds = 0;
        if (slot < 0)
        {
            predicted = VoiceState.Stopped;
            predictedSeconds = 0;
            return;
        }

        predicted = VoiceState.Stopped;
        predictedSeconds = 0;
        var command = new AudioCommand { Kind = AudioCommandKind.Stop, Slot = slot };
        PostState(ref command);
    }

    /// <summary>Holds the clip and one-shots where they are; a scheduled start keeps its remaining delay.</summary>
    public void Pause()
    {
        if (slot < 0)
        {
            return;
        }

        var state = CurrentState(out var seconds);
        if (state == VoiceState.Playing || state == VoiceState.Scheduled)
        {
            predicted = VoiceState.Paused;
            predictedSeconds = seconds;
        }

        var command = new AudioCommand { Kind = AudioCommandKind.Pause, Slot = slot };
        PostState(ref command);
    }

    /// <summary>Resumes a paused clip at the same sample; does nothing to a clip that is not paused.</summary>
    public void UnPause()
    {
        if (slot < 0)
        {
            return;
        }

        if (CurrentState(out _) == VoiceState.Paused)
        {
            predicted = VoiceState.Playing;
        }

        var command = new AudioCommand { Kind = AudioCommandKind.UnPause, Slot = slot };
        PostState(ref command);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanSound() || !EnsureSlot())
        {
            return;
        }

        FlushParams();
        StartCount++;
        LastStartedClip = oneShot;
        system!.Mixer.Post(new AudioCommand
        {
            Kind = AudioCommandKind.OneShot,
            Slot = slot,
            Clip = oneShot,
            Volume = MathF.Max(0f, Finite(volumeScale, 1f)),
        });
    }

    protected internal override void OnEnable()
    {
        warnedInactive = false;
        if (playOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        if (slot >= 0)
        {
            Stop();
        }
    }

    protected internal override void OnDestroy()
    {
        if (slot >= 0 && system != null)
        {
            system.Unregister(this, slot);
            slot = -1;
        }
    }

    /// <summary>Sends volume, pitch, loop and 3D settings if they changed (the audio step calls it).</summary>
    internal void FlushParams()
    {
        if (!ParamsDirty || slot < 0)
        {
            return;
        }

        ParamsDirty = false;
        system!.Mixer.Post(new AudioCommand
        {
            Kind = AudioCommandKind.Params,
            Slot = slot,
            Volume = volume,
            Pitch = pitch,
            Loop = loop,
            SpatialBlend = spatialBlend,
            MinDistance = minDistance,
            MaxDistance = maxDistance,
            Rolloff = rolloff,
        });
    }

    private void Start(bool scheduled, double clockTime)
    {
        if (!CanSound() || !EnsureSlot())
        {
            return;
        }

        FlushParams();
        if (clip == null)
        {
            Stop();
            return;
        }

        var from = startSeconds;
        startSeconds = 0;
        StartCount++;
        LastStartedClip = clip;
        predicted = scheduled ? VoiceState.Scheduled : VoiceState.Playing;
        predictedSeconds = from;
        var command = new AudioCommand
        {
            Kind = AudioCommandKind.Play,
            Slot = slot,
            Clip = clip,
            Loop = loop,
            Seconds = from,
            Scheduled = scheduled,
            StartTime = double.IsFinite(clockTime) ? clockTime : 0,
        };
        PostState(ref command);
    }

    private void PostState(ref AudioCommand command)
    {
        command.Sequence = system!.Mixer.NextSequence();
        lastStateSequence = command.Sequence;
        system.Mixer.Post(command);
    }

    /// <summary>The mixer's view once it has applied our last command; our own prediction until then.</summary>
    private VoiceState CurrentState(out double seconds)
    {
        if (slot >= 0)
        {
            var state = system!.Mixer.ReadFeedback(slot, out var applied, out var fbSeconds);
            if (applied >= lastStateSequence)
            {
                predicted = state;
                predictedSeconds = fbSeconds;
            }
        }

        seconds = predictedSeconds;
        return predicted;
    }

    private bool CanSound()
    {
        if (Enabled && Exists && SceneObject.ActiveInHierarchy)
        {
            return true;
        }

        if (!warnedInactive)
        {
            warnedInactive = true;
            Log.Warning($"{SceneObject.Path}: an audio source that is disabled or on an inactive object cannot play.");
        }

        return false;
    }

    private bool EnsureSlot()
    {
        if (slot >= 0)
        {
            return true;
        }

        if (!Exists)
        {
            return false;
        }

        system ??= World.GetSystem<AudioSystem>();
        var sequence = system.Mixer.NextSequence();
        slot = system.Register(this, sequence);
        if (slot < 0)
        {
            return false;
        }

        lastStateSequence = sequence;
        predicted = VoiceState.Stopped;
        ParamsDirty = true;
        PoseVersion = -1;
        return true;
    }

    private void SetParam(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            ParamsDirty = true;
        }
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}

/// <summary>How a 3D source's level falls with its distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>min / clamp(d, min, max): full inside the minimum distance, halving with each doubling, held at min / max beyond the maximum.</summary>
    Inverse = 0,

    /// <summary>Full inside the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,
}
