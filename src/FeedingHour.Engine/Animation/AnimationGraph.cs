namespace FeedingHour.Engine.Animation;

public enum AnimationParameterKind
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition clears when it fires on it.</summary>
    Trigger,
}

public sealed record AnimationParameter(string Name, AnimationParameterKind Kind, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

public enum ConditionMode
{
    /// <summary>A bool is on.</summary>
    IsTrue,

    /// <summary>A bool is off.</summary>
    IsFalse,

    /// <summary>A float or int is above the threshold.</summary>
    Greater,

    /// <summary>A float or int is below the threshold.</summary>
    Less,

    /// <summary>An int equals the threshold.</summary>
    Equals,

    /// <summary>An int differs from the threshold.</summary>
    NotEquals,

    /// <summary>A trigger is set; the transition that fires on it clears it.</summary>
    Triggered,
}

public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state (or from any state) to another when all its conditions hold, optionally
/// not before the source state reaches an exit time, cross-fading over <see cref="BlendSeconds"/>.
/// </summary>
public sealed class AnimationTransition
{
    private readonly List<TransitionCondition> conditions = [];

    internal AnimationTransition(string? source, string destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>The source state, or null for an "any state" transition.</summary>
    public string? Source { get; }

    public string Destination { get; }

    public IReadOnlyList<TransitionCondition> Conditions => conditions;

    /// <summary>Normalized time of the source state from which the transition may fire; null for none.</summary>
    public float? ExitTime { get; private set; }

    public float BlendSeconds { get; private set; }

    /// <summary>For "any state" transitions: may fire while already in the destination (restarting it).</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimationTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public AnimationTransition WhenTrue(string parameter) => When(parameter, ConditionMode.IsTrue);

    public AnimationTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IsFalse);

    public AnimationTransition WhenGreater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);

    public AnimationTransition WhenLess(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);

    public AnimationTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);

    public AnimationTransition WhenNotEquals(string parameter, int value) => When(parameter, ConditionMode.NotEquals, value);

    public AnimationTransition WhenTriggered(string trigger) => When(trigger, ConditionMode.Triggered);

    /// <summary>
    /// Not before the source state's normalized time reaches <paramref name="normalizedTime"/>
    /// (1 = the end of the first pass; normalized time keeps counting up across loops).
    /// </summary>
    public AnimationTransition AtExitTime(float normalizedTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(normalizedTime);
        ExitTime = normalizedTime;
        return this;
    }

    public AnimationTransition Blend(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        BlendSeconds = seconds;
        return this;
    }

    public AnimationTransition AllowToSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }
}

public sealed class AnimationState
{
    private readonly List<AnimationTransition> transitions = [];

    internal AnimationState(string name, Motion? motion, float speed)
    {
        Name = name;
        Motion = motion;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>What the state plays; null for an empty state that poses nothing (the rest pose).</summary>
    public Motion? Motion { get; }

    /// <summary>Playback rate; 2 plays twice as fast.</summary>
    public float Speed { get; }

    /// <summary>Checked in the order added; the first that holds fires.</summary>
    public IReadOnlyList<AnimationTransition> Transitions => transitions;

    internal void Add(AnimationTransition transition) => transitions.Add(transition);
}

/// <summary>
/// A state machine. The base layer poses everything its clips touch; an override layer, weighted,
/// replaces the channels its own clips write (an upper-body aim over the locomotion below).
/// </summary>
public sealed class AnimationLayer
{
    private readonly AnimationGraph graph;
    private readonly List<AnimationState> states = [];
    private readonly List<AnimationTransition> anyState = [];

    internal AnimationLayer(AnimationGraph graph, string name, float weight)
    {
        this.graph = graph;
        Name = name;
        DefaultWeight = weight;
    }

    public string Name { get; }

    /// <summary>Starting weight (the base layer always counts as 1).</summary>
    public float DefaultWeight { get; }

    public IReadOnlyList<AnimationState> States => states;

    /// <summary>Checked before the current state's own transitions.</summary>
    public IReadOnlyList<AnimationTransition> AnyStateTransitions => anyState;

    /// <summary>The state a controller starts in: the first added, unless set.</summary>
    public string? DefaultState { get; private set; }

    public AnimationState AddState(string name, Motion? motion, float speed = 1f)
    {
        graph.ThrowIfFrozen();
        if (FindState(name) >= 0)
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimationState(name, motion, speed);
        states.Add(state);
        DefaultState ??= name;
        return state;
    }

    public AnimationLayer SetDefaultState(string name)
    {
        graph.ThrowIfFrozen();
        DefaultState = name;
        return this;
    }

    public AnimationTransition AddTransition(string from, string to)
    {
        graph.ThrowIfFrozen();
        var index = FindState(from);
        if (index < 0)
        {
            throw new ArgumentException($"Layer '{Name}' has no state '{from}'.", nameof(from));
        }

        var transition = new AnimationTransition(from, to);
        states[index].Add(transition);
        return transition;
    }

    public AnimationTransition AddAnyStateTransition(string to)
    {
        graph.ThrowIfFrozen();
        var transition = new AnimationTransition(null, to);
        anyState.Add(transition);
        return transition;
    }

