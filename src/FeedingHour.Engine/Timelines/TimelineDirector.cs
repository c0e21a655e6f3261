using FeedingHour.Engine.Animation;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Timelines;

public enum DirectorState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>What the director does when its time reaches the timeline's duration.</summary>
public enum EndBehaviour
{
    /// <summary>Stay at the end, still playing, with the last frame applied.</summary>
    Hold,

    /// <summary>Stop: the time goes back to 0 and activation tracks leave their objects in their post-state.</summary>
    Stop,
}

/// <summary>
/// Plays a <see cref="Timeline"/> on this scene's objects. Each track is bound to a target object
/// (a cue track without a binding calls this director's own object). Every frame while playing, the
/// time moves on by the frame's game time, then every cue and animation-clip start in
/// [previous time, new time) fires, in time order (a cue exactly at the end fires on reaching it),
/// so each fires exactly once however long the frame; then activation and transform tracks are
/// applied at the new time. Seeking with <see cref="CurrentTime"/> fires nothing in between.
/// </summary>
public sealed class TimelineDirector : Component
{
    private readonly Dictionary<TimelineTrack, SceneObject?> bindings = [];
    private Timeline? timeline;
    private TimedAction[] actions = [];
    private BoundActivation[] activations = [];
    private BoundTransform[] moves = [];
    private bool prepared;
    private int nextAction;
    private int version;
    private double time;
    private HashSet<string>? warned;

    public Timeline? Timeline
    {
        get => timeline;
        set
        {
            if (timeline != value)
            {
                Stop();
                timeline = value;
                prepared = false;
            }
        }
    }

    /// <summary>Start playing at the first update.</summary>
    public bool PlayOnStart { get; set; }

    public EndBehaviour EndBehaviour { get; set; } = EndBehaviour.Hold;

    /// <summary>Run on real time instead of game time (the director then keeps going while the game is paused).</summary>
    public bool UseRealTime { get; set; }

    public DirectorState State { get; private set; }

    public bool IsPlaying => State == DirectorState.Playing;

    /// <summary>True while holding at the end.</summary>
    public bool HasReachedEnd => State == DirectorState.Playing && timeline != null && time >= Duration;

    public double Duration => timeline?.Duration ?? 0;

    /// <summary>Seconds into the timeline. Setting it seeks: nothing between the old and new time fires.</summary>
    public double CurrentTime
    {
        get => time;
        set
        {
            time = Math.Clamp(double.IsFinite(value) ? value : 0, 0, Duration);
            version++;
            if (!prepared)
            {
                return;
            }

            nextAction = FirstActionAtOrAfter(time);
            if (State != DirectorState.Stopped)
            {
                ApplyTracks(time);
            }
        }
    }

    internal int SystemIndex { get; set; } = -1;

    /// <summary>Binds a track to the object it drives; null clears the binding.</summary>
    public void Bind(TimelineTrack track, SceneObject? target)
    {
        bindings[track] = target;
        prepared = false;
    }

    /// <summary>Binds the timeline's track of that name; false when there is none.</summary>
    public bool Bind(string trackName, SceneObject? target)
    {
        var track = timeline?.FindTrack(trackName);
        if (track == null)
        {
            return false;
        }

        Bind(track, target);
        return true;
    }

    public SceneObject? GetBinding(TimelineTrack track) =>
        bindings.TryGetValue(track, out var target) ? target : track.Kind == TrackKind.Cue && SceneObjectOrNull != null ? SceneObject : null;

    /// <summary>Plays from the current time (0 after a stop); resumes when paused.</summary>
    public void Play()
    {
        if (timeline == null || State == DirectorState.Playing)
        {
            return;
        }

        var wasStopped = State == DirectorState.Stopped;
        if (!prepared)
        {
            Prepare();
            nextAction = ResumePoint();
        }

        if (wasStopped)
        {
            nextAction = FirstActionAtOrAfter(time);
            for (var i = 0; i < activations.Length; i++)
            {
                activations[i].WasActive = activations[i].Target.ActiveSelf;
            }
        }

        State = DirectorState.Playing;
        version++;
        ApplyTracks(time);
    }

