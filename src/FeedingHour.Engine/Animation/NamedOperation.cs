using System.Reflection;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

public enum ArgumentKind
{
    None,
    Text,
    Float,
    Int,
}

/// <summary>The one optional argument an animation event or a timeline cue passes to its operation.</summary>
public readonly record struct OperationArgument(ArgumentKind Kind, string? Text, float Float, int Int)
{
    public static OperationArgument None => default;

    public static OperationArgument Of(string text) => new(ArgumentKind.Text, text, 0f, 0);

    public static OperationArgument Of(float value) => new(ArgumentKind.Float, null, value, 0);

    public static OperationArgument Of(int value) => new(ArgumentKind.Int, null, 0f, value);

    public Type? ParameterType => Kind switch
    {
        ArgumentKind.Text => typeof(string),
        ArgumentKind.Float => typeof(float),
        ArgumentKind.Int => typeof(int),
        _ => null,
    };
}

/// <summary>
/// A named operation resolved once against the components of one object: every component whose
/// type has an instance method of that name taking the argument's type (or nothing) gets a cached
/// delegate. Calling it then costs a delegate call per receiver, with no reflection and no
/// allocation. Receivers destroyed since are skipped; an exception from one is logged and does not
/// stop the others.
/// </summary>
public sealed class NamedOperation
{
    private readonly Receiver[] receivers;

    private NamedOperation(string name, OperationArgument argument, Receiver[] receivers)
    {
        Name = name;
        Argument = argument;
        this.receivers = receivers;
    }

    public string Name { get; }

    public OperationArgument Argument { get; }

    public int ReceiverCount => receivers.Length;

    /// <summary>Finds the receivers of <paramref name="name"/> on <paramref name="target"/>'s components.</summary>
    public static NamedOperation Resolve(SceneObject target, string name, OperationArgument argument)
    {
        var found = new List<Receiver>();
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.Exists && TryBind(component, name, argument, out var receiver))
            {
                found.Add(receiver);
            }
        }

        return new NamedOperation(name, argument, [.. found]);
    }

    public void Invoke()
    {
        for (var i = 0; i < receivers.Length; i++)
        {
            var receiver = receivers[i];
            if (!receiver.Target.Exists)
            {
                continue;
            }

            try
            {
                receiver.Call();
            }
            catch (Exception e)
            {
                receiver.Target.World.ReportException(receiver.Target, $"the operation '{Name}'", e);
            }
        }
    }

    private static bool TryBind(Component component, string name, OperationArgument argument, out Receiver receiver)
    {
        var parameterType = argument.ParameterType;
        var method = parameterType != null ? FindMethod(component.GetType(), name, parameterType) : null;
        if (method != null)
        {
            receiver = argument.Kind switch
            {
                ArgumentKind.Text => new TextReceiver(component, method.CreateDelegate<Action<string>>(component), argument.Text ?? string.Empty),
                ArgumentKind.Float => new FloatReceiver(component, method.CreateDelegate<Action<float>>(component), argument.Float),
                _ => new IntReceiver(component, method.CreateDelegate<Action<int>>(component), argument.Int),
            };
            return true;
        }

        // An operation that does not want the argument may still be called without it.
        method = FindMethod(component.GetType(), name, null);
        if (method != null)
        {
            receiver = new PlainReceiver(component, method.CreateDelegate<Action>(component));
            return true;
        }

        receiver = null!;
        return false;
    }

    private static MethodInfo? FindMethod(Type type, string name, Type? parameterType)
    {
        Type[] parameters = parameterType == null ? [] : [parameterType];
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        // Private methods of base classes are only visible on the class that declares them.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, parameters);
            if (method != null && method.ReturnType == typeof(void) && !method.ContainsGenericParameters)
            {
                return method;
            }
        }

        return null;
    }

    private abstract class Receiver(Component target)
    {
        public Component Target { get; } = target;

        public abstract void Call();
    }

    private sealed class PlainReceiver(Component target, Action call) : Receiver(target)
    {
        public override void Call() => call();
    }

    private sealed class TextReceiver(Component target, Action<string> call, string value) : Receiver(target)
    {
        public override void Call() => call(value);
    }

    private sealed class FloatReceiver(Component target, Action<float> call, float value) : Receiver(target)
    {
        public override void Call() => call(value);
    }

    private sealed class IntReceiver(Component target, Action<int> call, int value) : Receiver(target)
    {
        public override void Call() => call(value);
    }
}
