using Brackwen.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms;

/// <summary>
/// Coming back after a drop: the connection is made again with growing pauses (0.5, 1, 2, 4 s, then
/// every 4 s) for as long as the room keeps the seat, and the seat is then taken back with the secret
/// the server gave at the join. Meanwhile the room stays as it was, and nothing is sent. A room that
/// a cluster's redirect led to lives on another server than the one this client came in by: every
/// other attempt asks that first server, which knows whether the room still lives anywhere, so that
/// a room whose server died is given up as soon as the cluster has seen it go.
/// </summary>
public sealed partial class RoomClient
{
    private const double FirstRetry = 0.5;
    private const double LongestRetry = 4;
    private const double RejoinConnectTimeout = 3;
    /// <summary>How long an answer to a rejoin request sent just before the time-out is awaited.</summary>
    private const double RejoinAnswerGrace = 10;

    private RejoinState? _rejoin;
    private string _seatToken = "";
    /// <summary>The server this client connected to before any redirect.</summary>
    private string _homeHost = "";
    private int _homePort;
    private int _lastEventSeq;

    private sealed class RejoinState(double droppedAt, double ttl, string reason)
    {
        public double DroppedAt { get; } = droppedAt;
        public double Ttl { get; } = ttl;
        public string Reason { get; set; } = reason;
        public double NextAttempt { get; set; } = droppedAt + FirstRetry;
        public double Pause { get; set; } = FirstRetry * 2;
        public int Attempts { get; set; }
        public bool Requested { get; set; }
    }

    /// <summary>The connection dropped while in a room that keeps seats; the client is on its way back.</summary>
    public bool IsRejoining => _rejoin is not null;

    /// <summary>The secret that takes this client's seat back; for tests that play a second connection.</summary>
    internal string SeatToken => _seatToken;

    private void ConnectionDropped(string reason)
    {
        var now = _clock.Now;
        if (_rejoin is { } rejoin)
        {
            rejoin.Reason = reason;
            rejoin.Requested = false;
            return;
        }
        _rejoin = new RejoinState(now, Room!.PlayerTtl, reason);
        _logger.LogWarning("Connection to the room service lost ({Reason}); coming back to room {Room} within {Ttl} s",
            reason, Room.Name, Room.PlayerTtl);
        Raise(ConnectionLost, reason);
    }

    private void ServiceRejoin(double now)
    {
        var rejoin = _rejoin!;
        var late = now - rejoin.DroppedAt > rejoin.Ttl;
        if (late && (!rejoin.Requested || now - rejoin.DroppedAt > rejoin.Ttl + RejoinAnswerGrace))
        {
            GiveUpRejoin($"the connection could not be restored within {rejoin.Ttl:0} s ({rejoin.Reason})");
            return;
        }
        if (late || State is not (ClientState.Disconnected or ClientState.Failed) || now < rejoin.NextAttempt) return;
        rejoin.Attempts++;
        rejoin.NextAttempt = now + rejoin.Pause;
        rejoin.Pause = Math.Min(rejoin.Pause * 2, LongestRetry);
        var home = rejoin.Attempts % 2 == 0 && (_homeHost != _host || _homePort != _port);
        var (host, port) = home ? (_homeHost, _homePort) : (_host, _port);
        _logger.LogInformation("Reconnecting to the room service at {Host}:{Port} (attempt {Attempt})", host, port, rejoin.Attempts);
        _connectStarted = now;
        State = ClientState.Connecting;
        _transport.Connect(host, port);
    }

    private void RequestRejoin()
    {
        _rejoin!.Requested = true;
        Send(new RejoinRoom(Room!.Name, LocalPlayer!.ActorNumber, _seatToken, _lastEventSeq));
    }

    /// <summary>The server asked knows the room to live on another one: the next attempts go on trying there.</summary>
    private void RejoinElsewhere(string reason)
    {
        _logger.LogInformation("Room {Room} still lives elsewhere ({Reason}); trying its own server again", Room?.Name, reason);
        _rejoin!.Requested = false;
        _transport.Disconnect();
    }

