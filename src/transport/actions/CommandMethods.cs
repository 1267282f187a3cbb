using System.Collections.Concurrent;
using System.Reflection;
using Engine;

namespace Qelvo;

/// <summary>
/// Finds the operations a remote command may call on a component: public instance methods
/// declared by the component's own classes (not the engine's base component, so nothing like a
/// settings reset or a property setter is reachable), of the named name and exactly the given
/// parameter list. Each (type, name, argument type) that names an operation is looked up once.
/// </summary>
internal static class CommandMethods
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Argument), MethodInfo> Cache = new();

    /// <summary>Operations remembered so far.</summary>
    internal static int CachedCount => Cache.Count;

    public static MethodInfo? Find(Type componentType, string name, Type? argumentType)
    {
        var key = (componentType, name, argumentType);
        if (Cache.TryGetValue(key, out var known)) return known;
        var method = Lookup(componentType, name, argumentType);
        // Names come from the network: only operations that exist are remembered, so a peer sending
        // ever new names cannot grow the cache without end.
        if (method != null) Cache.TryAdd(key, method);
        return method;
    }

    private static MethodInfo? Lookup(Type type, string name, Type? argumentType)
    {
        var parameters = argumentType == null ? Type.EmptyTypes : new[] { argumentType };
        MethodInfo? method;
        try
        {
            method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, binder: null, types: parameters, modifiers: null);
        }
        catch (AmbiguousMatchException)
        {
            return null;
        }
        if (method == null || method.IsSpecialName || method.IsGenericMethodDefinition) return null;
        var declaring = method.DeclaringType;
        if (declaring == null || declaring == typeof(Component) || !declaring.IsSubclassOf(typeof(Component))) return null;
        // Overrides of the engine's own operations (a settings reset, say) stay out of reach too.
        if (method.GetBaseDefinition().DeclaringType == typeof(Component)) return null;
        // The exact parameter list only: no optional extras, no by-reference arguments.
        var actual = method.GetParameters();
        if (actual.Length != parameters.Length) return null;
        for (int i = 0; i < actual.Length; i++)
            if (actual[i].ParameterType != parameters[i]) return null;
        return method;
    }
}
