/*
 * Reflects over a component class on first request and caches whether it overrides the tick
 * operations, so later lookups skip reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame operations a component class overrides, found once per class.</summary>
internal readonly record struct ComponentKind(bool Ticks, bool LateTicks)
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> Cache = new();

    public static ComponentKind Of(Type t) => Cache.GetOrAdd(t, type =>
        new ComponentKind(Overrides(type, "OnTick"), Overrides(type, "OnLateTick")));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An inherited no-op is still declared by Component, and a same-named method that hides it
        // has another base definition; neither counts.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
