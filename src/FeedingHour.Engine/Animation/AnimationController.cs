using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on this object's descendants: parameters drive transitions
/// between states, states play clips or blends, clips pose the parts they name and call operations
/// of this object's components at their event times.
/// <para>Each frame, per layer: the current state's time advances; the events it passed fire; then
/// the first transition that holds (any-state ones first) moves to a new state that starts at 0.
/// While a cross-fade runs no further transition is taken (a trigger set meanwhile waits, still
/// set, until the fade ends). Only the state the layer is in fires events; the state fading out is
/// silent, so a walk-to-run fade does not double the footsteps. In a blend tree only the heaviest
/// child fires, for the same reason.</para>
/// <para>Parts keep their rest pose (the local pose they had when first bound) for whatever share
/// of a channel no playing clip covers, so a part the new state does not animate eases back to rest.
/// Channels no clip of the graph ever writes are never touched, so game code may move those.</para>
/// <para>A controller that is switched off neither advances nor fires; switching it on again starts
/// every layer afresh in its default state, with the parameters kept and triggers cleared.</para>
/// </summary>
public sealed class AnimationController : Component
{
    private AnimationGraph? graph;
    private AnimationParameterKind[] kinds = [];
    private float[] floats = [];
    private float[] velocities = [];
    private int[] ints = [];
    private bool[] bools = [];
    private LayerRuntime[] layers = [];
    private Part[] parts = [];
    private bool bound;
    private SceneObject? eventReceiver;
    private SceneObject? boundReceiver;
    private int boundReceiverComponents = -1;
    private HashSet<(Warning, string)>? warned;

    public AnimationController()
    {
    }

    public AnimationController(AnimationGraph graph)
    {
        Graph = graph;
    }

