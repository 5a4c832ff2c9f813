using System.Linq.Expressions;
using System.Reflection;
using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>Who may send a remote call. The dispatcher checks it before the handler runs.</summary>
public enum CallAuthority
{
    /// <summary>The room's master client.</summary>
    MasterOnly,
    /// <summary>The owner of the networked object the call travels on (the master for scene objects).</summary>
    Owner,
    /// <summary>The actor that an argument of the call names, such as the attacker of a damage request.</summary>
    Claimant,
    /// <summary>Any client of the room.</summary>
    Anyone,
}

/// <summary>
/// One remote call, declared once: its wire name (the name of its handler, a method marked
/// <see cref="RemoteCallAttribute"/>), its argument record, its default target and who may send it.
/// Calls are sent only through their declaration, and the dispatcher runs an incoming call only when
/// its sender holds the declared authority; otherwise it drops the call with one log line that names
/// the sender, the call and the rule.
/// </summary>
public abstract class CallDescriptor
{
    private static readonly Dictionary<string, CallDescriptor> declared = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    private protected CallDescriptor(string name, RpcTarget target, CallAuthority authority)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a remote call needs a name", nameof(name));
        Name = name;
        Target = target;
        Authority = authority;
        lock (gate)
        {
            if (!declared.TryAdd(name, this))
                throw new InvalidOperationException($"remote call '{name}' is declared twice");
        }
    }

    /// <summary>The wire name: the name of the handler method.</summary>
    public string Name { get; }
    public RpcTarget Target { get; }
    public CallAuthority Authority { get; }
    public abstract Type ArgsType { get; }

    internal static CallDescriptor? Find(string name)
    {
        lock (gate) return declared.GetValueOrDefault(name);
    }

    public override string ToString() => Name;

    /// <summary>The typed invoker of a handler, or null with the reason when its parameters do not take this call.</summary>
    internal abstract CallBinding? Bind(MethodInfo handler, out string problem);

    /// <summary>Reads the arguments, checks the sender and runs the handlers; false when the call was dropped.</summary>
    internal abstract bool Run(GameObject target, List<(Component, CallBinding)> handlers, IReadOnlyList<RoomValue> args, NetMessageInfo info, Room? room);

    /// <summary>Whether the sender may send this call on <paramref name="target"/>; otherwise the rule it broke.</summary>
    private protected bool Allowed(int claimant, GameObject target, NetMessageInfo info, Room? room, out string rule)
    {
        rule = "";
        int sender = info.senderActor;
        // A call made outside a room has no sender: only this client is there.
        if (sender == 0 || room == null) return true;
        switch (Authority)
        {
            case CallAuthority.MasterOnly:
                if (sender == room.MasterActorNumber) return true;
                rule = $"{nameof(CallAuthority.MasterOnly)}, and the master client is #{room.MasterActorNumber}";
                return false;
            case CallAuthority.Owner:
                var view = target.GetComponent<NetworkView>();
                int owner = view == null ? 0 : view.isSceneObject ? room.MasterActorNumber : view.ownerActorNr;
                if (sender == owner) return true;
                rule = $"{nameof(CallAuthority.Owner)}, and the object's owner is #{owner}";
                return false;
            case CallAuthority.Claimant:
                if (sender == claimant) return true;
                rule = $"{nameof(CallAuthority.Claimant)}, and the call names #{claimant}";
                return false;
            default:
                return true;
        }
    }

    private protected static void Dropped(string call, GameObject target, NetMessageInfo info, string why) =>
        Log.Warning($"remote call '{call}' to '{target.name}' from #{info.senderActor} dropped: {why}");
}

/// <summary>A remote call with its argument record <typeparamref name="TArgs"/>.</summary>
public sealed class CallDescriptor<TArgs> : CallDescriptor where TArgs : ICallArgs<TArgs>
{
    private const int MaxValues = 16;
    // Sends run on the main thread, and the client copies the values before any handler runs, so a
    // call sent from inside a handler may reuse the buffer.
    [ThreadStatic] private static RoomValue[]? scratch;

    private readonly Func<TArgs, int>? claimant;

    /// <param name="claimant">For <see cref="CallAuthority.Claimant"/>: the actor the arguments name.</param>
    public CallDescriptor(string name, RpcTarget target, CallAuthority authority, Func<TArgs, int>? claimant = null)
        : base(name, target, WithClaimant(name, authority, claimant != null)) => this.claimant = claimant;

