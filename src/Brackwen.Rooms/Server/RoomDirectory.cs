namespace Brackwen.Rooms.Server;

/// <summary>One room as the lobby shows it, with the version that changes whenever the listing does.</summary>
internal readonly record struct ListedRoom(RoomListing Listing, int Version, int Bytes);

/// <summary>Another server of the service, where a room lives or a new one should be made.</summary>
internal sealed record ServerAddress(string ServerId, string Host, int Port)
{
    public override string ToString() => $"{Host}:{Port}";
}

internal enum ClaimOutcome
{
    /// <summary>The name is this server's now.</summary>
    Taken,
    /// <summary>Another server holds a room of that name.</summary>
    HeldElsewhere,
    /// <summary>The shared directory cannot be reached; the room is made here and its name claimed when it can be.</summary>
    Unavailable,
    /// <summary>The directory did not answer this once; making the room now might make a second one of the name.</summary>
    Failed,
}

internal readonly record struct NameClaim(ClaimOutcome Outcome, ServerAddress? Holder = null);

/// <summary>What a redirect ticket lets its holder do at the server it names.</summary>
internal sealed record TicketGrant(string UserId, string ServerId, JoinMode Mode, string RoomName, int Hops);

/// <summary>
/// Where the server finds rooms by name and what the lobby lists. A directory shared by several
/// servers stands behind this seam as well: it lists the rooms of every server, says where a room
/// lives and where a new one should go, claims names service-wide and issues the tickets of
/// redirects. <see cref="LocalRoomDirectory"/> holds this server's own rooms and nothing else.
/// Every member is called on the server's thread; callbacks run there too, inside <see cref="Pump"/>
/// or at once.
/// </summary>
internal interface IRoomDirectory
{
    /// <summary>Rooms on this server.</summary>
    int Count { get; }
    ServerRoom? Find(string name);
    void Add(ServerRoom room);
    void Remove(ServerRoom room);
    /// <summary>What the lobby shows of a room changed.</summary>
    void ListingChanged(ServerRoom room);
    /// <summary>The visible rooms in the order they were made; the same list until a listing changes.</summary>
    IReadOnlyList<ListedRoom> Listings();
    /// <summary>Changes whenever <see cref="Listings"/> or the service's counts would return something else.</summary>
    int Version { get; }
    void Clear();

    /// <summary>Start of the names given to rooms created without one.</summary>
    string GeneratedNamePrefix { get; }
    /// <summary>The directory knows every room of the service now; while it does not, a room not found may live elsewhere.</summary>
    bool CoversService { get; }
    /// <summary>Rooms of the whole service.</summary>
    int ServiceRoomCount { get; }
    /// <summary>Players online in the whole service, given this server's own.</summary>
    int ServicePlayers(int local);
    /// <summary>The server that holds the room of this name, when it is not this one.</summary>
    ServerAddress? Elsewhere(string name);
    /// <summary>A server that should hold a new room of <paramref name="seats"/> rather than this one; null for this one.</summary>
    ServerAddress? Placement(int localPlayers, int seats);
    /// <summary>Takes the name for a room of this server.</summary>
    void Claim(string name, Action<NameClaim> done);
    /// <summary>Gives up a name taken for a room that was not made after all.</summary>
    void Release(string name);
    /// <summary>A single-use ticket for the grant, or null when none can be issued.</summary>
    void Ticket(TicketGrant grant, Action<string?> done);
    /// <summary>What the ticket grants at this server; null for a ticket that is forged, used, expired or meant for another.</summary>
    void Redeem(string ticket, Action<TicketGrant?> done);
    /// <summary>Runs what the directory has to do on the server's thread: answers that arrived, timers.</summary>
    void Pump(double now, int localPlayers);
}

/// <summary>The version counter of one lobby list; every change of what it shows takes the next value.</summary>
internal sealed class ListingVersions
{
    public int Current { get; private set; }
    public int Next() => ++Current;
}

internal sealed class LocalRoomDirectory(int maxListingBytes, ListingVersions? versions = null) : IRoomDirectory
{
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _ordered = [];
    private readonly ListingVersions _versions = versions ?? new ListingVersions();
    private ListedRoom[]? _listings;

    public int Count => _rooms.Count;
    public int Version => _versions.Current;
    public IEnumerable<ServerRoom> Rooms => _ordered;

    public ServerRoom? Find(string name) => _rooms.GetValueOrDefault(name);

    public void Add(ServerRoom room)
    {
        _rooms.Add(room.Name, room);
        _ordered.Add(room);
        ListingChanged(room);
    }

    public void Remove(ServerRoom room)
    {
        if (!_rooms.Remove(room.Name)) return;
        _ordered.Remove(room);
        _listings = null;
        _versions.Next();
    }

    public void ListingChanged(ServerRoom room)
    {
        room.Listing = null;
        room.ListingVersion = _versions.Next();
        _listings = null;
    }

    public IReadOnlyList<ListedRoom> Listings()
    {
        if (_listings is not null) return _listings;
        var listed = new List<ListedRoom>(_ordered.Count);
        foreach (var room in _ordered)
            if (room.IsVisible) listed.Add(Listed(room));
        return _listings = [.. listed];
    }

    /// <summary>The room as the lobby shows it, made again only after it changed.</summary>
    public ListedRoom Listed(ServerRoom room)
    {
        room.Listing ??= new RoomListing(room.Name, room.IsOpen, room.SeatCount, room.MaxPlayers, room.ListedProperties(maxListingBytes));
        return new ListedRoom(room.Listing, room.ListingVersion, Protocol.Codec.ListingSize(room.Listing));
    }

    public void Clear()
    {
        _rooms.Clear();
        _ordered.Clear();
        _listings = null;
        _versions.Next();
    }

    public string GeneratedNamePrefix => "Room-";
    public bool CoversService => true;
    public int ServiceRoomCount => Count;
    public int ServicePlayers(int local) => local;
    public ServerAddress? Elsewhere(string name) => null;
    public ServerAddress? Placement(int localPlayers, int seats) => null;
    public void Claim(string name, Action<NameClaim> done) => done(new NameClaim(ClaimOutcome.Taken));
    public void Release(string name) { }
    public void Ticket(TicketGrant grant, Action<string?> done) => done(null);
    public void Redeem(string ticket, Action<TicketGrant?> done) => done(null);
    public void Pump(double now, int localPlayers) { }
}