    public void Pause()
    {
        if (State == DirectorState.Playing)
        {
            State = DirectorState.Paused;
            version++;
        }
    }

    public void Resume()
    {
        if (State == DirectorState.Paused)
        {
            Play();
        }
    }

    /// <summary>Stops, puts the time back to 0 and leaves activation-track objects in their post-state.</summary>
    public void Stop()
    {
        if (State == DirectorState.Stopped)
        {
            time = 0;
            return;
        }

        State = DirectorState.Stopped;
        time = 0;
        nextAction = 0;
        version++;
        for (var i = 0; i < activations.Length; i++)
        {
            var a = activations[i];
            if (!a.Target.Exists)
            {
                continue;
            }

            switch (a.Track.PostPlayback)
            {
                case PostPlaybackState.Active:
                    a.Target.SetActive(true);
                    break;
                case PostPlaybackState.Inactive:
                    a.Target.SetActive(false);
                    break;
                case PostPlaybackState.Revert:
                    a.Target.SetActive(a.WasActive);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>Resolves the bindings again (after operations or objects were added to bound objects).</summary>
    public void Rebind() => prepared = false;

    protected internal override void OnEnable() => World.GetSystem<TimelineSystem>().Add(this);

    protected internal override void OnDisable() => World.FindSystem<TimelineSystem>()?.Remove(this);

    protected internal override void OnFirstUpdate()
    {
        if (PlayOnStart && State == DirectorState.Stopped)
        {
            Play();
        }
    }

    internal void Advance(float deltaTime)
    {
        if (State != DirectorState.Playing || timeline == null)
        {
            return;
        }

        if (!prepared)
        {
            Prepare();
            nextAction = ResumePoint();
        }

        var duration = Duration;
        var to = time + Math.Max(0f, deltaTime);
        var reachedEnd = to >= duration;
        if (reachedEnd)
        {
            to = duration;
        }

        time = to;
        var started = version;
        while (nextAction < actions.Length)
        {
            var action = actions[nextAction];
            if (!(action.Time < to || (reachedEnd && action.Time <= to)))
            {
                break;
            }

            nextAction++;
            action.Fire();

            // A cue that stops, pauses or seeks this director takes over from here.
            if (version != started || !IsActiveAndEnabled)
            {
                return;
            }
        }

        ApplyTracks(time);
        if (reachedEnd && EndBehaviour == EndBehaviour.Stop)
        {
            Stop();
        }
    }

    private void ApplyTracks(double at)
    {
        var atEnd = at >= Duration;
        for (var i = 0; i < activations.Length; i++)
        {
            var a = activations[i];
            if (a.Target.Exists)
            {
                a.Target.SetActive(Inside(a.Track, at, atEnd));
            }
        }

        var t = (float)at;
        for (var i = 0; i < moves.Length; i++)
        {
            var m = moves[i];
            if (!m.Target.Exists)
            {
                continue;
            }

            var transform = m.Target.Transform;
            if (m.Track.Position != null && m.Track.Rotation != null)
            {
                transform.SetLocalPositionAndRotation(m.Track.Position.Evaluate(t), m.Track.Rotation.Evaluate(t));
            }
            else if (m.Track.Position != null)
            {
                transform.LocalPosition = m.Track.Position.Evaluate(t);
            }
            else if (m.Track.Rotation != null)
            {
                transform.LocalRotation = m.Track.Rotation.Evaluate(t);
            }
        }
    }

    /// <summary>Inside a clip span; a clip reaching the timeline's end stays on while the director holds there.</summary>
    private static bool Inside(ActivationTrack track, double at, bool atEnd)
    {
        var clips = track.Clips;
        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            if (clip.Start <= at && (at < clip.End || (atEnd && at <= clip.End && clip.Start < clip.End)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where a director already under way picks up after its bindings were resolved again.</summary>
    private int ResumePoint() => time >= Duration && time > 0 ? actions.Length : FirstActionAtOrAfter(time);

    private int FirstActionAtOrAfter(double at)
    {
        var i = 0;
        while (i < actions.Length && actions[i].Time < at)
        {
            i++;
        }

        return i;
    }

    /// <summary>Resolves every track's target once: cue delegates, controllers, objects to show and move.</summary>
    private void Prepare()
    {
        var list = new List<TimedAction>();
        var shown = new List<BoundActivation>();
        var moved = new List<BoundTransform>();
        if (timeline != null)
        {
            timeline.Freeze();
            var outputs = timeline.Outputs;
            for (var t = 0; t < outputs.Count; t++)
            {
                var track = outputs[t];
                var target = GetBinding(track);
                if (target == null || !target.Exists)
                {
                    if (track.Kind is not TrackKind.Audio)
                    {
                        WarnOnce(track.Name, $"timeline '{timeline.Name}': track '{track.Name}' is bound to nothing and does nothing.");
                    }

                    continue;
                }

                switch (track)
                {
                    case CueTrack cues:
                        for (var c = 0; c < cues.Cues.Count; c++)
                        {
                            var cue = cues.Cues[c];
                            var operation = NamedOperation.Resolve(target, cue.Operation, cue.Argument);
                            if (operation.ReceiverCount == 0)
                            {
                                WarnOnce(track.Name + "/" + cue.Operation, $"timeline '{timeline.Name}', track '{track.Name}': no component on '{target.Name}' has an operation '{cue.Operation}'.");
                            }

                            list.Add(new CueAction(cue.Time, t, c, operation));
                        }

                        break;
                    case AnimationTrack animation:
                        var controller = target.GetComponent<AnimationController>() ?? target.GetComponentInChildren<AnimationController>(includeInactive: true);
                        if (controller == null)
                        {
                            WarnOnce(track.Name, $"timeline '{timeline.Name}': track '{track.Name}' is bound to '{target.Name}', which has no animation controller.");
                            break;
                        }

                        for (var c = 0; c < animation.Clips.Count; c++)
                        {
                            var clip = animation.Clips[c];
                            list.Add(new PlayStateAction(clip.Start, t, c, controller, clip.State, clip.Layer));
                        }

                        break;
                    case ActivationTrack activation:
                        shown.Add(new BoundActivation(activation, target));
                        break;
                    case TransformTrack move:
                        moved.Add(new BoundTransform(move, target));
                        break;
                    default:
                        break;
                }
            }
        }

        // Time order; at equal times the order of the tracks, then of the cues on a track.
        list.Sort(static (a, b) =>
        {
            var byTime = a.Time.CompareTo(b.Time);
            if (byTime != 0)
            {
                return byTime;
            }

            var byTrack = a.Track.CompareTo(b.Track);
            return byTrack != 0 ? byTrack : a.Item.CompareTo(b.Item);
        });
        actions = [.. list];
        activations = [.. shown];
        moves = [.. moved];
        prepared = true;
    }

    private void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key))
        {
            Log.Warning($"{SceneObject.Path}: {message}");
        }
    }

    private abstract class TimedAction(double time, int track, int item)
    {
        public double Time { get; } = time;

        public int Track { get; } = track;

        public int Item { get; } = item;

        public abstract void Fire();
    }

    private sealed class CueAction(double time, int track, int item, NamedOperation operation) : TimedAction(time, track, item)
    {
        public override void Fire() => operation.Invoke();
    }

    private sealed class PlayStateAction(double time, int track, int item, AnimationController controller, string state, int layer) : TimedAction(time, track, item)
    {
        public override void Fire()
        {
            if (controller.Exists)
            {
                controller.Play(state, layer);
            }
        }
    }

    private sealed class BoundActivation(ActivationTrack track, SceneObject target)
    {
        public ActivationTrack Track { get; } = track;

        public SceneObject Target { get; } = target;

        public bool WasActive { get; set; }
    }

    private sealed record BoundTransform(TransformTrack Track, SceneObject Target);
}
