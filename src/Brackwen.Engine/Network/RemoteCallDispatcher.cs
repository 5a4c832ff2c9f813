using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>
/// Runs incoming calls on the methods marked <see cref="RemoteCallAttribute"/>, each bound to the
/// <see cref="CallDescriptor"/> of its name: the declaration reads the arguments into its record
/// and checks the sender's authority before any handler runs. A call to an unknown method, with
/// arguments that do not fit, or from a sender the declaration does not allow is dropped with a log line.
/// </summary>
internal static class RemoteCallDispatcher
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, CallBinding[]>> cache = new();
    private static readonly ConcurrentDictionary<Assembly, bool> declaredIn = new();

    /// <summary>Runs the call on every component of the object that handles it; false when none could take it.</summary>
    public static bool Dispatch(GameObject target, string method, IReadOnlyList<RoomValue> args, NetMessageInfo info, Room? room)
    {
        // A call may add or remove components of its object, so it runs over a copy of the list; a
        // call may also cause another call, so each dispatch holds lists of its own.
        var components = spareComponents.TryPop(out var c) ? c : new List<Component>();
        var handlers = spareHandlers.TryPop(out var h) ? h : new List<(Component, CallBinding)>();
        components.AddRange(target.Components);
        try
        {
            CallDescriptor? call = null;
            foreach (var component in components)
            {
                if (component.IsDestroyed || !Bindings(component.GetType()).TryGetValue(method, out var bindings)) continue;
                foreach (var b in bindings) handlers.Add((component, b));
                call ??= bindings[0].Call;
            }
            if (call == null)
            {
                Log.Warning($"remote call '{method}' to '{target.name}' from #{info.senderActor} dropped: no such callable method");
                return false;
            }
            return call.Run(target, handlers, args, info, room);
        }
        finally
        {
            components.Clear();
            spareComponents.Push(components);
            handlers.Clear();
            spareHandlers.Push(handlers);
        }
    }

    /// <summary>
    /// Binds the calls of a networked object's components, so that their first call does not pay for
    /// finding and compiling them in the middle of play.
    /// </summary>
    public static void Prepare(GameObject target)
    {
        foreach (var component in target.Components) Bindings(component.GetType());
    }

    [ThreadStatic] private static Stack<List<Component>>? spareComponentsValue;
    [ThreadStatic] private static Stack<List<(Component, CallBinding)>>? spareHandlersValue;
    private static Stack<List<Component>> spareComponents => spareComponentsValue ??= new();
    private static Stack<List<(Component, CallBinding)>> spareHandlers => spareHandlersValue ??= new();

    // The handlers of a type are found once for the type; a method name that arrives is only looked
    // up, so names made up by another client cannot grow this cache.
    private static Dictionary<string, CallBinding[]> Bindings(Type type) => cache.GetOrAdd(type, static t => Bind(t));

    /// <summary>How many types the cache holds (for tests).</summary>
    internal static int CachedTypes => cache.Count;

    private static Dictionary<string, CallBinding[]> Bind(Type type)
    {
        var found = new Dictionary<string, List<CallBinding>>(StringComparer.Ordinal);
        var seen = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            LoadDeclarations(t.Assembly);
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(RemoteCallAttribute), false)) continue;
                // An override is bound once, as the most derived method.
                if (seen.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                seen.Add(m);
                if (CallDescriptor.Find(m.Name) is not { } call)
                {
                    Log.Error($"{type.Name}.{m.Name} is marked callable but no call of that name is declared; calls to it are dropped");
                    continue;
                }
                if (call.Bind(m, out var problem) is not { } binding)
                {
                    Log.Error($"{type.Name}.{m.Name} cannot take the declared call '{call.Name}': {problem}; calls to it are dropped");
                    continue;
                }
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = [];
                list.Add(binding);
            }
        }
        return found.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>
    /// Runs the static set-up of every type of the assembly that declares calls, once per assembly, so
    /// that a handler's declaration exists before the handler is bound, wherever it is declared.
    /// </summary>
    private static void LoadDeclarations(Assembly assembly) => declaredIn.GetOrAdd(assembly, static a =>
    {
        foreach (var t in DeclaringTypes(a)) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        return true;
    });

    internal static IEnumerable<Type> DeclaringTypes(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types.Where(t => !t.ContainsGenericParameters && t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(f => typeof(CallDescriptor).IsAssignableFrom(f.FieldType)));
    }
}
