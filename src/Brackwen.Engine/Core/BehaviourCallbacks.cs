/*
 * Finds by reflection which step callbacks a behaviour type overrides and caches the answer per
 * type, so instances share it. Behaviour.OnAttached calls For and keeps the result.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brackwen.Engine;

/// <summary>Which per-step callbacks a behaviour type overrides, so the loop only calls those.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> cache = new();

    public bool FixedUpdate { get; private init; }
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool OnGUI { get; private init; }

    public static BehaviourCallbacks For(Type type) => cache.GetOrAdd(type, t => new BehaviourCallbacks
    {
        FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
        Update = Overrides(t, nameof(Behaviour.Update)),
        LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
        OnGUI = Overrides(t, nameof(Behaviour.OnGUI)),
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Behaviour's, so a method that merely hides Update with new
        // gives false, while an override inherited from an intermediate class gives true.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
