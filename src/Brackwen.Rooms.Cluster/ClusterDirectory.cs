/*
 * Joins one server's own rooms with copies of the rooms other servers publish through Redis, and
 * answers lobby, naming, placement and ticket requests from both. Pump drives it: it runs the
 * queued answers, then starts a heartbeat, a poll of the servers or a flush of local changes when
 * one is due. Store commands go through Then, which queues their outcome for a later Pump, so the
 * fields need no locks. Remote rooms arrive as numbered messages, and polls and snapshots fill the
 * gaps. One version counter covers local and remote changes and tells when the cached lobby list
 * is stale.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms.Cluster;

/// <summary>
/// The room directory of a server in a cluster: this server's rooms, and a copy of every other
/// server's that Redis and its messages keep up to date. The server's thread does all the work
/// here; Redis answers on its own threads and their results wait in an inbox for <see cref="Pump"/>.
/// While Redis cannot be reached, the server serves its own rooms and lobby, and merges back when
/// it returns: its entry, its rooms and their names are written again, and names that another
/// server took meanwhile leave those rooms to their players but out of the shared lobby.
/// </summary>
internal sealed class ClusterDirectory : IRoomDirectory
{
    private readonly ClusterOptions _options;
    private readonly ILogger _logger;
    private readonly int _capacity;
    private readonly ListingVersions _versions = new();
    private readonly LocalRoomDirectory _local;
    private readonly int _maxListingBytes;
    /// <summary>
    /// Unix milliseconds at which each of this server's rooms was added. They are published with
    /// the room, so that other servers sort by the same value.
    /// </summary>
    private readonly Dictionary<string, double> _createdAt = new(StringComparer.Ordinal);
    /// <summary>
    /// The other servers by id; this server's own id is filtered out before anything is added.
    /// </summary>
    private readonly Dictionary<string, RemoteServer> _servers = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a room name to the remote server that last published it, which settles whose copy
    /// counts when two servers list one name.
    /// </summary>
    private readonly Dictionary<string, RemoteServer> _holders = new(StringComparer.Ordinal);
    /// <summary>
    /// Servers dropped by Gone, with the time of it, so that a late message cannot bring one back.
    /// A poll that finds the server in the store clears its entry.
    /// </summary>
    private readonly Dictionary<string, double> _gone = new(StringComparer.Ordinal);
    /// <summary>
    /// Other threads add to this queue and the server's thread empties it in Pump.
    /// </summary>
    private readonly ConcurrentQueue<Action> _inbox = new();
    /// <summary>Wakes the server's thread, which may be asleep waiting for the network, to take in an answer.</summary>
    private readonly Action _wake;
    /// <summary>
    /// Names to publish and names to give back at the next flush; both sets collapse repeated
    /// changes to a room into one entry.
    /// </summary>
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _removed = new(StringComparer.Ordinal);
    /// <summary>
    /// Rooms that live here although another server holds their name: Flush leaves them out, and
    /// Remove does not give their names back.
    /// </summary>
    private readonly HashSet<string> _unlisted = new(StringComparer.Ordinal);
    private Task<RedisStore> _opening;
    /// <summary>
    /// NaN while the current attempt to open has not been reported as failed; otherwise the time of
    /// the next attempt.
    /// </summary>
    private double _reopenAt = double.NaN;
    private RedisStore? _store;
    /// <summary>
    /// Starts with a full publication due, so the first flush sends every listed room and not just
    /// the changes.
    /// </summary>
    private bool _reachable, _registered, _subscribed, _publishAll = true;
    /// <summary>
    /// Each flag marks a command under way, so that Pump does not start a second of its kind. Both
    /// the success and the failure callback must clear it, or that work stops for good.
    /// </summary>
    private bool _beating, _polling, _flushing, _reclaiming;
    /// <summary>
    /// Times on the clock that Pump is given. A NaN in _downSince means no outage is being timed,
    /// which also tells a first join from a return.
    /// </summary>
    private double _now, _downSince = double.NaN, _lastOutageLog, _nextBeat, _nextPoll, _nextFlush;
    private int _localPlayers;
    /// <summary>Commands that failed in a row while the connection stood.</summary>
    private int _failures;
    /// <summary>
    /// Number of the last message published; receivers find lost messages by the gaps in it.
    /// </summary>
    private long _seq;
    private ListedRoom[]? _merged;
    private int _mergedVersion = -1;

    public ClusterDirectory(ServerSettings settings, ClusterOptions options, ILogger logger, Action wake)
    {
        _wake = wake;
        _options = options;
        _logger = logger;
        _capacity = settings.MaxClients;
        _maxListingBytes = settings.MaxLobbyListingBytes;
        // The local directory shares the version counter, so a change to a local room also
        // outdates the merged list.
        _local = new LocalRoomDirectory(settings.MaxLobbyListingBytes, _versions);
        // Six random bytes make 12 hex digits, and the first 4 go into the name prefix: an id
        // starting with 3fa9 gives Room-3fa9-.
        ServerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        GeneratedNamePrefix = $"Room-{ServerId[..4]}-";
        // Opening starts here without blocking; Opened picks up the result on a later Pump.
        _opening = RedisStore.Open(options, ServerId);
    }

    public string ServerId { get; }
    /// <summary>Redis answers and this server is in the directory.</summary>
    public bool IsMerged => _reachable && _registered;
    public int KnownServers => _servers.Count;

    // ---- this server's rooms ----

    public int Count => _local.Count;
    public int Version => _versions.Current;
    public string GeneratedNamePrefix { get; }

    public ServerRoom? Find(string name) => _local.Find(name);

    public void Add(ServerRoom room)
    {
        _local.Add(room);
        // Wall-clock time, not Pump's, because the value is compared with those of other servers.
        _createdAt[room.Name] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A room made again before the flush cancels the pending removal; otherwise one message
        // would both publish and remove the name.
        _removed.Remove(room.Name);
        _changed.Add(room.Name);
    }

    public void Remove(ServerRoom room)
    {
        // Compares the room itself, so a late removal of an old room leaves a newer one of the
        // same name alone.
        if (_local.Find(room.Name) != room) return;
        _local.Remove(room);
        _createdAt.Remove(room.Name);
        _changed.Remove(room.Name);
        // A name another server holds was never this server's to give back.
        if (!_unlisted.Remove(room.Name)) _removed.Add(room.Name);
    }

    public void ListingChanged(ServerRoom room)
    {
        _local.ListingChanged(room);
        _changed.Add(room.Name);
    }

    // ---- the whole service ----

    public IReadOnlyList<ListedRoom> Listings()
    {
        if (_merged is not null && _mergedVersion == _versions.Current) return _merged;
        var all = new List<(double CreatedAt, ListedRoom Room)>(_local.Count + _holders.Count);
        foreach (var room in _local.Rooms)
            if (room.IsVisible) all.Add((_createdAt.GetValueOrDefault(room.Name), _local.Listed(room)));
        // A local room wins over a remote one of the same name, and a remote one is listed just
        // from its current holder, so a name shows up once.
        foreach (var server in _servers.Values)
            foreach (var remote in server.Rooms.Values)
                if (remote.Room.IsVisible && _local.Find(remote.Room.Listing.Name) is null && _holders.GetValueOrDefault(remote.Room.Listing.Name) == server)
                    all.Add((remote.Room.CreatedAt, remote.Listed));
        // The order the rooms were made in, the same on every server.
        all.Sort((a, b) => a.CreatedAt != b.CreatedAt ? a.CreatedAt.CompareTo(b.CreatedAt) : string.CompareOrdinal(a.Room.Listing.Name, b.Room.Listing.Name));
        _mergedVersion = _versions.Current;
        return _merged = all.Select(x => x.Room).ToArray();
    }

    public bool CoversService => IsMerged;
    /// <summary>
    /// Unlike Listings, this includes hidden rooms.
    /// </summary>
    public int ServiceRoomCount => _local.Count + _servers.Values.Sum(s => s.Rooms.Count);
    public int ServicePlayers(int local) => local + _servers.Values.Sum(s => s.Players);

    public ServerAddress? Elsewhere(string name) =>
        _holders.TryGetValue(name, out var server) && server.Host.Length > 0 ? server.Address : null;

    /// <summary>
    /// The least-loaded server, when the room would leave it still below this one: moving a room
    /// only pays while it evens the load out. Rooms sent away count until that server's next heartbeat.
    /// </summary>
    public ServerAddress? Placement(int localPlayers, int seats)
    {
        if (!IsMerged || _capacity <= 0) return null;
        // The comparison below is strict: at 40 players of 100 the own load is 0.4, so a server
        // that would reach 0.35 qualifies and one that would reach 0.4 does not.
        var own = localPlayers / (double)_capacity;
        RemoteServer? best = null;
        foreach (var server in _servers.Values)
            if (server.Host.Length > 0 && server.Load(seats) < own && (best is null || server.Load(seats) < best.Load(seats))) best = server;
        if (best is null) return null;
        // Reserves the seats so that further placements see them; PollServers sets this back to 0
        // when it reads fresh player counts.
        best.Pending += seats;
        return best.Address;
    }

    public void Claim(string name, Action<NameClaim> done)
    {
        // Without the store the callback runs at once, inside this call; otherwise it runs from a
        // later Pump. Callers must cope with both.
        if (!IsMerged || _store is not { } store)
        {
            done(new NameClaim(ClaimOutcome.Unavailable));
            return;
        }
        Then(store.Claim([name]), holders =>
        {
            // No holder in the answer means the name is now this server's, which Taken reports; a
            // holder means another server has it.
            if (holders[0] is not { } h) done(new NameClaim(ClaimOutcome.Taken));
            else done(new NameClaim(ClaimOutcome.HeldElsewhere, new ServerAddress(h.ServerId, h.Host, h.Port)));
        }, _ => done(new NameClaim(store.IsConnected ? ClaimOutcome.Failed : ClaimOutcome.Unavailable)));
    }

    public void Release(string name)
    {
        // Nobody is told the outcome, but a failure still counts towards an outage in Failed.
        if (IsMerged && _store is { } store) Then(store.Release(ServerId, [name]), () => { });
    }

    public void Ticket(TicketGrant grant, Action<string?> done)
    {
        if (!IsMerged || _store is not { } store)
        {
            done(null);
            return;
        }
        // Sixteen random bytes, 32 hex digits. The caller gets the token once the store has
        // accepted it, and null otherwise.
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        Then(store.IssueTicket(token, grant, _options.TicketLifetime), issued => done(issued ? token : null), _ => done(null));
    }

    public void Redeem(string ticket, Action<TicketGrant?> done)
    {
        if (!IsMerged || _store is not { } store)
        {
            done(null);
            return;
        }
        // A ticket issued for another server gives null, just as an unknown one or a failed
        // command does.
        Then(store.RedeemTicket(ticket), grant => done(grant?.ServerId == ServerId ? grant : null), _ => done(null));
    }

    // ---- the server's thread ----

    public void Pump(double now, int localPlayers)
    {
        // Set before the answers run, because they read the time and player count. Running them
        // first also clears the flags that the checks below depend on.
        _now = now;
        _localPlayers = localPlayers;
        while (_inbox.TryDequeue(out var answer)) answer();
        if (_store is null && !Opened()) return;
        // Comes before the reachability check because a successful heartbeat is what ends an
        // outage; behind that check the server could not rejoin.
        if (now >= _nextBeat && !_beating) Beat();
        if (!_reachable)
        {
            ReportOutage();
            return;
        }
        if (now >= _nextPoll && !_polling) PollServers();
        // Waits while names are being reclaimed, so that rooms whose names were lost are not
        // published.
        if (now >= _nextFlush && !_flushing && !_reclaiming && (_publishAll || _changed.Count > 0 || _removed.Count > 0)) Flush();
    }

    private bool Opened()
    {
        if (!_opening.IsCompleted) return false;
        if (_opening.IsCompletedSuccessfully)
        {
            _store = _opening.Result;
            return true;
        }
        // A failed attempt is logged once and retried after the interval: seen at 100 with an
        // interval of 30, it is opened again at the first Pump from 130 on.
        if (double.IsNaN(_reopenAt))
        {
            _logger.LogError("Cannot open the cluster's store at {Store}: {Problem}; trying again in {Seconds} s",
                _options.StoreEndpoint, _opening.Exception is { } e ? Brief(e) : "?", _options.OutageLogInterval);
            _reopenAt = _now + _options.OutageLogInterval;
        }
        else if (_now >= _reopenAt)
        {
            // Back to NaN so that a failure of the new attempt is reported in its turn.
            _reopenAt = double.NaN;
            _opening = RedisStore.Open(_options, ServerId);
        }
        return false;
    }

    private void Beat()
    {
        _beating = true;
        _nextBeat = _now + _options.HeartbeatInterval;
        // The answer says whether this server's entry was still there. If it had lapsed, its rooms
        // are written again even though no outage was noticed.
        Then(_store!.Heartbeat(_options, _localPlayers, _capacity, _local.Count), existed =>
        {
            _beating = false;
            if (!_reachable)
            {
                if (double.IsNaN(_downSince))
                    _logger.LogInformation("Joined the cluster of region {Region} at {Store} as server {Id} ({Host}:{Port})",
                        _options.Region, _options.StoreEndpoint, ServerId, _options.PublicHost, _options.PublicPort);
                else
                    _logger.LogWarning("The cluster's store at {Store} is back after {Seconds:0} s: merging this server's {Rooms} rooms back into the cluster",
                        _options.StoreEndpoint, _now - _downSince, _local.Count);
                _reachable = true;
                _downSince = double.NaN;
                Merge();
            }
            else if (!existed)
            {
                _logger.LogWarning("This server's entry in the cluster's store had lapsed (the store restarted, or this server stalled): writing it again");
                Merge();
            }
            _registered = true;
            // Called after every successful heartbeat, which retries a subscription that failed;
            // once subscribed it does nothing.
            Subscribe();
        }, _ => _beating = false);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        // Set before the answer comes so that the next heartbeat does not subscribe twice.
        // Messages pass through Hand, so Received runs on the server's thread.
        _subscribed = true;
        Then(_store!.Subscribe(bytes => Hand(() => Received(bytes))), () => { }, _ => _subscribed = false);
    }

    /// <summary>Writes all of this server into the cluster again: its names first (some may have been taken meanwhile), then its rooms; and reads all of the others.</summary>
    private void Merge()
    {
        _publishAll = true;
        // Makes the poll due at once, and the marks below have it take a full snapshot of each
        // known server it finds.
        _nextPoll = _now;
        foreach (var server in _servers.Values) server.NeedsSnapshot = true;
        var names = _local.Rooms.Select(r => r.Name).ToArray();
        if (names.Length == 0) return;
        // Holds back Flush until the claims are answered, since only then is it known which rooms
        // may be published.
        _reclaiming = true;
        Then(_store!.Claim(names), holders =>
        {
            _reclaiming = false;
            for (var i = 0; i < names.Length; i++)
            {
                if (holders[i] is not { } h)
                {
                    _unlisted.Remove(names[i]);
                    continue;
                }
                // Add is true just the first time, so a name that stays lost over several merges
                // is logged once.
                if (_unlisted.Add(names[i]))
                    _logger.LogWarning("Room {Room} was also made on server {Server} ({Host}:{Port}) while the store was away: it stays with its players here, out of the shared lobby",
                        names[i], h.ServerId, h.Host, h.Port);
            }
        }, _ => _reclaiming = false);
    }

    private void ReportOutage()
    {
        if (_now - _lastOutageLog < _options.OutageLogInterval) return;
        _lastOutageLog = _now;
        _logger.LogWarning("The cluster's store at {Store} still cannot be reached after {Seconds:0} s: serving this server's {Rooms} rooms and its own lobby",
            _options.StoreEndpoint, _now - _downSince, _local.Count);
    }

    private void Unreachable(Exception problem)
    {
        // Further failures in the same outage keep its start time. Before the first join
        // _downSince is NaN, so a first failure still gets through and starts one.
        if (!_reachable && !double.IsNaN(_downSince)) return;
        _reachable = false;
        _downSince = _now;
        _lastOutageLog = _now;
        _publishAll = true;
        _logger.LogWarning("The cluster's store at {Store} cannot be reached ({Problem}): serving this server's {Rooms} rooms and its own lobby until it is back",
            _options.StoreEndpoint, Brief(problem), _local.Count);
        // Forget changes the dictionary, hence the copy. These servers are not marked as gone, so
        // they can be added again as soon as the store is back.
        foreach (var server in _servers.Values.ToArray()) Forget(server);
    }

    private void Flush()
    {
        _flushing = true;
        _nextFlush = _now + ClusterOptions.FlushInterval;
        var full = _publishAll;
        var upserts = new List<PublishedRoom>();
        // A full flush goes through all local rooms, a partial one through the changed names;
        // names without a room here or held elsewhere are skipped.
        foreach (var name in full ? _local.Rooms.Select(r => r.Name) : _changed)
            if (_local.Find(name) is { } room && !_unlisted.Contains(name))
                upserts.Add(new PublishedRoom(_local.Listed(room).Listing, room.IsVisible, _createdAt.GetValueOrDefault(name)));
        // Copied before the set is cleared, because the failure callback needs these names later.
        var removed = _removed.ToArray();
        _changed.Clear();
        _removed.Clear();
        _publishAll = false;
        // The number is used up even if publishing fails, so receivers notice the gap: after 7, a
        // 9 shows that one message is missing.
        var changes = new RoomChanges(ServerId, _options.PublicHost, _options.PublicPort, ++_seq, full, upserts, removed);
        Then(_store!.Publish(changes, _options), () => _flushing = false, _ =>
        {
            _flushing = false;
            // Written again in full once Redis is back; the names still to give back stay listed for it.
            foreach (var name in removed)
                if (_local.Find(name) is null) _removed.Add(name);
        });
    }

    private void PollServers()
    {
        _polling = true;
        _nextPoll = _now + _options.ServerPollInterval;
        Then(_store!.Servers(), entries =>
        {
            _polling = false;
            var live = new HashSet<string>(StringComparer.Ordinal);
            var changed = false;
            foreach (var e in entries)
            {
                if (e.Id == ServerId) continue;
                live.Add(e.Id);
                // An entry in the store shows the server is alive again, so its messages count
                // once more.
                _gone.Remove(e.Id);
                if (!_servers.TryGetValue(e.Id, out var server))
                {
                    server = new RemoteServer(e.Id, e.Host, e.Port);
                    _servers.Add(e.Id, server);
                    _logger.LogInformation("Server {Server} is in the cluster", server);
                }
                changed |= server.Players != e.Players;
                (server.Host, server.Port, server.Players, server.Capacity, server.Pending) = (e.Host, e.Port, e.Players, e.Capacity, 0);
                // What the store had at the last poll should have arrived as messages by now.
                var missed = server.BehindAt > 0 && server.Seq < server.BehindAt;
                // Remembers the store's number for the next poll. With this copy at 5 and the
                // store at 8, messages have until then to reach 8; if they fall short, a snapshot
                // is read.
                server.BehindAt = e.Seq > server.Seq ? e.Seq : 0;
                if (missed || server.NeedsSnapshot) Snapshot(server);
            }
            foreach (var server in _servers.Values.Where(s => !live.Contains(s.Id)).ToArray())
                Gone(server, "left the directory (no heartbeat within its time-to-live)");
            // Player counts are part of the service's totals, so a change in them moves the
            // version too.
            if (changed) _versions.Next();
        }, _ => _polling = false);
    }

    private void Snapshot(RemoteServer server)
    {
        if (server.SnapshotInFlight) return;
        server.SnapshotInFlight = true;
        server.NeedsSnapshot = false;
        Then(_store!.Rooms(server.Id), snapshot =>
        {
            server.SnapshotInFlight = false;
            // Drops the answer if the server was forgotten or replaced meanwhile, or if messages
            // have overtaken it: a snapshot at 6 must not undo a copy at 8.
            if (_servers.GetValueOrDefault(server.Id) != server || snapshot.Seq < server.Seq) return;
            Replace(server, snapshot.Rooms);
            server.Seq = snapshot.Seq;
        }, _ =>
        {
            server.SnapshotInFlight = false;
            // The next poll that lists this server tries again.
            server.NeedsSnapshot = true;
        });
    }

    private void Received(byte[] bytes)
    {
        // The copies were dropped when the outage began; they are rebuilt after the next
        // successful heartbeat.
        if (!_reachable) return;
        switch (ClusterWire.TryMessage(bytes))
        {
            // This server's own messages come back on the channel too; they match no case and are
            // passed over.
            case RoomChanges c when c.ServerId != ServerId:
                if (_gone.ContainsKey(c.ServerId) || c.Port is <= 0 or >= 65536) return;
                if (!_servers.TryGetValue(c.ServerId, out var server))
                {
                    server = new RemoteServer(c.ServerId, c.Host, c.Port);
                    _servers.Add(c.ServerId, server);
                    _logger.LogInformation("Server {Server} is in the cluster", server);
                }
                // Skips repeated and outdated messages, whose changes would overwrite newer ones.
                if (c.Seq <= server.Seq) return;
                if (c.Full) Replace(server, c.Upserts);
                else
                {
                    foreach (var room in c.Upserts) Upsert(server, room);
                    foreach (var name in c.Removed) Unhold(server, name);
                    // A change was missed: the store's copy brings this one up to date.
                    if (c.Seq > server.Seq + 1) Snapshot(server);
                }
                // Comes after the gap check, which needs the previous number. The snapshot's
                // answer runs from a later turn of the inbox, so it is compared with this new
                // number.
                server.Seq = c.Seq;
                return;
            case string id when _servers.TryGetValue(id, out var leaving):
                Gone(leaving, "left the cluster");
                return;
            case null:
                _logger.LogWarning("A malformed message on the cluster's channel was ignored");
                return;
        }
    }

    private void Replace(RemoteServer server, IReadOnlyList<PublishedRoom> rooms)
    {
        var names = rooms.Select(r => r.Listing.Name).ToHashSet(StringComparer.Ordinal);
        // Rooms missing from the full list go first; Upsert then leaves unchanged ones as they
        // are, with their versions.
        foreach (var name in server.Rooms.Keys.Where(n => !names.Contains(n)).ToArray()) Unhold(server, name);
        foreach (var room in rooms) Upsert(server, room);
    }

    private void Upsert(RemoteServer server, PublishedRoom room)
    {
        var name = room.Listing.Name;
        if (server.Rooms.TryGetValue(name, out var had) && had.Same(room)) return;
        // Kept to the lobby's share of a room, as this server's own listings are.
        var listing = Listed(room.Listing);
        // Taking a new version stamps this room and outdates the merged list in one step.
        server.Rooms[name] = new RemoteRoom(room with { Listing = listing }, new ListedRoom(listing, _versions.Next(), Codec.ListingSize(listing)));
        // The latest publisher of a name becomes its holder.
        _holders[name] = server;
    }

    private RoomListing Listed(RoomListing listing)
    {
        var bytes = 0;
        var kept = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        foreach (var (key, value) in listing.Properties)
        {
            var size = 2 + System.Text.Encoding.UTF8.GetByteCount(key) + WireWriter.SizeOf(value);
            // Skips a property that does not fit but keeps trying smaller ones: with a limit of
            // 100 and sizes 60, 50 and 30, the first and third stay, 90 bytes in all.
            if (bytes + size > _maxListingBytes) continue;
            bytes += size;
            kept[key] = value;
        }
        return listing with { Properties = kept };
    }

    private void Unhold(RemoteServer server, string name)
    {
        if (!server.Rooms.Remove(name)) return;
        // Another server may have published the name since, and its hold must stay.
        if (_holders.GetValueOrDefault(name) == server) _holders.Remove(name);
        _versions.Next();
    }

    private void Gone(RemoteServer server, string why)
    {
        // Read before Forget, which empties the server's rooms.
        var names = server.Rooms.Keys.ToArray();
        Forget(server);
        _gone[server.Id] = _now;
        // Old marks are dropped after four times the time-to-live, so the table does not keep
        // every server that ever left.
        foreach (var (id, at) in _gone.ToArray())
            if (_now - at > 4 * _options.Ttl) _gone.Remove(id);
        _logger.LogWarning("Server {Server} {Why}: its {Rooms} rooms left the lobby", server, why, names.Length);
        // Its names are free again; any server may give them back, since only the dead one's are removed.
        if (names.Length > 0 && IsMerged) Then(_store!.Release(server.Id, names), () => { });
    }

    private void Forget(RemoteServer server)
    {
        foreach (var name in server.Rooms.Keys.ToArray()) Unhold(server, name);
        _servers.Remove(server.Id);
        _versions.Next();
    }

    public void Clear()
    {
        // Gathered before the rooms are cleared, and without the names that belong to other
        // servers.
        var names = _local.Rooms.Select(r => r.Name).Where(n => !_unlisted.Contains(n)).ToArray();
        _local.Clear();
        _createdAt.Clear();
        if (_store is null && !Opened()) return;
        try
        {
            // Blocks for up to 2 seconds instead of using Then, whose answer would need another
            // Pump. A timeout returns false; a failed command throws and is caught below.
            if (IsMerged && !_store!.Unregister(names).Wait(TimeSpan.FromSeconds(2)))
                _logger.LogWarning("The cluster's store did not confirm that this server left; its entry expires within {Ttl} s", _options.Ttl);
            else if (IsMerged) _logger.LogInformation("Left the cluster of region {Region}", _options.Region);
        }
        catch (AggregateException e)
        {
            _logger.LogWarning("Could not leave the cluster at once ({Problem}); this server's entry expires within {Ttl} s", Brief(e), _options.Ttl);
        }
        // From here on IsMerged is false, so later claims and tickets are answered as unavailable
        // without touching the closed store.
        _reachable = false;
        _store!.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
    }

    // ---- answers from Redis, handed to the server's thread ----

    private void Hand(Action answer)
    {
        // Queued before the wake-up, so the woken thread finds the answer waiting.
        _inbox.Enqueue(answer);
        _wake();
    }

    /// <summary>
    /// Neither callback runs on the thread that completed the task; both wait for Pump. Reading the
    /// result there cannot block, as the task has ended.
    /// </summary>
    private void Then<T>(Task<T> task, Action<T> done, Action<Exception>? failed = null) =>
        task.ContinueWith(t => Hand(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                _failures = 0;
                done(t.Result);
            }
            else Failed(t.Exception!, failed);
        }), TaskScheduler.Default);

    private void Then(Task task, Action done, Action<Exception>? failed = null) =>
        task.ContinueWith(t => Hand(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                _failures = 0;
                done();
            }
            else Failed(t.Exception!, failed);
        }), TaskScheduler.Default);

    /// <summary>What went wrong, without the client library's counters of threads and connections.</summary>
    private static string Brief(Exception e)
    {
        var message = e.GetBaseException().Message;
        // Keeps the whole message when the marker is absent; "Timeout, mc: 1" becomes "Timeout".
        var cut = message.IndexOf(", mc: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private void Failed(Exception e, Action<Exception>? failed)
    {
        // The caller's handler goes first, so its in-flight flag is cleared before any outage
        // handling. Over a standing connection, two failures in a row are just logged and the
        // third starts an outage; without a connection the first one does.
        failed?.Invoke(e);
        // One slow answer over a standing connection is no outage: the lobby would lose every other server for it.
        if (_store is { IsConnected: true } && ++_failures < 3)
        {
            _logger.LogWarning("A command to the cluster's store failed: {Problem}", Brief(e));
            return;
        }
        Unreachable(e);
    }
}
