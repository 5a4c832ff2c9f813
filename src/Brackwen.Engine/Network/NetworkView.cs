using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>How a view's stream updates travel.</summary>
public enum StreamDelivery
{
    Off,
    /// <summary>A lost update is not resent; the next one replaces it.</summary>
    Unreliable,
}

/// <summary>
/// Makes an object networked: it has an identifier that is the same on every client, an owner, and
/// receives remote calls (declared by <see cref="CallDescriptor"/>s and handled by methods marked
/// <see cref="RemoteCallAttribute"/> on its components) and
/// stream updates for its observed components. Scene objects set a fixed <see cref="viewID"/> in the
/// scene; objects created through the service get theirs from it.
/// </summary>
public sealed class NetworkView : Behaviour
{
    public int viewID;
    public int ownerActorNr;
    public bool isSceneObject = true;
    public StreamDelivery synchronization = StreamDelivery.Off;

    /// <summary>Components whose stream callback writes (owner) or reads (others) the stream values.</summary>
    public List<Component> observed = new();

    /// <summary>The data given at creation through the service.</summary>
    public IReadOnlyList<RoomValue> instantiationData = [];

    private NetworkSession? session;

    /// <summary>This client controls the object: its creator, or the master for scene objects.</summary>
    public bool isMine => isSceneObject ? Net.isMasterClient || !Net.inRoom : ownerActorNr == Net.localActorNumber;

    public RoomPlayer? owner => Net.room?.GetPlayer(ownerActorNr);

    protected internal override void Awake()
    {
        session = World.Current.Module<NetworkSession>();
        session.RegisterView(this);
        foreach (var c in GetComponents<INetworkStreamObserver>())
            if (c is Component comp && !observed.Contains(comp)) observed.Add(comp);
        RemoteCallDispatcher.Prepare(gameObject);
    }

    protected internal override void OnDestroy() => session?.UnregisterView(this);
}

public enum RpcTarget
{
    /// <summary>Every client; the sender's own handler runs before the call returns.</summary>
    All,
    Others,
    /// <summary>As All, and stored for later joiners while the sender stays in the room.</summary>
    AllBuffered,
    /// <summary>As AllBuffered, but stored for the room: it stays when its sender leaves.</summary>
    AllBufferedForRoom,
}

public static class RpcTargets
{
    /// <summary>The room service's form of a target.</summary>
    public static CallTarget ToWire(this RpcTarget t) => t switch
    {
        RpcTarget.All => CallTarget.All,
        RpcTarget.Others => CallTarget.Others,
        RpcTarget.AllBufferedForRoom => CallTarget.AllBufferedForRoom,
        _ => CallTarget.AllBuffered,
    };
}

/// <summary>
/// Marks the handler of a remote call: its name is the call's wire name, and the call is declared
/// once with a <see cref="CallDescriptor{TArgs}"/> of that name, through which it is sent.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;

/// <summary>Who sent a remote call or a stream update, and when on the shared clock.</summary>
public readonly record struct NetMessageInfo(RoomPlayer? sender, int senderActor, double timestamp);

/// <summary>A component that writes its state into the stream (owner copy) and reads it back (remote copies).</summary>
public interface INetworkStreamObserver
{
    void OnSerializeView(NetStream stream, NetMessageInfo info);
}