    /// <summary>The shared states and parameters; setting it starts every layer in its default state.</summary>
    public AnimationGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            Initialise();
        }
    }

    /// <summary>The object whose components receive animation events; this object unless set.</summary>
    public SceneObject? EventReceiver
    {
        get => eventReceiver;
        set
        {
            eventReceiver = value;
            boundReceiverComponents = -1;
        }
    }

    public int LayerCount => layers.Length;

    // ---- the base layer at a glance -----------------------------------------------------------

    public string? CurrentStateName => GetCurrentStateName(0);

    public float NormalizedTime => GetNormalizedTime(0);

    public bool IsInTransition => GetIsInTransition(0);

    internal int SystemIndex { get; set; } = -1;

    // ---- parameters ---------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        var i = Find(name, AnimationParameterKind.Float);
        if (i >= 0)
        {
            floats[i] = value;
            velocities[i] = 0f;
        }
    }

    /// <summary>
    /// Moves the parameter towards <paramref name="value"/> with a critically damped spring
    /// (<see cref="GameMath.SmoothDamp(float, float, ref float, float, float, float)"/>) that settles in
    /// about <paramref name="dampTime"/> seconds; call it every frame with that frame's time.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var i = Find(name, AnimationParameterKind.Float);
        if (i >= 0)
        {
            floats[i] = GameMath.SmoothDamp(floats[i], value, ref velocities[i], dampTime, deltaTime);
        }
    }

    public float GetFloat(string name)
    {
        var i = Find(name, AnimationParameterKind.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Find(name, AnimationParameterKind.Int);
        if (i >= 0)
        {
            ints[i] = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Find(name, AnimationParameterKind.Int);
        return i >= 0 ? ints[i] : 0;
    }

    public void SetBool(string name, bool value)
    {
        var i = Find(name, AnimationParameterKind.Bool);
        if (i >= 0)
        {
            bools[i] = value;
        }
    }

    public bool GetBool(string name)
    {
        var i = Find(name, AnimationParameterKind.Bool);
        return i >= 0 && bools[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition fires on it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        var i = Find(name, AnimationParameterKind.Trigger);
        if (i >= 0)
        {
            bools[i] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        var i = Find(name, AnimationParameterKind.Trigger);
        if (i >= 0)
        {
            bools[i] = false;
        }
    }

    public bool IsTriggerSet(string name)
    {
        var i = Find(name, AnimationParameterKind.Trigger);
        return i >= 0 && bools[i];
    }

    // ---- playback -----------------------------------------------------------------------------

    /// <summary>
    /// Jumps to a state at <paramref name="normalizedTime"/> (0 = its start), without a cross-fade.
    /// Its first frame then plays from that time, so an event at the start fires.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (graph == null || layer < 0 || layer >= layers.Length)
        {
            if (FirstWarning(Warning.State, stateName))
            {
                Warn($"cannot play '{stateName}' on layer {layer}: the controller has no such layer.");
            }

            return;
        }

        var l = layers[layer];
        var index = l.Layer.FindState(stateName);
        if (index < 0)
        {
            if (FirstWarning(Warning.State, stateName))
            {
                Warn($"layer '{l.Layer.Name}' has no state '{stateName}'; Play ignored.");
            }

            return;
        }

        l.Enter(index, MathF.Max(0f, normalizedTime));
    }

    public string? GetCurrentStateName(int layer = 0) =>
        layer >= 0 && layer < layers.Length && layers[layer].Current >= 0 ? layers[layer].Layer.States[layers[layer].Current].Name : null;

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>Progress through the current state: 0.5 halfway through the first pass, 2.25 a quarter into the third.</summary>
    public float GetNormalizedTime(int layer = 0) =>
        layer >= 0 && layer < layers.Length ? (float)layers[layer].Time : 0f;

    /// <summary>The current state's length in seconds at its present blend (0 for an empty state).</summary>
    public float GetCurrentStateLength(int layer = 0)
    {
        if (layer < 0 || layer >= layers.Length || layers[layer].Current < 0)
        {
            return 0f;
        }

        var state = layers[layer].States[layers[layer].Current];
        UpdateWeights(state);
        return state.Length();
    }

    public bool GetIsInTransition(int layer = 0) => layer >= 0 && layer < layers.Length && layers[layer].Previous >= 0;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer > 0 && layer < layers.Length)
        {
            layers[layer].Weight = GameMath.Clamp01(weight);
        }
    }

    /// <summary>Binds clip paths and event receivers again, after parts or receivers were added.</summary>
    public void Rebind()
    {
        if (SceneObjectOrNull != null && graph != null)
        {
            BindParts();
            BindEvents();
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        ResetPlayback();
        World.GetSystem<AnimationSystem>().Add(this);
    }

    protected internal override void OnDisable() => World.FindSystem<AnimationSystem>()?.Remove(this);

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>One frame of <paramref name="deltaTime"/> game seconds: time, events, transitions, then the pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        if (graph == null)
        {
            return;
        }

        if (!bound)
        {
            BindParts();
        }

        var receiver = eventReceiver ?? SceneObject;
        if (receiver != boundReceiver || receiver.Components.Count != boundReceiverComponents)
        {
            BindEvents();
        }

        for (var i = 0; i < layers.Length; i++)
        {
            Advance(layers[i], deltaTime);

            // An event may have switched this controller off, destroyed it or given it a new graph.
            if (!IsActiveAndEnabled || !bound)
            {
                return;
            }
        }

        ApplyPose();
    }

    private void Advance(LayerRuntime layer, float deltaTime)
    {
        if (layer.Current < 0)
        {
            return;
        }

        var state = layer.States[layer.Current];
        var from = layer.Time;
        layer.Time += Step(state, deltaTime);
        var version = layer.Version;
        FireEvents(layer, state, from, layer.Time);
        if (layer.Version != version)
        {
            return;
        }

        if (layer.Previous >= 0)
        {
            layer.PreviousTime += Step(layer.States[layer.Previous], deltaTime);
            layer.FadeElapsed += deltaTime;
            if (layer.FadeElapsed >= layer.FadeSeconds)
            {
                layer.Previous = -1;
            }
            else
            {
                return;
            }
        }

        TakeTransition(layer);
    }

    /// <summary>How far the state's normalized time moves in <paramref name="deltaTime"/>.</summary>
    private double Step(StateRuntime state, float deltaTime)
    {
        var advance = deltaTime * state.State.Speed;
        if (!(advance > 0f))
        {
            return 0;
        }

        UpdateWeights(state);
        var length = state.Length();

        // A zero-length state is a single pose: it is done as soon as it has been shown once.
        return length > 0f ? advance / (double)length : 1.0;
    }

    private void FireEvents(LayerRuntime layer, StateRuntime state, double from, double to)
    {
        if (!(to > from) || state.Clips.Length == 0)
        {
            return;
        }

        var binding = state.Clips[state.Heaviest()];
        var clip = binding.Clip;
        var events = clip.Events;
        if (events.Count == 0)
        {
            return;
        }

        var version = layer.Version;
        var length = clip.Length;
        if (clip.Loop && length > 0f)
        {
            // Every loop the interval [from, to) touches, in order. An event at the very end of a
            // clip belongs to the loop before the boundary, so start one loop early (but never
            // before the first). A hitch of thousands of loops fires only the last few.
            var last = (long)Math.Floor(to);
            var first = Math.Max(Math.Max((long)Math.Floor(from) - 1, 0), last - 64);
            for (var k = first; k <= last; k++)
            {
                for (var e = 0; e < events.Count; e++)
                {
                    var at = k + (events[e].Time / (double)length);
                    if (at >= from && at < to && !Fire(layer, binding, e, version))
                    {
                        return;
                    }
                }
            }

            return;
        }

        for (var e = 0; e < events.Count; e++)
        {
            var at = length > 0f ? events[e].Time / (double)length : 0.0;
            var passed = at >= 1.0 ? from < 1.0 && to >= 1.0 : at >= from && at < to;
            if (passed && !Fire(layer, binding, e, version))
            {
                return;
            }
        }
    }

    /// <summary>Calls one event; false when the call changed the layer or switched the controller off.</summary>
    private bool Fire(LayerRuntime layer, ClipBinding binding, int eventIndex, int version)
    {
        binding.Events[eventIndex]?.Invoke();
        return layer.Version == version && IsActiveAndEnabled;
    }

    private void TakeTransition(LayerRuntime layer)
    {
        var any = layer.AnyState;
        for (var i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if ((t.Destination != layer.Current || t.ToSelf) && Holds(layer, t))
            {
                Take(layer, t);
                return;
            }
        }

        var own = layer.Transitions[layer.Current];
        for (var i = 0; i < own.Length; i++)
        {
            if (Holds(layer, own[i]))
            {
                Take(layer, own[i]);
                return;
            }
        }
    }

    private bool Holds(LayerRuntime layer, CompiledTransition t)
    {
        if (t.ExitTime >= 0f && layer.Time < t.ExitTime)
        {
            return false;
        }

        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var p = c.Parameter;
            var holds = c.Mode switch
            {
                ConditionMode.IsTrue or ConditionMode.Triggered => bools[p],
                ConditionMode.IsFalse => !bools[p],
                ConditionMode.Greater => (kinds[p] == AnimationParameterKind.Int ? ints[p] : floats[p]) > c.Threshold,
                ConditionMode.Less => (kinds[p] == AnimationParameterKind.Int ? ints[p] : floats[p]) < c.Threshold,
                ConditionMode.Equals => ints[p] == (int)c.Threshold,
                _ => ints[p] != (int)c.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(LayerRuntime layer, CompiledTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            if (kinds[conditions[i].Parameter] == AnimationParameterKind.Trigger)
            {
                bools[conditions[i].Parameter] = false;
            }
        }

        var previous = layer.Current;
        var previousTime = layer.Time;
        layer.Enter(t.Destination, 0f);
        if (t.BlendSeconds > 0f)
        {
            layer.Previous = previous;
            layer.PreviousTime = previousTime;
            layer.FadeElapsed = 0f;
            layer.FadeSeconds = t.BlendSeconds;
        }
    }

    // ---- posing -------------------------------------------------------------------------------

    private void ApplyPose()
    {
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            var accum = layer.Accum;
            Array.Clear(accum);
            if (layer.Current < 0 || (l > 0 && layer.Weight <= 0f))
            {
                continue;
            }

            var weight = 1f;
            if (layer.Previous >= 0)
            {
                weight = GameMath.Clamp01(layer.FadeElapsed / layer.FadeSeconds);
                Sample(layer.States[layer.Previous], layer.PreviousTime, 1f - weight, accum);
            }

            Sample(layer.States[layer.Current], layer.Time, weight, accum);
        }

        for (var p = 0; p < parts.Length; p++)
        {
            WritePart(p);
        }
    }

    private void Sample(StateRuntime state, double normalizedTime, float weight, Accum[] accum)
    {
        if (weight <= 0f || state.Clips.Length == 0)
        {
            return;
        }

        UpdateWeights(state);
        for (var c = 0; c < state.Clips.Length; c++)
        {
            var w = weight * state.Weights[c];
            if (w <= 0f)
            {
                continue;
            }

            var binding = state.Clips[c];
            var clip = binding.Clip;
            var time = ClipTime(clip, normalizedTime);
            var tracks = clip.Tracks;
            for (var k = 0; k < tracks.Count; k++)
            {
                var partIndex = binding.Parts[k];
                if (partIndex < 0)
                {
                    continue;
                }

                var track = tracks[k];
                var pose = parts[partIndex].Rest;
                track.Sample(time, ref pose);
                accum[partIndex].Add(pose, track.Channels, w);
            }
        }
    }

    private static float ClipTime(AnimationClip clip, double normalizedTime)
    {
        if (clip.Loop)
        {
            return (float)((normalizedTime - Math.Floor(normalizedTime)) * clip.Length);
        }

        return (float)(Math.Min(normalizedTime, 1.0) * clip.Length);
    }

    private void WritePart(int p)
    {
        var part = parts[p];
        var channels = part.Channels;
        var transform = part.Transform;
        ref var baseLayer = ref layers[0].Accum[p];

        var position = Fill(baseLayer.Position, baseLayer.PositionWeight, part.Rest.Position);
        var rotation = FillRotation(baseLayer.Rotation, baseLayer.RotationWeight, part.Rest.Rotation);
        var scale = Fill(baseLayer.Scale, baseLayer.ScaleWeight, part.Rest.Scale);

        for (var l = 1; l < layers.Length; l++)
        {
            ref var over = ref layers[l].Accum[p];
            var layerWeight = layers[l].Weight;
            if (over.PositionWeight > 0f)
            {
                position = Vector3.Lerp(position, over.Position / over.PositionWeight, layerWeight * MathF.Min(1f, over.PositionWeight));
            }

            if (over.RotationWeight > 0f)
            {
                rotation = Quaternion.Slerp(rotation, Quaternion.Normalize(over.Rotation), layerWeight * MathF.Min(1f, over.RotationWeight));
            }

            if (over.ScaleWeight > 0f)
            {
                scale = Vector3.Lerp(scale, over.Scale / over.ScaleWeight, layerWeight * MathF.Min(1f, over.ScaleWeight));
            }
        }

        // Unchanged parts are not written, so a still pose does not dirty the hierarchy every frame.
        if ((channels & (PoseChannels.Position | PoseChannels.Rotation)) != 0)
        {
            var newPosition = (channels & PoseChannels.Position) != 0 ? position : transform.LocalPosition;
            var newRotation = (channels & PoseChannels.Rotation) != 0 ? rotation : transform.LocalRotation;
            if (newPosition != transform.LocalPosition || newRotation != transform.LocalRotation)
            {
                transform.SetLocalPositionAndRotation(newPosition, newRotation);
            }
        }

        if ((channels & PoseChannels.Scale) != 0 && scale != transform.LocalScale)
        {
            transform.LocalScale = scale;
        }
    }

    /// <summary>The weighted sum, with the rest pose making up whatever weight the clips left uncovered.</summary>
    private static Vector3 Fill(Vector3 sum, float weight, Vector3 rest) =>
        weight >= 1f ? sum / weight : sum + (rest * (1f - weight));

    private static Quaternion FillRotation(Quaternion sum, float weight, Quaternion rest)
    {
        if (weight < 1f)
        {
            if (Quaternion.Dot(sum, rest) < 0f)
            {
                rest = -rest;
            }

            sum += rest * (1f - weight);
        }

        return Quaternion.Normalize(sum);
    }

    private void UpdateWeights(StateRuntime state)
    {
        if (state.Tree != null)
        {
            state.Tree.Weights(floats[state.TreeParameter], state.Weights);
        }
    }

    // ---- set-up -------------------------------------------------------------------------------

    private int Find(string name, AnimationParameterKind kind)
    {
        var i = graph?.FindParameter(name) ?? -1;
        if (i < 0)
        {
            if (FirstWarning(Warning.Parameter, name))
            {
                Warn($"the animation controller has no parameter '{name}'; ignored.");
            }

            return -1;
        }

        if (kinds[i] != kind)
        {
            if (FirstWarning(Warning.Parameter, name))
            {
                Warn($"the animation parameter '{name}' is a {kinds[i]}, not a {kind}; ignored.");
            }

            return -1;
        }

        return i;
    }

    /// <summary>True the first time a name is warned about, so a caller repeating a mistake every frame logs it once and builds no text after that.</summary>
    private bool FirstWarning(Warning kind, string name)
    {
        warned ??= [];
        return warned.Add((kind, name));
    }

    private void Warn(string message)
    {
        var owner = SceneObjectOrNull;
        (owner?.World.Log ?? Log.Silent).Warning($"{owner?.Path ?? "(detached)"}: {message}");
    }

    /// <summary>Makes the per-controller copies of the graph: parameter values and compiled layers.</summary>
    private void Initialise()
    {
        // The old parts stay listed until the next bind, which keeps their rest poses.
        bound = false;
        boundReceiverComponents = -1;
        if (graph == null)
        {
            kinds = [];
            floats = velocities = [];
            ints = [];
            bools = [];
            layers = [];
            return;
        }

        graph.Freeze();
        var count = graph.Parameters.Count;
        kinds = new AnimationParameterKind[count];
        floats = new float[count];
        velocities = new float[count];
        ints = new int[count];
        bools = new bool[count];
        for (var i = 0; i < count; i++)
        {
            var p = graph.Parameters[i];
            kinds[i] = p.Kind;
            floats[i] = p.DefaultFloat;
            ints[i] = p.DefaultInt;
            bools[i] = p.Kind == AnimationParameterKind.Bool && p.DefaultBool;
        }

        layers = new LayerRuntime[graph.Layers.Count];
        for (var l = 0; l < layers.Length; l++)
        {
            layers[l] = new LayerRuntime(graph, graph.Layers[l]);
        }

        ResetPlayback();
    }

    private void ResetPlayback()
    {
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            layer.Weight = l == 0 ? 1f : layer.Layer.DefaultWeight;
            var start = layer.Layer.DefaultState;
            layer.Enter(start == null ? -1 : layer.Layer.FindState(start), 0f);
        }

        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == AnimationParameterKind.Trigger)
            {
                bools[i] = false;
            }
        }
    }

    /// <summary>Finds each clip path's object once; a part's rest pose is taken the first time it is bound.</summary>
    private void BindParts()
    {
        var previous = parts;
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var found = new List<Part>();
        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var binding in state.Clips)
                {
                    var tracks = binding.Clip.Tracks;
                    for (var k = 0; k < tracks.Count; k++)
                    {
                        var path = tracks[k].Path;
                        if (!byPath.TryGetValue(path, out var index))
                        {
                            var target = FindPath(path);
                            index = target == null ? -1 : found.Count;
                            if (target == null)
                            {
                                if (FirstWarning(Warning.Path, path))
                                {
                                    Warn($"no object '{path}' below the animation controller for clip '{binding.Clip.Name}'.");
                                }
                            }
                            else
                            {
                                found.Add(new Part(target, RestOf(target, previous)));
                            }

                            byPath.Add(path, index);
                        }

                        binding.Parts[k] = index;
                        if (index >= 0)
                        {
                            found[index].Channels |= tracks[k].Channels;
                        }
                    }
                }
            }
        }

        parts = [.. found];
        foreach (var layer in layers)
        {
            layer.Accum = new Accum[parts.Length];
        }

        bound = true;
    }

    private static PartPose RestOf(Transform target, Part[] previous)
    {
        foreach (var part in previous)
        {
            if (part.Transform == target)
            {
                return part.Rest;
            }
        }

        return new PartPose(target.LocalPosition, target.LocalRotation, target.LocalScale);
    }

    private Transform? FindPath(string path)
    {
        var t = Transform;
        if (path.Length == 0)
        {
            return t;
        }

        foreach (var name in path.Split('/'))
        {
            t = t.Find(name);
            if (t == null)
            {
                return null;
            }
        }

        return t;
    }

    /// <summary>Resolves every event of every clip against the receiver's components, once.</summary>
    private void BindEvents()
    {
        var receiver = eventReceiver ?? SceneObject;
        boundReceiver = receiver;
        boundReceiverComponents = receiver.Components.Count;
        var resolved = new Dictionary<(string, OperationArgument), NamedOperation>();
        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
            {
                foreach (var binding in state.Clips)
                {
                    var events = binding.Clip.Events;
                    for (var e = 0; e < events.Count; e++)
                    {
                        var key = (events[e].Operation, events[e].Argument);
                        if (!resolved.TryGetValue(key, out var operation))
                        {
                            operation = NamedOperation.Resolve(receiver, key.Operation, key.Argument);
                            resolved.Add(key, operation);
                            if (operation.ReceiverCount == 0)
                            {
                                if (FirstWarning(Warning.Event, key.Operation))
                                {
                                    Warn($"no component on '{receiver.Name}' has an operation '{key.Operation}' for the events of clip '{binding.Clip.Name}'.");
                                }
                            }
                        }

                        binding.Events[e] = operation.ReceiverCount > 0 ? operation : null;
                    }
                }
            }
        }
    }

    // ---- run-time data ------------------------------------------------------------------------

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

        public PoseChannels Channels { get; set; }
    }

    /// <summary>Weighted sums of the poses that clips gave one part in one layer this frame.</summary>
    private struct Accum
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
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

        public int[] Parts { get; } = new int[clip.Tracks.Count];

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

                    Weights = new float[tree.Count];
                    break;
                default:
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

        public float Length()
        {
            var length = 0f;
            for (var i = 0; i < Clips.Length; i++)
            {
                length += Weights[i] * Clips[i].Clip.Length;
            }

            return length;
        }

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

    private readonly record struct CompiledCondition(int Parameter, ConditionMode Mode, float Threshold);

    private sealed class CompiledTransition
    {
        public CompiledTransition(AnimationGraph graph, AnimationLayer layer, AnimationTransition transition)
        {
            Destination = layer.FindState(transition.Destination);
            ExitTime = transition.ExitTime ?? -1f;
            BlendSeconds = transition.BlendSeconds;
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

        public Accum[] Accum { get; set; } = [];

        public float Weight { get; set; } = 1f;

        public int Current { get; private set; } = -1;

        /// <summary>Normalized time of the current state, counting up across loops.</summary>
        public double Time { get; set; }

        /// <summary>The state being faded out, or −1.</summary>
        public int Previous { get; set; } = -1;

        public double PreviousTime { get; set; }

        public float FadeElapsed { get; set; }

        public float FadeSeconds { get; set; }

        /// <summary>Grows on every change of state, so a caller can tell that an event moved the layer.</summary>
        public int Version { get; private set; }

        public void Enter(int state, float normalizedTime)
        {
            Current = state;
            Time = normalizedTime;
            Previous = -1;
            Version++;
        }
    }
}
