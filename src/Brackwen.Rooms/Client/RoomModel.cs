using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Brackwen.Rooms;

public enum ClientState
{
    Disconnected,
    /// <summary>Reaching the server.</summary>
    Connecting,
    /// <summary>Reached; introducing itself and waiting to be welcomed.</summary>
    Initializing,
    Connected,
    Disconnecting,
    /// <summary>The last connection attempt failed; connecting again is allowed.</summary>
    Failed,
}

/// <summary>A member of the current room as this client sees it.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string nickName, string userId, bool isLocal, IReadOnlyDictionary<string, RoomValue> properties)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
        MutableProperties = new Dictionary<string, RoomValue>(properties, StringComparer.Ordinal);
    }

    /// <summary>Unique within the room, never reused in it.</summary>
    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    /// <summary>The same on every client; empty when the room does not publish user ids.</summary>
    public string UserId { get; }
    public bool IsLocal { get; }
    /// <summary>Its connection dropped: it keeps its seat, objects and properties, but nothing comes from it until it is back.</summary>
    public bool IsInactive { get; internal set; }
    public IReadOnlyDictionary<string, RoomValue> Properties => MutableProperties;
    internal Dictionary<string, RoomValue> MutableProperties { get; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    internal Room(string name, byte maxPlayers, bool cleanupOnLeave, bool publishUserId, IReadOnlyList<string> lobbyKeys,
        IReadOnlyDictionary<string, RoomValue> properties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        CleanupOnLeave = cleanupOnLeave;
        PublishUserId = publishUserId;
        LobbyKeys = lobbyKeys;
        MutableProperties = new Dictionary<string, RoomValue>(properties, StringComparer.Ordinal);
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool CleanupOnLeave { get; }
    public bool PublishUserId { get; }
    public IReadOnlyList<string> LobbyKeys { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MasterActorNumber { get; internal set; }
    /// <summary>Seconds a dropped player keeps its seat; 0 when a drop is a leave.</summary>
    public double PlayerTtl { get; internal set; }
    public double EmptyRoomTtl { get; internal set; }
    public PropertyPolicy Policy { get; internal set; } = PropertyPolicy.Open;
    public IReadOnlyDictionary<string, RoomValue> Properties => MutableProperties;
    internal Dictionary<string, RoomValue> MutableProperties { get; }

    /// <summary>
    /// Players by ascending actor number, the local one included. A snapshot: it stays as it is when
    /// players come or go later; it is made anew only after such a change, as scripts read it every frame.
    /// </summary>
    public IReadOnlyList<RoomPlayer> Players => _players ??= [.. _byActor.Values];
    public int PlayerCount => _byActor.Count;

    public RoomPlayer? GetPlayer(int actorNumber) => _byActor.GetValueOrDefault(actorNumber);

    internal void AddPlayer(RoomPlayer player)
    {
        _byActor[player.ActorNumber] = player;
        _players = null;
    }

    internal bool RemovePlayer(int actorNumber, [MaybeNullWhen(false)] out RoomPlayer player)
    {
        if (!_byActor.Remove(actorNumber, out player)) return false;
        _players = null;
        return true;
    }

    private readonly SortedDictionary<int, RoomPlayer> _byActor = [];
    private RoomPlayer[]? _players;
    public RoomPlayer? MasterClient => GetPlayer(MasterActorNumber);
}

/// <summary>A remote call as it arrives: the sender is stamped by the server.</summary>
public sealed record RemoteCall(int ViewId, string Method, IReadOnlyList<RoomValue> Args, int SenderActor, RoomPlayer? Sender);

/// <summary>A networked object created through the service.</summary>
public sealed record NetworkObjectInfo(int ViewId, int OwnerActor, string Template, NetVector3 Position, NetQuaternion Rotation,
    IReadOnlyList<RoomValue> Data, bool IsMine);

/// <summary>One object's stream values from its owner, stamped with the owner's send time on the shared clock.</summary>
public sealed record StreamUpdate(int ViewId, int SenderActor, double SendTime, IReadOnlyList<RoomValue> Values);

/// <summary>Collects this client's stream values for one send; filled by the <see cref="RoomClient.SerializeStream"/> handlers.</summary>
public sealed class StreamBatch
{
    // One batch serves every send: the values of all entries sit end to end in one list.
    private readonly List<(int ViewId, int Start, int Count)> _entries = [];
    private readonly List<RoomValue> _values = [];

    public int Count => _entries.Count;

    /// <summary>Adds a copy of the values: the caller may reuse its list at once.</summary>
    public void Add(int viewId, IReadOnlyList<RoomValue> values)
    {
        _entries.Add((viewId, _values.Count, values.Count));
        for (var i = 0; i < values.Count; i++) _values.Add(values[i]);
    }

    public void Add(int viewId, params RoomValue[] values) => Add(viewId, (IReadOnlyList<RoomValue>)values);

    internal int ViewId(int entry) => _entries[entry].ViewId;

    internal ReadOnlySpan<RoomValue> Values(int entry)
    {
        var (_, start, count) = _entries[entry];
        return CollectionsMarshal.AsSpan(_values).Slice(start, count);
    }

    internal void Clear()
    {
        _entries.Clear();
        _values.Clear();
    }
}

/// <summary>
/// One object's stream values as they are delivered, with no copy made: <paramref name="values"/> is
/// valid only during the call. <see cref="RoomClient.StreamReceived"/> gives an update to keep.
/// </summary>
public delegate void StreamValuesHandler(int viewId, int senderActor, double sendTime, ReadOnlySpan<RoomValue> values);

/// <summary>A voice frame from another member; the payload is valid only during the call.</summary>
public delegate void VoiceHandler(int senderActor, byte group, ushort sequence, ReadOnlySpan<byte> payload);
