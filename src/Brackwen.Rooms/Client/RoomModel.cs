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
    public IReadOnlyDictionary<string, RoomValue> Properties => MutableProperties;
    internal Dictionary<string, RoomValue> MutableProperties { get; }

    /// <summary>Players by ascending actor number, the local one included.</summary>
    public IReadOnlyList<RoomPlayer> Players => MutablePlayers.Values.ToList();
    public int PlayerCount => MutablePlayers.Count;
    internal SortedDictionary<int, RoomPlayer> MutablePlayers { get; } = [];

    public RoomPlayer? GetPlayer(int actorNumber) => MutablePlayers.GetValueOrDefault(actorNumber);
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
    private readonly List<StreamEntry> _entries = [];

    public int Count => _entries.Count;
    internal IReadOnlyList<StreamEntry> Entries => _entries;

    public void Add(int viewId, IReadOnlyList<RoomValue> values) => _entries.Add(new StreamEntry(viewId, values.ToArray()));
    public void Add(int viewId, params RoomValue[] values) => Add(viewId, (IReadOnlyList<RoomValue>)values);
}
