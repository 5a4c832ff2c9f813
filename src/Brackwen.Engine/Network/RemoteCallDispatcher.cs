using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>
/// Turns call arguments into wire values and back, and runs incoming calls on the methods marked
/// <see cref="RemoteCallAttribute"/>. A call to an unknown method or with arguments that do not fit
/// the method's parameters is dropped with a log line.
/// </summary>
internal static class RemoteCallDispatcher
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> cache = new();

    public static RoomValue[] ToWire(object?[] args)
    {
        var values = new RoomValue[args.Length];
        for (int i = 0; i < args.Length; i++)
            values[i] = args[i] switch
            {
                RoomValue v => v,
                int n => RoomValue.Of(n),
                float f => RoomValue.Of(f),
                bool b => RoomValue.Of(b),
                string s => RoomValue.Of(s),
                int[] a => RoomValue.Of(a),
                Vector3 v3 => RoomValue.Of(new NetVector3(v3.X, v3.Y, v3.Z)),
                Quaternion q => RoomValue.Of(new NetQuaternion(q.X, q.Y, q.Z, q.W)),
                RoomPlayer p => RoomValue.Player(p.ActorNumber),
                null => throw new ArgumentNullException(nameof(args), $"remote-call argument {i} is null"),
                var other => throw new ArgumentException($"remote-call argument {i} of type {other.GetType().Name} cannot be sent"),
            };
        return values;
    }

    /// <summary>Runs the call on every component of the object that declares it; false when none could take it.</summary>
    public static bool Dispatch(GameObject target, string method, IReadOnlyList<RoomValue> args, NetMessageInfo info, Room? room)
    {
        bool ran = false, found = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            foreach (var m in Methods(component.GetType(), method))
            {
                found = true;
                if (!TryBind(m, args, info, room, out var bound, out var why))
                {
                    Log.Warning($"remote call '{method}' to '{target.name}' dropped: {why}");
                    continue;
                }
                try
                {
                    m.Invoke(component, bound);
                    ran = true;
                }
                catch (TargetInvocationException e)
                {
                    Log.Exception(e.InnerException ?? e, $"remote call '{method}' on '{target.name}' failed");
                    ran = true;
                }
            }
        }
        if (!found) Log.Warning($"remote call '{method}' to '{target.name}' dropped: no such callable method");
        return ran;
    }

    // The callable methods of a type are found once for the type; a method name that arrives is only
    // looked up, so names made up by another client cannot grow this cache.
    private static MethodInfo[] Methods(Type type, string name) =>
        cache.GetOrAdd(type, static t => Callable(t)).TryGetValue(name, out var methods) ? methods : [];

    /// <summary>How many types the cache holds (for tests).</summary>
    internal static int CachedTypes => cache.Count;

    private static Dictionary<string, MethodInfo[]> Callable(Type type)
    {
        var found = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(RemoteCallAttribute), false)) continue;
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = [];
                if (!list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) list.Add(m);
            }
        return found.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    private static bool TryBind(MethodInfo m, IReadOnlyList<RoomValue> args, NetMessageInfo info, Room? room, out object?[] bound, out string why)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
        int expected = wantsInfo ? ps.Length - 1 : ps.Length;
        bound = new object?[ps.Length];
        if (args.Count != expected)
        {
            why = $"{args.Count} arguments for {expected} parameters";
            return false;
        }
        for (int i = 0; i < expected; i++)
        {
            if (!TryConvert(args[i], ps[i].ParameterType, room, out bound[i]))
            {
                why = $"argument {i + 1} is {args[i].Kind}, parameter '{ps[i].Name}' is {ps[i].ParameterType.Name}";
                return false;
            }
        }
        if (wantsInfo) bound[^1] = info;
        why = "";
        return true;
    }

    private static bool TryConvert(RoomValue v, Type type, Room? room, out object? value)
    {
        value = null;
        switch (v.Kind)
        {
            case ValueKind.Int when type == typeof(int): value = v.AsInt; return true;
            case ValueKind.Int when type == typeof(float): value = (float)v.AsInt; return true;
            case ValueKind.Float when type == typeof(float): value = v.AsFloat; return float.IsFinite(v.AsFloat);
            case ValueKind.Bool when type == typeof(bool): value = v.AsBool; return true;
            case ValueKind.String when type == typeof(string): value = v.AsString; return true;
            case ValueKind.IntArray when type == typeof(int[]): value = v.AsIntArray.ToArray(); return true;
            case ValueKind.IntArray when type == typeof(ImmutableArray<int>): value = v.AsIntArray; return true;
            case ValueKind.Vector3 when type == typeof(Vector3):
                var p = v.AsVector3;
                value = new Vector3(p.X, p.Y, p.Z);
                return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
            case ValueKind.Quaternion when type == typeof(Quaternion):
                var q = v.AsQuaternion;
                value = new Quaternion(q.X, q.Y, q.Z, q.W);
                return float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
            case ValueKind.Player when type == typeof(RoomPlayer):
                value = room?.GetPlayer(v.AsPlayer);
                return value != null;
            case ValueKind.Player when type == typeof(int): value = v.AsPlayer; return true;
            default:
                return type == typeof(RoomValue) && (value = v) is not null;
        }
    }
}
