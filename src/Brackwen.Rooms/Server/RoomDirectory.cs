namespace Brackwen.Rooms.Server;

/// <summary>One room as the lobby shows it, with the version that changes whenever the listing does.</summary>
internal readonly record struct ListedRoom(RoomListing Listing, int Version, int Bytes);

/// <summary>
/// Where the server finds rooms by name and what the lobby lists. A directory shared by several
/// servers would stand behind this seam; <see cref="LocalRoomDirectory"/> holds this server's own rooms.
/// </summary>
internal interface IRoomDirectory
{
    int Count { get; }
    ServerRoom? Find(string name);
    void Add(ServerRoom room);
    void Remove(ServerRoom room);
    /// <summary>What the lobby shows of a room changed.</summary>
    void ListingChanged(ServerRoom room);
    /// <summary>The visible rooms in the order they were made; the same list until a listing changes.</summary>
    IReadOnlyList<ListedRoom> Listings();
    /// <summary>Changes whenever <see cref="Listings"/> would return something else.</summary>
    int Version { get; }
    void Clear();
}

internal sealed class LocalRoomDirectory(int maxListingBytes) : IRoomDirectory
{
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _ordered = [];
    private ListedRoom[]? _listings;
    private int _version;

    public int Count => _rooms.Count;
    public int Version => _version;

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
        _version++;
    }

    public void ListingChanged(ServerRoom room)
    {
        room.Listing = null;
        room.ListingVersion = ++_version;
        _listings = null;
    }

    public IReadOnlyList<ListedRoom> Listings()
    {
        if (_listings is not null) return _listings;
        var listed = new List<ListedRoom>(_ordered.Count);
        foreach (var room in _ordered)
        {
            if (!room.IsVisible) continue;
            room.Listing ??= new RoomListing(room.Name, room.IsOpen, room.SeatCount, room.MaxPlayers, room.ListedProperties(maxListingBytes));
            listed.Add(new ListedRoom(room.Listing, room.ListingVersion, Protocol.Codec.ListingSize(room.Listing)));
        }
        return _listings = [.. listed];
    }

    public void Clear()
    {
        _rooms.Clear();
        _ordered.Clear();
        _listings = null;
        _version++;
    }
}
