/*
 * Resolves the graph's names to indices once, when a LayerRuntime is constructed, so that the
 * per-frame code only indexes arrays. That constructor makes one StateRuntime and one row of
 * CompiledTransition per state, in the layer's order, so a state index means the same in each
 * array. What changes during play is kept here too: times and fade in LayerRuntime, blend weights
 * in StateRuntime, pose sums in Accum. Enter switches the state, and a fade is set up after it.
 */
using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

/// <summary>The per-controller playback data built from a shared graph.</summary>
public sealed partial class AnimationController
{
    /// <summary>
    /// Half of the key in the warned set, so one name can be recorded separately for each kind of
    /// problem.
    /// </summary>
    private enum Warning
    {
        Parameter,
        State,
        Path,
        Event,
    }

    private sealed class Part(Transform transform, PartPose rest)
    {
        public Transform Transform { get; } = transform;

        public PartPose Rest { get; } = rest;

        /// <summary>
        /// WritePart leaves channels that are not flagged here alone, so a part with no flags is
        /// never written.
        /// </summary>
        public PoseChannels Channels { get; set; }
    }

    /// <summary>Weighted sums of the poses that clips gave one part in one layer this frame.</summary>
    private struct Accum
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        /// <summary>
        /// Weights are kept per channel because a track may carry only some of them. If clips weigh
        /// 0.6 and 0.4 and only the first moves the part, PositionWeight ends at 0.6 and Fill adds
        /// 0.4 of the rest position.
        /// </summary>
        public float PositionWeight;
        public float RotationWeight;
        public float ScaleWeight;