    /// <summary>Brings this client's room up to the server's snapshot and raises what it missed as changes.</summary>
    private void Reconcile(Joined m)
    {
        var room = Room!;
        var attempts = _rejoin!.Attempts;
        _rejoin = null;
        _seatToken = m.Token;
        _pendingWrites.Clear();
        _checkedWrites.Clear();

        var roomChanges = Adopt(room.MutableProperties, m.Properties);
        room.IsOpen = m.IsOpen;
        room.IsVisible = m.IsVisible;
        var masterChanged = room.MasterActorNumber != m.MasterActor;
        room.MasterActorNumber = m.MasterActor;

        var left = room.Players.Where(p => m.Players.All(s => s.Actor != p.ActorNumber)).ToList();
        foreach (var p in left) room.RemovePlayer(p.ActorNumber, out _);
        var joined = new List<RoomPlayer>();
        var changed = new List<(RoomPlayer, IReadOnlyDictionary<string, RoomValue>)>();
        var activity = new List<RoomPlayer>();
        foreach (var s in m.Players)
        {
            if (room.GetPlayer(s.Actor) is not { } p)
            {
                p = new RoomPlayer(s.Actor, s.NickName, s.UserId, false, s.Properties) { IsInactive = s.Inactive };
                room.AddPlayer(p);
                joined.Add(p);
                continue;
            }
            p.NickName = s.NickName;
            if (Adopt(p.MutableProperties, s.Properties) is { } props) changed.Add((p, props));
            if (p.IsInactive != s.Inactive)
            {
                p.IsInactive = s.Inactive;
                activity.Add(p);
            }
        }
        var kept = m.ObjectIds.ToHashSet();
        var destroyed = _objects.Values.Where(o => !kept.Contains(o.ViewId)).ToList();
        foreach (var o in destroyed) _objects.Remove(o.ViewId);
        _nextStream = _clock.Now + Random.NextDouble() / _sendRate;

        _logger.LogInformation("Rejoined room {Room} as actor {Actor} after {Attempts} attempt(s)", room.Name, LocalPlayer!.ActorNumber, attempts);
        foreach (var p in left) Raise(PlayerLeft, p);
        foreach (var p in joined) Raise(PlayerJoined, p);
        foreach (var o in destroyed) Raise(ObjectDestroyed, o);
        if (roomChanges is not null) Raise(RoomPropertiesChanged, roomChanges);
        foreach (var (p, props) in changed) Raise(PlayerPropertiesChanged, p, props);
        foreach (var p in activity) Raise(PlayerActivityChanged, p);
        if (masterChanged && room.MasterClient is { } master) Raise(MasterClientSwitched, master);
        SendVoiceListen();
        Raise(Rejoined);
    }

    /// <summary>Makes <paramref name="mine"/> equal to the server's map; the keys whose value changed, or null.</summary>
    private static Dictionary<string, RoomValue>? Adopt(Dictionary<string, RoomValue> mine, IReadOnlyDictionary<string, RoomValue> server)
    {
        Dictionary<string, RoomValue>? changes = null;
        foreach (var (key, value) in server)
        {
            if (mine.TryGetValue(key, out var had) && had == value) continue;
            mine[key] = value;
            (changes ??= new(StringComparer.Ordinal))[key] = value;
        }
        foreach (var key in mine.Keys.Where(k => !server.ContainsKey(k)).ToList()) mine.Remove(key);
        return changes;
    }

    /// <summary>The seat is lost: the room is left here too, with the reason.</summary>
    private void GiveUpRejoin(string reason)
    {
        _logger.LogWarning("Could not come back to room {Room}: {Reason}", Room?.Name, reason);
        AbandonRejoin();
        Raise(RejoinFailed, reason);
        Raise(LeftRoom);
        if (State is ClientState.Connecting or ClientState.Initializing) Disconnect();
        else if (State is ClientState.Disconnected or ClientState.Failed) Raise(Disconnected, reason);
    }

    private void AbandonRejoin()
    {
        _rejoin = null;
        _incoming.Clear();
        ClearRoom();
    }
}
