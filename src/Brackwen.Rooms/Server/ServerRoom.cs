namespace Brackwen.Rooms.Server;

/// <summary>A member of a room as the server keeps it; while inactive its seat waits for a rejoin.</summary>
internal sealed class Member(Peer peer, int actor, string token)
{
    /// <summary>The connection that holds the seat; while inactive, the one that dropped.</summary>
    public Peer Peer { get; set; } = peer;
    public int Actor { get; } = actor;
    /// <summary>The user id the seat was taken with; only that user takes it back.</summary>
    public string UserId { get; } = peer.UserId;
    /// <summary>The secret a rejoin must show; known only to the client that holds the seat.</summary>
    public string Token { get; } = token;
    public double InactiveSince { get; set; }
    public Dictionary<string, RoomValue> Properties { get; } = new(StringComparer.Ordinal);
    public int ObjectCount { get; set; }
    /// <summary>The voice groups this member hears, one bit each; group 0's bit is always set.</summary>
    public uint VoiceListen { get; set; } = 1;

    private Dictionary<string, CallAllowance>? _allowances;

    /// <summary>One call of a limited method; false when this member has sent its share for now.</summary>
    public bool TakeCall(CallRateLimit limit, double now)
    {
        _allowances ??= new Dictionary<string, CallAllowance>(StringComparer.Ordinal);
        ref var allowance = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_allowances, limit.Method, out _);
        return allowance.TryTake(limit, now);
    }
}

internal sealed record NetworkObject(int ViewId, int Owner);

/// <summary>
/// A stored event replayed to later joiners, already encoded: an object's creation or a buffered call.
/// <see cref="Seq"/> orders the room's stored events, so a rejoining client is sent only those it missed.
/// A call that belongs to the room outlives its sender.
/// </summary>
internal sealed record CachedEvent(int Seq, int Sender, int ViewId, bool IsCreation, byte[] Encoded, string Method = "", bool RoomOwned = false);

internal sealed class ServerRoom(string name, RoomOptions options, byte maxPlayers)
{
    private int _nextActor = 1;
    private int _nextEventSeq = 1;

    public string Name { get; } = name;
    public byte MaxPlayers { get; } = maxPlayers;
    public bool CleanupOnLeave { get; } = options.CleanupOnLeave;
    public bool PublishUserId { get; } = options.PublishUserId;
    public double PlayerTtl { get; } = options.PlayerTtl;
    public double EmptyRoomTtl { get; } = options.EmptyRoomTtl;
    public PropertyPolicy Policy { get; } = options.Policy;
    // The calls each member may send only so often, with their names as they arrive (UTF-8), so a
    // relayed call is matched without a string of its own; the first limit of a method counts.
    private readonly (byte[] Method, CallRateLimit Limit)[] _callLimits = options.CallLimits
        .DistinctBy(l => l.Method, StringComparer.Ordinal).Select(l => (System.Text.Encoding.UTF8.GetBytes(l.Method), l)).ToArray();

    /// <summary>The limit of calls of this method (its name in UTF-8), or null when it has none.</summary>
    public CallRateLimit? CallLimitOf(ReadOnlySpan<byte> method)
    {
        foreach (var (name, limit) in _callLimits)
            if (method.SequenceEqual(name)) return limit;
        return null;
    }
    public bool IsOpen { get; set; } = options.IsOpen;
    public bool IsVisible { get; set; } = options.IsVisible;
    public Dictionary<string, RoomValue> Properties { get; } = new(options.InitialProperties, StringComparer.Ordinal);
    public IReadOnlyList<string> LobbyKeys { get; } = options.LobbyKeys.Distinct(StringComparer.Ordinal).ToArray();
    /// <summary>The members whose connection is live; every message of the room goes to these.</summary>
    public MemberMap Members { get; } = new();
    /// <summary>Members whose connection dropped, keeping their seats until <see cref="PlayerTtl"/> has passed.</summary>
    public MemberMap Inactive { get; } = new();
    public Dictionary<int, NetworkObject> Objects { get; } = [];
    public List<CachedEvent> Cache { get; } = [];
    public int StoredCalls { get; set; }
    public int MasterActor { get; set; }
    /// <summary>Since when no member is active; NaN while one is.</summary>
    public double EmptySince { get; set; } = double.NaN;
    /// <summary>Changes whenever what the lobby shows of this room changes.</summary>
    public int ListingVersion { get; set; }
    /// <summary>What the lobby shows, made again after a change.</summary>
    public RoomListing? Listing { get; set; }

    public int SeatCount => Members.Count + Inactive.Count;
    public bool IsFull => SeatCount >= MaxPlayers;

    public int NextEventSeq() => _nextEventSeq++;

    public Member Add(Peer peer, string token)
    {
        var member = new Member(peer, _nextActor++, token);
        Members.Add(member.Actor, member);
        return member;
    }

    /// <summary>The member holding this actor's seat, active or not.</summary>
    public Member? Seat(int actor) =>
        Members.TryGetValue(actor, out var m) ? m : Inactive.GetValueOrDefault(actor);

    /// <summary>Every seat by ascending actor number.</summary>
    public IEnumerable<Member> Seats() => Inactive.Count == 0 ? Members.Values : Members.Values.Concat(Inactive.Values).OrderBy(m => m.Actor);

    public Dictionary<string, RoomValue> ListedProperties(int maxBytes)
    {
        var listed = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        var bytes = 0;
        foreach (var key in LobbyKeys)
        {
            if (!Properties.TryGetValue(key, out var value)) continue;
            // Keys past the room's share of the lobby are left out, in the order they were listed.
            var size = 2 + System.Text.Encoding.UTF8.GetByteCount(key) + Protocol.WireWriter.SizeOf(value);
            if (bytes + size > maxBytes) continue;
            bytes += size;
            listed[key] = value;
        }
        return listed;
    }

    public void RemoveCached(Predicate<CachedEvent> match)
    {
        foreach (var e in Cache)
            if (!e.IsCreation && match(e)) StoredCalls--;
        Cache.RemoveAll(match);
    }
}
