using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Linq.Expressions;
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
    private static readonly ConcurrentDictionary<Type, Dictionary<string, CallableMethod[]>> cache = new();

    public static void ToWire(object?[] args, Span<RoomValue> values)
    {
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
    }

    /// <summary>Runs the call on every component of the object that declares it; false when none could take it.</summary>
    public static bool Dispatch(GameObject target, string method, IReadOnlyList<RoomValue> args, NetMessageInfo info, Room? room)
    {
        bool ran = false, found = false;
        // A call may add or remove components of its object, so it runs over a copy of the list; a
        // call may also cause another call, so each dispatch holds a copy of its own.
        var components = spareLists.TryPop(out var spare) ? spare : new List<Component>();
        components.AddRange(target.Components);
        try
        {
            foreach (var component in components)
            {
                if (component.IsDestroyed) continue;
                foreach (var m in Methods(component.GetType(), method))
                {
                    found = true;
                    if (m.TryInvoke(component, args, info, room, out var why)) ran = true;
                    else Log.Warning($"remote call '{method}' to '{target.name}' dropped: {why}");
                }
            }
        }
        finally
        {
            components.Clear();
            spareLists.Push(components);
        }
        if (!found) Log.Warning($"remote call '{method}' to '{target.name}' dropped: no such callable method");
        return ran;
    }

    /// <summary>
    /// Readies the calls of a networked object's components, so that their first call does not
    /// pay for finding and compiling them in the middle of play.
    /// </summary>
    public static void Prepare(GameObject target)
    {
        foreach (var component in target.Components)
            foreach (var methods in cache.GetOrAdd(component.GetType(), static t => Callable(t)).Values)
                foreach (var m in methods) m.Prepare();
    }

    [ThreadStatic] private static Stack<List<Component>>? spareListsValue;
    private static Stack<List<Component>> spareLists => spareListsValue ??= new();

    // The callable methods of a type are found once for the type; a method name that arrives is only
    // looked up, so names made up by another client cannot grow this cache.
    private static CallableMethod[] Methods(Type type, string name) =>
        cache.GetOrAdd(type, static t => Callable(t)).TryGetValue(name, out var methods) ? methods : [];

    /// <summary>How many types the cache holds (for tests).</summary>
    internal static int CachedTypes => cache.Count;

    private static Dictionary<string, CallableMethod[]> Callable(Type type)
    {
        var found = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(RemoteCallAttribute), false)) continue;
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = [];
                if (!list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) list.Add(m);
            }
        return found.ToDictionary(p => p.Key, p => p.Value.Select(m => new CallableMethod(m)).ToArray(), StringComparer.Ordinal);
    }

    /// <summary>
    /// One callable method with its arguments' conversions compiled in: a call converts each wire
    /// value straight into its parameter, so it boxes and copies nothing a method does not ask for.
    /// </summary>
    private sealed class CallableMethod
    {
        private readonly string name;
        private readonly ParameterInfo[] parameters;
        private readonly int expected;
        private readonly MethodInfo method;
        private readonly bool wantsInfo;
        // Runs the method and gives -1, or gives the index of the first argument that does not fit.
        // Compiled when the object is readied, or on the method's first call.
        private Func<object, IReadOnlyList<RoomValue>, NetMessageInfo, Room?, int>? invoke;

        public CallableMethod(MethodInfo m)
        {
            method = m;
            name = m.Name;
            parameters = m.GetParameters();
            wantsInfo = parameters.Length > 0 && parameters[^1].ParameterType == typeof(NetMessageInfo);
            expected = wantsInfo ? parameters.Length - 1 : parameters.Length;
        }

        public void Prepare() => invoke ??= Compile(method, parameters, expected, wantsInfo);

        /// <summary>False with the reason when the arguments do not fit; an exception of the method is logged and counts as run.</summary>
        public bool TryInvoke(Component target, IReadOnlyList<RoomValue> args, NetMessageInfo info, Room? room, out string why)
        {
            why = "";
            if (args.Count != expected)
            {
                why = $"{args.Count} arguments for {expected} parameters";
                return false;
            }
            Prepare();
            int misfit;
            try { misfit = invoke!(target, args, info, room); }
            catch (Exception e)
            {
                Log.Exception(e, $"remote call '{name}' on '{target.name}' failed");
                return true;
            }
            if (misfit < 0) return true;
            var p = parameters[misfit];
            why = $"argument {misfit + 1} is {args[misfit].Kind}, parameter '{p.Name}' is {p.ParameterType.Name}";
            return false;
        }

        private static Func<object, IReadOnlyList<RoomValue>, NetMessageInfo, Room?, int> Compile(MethodInfo m, ParameterInfo[] ps, int expected, bool wantsInfo)
        {
            var target = Expression.Parameter(typeof(object), "target");
            var args = Expression.Parameter(typeof(IReadOnlyList<RoomValue>), "args");
            var info = Expression.Parameter(typeof(NetMessageInfo), "info");
            var room = Expression.Parameter(typeof(Room), "room");
            var misfit = Expression.Label(typeof(int), "misfit");
            var item = typeof(IReadOnlyList<RoomValue>).GetProperty("Item")!;
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            var callArgs = new List<Expression>();
            for (int i = 0; i < expected; i++)
            {
                var type = ps[i].ParameterType;
                if (type.IsByRef)
                {
                    // A by-reference parameter takes no wire value.
                    body.Add(Expression.Return(misfit, Expression.Constant(i)));
                    callArgs.Add(Expression.Default(type.GetElementType()!));
                    continue;
                }
                var local = Expression.Variable(type, ps[i].Name);
                locals.Add(local);
                var value = Expression.Property(args, item, Expression.Constant(i));
                body.Add(Expression.IfThen(Expression.Not(Expression.Call(Converter(type), value, room, local)),
                    Expression.Return(misfit, Expression.Constant(i))));
                callArgs.Add(local);
            }
            if (wantsInfo) callArgs.Add(info);
            bool runs = ps.Take(expected).All(p => !p.ParameterType.IsByRef);
            if (runs) body.Add(Expression.Call(Expression.Convert(target, m.DeclaringType!), m, callArgs));
            body.Add(Expression.Label(misfit, Expression.Constant(-1)));
            return Expression.Lambda<Func<object, IReadOnlyList<RoomValue>, NetMessageInfo, Room?, int>>(
                Expression.Block(locals, body), target, args, info, room).Compile();
        }
    }

    private static MethodInfo Converter(Type type)
    {
        var name = type == typeof(int) ? nameof(ToInt)
            : type == typeof(float) ? nameof(ToFloat)
            : type == typeof(bool) ? nameof(ToBool)
            : type == typeof(string) ? nameof(ToText)
            : type == typeof(int[]) ? nameof(ToIntArray)
            : type == typeof(ImmutableArray<int>) ? nameof(ToImmutableInts)
            : type == typeof(Vector3) ? nameof(ToVector3)
            : type == typeof(Quaternion) ? nameof(ToQuaternion)
            : type == typeof(RoomPlayer) ? nameof(ToPlayer)
            : type == typeof(RoomValue) ? nameof(ToValue)
            : null;
        var flags = BindingFlags.Static | BindingFlags.NonPublic;
        return name != null ? typeof(RemoteCallDispatcher).GetMethod(name, flags)!
            : typeof(RemoteCallDispatcher).GetMethod(nameof(Unfit), flags)!.MakeGenericMethod(type);
    }

    private static bool ToInt(RoomValue v, Room? room, out int value)
    {
        value = v.Kind switch { ValueKind.Int => v.AsInt, ValueKind.Player => v.AsPlayer, _ => 0 };
        return v.Kind is ValueKind.Int or ValueKind.Player;
    }

    private static bool ToFloat(RoomValue v, Room? room, out float value)
    {
        value = v.Kind switch { ValueKind.Int => v.AsInt, ValueKind.Float => v.AsFloat, _ => 0f };
        return v.Kind == ValueKind.Int || v.Kind == ValueKind.Float && float.IsFinite(value);
    }

    private static bool ToBool(RoomValue v, Room? room, out bool value)
    {
        value = v.Kind == ValueKind.Bool && v.AsBool;
        return v.Kind == ValueKind.Bool;
    }

    private static bool ToText(RoomValue v, Room? room, out string value)
    {
        value = v.Kind == ValueKind.String ? v.AsString : null!;
        return v.Kind == ValueKind.String;
    }

    // An array the method may change is its own copy.
    private static bool ToIntArray(RoomValue v, Room? room, out int[] value)
    {
        value = v.Kind == ValueKind.IntArray ? v.AsIntArray.ToArray() : null!;
        return v.Kind == ValueKind.IntArray;
    }

    private static bool ToImmutableInts(RoomValue v, Room? room, out ImmutableArray<int> value)
    {
        value = v.Kind == ValueKind.IntArray ? v.AsIntArray : default;
        return v.Kind == ValueKind.IntArray;
    }

    private static bool ToVector3(RoomValue v, Room? room, out Vector3 value)
    {
        if (v.Kind != ValueKind.Vector3)
        {
            value = default;
            return false;
        }
        var p = v.AsVector3;
        value = new Vector3(p.X, p.Y, p.Z);
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
    }

    private static bool ToQuaternion(RoomValue v, Room? room, out Quaternion value)
    {
        if (v.Kind != ValueKind.Quaternion)
        {
            value = default;
            return false;
        }
        var q = v.AsQuaternion;
        value = new Quaternion(q.X, q.Y, q.Z, q.W);
        return float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    }

    private static bool ToPlayer(RoomValue v, Room? room, out RoomPlayer value)
    {
        value = v.Kind == ValueKind.Player ? room?.GetPlayer(v.AsPlayer)! : null!;
        return value != null;
    }

    private static bool ToValue(RoomValue v, Room? room, out RoomValue value)
    {
        value = v;
        return true;
    }

    private static bool Unfit<T>(RoomValue v, Room? room, out T value)
    {
        value = default!;
        return false;
    }
}
