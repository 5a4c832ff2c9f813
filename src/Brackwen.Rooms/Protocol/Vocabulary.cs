namespace Brackwen.Rooms;

/// <summary>Who runs a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client; the sender's own handler runs at once, inside the send.</summary>
    All = 0,
    /// <summary>Every client except the sender.</summary>
    Others = 1,
    /// <summary>As <see cref="All"/>, and the server replays it to later joiners while the sender stays.</summary>
    AllBuffered = 2,
    /// <summary>As <see cref="AllBuffered"/>, but the stored call belongs to the room: it outlives its sender's leaving.</summary>
    AllBufferedForRoom = 3,
}

public enum JoinMode : byte
{
    JoinOrCreate = 0,
    JoinOnly = 1,
    CreateOnly = 2,
}

/// <summary>Why a join or create was refused.</summary>
public enum JoinFailure : byte
{
    Full = 1,
    Closed = 2,
    NotFound = 3,
    AlreadyExists = 4,
    TooManyRooms = 5,
    InvalidRequest = 6,
    /// <summary>Raised by the client itself when it has no connection to send the request on; never sent by the server.</summary>
    NotConnected = 7,
    /// <summary>A rejoin found no seat to take back: the time-out passed, the room is gone, or the seat is another player's.</summary>
    SeatLost = 8,
}

internal enum RoomFlag : byte
{
    Open = 0,
    Visible = 1,
}

internal static class RoomFlags
{
    public const string OnlyMaster = "only the master client opens, closes, shows or hides the room";
}

/// <summary>Options of a room, fixed when it is created.</summary>
public sealed record RoomOptions
{
    /// <summary>0 means the server's limit.</summary>
    public byte MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    /// <summary>Remove a leaving player's stored calls and networked objects.</summary>
    public bool CleanupOnLeave { get; init; } = true;
    /// <summary>Show every member's user id to the others.</summary>
    public bool PublishUserId { get; init; } = true;
    public IReadOnlyDictionary<string, RoomValue> InitialProperties { get; init; } = new Dictionary<string, RoomValue>();
    /// <summary>Keys of the room properties the lobby's room list shows.</summary>
    public IReadOnlyList<string> LobbyKeys { get; init; } = [];
    /// <summary>Seconds a player whose connection dropped keeps its seat, inactive, to rejoin; 0 makes a drop a leave.</summary>
    public double PlayerTtl { get; init; } = DefaultPlayerTtl;
    /// <summary>Seconds a room with no active player lives on, so that a dropped player can come back to it.</summary>
    public double EmptyRoomTtl { get; init; } = DefaultEmptyRoomTtl;
    /// <summary>Which keys only the master, or only a player itself, may write.</summary>
    public PropertyPolicy Policy { get; init; } = PropertyPolicy.Open;
    /// <summary>Remote calls each player may send only so often (the first limit of a method counts).</summary>
    public IReadOnlyList<CallRateLimit> CallLimits { get; init; } = [];

    public const double DefaultPlayerTtl = 60;
    public const double DefaultEmptyRoomTtl = 10;
}

/// <summary>
/// A remote call that each player of a room may send only so often, enforced by the server: at most
/// <see cref="Burst"/> in a row, then one more every 1 / <see cref="PerSecond"/> seconds. A call over
/// the limit is refused with the reason and reaches nobody; the sender stays connected.
/// </summary>
public sealed record CallRateLimit(string Method, int Burst, double PerSecond)
{
    public const int MaxBurst = 1000;
    public const double MaxPerSecond = 1000;

    /// <summary>Why the limit cannot be applied, or null.</summary>
    public string? Problem() =>
        Burst is < 1 or > MaxBurst ? $"the burst of calls of {Method} must be 1 to {MaxBurst}"
        : !(PerSecond > 0 && PerSecond <= MaxPerSecond) ? $"the rate of calls of {Method} must be above 0 and at most {MaxPerSecond} a second"
        : null;
}

/// <summary>
/// The calls of one kind a sender has in hand: it starts full (<see cref="CallRateLimit.Burst"/>) and
/// refills at <see cref="CallRateLimit.PerSecond"/>. A client may keep one to refuse its own calls before the server would.
/// </summary>
public struct CallAllowance
{
    private double _calls;
    private double _since;
    private bool _started;

