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
public sealed partial class AnimationController : Component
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
}