    // Checked before the base declares the name, so a declaration that fails declares nothing.
    private static CallAuthority WithClaimant(string name, CallAuthority authority, bool hasClaimant) =>
        (authority == CallAuthority.Claimant) == hasClaimant ? authority
        : throw new ArgumentException($"remote call '{name}': a claimant is given exactly when the authority is {nameof(CallAuthority.Claimant)}", "claimant");

    public override Type ArgsType => typeof(TArgs);

    /// <summary>Sends the call on <paramref name="view"/> to its declared target.</summary>
    public bool Send(NetworkView view, TArgs args) => Send(view, args, Target);

    public bool Send(NetworkView view, TArgs args, RpcTarget target)
    {
        var buffer = scratch ??= new RoomValue[MaxValues];
        var writer = new CallWriter(buffer);
        args.Write(ref writer);
        return World.Current.Module<NetworkSession>().SendCall(view, Name, target, writer.Written);
    }

    /// <summary>The wire values of a call with these arguments (what a bare room-service client sends).</summary>
    public RoomValue[] ToWire(TArgs args)
    {
        var buffer = new RoomValue[MaxValues];
        var writer = new CallWriter(buffer);
        args.Write(ref writer);
        return writer.Written.ToArray();
    }

    /// <summary>The arguments of an incoming call; false, with the reason, when its values do not fit the record.</summary>
    public bool TryRead(IReadOnlyList<RoomValue> wire, out TArgs args, out string why)
    {
        var reader = new CallReader(wire);
        args = TArgs.Read(ref reader);
        if (reader.Error == null && !reader.AtEnd) reader.Reject($"{wire.Count} arguments where {reader.Read} are read");
        why = reader.Error ?? "";
        return reader.Error == null;
    }

    internal override CallBinding? Bind(MethodInfo handler, out string problem)
    {
        problem = "";
        var ps = handler.GetParameters();
        bool info = ps.Length > 0 && ps[^1].ParameterType == typeof(NetMessageInfo);
        int rest = info ? ps.Length - 1 : ps.Length;
        bool takesArgs = rest == 1 && ps[0].ParameterType == typeof(TArgs);
        bool takesNone = rest == 0 && typeof(TArgs) == typeof(NoArgs);
        if (!takesArgs && !takesNone)
        {
            problem = $"its parameters must be ({typeof(TArgs).Name}{(typeof(TArgs) == typeof(NoArgs) ? " or none" : "")}, optionally {nameof(NetMessageInfo)})";
            return null;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(TArgs), "args");
        var message = Expression.Parameter(typeof(NetMessageInfo), "info");
        var callArgs = new List<Expression>();
        if (takesArgs) callArgs.Add(args);
        if (info) callArgs.Add(message);
        var call = Expression.Call(Expression.Convert(target, handler.DeclaringType!), handler, callArgs);
        var invoke = Expression.Lambda<Action<object, TArgs, NetMessageInfo>>(call, target, args, message).Compile();
        return new Binding(this, invoke);
    }

    internal override bool Run(GameObject target, List<(Component, CallBinding)> handlers, IReadOnlyList<RoomValue> wire, NetMessageInfo info, Room? room)
    {
        if (!TryRead(wire, out var args, out var error))
        {
            Dropped(Name, target, info, error);
            return false;
        }
        if (!Allowed(claimant?.Invoke(args) ?? 0, target, info, room, out var rule))
        {
            Dropped(Name, target, info, "only the declared sender may send it: " + rule);
            return false;
        }
        foreach (var (component, binding) in handlers)
        {
            if (component.IsDestroyed) continue;
            try { ((Binding)binding).Invoke(component, args, info); }
            catch (Exception e) { Log.Exception(e, $"remote call '{Name}' on '{target.name}' failed"); }
        }
        return true;
    }

    private sealed class Binding(CallDescriptor call, Action<object, TArgs, NetMessageInfo> invoke) : CallBinding(call)
    {
        public readonly Action<object, TArgs, NetMessageInfo> Invoke = invoke;
    }
}

/// <summary>A handler method bound to its call's declaration.</summary>
internal abstract class CallBinding(CallDescriptor call)
{
    public CallDescriptor Call { get; } = call;
}

public static class CallDescriptorExtensions
{
    /// <summary>Sends a call without arguments on <paramref name="view"/> to its declared target.</summary>
    public static bool Send(this CallDescriptor<NoArgs> call, NetworkView view) => call.Send(view, default);

    public static bool Send(this CallDescriptor<NoArgs> call, NetworkView view, RpcTarget target) => call.Send(view, default, target);
}