    public int FindState(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>
/// The shared description of an animation controller: its parameters and its layers of states and
/// transitions. Several controllers (every spawned dinosaur) use one graph; each keeps its own
/// parameter values and playback. A graph is frozen when a controller first uses it.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<AnimationParameter> parameters = [];
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimationLayer> layers = [];

    public AnimationGraph(string name)
    {
        Name = name;
        layers.Add(new AnimationLayer(this, "Base", 1f));
    }

    public string Name { get; }

    public IReadOnlyList<AnimationParameter> Parameters => parameters;

    public IReadOnlyList<AnimationLayer> Layers => layers;

    public AnimationLayer BaseLayer => layers[0];

    public bool IsFrozen { get; private set; }

    public AnimationGraph AddFloat(string name, float defaultValue = 0f) => AddParameter(new AnimationParameter(name, AnimationParameterKind.Float, DefaultFloat: defaultValue));

    public AnimationGraph AddInt(string name, int defaultValue = 0) => AddParameter(new AnimationParameter(name, AnimationParameterKind.Int, DefaultInt: defaultValue));

    public AnimationGraph AddBool(string name, bool defaultValue = false) => AddParameter(new AnimationParameter(name, AnimationParameterKind.Bool, DefaultBool: defaultValue));

    public AnimationGraph AddTrigger(string name) => AddParameter(new AnimationParameter(name, AnimationParameterKind.Trigger));

    public AnimationLayer AddLayer(string name, float weight = 1f)
    {
        ThrowIfFrozen();
        var layer = new AnimationLayer(this, name, weight);
        layers.Add(layer);
        return layer;
    }

    /// <summary>The index of a parameter, or −1.</summary>
    public int FindParameter(string name) => parameterIndex.TryGetValue(name, out var index) ? index : -1;

    internal void ThrowIfFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"The animation graph '{Name}' is in use and can no longer change.");
        }
    }

    /// <summary>Checks every name the graph refers to and stops further changes.</summary>
    internal void Freeze()
    {
        if (IsFrozen)
        {
            return;
        }

        foreach (var layer in layers)
        {
            if (layer.DefaultState != null && layer.FindState(layer.DefaultState) < 0)
            {
                throw new InvalidOperationException($"Graph '{Name}', layer '{layer.Name}': no default state '{layer.DefaultState}'.");
            }

            foreach (var transition in layer.AnyStateTransitions)
            {
                Check(layer, transition);
            }

            foreach (var state in layer.States)
            {
                foreach (var transition in state.Transitions)
                {
                    Check(layer, transition);
                }

                if (state.Motion is BlendTree1D tree)
                {
                    var p = FindParameter(tree.Parameter);
                    if (p < 0 || parameters[p].Kind != AnimationParameterKind.Float)
                    {
                        throw new InvalidOperationException($"Graph '{Name}': blend tree '{tree.Name}' needs a float parameter '{tree.Parameter}'.");
                    }
                }
            }
        }

        IsFrozen = true;
    }

    private AnimationGraph AddParameter(AnimationParameter parameter)
    {
        ThrowIfFrozen();
        if (!parameterIndex.TryAdd(parameter.Name, parameters.Count))
        {
            throw new ArgumentException($"Graph '{Name}' already has a parameter '{parameter.Name}'.", nameof(parameter));
        }

        parameters.Add(parameter);
        return this;
    }

    private void Check(AnimationLayer layer, AnimationTransition transition)
    {
        var where = $"Graph '{Name}', layer '{layer.Name}', transition {transition.Source ?? "(any state)"} -> {transition.Destination}";
        if (layer.FindState(transition.Destination) < 0)
        {
            throw new InvalidOperationException($"{where}: no state '{transition.Destination}'.");
        }

        foreach (var condition in transition.Conditions)
        {
            var p = FindParameter(condition.Parameter);
            if (p < 0)
            {
                throw new InvalidOperationException($"{where}: no parameter '{condition.Parameter}'.");
            }

            var kind = parameters[p].Kind;
            var fits = condition.Mode switch
            {
                ConditionMode.IsTrue or ConditionMode.IsFalse => kind is AnimationParameterKind.Bool or AnimationParameterKind.Trigger,
                ConditionMode.Greater or ConditionMode.Less => kind is AnimationParameterKind.Float or AnimationParameterKind.Int,
                ConditionMode.Equals or ConditionMode.NotEquals => kind == AnimationParameterKind.Int,
                _ => kind == AnimationParameterKind.Trigger,
            };
            if (!fits)
            {
                throw new InvalidOperationException($"{where}: {(condition.Mode is ConditionMode.IsTrue or ConditionMode.IsFalse or ConditionMode.Equals ? "an" : "a")} {condition.Mode} condition cannot test the {kind} parameter '{condition.Parameter}'.");
            }
        }

        if (transition.Conditions.Count == 0 && transition.ExitTime == null)
        {
            throw new InvalidOperationException($"{where}: a transition needs a condition or an exit time.");
        }
    }
}
