using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Looks operations up by name, the way author-set event bindings and timed calls name them.</summary>
public static class MethodBinding
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Parameterless = new();

    public static Action? ParameterlessAction(object target, string methodName)
    {
        var method = Parameterless.GetOrAdd((target.GetType(), methodName), key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                binder: null, types: Type.EmptyTypes, modifiers: null));
        if (method == null) return null;
        return () => method.Invoke(target, null);
    }
}
