namespace Brackwen.Rooms.Server;

/// <summary>A member of a room as the server keeps it.</summary>
internal sealed class Member(Peer peer, int actor)
{
    public Peer Peer { get; } = peer;
    public int Actor { get; } = actor;
    public Dictionary<string, RoomValue> Properties { get; } = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }
}

internal sealed record NetworkObject(int ViewId, int Owner);

/// <summary>
/// A stored event replayed to later joiners, already encoded: an object's creation or a buffered call.
/// </summary>
internal sealed record CachedEvent(int Sender, int ViewId, bool IsCreation, byte[] Encoded);

internal sealed class ServerRoom(string name, RoomOptions options, byte maxPlayers)
{
    private int _nextActor = 1;

    public string Name { get; } = name;
    public byte MaxPlayers { get; } = maxPlayers;
    public bool CleanupOnLeave { get; } = options.CleanupOnLeave;
    public bool PublishUserId { get; } = options.PublishUserId;
    public bool IsOpen { get; set; } = options.IsOpen;
    public bool IsVisible { get; set; } = options.IsVisible;
    public Dictionary<string, RoomValue> Properties { get; } = new(options.InitialProperties, StringComparer.Ordinal);
    public IReadOnlyList<string> LobbyKeys { get; } = options.LobbyKeys.Distinct(StringComparer.Ordinal).ToArray();
    private readonly SortedDictionary<int, Member> _members = [];
    private readonly List<Member> _inOrder = [];

    public IReadOnlyDictionary<int, Member> Members => _members;
    /// <summary>The members by actor number, walked by index for sends to everyone: many a second.</summary>
    public IReadOnlyList<Member> InOrder => _inOrder;
    public Dictionary<int, NetworkObject> Objects { get; } = [];
    public List<CachedEvent> Cache { get; } = [];
    public int StoredCalls { get; set; }
    public int MasterActor { get; set; }

    public bool IsFull => Members.Count >= MaxPlayers;

    public Member Add(Peer peer)
    {
        var member = new Member(peer, _nextActor++);
        _members.Add(member.Actor, member);
        // Actor numbers only grow, so appending keeps the order.
        _inOrder.Add(member);
        if (_members.Count == 1) MasterActor = member.Actor;
        return member;
    }

    public void Remove(Member member)
    {
        if (_members.Remove(member.Actor)) _inOrder.Remove(member);
    }

    public Dictionary<string, RoomValue> ListedProperties()
    {
        var listed = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        foreach (var key in LobbyKeys)
            if (Properties.TryGetValue(key, out var value)) listed[key] = value;
        return listed;
    }

    public void RemoveCached(Predicate<CachedEvent> match)
    {
        foreach (var e in Cache)
            if (!e.IsCreation && match(e)) StoredCalls--;
        Cache.RemoveAll(match);
    }
}