    /// <summary>Takes one call at time <paramref name="now"/> (seconds); false, and nothing taken, when none is left.</summary>
    public bool TryTake(CallRateLimit limit, double now)
    {
        if (!_started)
        {
            _started = true;
            _calls = limit.Burst;
            _since = now;
        }
        _calls = Math.Min(limit.Burst, _calls + Math.Max(0, now - _since) * limit.PerSecond);
        _since = now;
        if (_calls < 1) return false;
        _calls -= 1;
        return true;
    }
}

/// <summary>
/// Who may write which property, enforced by the server: a write against it is refused as a whole,
/// with a reason, and changes nothing. Keys not named are open to every member.
/// </summary>
public sealed record PropertyPolicy
{
    public static readonly PropertyPolicy Open = new();

    /// <summary>Room keys that only the master client may write.</summary>
    public IReadOnlyList<string> MasterRoomKeys { get; init; } = [];
    /// <summary>Player keys that only the player itself or the master client may write.</summary>
    public IReadOnlyList<string> OwnPlayerKeys { get; init; } = [];
    /// <summary>
    /// Player keys that the master client writes freely, and the player itself only as one of these
    /// resets: every key of a reset in one write, each to its value. Nobody else writes them.
    /// </summary>
    public IReadOnlyList<IReadOnlyDictionary<string, RoomValue>> OwnPlayerResets { get; init; } = [];

    public bool IsOpen => MasterRoomKeys.Count == 0 && OwnPlayerKeys.Count == 0 && OwnPlayerResets.Count == 0;

    /// <summary>Why <paramref name="writer"/> may not write these room keys, or null.</summary>
    public string? RoomWriteProblem(IEnumerable<string> keys, bool writerIsMaster)
    {
        if (writerIsMaster || MasterRoomKeys.Count == 0) return null;
        foreach (var key in keys)
            if (Contains(MasterRoomKeys, key)) return $"only the master client may write the room property \"{key}\"";
        return null;
    }

    /// <summary>Why a write of these changes of player <paramref name="target"/> by <paramref name="writer"/> is not allowed, or null.</summary>
    public string? PlayerWriteProblem(IReadOnlyDictionary<string, RoomValue> changes, int writer, int target, bool writerIsMaster)
    {
        if (writerIsMaster || IsOpen) return null;
        foreach (var key in changes.Keys)
            if (writer != target && (Contains(OwnPlayerKeys, key) || ResetOf(key) is not null))
                return $"only player {target} or the master client may write its property \"{key}\"";
        if (writer != target) return null;
        foreach (var reset in OwnPlayerResets)
        {
            var touched = false;
            var whole = true;
            foreach (var (key, value) in reset)
            {
                var written = changes.TryGetValue(key, out var v);
                touched |= written;
                whole &= written && v == value;
            }
            if (touched && !whole) return $"player {target} may write {Describe(reset)} only in one write, to those values; the rest is the master client's";
        }
        return null;
    }

    private IReadOnlyDictionary<string, RoomValue>? ResetOf(string key)
    {
        foreach (var reset in OwnPlayerResets)
            if (reset.ContainsKey(key)) return reset;
        return null;
    }

    private static string Describe(IReadOnlyDictionary<string, RoomValue> reset) =>
        string.Join(" and ", reset.Select(p => $"\"{p.Key}\" {p.Value}"));

    private static bool Contains(IReadOnlyList<string> keys, string key)
    {
        for (var i = 0; i < keys.Count; i++)
            if (string.Equals(keys[i], key, StringComparison.Ordinal)) return true;
        return false;
    }
}

/// <summary>
/// Which rooms a lobby list shows, or which a random join may pick: every listed key given must hold
/// the value given; optionally only open rooms and only rooms with a free seat.
/// </summary>
public sealed record LobbyFilter
{
    public static readonly LobbyFilter All = new();

    public IReadOnlyDictionary<string, RoomValue> Properties { get; init; } = new Dictionary<string, RoomValue>();
    public bool OpenOnly { get; init; }
    public bool NotFull { get; init; }

    public bool Matches(RoomListing room)
    {
        if (OpenOnly && !room.IsOpen) return false;
        if (NotFull && room.PlayerCount >= room.MaxPlayers) return false;
        foreach (var (key, value) in Properties)
            if (!room.Properties.TryGetValue(key, out var v) || v != value) return false;
        return true;
    }
}

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomListing(
    string Name,
    bool IsOpen,
    int PlayerCount,
    int MaxPlayers,
    IReadOnlyDictionary<string, RoomValue> Properties);

/// <summary>One networked object's values in a stream update.</summary>
public sealed record StreamEntry(int ViewId, IReadOnlyList<RoomValue> Values);
