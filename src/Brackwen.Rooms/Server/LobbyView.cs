using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms.Server;

/// <summary>
/// What one lobby client's room list holds, so that it is sent only what changed, in updates of a
/// bounded size, and never more than a few that it has not acknowledged: a slow reader gets fewer
/// updates, each one bringing it up to date, instead of a queue that grows.
/// </summary>
internal sealed class LobbyView
{
    private readonly Dictionary<string, int> _sent = new(StringComparer.Ordinal);
    private bool _reset = true;
    private int _seq;
    private int _acked;
    private int _online = -1, _roomCount = -1;

    public LobbyFilter Filter { get; private set; } = LobbyFilter.All;
    /// <summary>The directory version and counts the last update brought this view up to; -1 while something is left to send.</summary>
    public long SeenVersion { get; private set; } = -1;
    public double LastSent { get; private set; } = double.NegativeInfinity;
    public int InFlight => _seq - _acked;
    public int Listed => _sent.Count;

    public void UseFilter(LobbyFilter filter)
    {
        Filter = filter;
        _sent.Clear();
        _reset = true;
        SeenVersion = -1;
    }

    /// <summary>Takes an acknowledgement; one for an update never sent is ignored.</summary>
    public void Acknowledge(int seq)
    {
        if (seq > _acked && seq <= _seq) _acked = seq;
    }

    /// <summary>
    /// The next update, or null when the client's list is up to date. <paramref name="version"/>
    /// identifies the directory's listings and the counts together.
    /// </summary>
    public Lobby? Next(IReadOnlyList<ListedRoom> listings, long version, int online, int roomCount, int maxRooms, int maxBytes,
        HashSet<string> scratch, double now)
    {
        if (version == SeenVersion) return null;
        scratch.Clear();
        var upserts = new List<RoomListing>();
        var bytes = 0;
        var complete = true;
        foreach (var room in listings)
        {
            if (!Filter.Matches(room.Listing)) continue;
            if (scratch.Count >= maxRooms) break;
            scratch.Add(room.Listing.Name);
            if (_sent.TryGetValue(room.Listing.Name, out var had) && had == room.Version) continue;
            if (bytes + room.Bytes > maxBytes && upserts.Count > 0)
            {
                // The rest follows in the next update; until then the client keeps what it had.
                complete = false;
                continue;
            }
            bytes += room.Bytes;
            upserts.Add(room.Listing);
            _sent[room.Listing.Name] = room.Version;
        }
        List<string>? removed = null;
        foreach (var name in _sent.Keys)
            if (!scratch.Contains(name)) (removed ??= []).Add(name);
        if (removed is not null)
            foreach (var name in removed) _sent.Remove(name);

        SeenVersion = complete ? version : -1;
        if (!_reset && upserts.Count == 0 && removed is null && online == _online && roomCount == _roomCount) return null;
        var update = new Lobby(++_seq, online, roomCount, _reset, upserts, removed ?? (IReadOnlyList<string>)[]);
        _reset = false;
        _online = online;
        _roomCount = roomCount;
        LastSent = now;
        return update;
    }
}