        public void Add(in PartPose pose, PoseChannels channels, float weight)
        {
            if ((channels & PoseChannels.Position) != 0)
            {
                Position += pose.Position * weight;
                PositionWeight += weight;
            }

            if ((channels & PoseChannels.Rotation) != 0)
            {
                // q and −q are the same turn; add along the same hemisphere or they cancel out.
                var q = pose.Rotation;
                // The first rotation has nothing to be compared with and sets the hemisphere for
                // the later ones.
                if (RotationWeight > 0f && Quaternion.Dot(Rotation, q) < 0f)
                {
                    q = -q;
                }

                Rotation += q * weight;
                RotationWeight += weight;
            }

            if ((channels & PoseChannels.Scale) != 0)
            {
                Scale += pose.Scale * weight;
                ScaleWeight += weight;
            }
        }
    }

    private sealed class ClipBinding(AnimationClip clip)
    {
        public AnimationClip Clip { get; } = clip;

        /// <summary>
        /// Index into the controller's parts for each track; Sample skips negative ones. A new
        /// array holds zeros, which would all mean part 0, so it has to be filled before posing.
        /// </summary>
        public int[] Parts { get; } = new int[clip.Tracks.Count];

        /// <summary>
        /// Parallel to the clip's events; Fire passes over a null entry without a call.
        /// </summary>
        public NamedOperation?[] Events { get; } = new NamedOperation?[clip.Events.Count];
    }

    private sealed class StateRuntime
    {
        public StateRuntime(AnimationGraph graph, AnimationState state)
        {
            State = state;
            switch (state.Motion)
            {
                case AnimationClip clip:
                    Clips = [new ClipBinding(clip)];
                    Weights = [1f];
                    break;
                case BlendTree1D tree:
                    Tree = tree;
                    TreeParameter = graph.FindParameter(tree.Parameter);
                    Clips = new ClipBinding[tree.Count];
                    for (var i = 0; i < tree.Count; i++)
                    {
                        Clips[i] = new ClipBinding(tree.Clip(i));
                    }

                    // All zero until UpdateWeights runs, so Length would return 0 before that.
                    Weights = new float[tree.Count];
                    break;
                default:
                    // A state without a known motion has length 0 and adds no pose, so its parts
                    // ease to rest. Step moves its time by 1 per advancing frame, which lets exit
                    // times still be reached.
                    Clips = [];
                    Weights = [];
                    break;
            }
        }

        public AnimationState State { get; }

        public ClipBinding[] Clips { get; }

        public BlendTree1D? Tree { get; }

        public int TreeParameter { get; }

        public float[] Weights { get; }

        /// <summary>
        /// Weighted by the last computed blend: weights 0.25 and 0.75 on clips of 2 s and 1 s give
        /// 1.25 s.
        /// </summary>
        public float Length()
        {
            var length = 0f;
            for (var i = 0; i < Clips.Length; i++)
            {
                length += Weights[i] * Clips[i].Clip.Length;
            }

            return length;
        }

        /// <summary>
        /// A tie goes to the lower index. Without clips it still returns 0, so FireEvents checks
        /// for an empty array first.
        /// </summary>
        public int Heaviest()
        {
            var best = 0;
            for (var i = 1; i < Weights.Length; i++)
            {
                if (Weights[i] > Weights[best])
                {
                    best = i;
                }
            }

            return best;
        }
    }

    /// <summary>
    /// Parameter is one index shared by kinds, floats, ints and bools. The equality modes cut
    /// Threshold to an int, so 2.7 compares as 2.
    /// </summary>
    private readonly record struct CompiledCondition(int Parameter, ConditionMode Mode, float Threshold);

    private sealed class CompiledTransition
    {
        public CompiledTransition(AnimationGraph graph, AnimationLayer layer, AnimationTransition transition)
        {
            Destination = layer.FindState(transition.Destination);
            // Holds ignores a negative exit time, so −1 means none. Times count across loops: 2.5
            // waits for the middle of the third pass.
            ExitTime = transition.ExitTime ?? -1f;
            BlendSeconds = transition.BlendSeconds;
            // Consulted only for any-state transitions; a state's own transition may lead back to
            // itself regardless.
            ToSelf = transition.CanTransitionToSelf;
            Conditions = new CompiledCondition[transition.Conditions.Count];
            for (var i = 0; i < Conditions.Length; i++)
            {
                var c = transition.Conditions[i];
                Conditions[i] = new CompiledCondition(graph.FindParameter(c.Parameter), c.Mode, c.Threshold);
            }
        }

        public int Destination { get; }

        public float ExitTime { get; }

        public float BlendSeconds { get; }

        public bool ToSelf { get; }

        public CompiledCondition[] Conditions { get; }
    }

    private sealed class LayerRuntime
    {
        public LayerRuntime(AnimationGraph graph, AnimationLayer layer)
        {
            Layer = layer;
            States = new StateRuntime[layer.States.Count];
            Transitions = new CompiledTransition[layer.States.Count][];
            for (var s = 0; s < States.Length; s++)
            {
                States[s] = new StateRuntime(graph, layer.States[s]);
                var own = layer.States[s].Transitions;
                Transitions[s] = new CompiledTransition[own.Count];
                for (var t = 0; t < own.Count; t++)
                {
                    Transitions[s][t] = new CompiledTransition(graph, layer, own[t]);
                }
            }

            AnyState = new CompiledTransition[layer.AnyStateTransitions.Count];
            for (var t = 0; t < AnyState.Length; t++)
            {
                AnyState[t] = new CompiledTransition(graph, layer, layer.AnyStateTransitions[t]);
            }
        }

        public AnimationLayer Layer { get; }

        public StateRuntime[] States { get; }

        public CompiledTransition[][] Transitions { get; }

        public CompiledTransition[] AnyState { get; }

        /// <summary>
        /// Indexed by part, so it needs an entry for each of the controller's parts before
        /// ApplyPose runs.
        /// </summary>
        public Accum[] Accum { get; set; } = [];

        public float Weight { get; set; } = 1f;

        public int Current { get; private set; } = -1;

        /// <summary>Normalized time of the current state, counting up across loops.</summary>
        public double Time { get; set; }

        /// <summary>The state being faded out, or −1.</summary>
        public int Previous { get; set; } = -1;

        /// <summary>
        /// Counted in the old state's own length, so it advances by that state's Step, and has
        /// meaning only while Previous is set.
        /// </summary>
        public double PreviousTime { get; set; }

        public float FadeElapsed { get; set; }

        public float FadeSeconds { get; set; }

        /// <summary>Grows on every change of state, so a caller can tell that an event moved the layer.</summary>
        public int Version { get; private set; }

        /// <summary>
        /// Clears Previous, making a hard cut, so Take must set its fade after this call. Version
        /// grows even when the same state is entered again, which comparing Current would miss.
        /// </summary>
        public void Enter(int state, float normalizedTime)
        {
            Current = state;
            Time = normalizedTime;
            Previous = -1;
            Version++;
        }
    }
}
