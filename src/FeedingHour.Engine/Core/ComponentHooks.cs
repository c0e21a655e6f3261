using System.Collections.Concurrent;
using System.Reflection;

namespace FeedingHour.Engine.Core;

/// <summary>
/// Which per-frame hooks a component type overrides, found once per type, so that the frame loop only
/// walks components that have something to do.
/// </summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FirstUpdate = 4,
}

internal static class ComponentHooksExtensions
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, Find);

    private static ComponentHooks Find(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.OnUpdate)))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(type, nameof(Component.OnLateUpdate)))
        {
            hooks |= ComponentHooks.LateUpdate;
        }

        if (Overrides(type, nameof(Component.OnFirstUpdate)))
        {
            hooks |= ComponentHooks.FirstUpdate;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
