/*
 * Turns a shared animation graph into one controller's own arrays and resolves names to indexes
 * and operations. Initialise copies the parameter defaults, builds a runtime for each layer and
 * marks the parts unbound; BindParts and BindEvents then walk those layers, so they need it to
 * have run first. Both write their results into each clip binding, in slots that match the clip's
 * own track and event order. Mistaken names are logged once and otherwise skipped.
 */
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

/// <summary>Set-up: parameter look-up and warnings, the per-controller copy of the graph, and binding clip paths and events.</summary>
public sealed partial class AnimationController
{
    /// <summary>
    /// Gives the index shared by kinds, floats, velocities, ints and bools, or -1 when there is no
    /// graph, no such name or a different kind. Both warnings use the same key, so a name is
    /// reported once, whichever mistake comes first.
    /// </summary>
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
                Warn($"the animation parameter '{name}' is {WithArticle(kinds[i])}, not {WithArticle(kind)}; ignored.");
            }

            return -1;
        }

        return i;
    }

    /// <summary>True the first time a name is warned about, so a caller repeating a mistake every frame logs it once and builds no text after that.</summary>
    private bool FirstWarning(Warning kind, string name)
    {
        // The kind is part of the key, so a parameter and a path with the same name each get their
        // own warning.
        warned ??= [];
        return warned.Add((kind, name));
    }

    private void Warn(string message)
    {
        // Without a scene object there is no world to log to, so the message goes to the silent
        // log.
        var owner = SceneObjectOrNull;
        (owner?.World.Log ?? Log.Silent).Warning($"{owner?.Path ?? "(detached)"}: {message}");
    }

    /// <summary>Makes the per-controller copies of the graph: parameter values and compiled layers.</summary>
    private void Initialise()
    {
        // The old parts stay listed until the next bind, which keeps their rest poses.
        bound = false;
        // No component count equals -1, so a comparison with this cannot match until BindEvents
        // stores a real count.
        boundReceiverComponents = -1;
        if (graph == null)
        {
            // Empty arrays, not null, let the loops over parameters and layers run zero times.
            kinds = [];
            floats = velocities = [];
            ints = [];
            bools = [];
            layers = [];
            return;
        }

        // Frozen before copying, because the arrays below take their sizes and indexes from the
        // graph as it stands now; a parameter added later would have no slot.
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
            // Triggers keep their state in bools too, but a default counts only for a Bool, so a
            // trigger starts unset.
            bools[i] = p.Kind == AnimationParameterKind.Bool && p.DefaultBool;
        }

        layers = new LayerRuntime[graph.Layers.Count];
        for (var l = 0; l < layers.Length; l++)
        {
            layers[l] = new LayerRuntime(graph, graph.Layers[l]);
        }

        ResetPlayback();
    }

    /// <summary>
    /// Restarts each layer in its default state and clears pending triggers; the other parameters
    /// keep their values.
    /// </summary>
    private void ResetPlayback()
    {
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            // The first layer gets full weight whatever its DefaultWeight says.
            layer.Weight = l == 0 ? 1f : layer.Layer.DefaultWeight;
            var start = layer.Layer.DefaultState;
            // A layer without a default state enters -1, meaning no state.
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
        // Held before parts is replaced, so that RestOf can carry known rest poses over.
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
                        // Tracks with the same path share one part, across clips and layers. A
                        // miss is stored as -1 too, so a missing object is searched for once per
                        // bind.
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

                        // Slot k belongs to the clip's track k; -1 marks a track with no object to
                        // pose.
                        binding.Parts[k] = index;
                        if (index >= 0)
                        {
                            // Collects what any track may write to the part: one with Position (1)
                            // and another with Rotation (2) give 3.
                            found[index].Channels |= tracks[k].Channels;
                        }
                    }
                }
            }
        }

        parts = [.. found];
        foreach (var layer in layers)
        {
            // Each layer's accumulators use the same indexes as parts, so they must be resized
            // whenever parts is rebuilt.
            layer.Accum = new Accum[parts.Length];
        }

        bound = true;
    }

    /// <summary>
    /// A part already bound keeps its old rest pose, since its transform may by now hold an
    /// animated pose; reading that again would make offsets build up. Matching is by transform, not
    /// path.
    /// </summary>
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

    /// <summary>
    /// Descends one name at a time, so "Body/Neck" finds Body and then Neck from there; the empty
    /// path is the controller's own transform. Null as soon as a name is missing.
    /// </summary>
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
        // Records which receiver, with how many components, the operations below were resolved
        // against.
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
                        // The argument belongs to the key because Resolve takes it: the same
                        // operation with 1 and with 2 is resolved twice, though a missing name is
                        // warned about once.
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

                        // Null marks an event that no component handles.
                        binding.Events[e] = operation.ReceiverCount > 0 ? operation : null;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Only Int needs "an"; Bool and Trigger read correctly with "a".
    /// </summary>
    private static string WithArticle(AnimationParameterKind kind) => kind == AnimationParameterKind.Int ? $"an {kind}" : $"a {kind}";
}
