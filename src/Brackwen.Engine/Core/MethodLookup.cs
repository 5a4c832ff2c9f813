/*
 * Turns a method name into something callable: Action gives a delegate bound to the target, and
 * Routine invokes the method and returns its enumerator. Both go through FindMethod once per key
 * and keep the result, including a null for a name that was not found, so a repeated miss throws
 * without searching again.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brackwen.Engine;

/// <summary>Finds script methods by name for routines and delayed calls, caching the reflection.</summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> actions = new();
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> routines = new();

    public static Action Action(object target, string name)
    {
        var m = actions.GetOrAdd((target.GetType(), name), k => FindMethod(k.Item1, k.Item2, 0, null));
        if (m == null) throw new MissingMethodException($"{target.GetType().Name} has no parameterless method '{name}'");
        return (Action)m.CreateDelegate(typeof(Action), target);
    }

    public static IEnumerator Routine(object target, string name, object? argument)
    {
        int arity = argument is null ? 0 : 1;
        // A null argument first looks for a method without parameters, then for one with a single
        // parameter, which receives null. A non-null argument matches only one-parameter methods.
        var m = routines.GetOrAdd((target.GetType(), name, arity), k => FindMethod(k.Item1, k.Item2, k.Item3, typeof(IEnumerator)))
                ?? (argument is null ? routines.GetOrAdd((target.GetType(), name, 1), k => FindMethod(k.Item1, k.Item2, 1, typeof(IEnumerator))) : null);
        if (m == null) throw new MissingMethodException($"{target.GetType().Name} has no routine method '{name}'");
        var args = m.GetParameters().Length == 0 ? null : new[] { argument };
        return (IEnumerator)m.Invoke(target, args)!;
    }

    private static MethodInfo? FindMethod(Type type, string name, int arity, Type? returnType)
    {
        // Walks up one class at a time because reflection on a derived type does not return
        // private methods of its bases. The most derived match wins.
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == arity &&
                    (returnType == null || returnType.IsAssignableFrom(m.ReturnType)))
                    return m;
        return null;
    }
}
