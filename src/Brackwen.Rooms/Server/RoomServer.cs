/*
 * Runs the room service: it turns transport events into peers, decodes their messages and keeps
 * rooms, members, objects, properties and stored events in step with what it broadcasts. Poll
 * drives it: the transport calls back into OnConnected, OnData and OnDisconnected, then timers,
 * the directory and the lobby run. Receive sends frequent messages through Relay and the others
 * through a switch to handlers; a handler returns null when done or the reason to disconnect the
 * client. Messages go out through the shared _writer and SendEncoded. State is unlocked and
 * belongs to the polling thread; Stats alone is made for reading from others.
 */
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Rooms;

/// <summary>Counters since the server started; safe to read from any thread.</summary>
public readonly record struct ServerStats(int Rooms, int Players, long MessagesIn, long MessagesOut, long BytesIn, long BytesOut);

/// <summary>
/// The room server. All work happens inside <see cref="Poll"/>, on whichever thread calls it: a host
/// thread (<see cref="RoomServerHost"/>) or a test that pumps it on simulated time.
/// </summary>
public sealed partial class RoomServer : IServerTransportHandler, IDisposable
{
    private readonly ServerSettings _settings;
    private readonly IServerTransport _transport;
    private readonly IClock _clock;
    private readonly ILogger _logger;
    private readonly DecodeLimits _decodeLimits;
    private readonly Validator _validator;
    /// <summary>
    /// Open connections by id. Kick and OnDisconnected remove the entry before they call Drop, so a
    /// later callback for the same connection finds nothing.
    /// </summary>
    private readonly Dictionary<int, Peer> _peers = [];
    /// <summary>
    /// Ids in use by introduced peers and by kept seats; UniqueUserId consults it so that no two of
    /// them share one.
    /// </summary>
    private readonly HashSet<string> _userIds = new(StringComparer.Ordinal);
    private readonly IRoomDirectory _rooms;
    /// <summary>
    /// The one buffer for outgoing messages. A span taken from it holds only until the next message
    /// is encoded, so it must be sent or copied before that.
    /// </summary>
    private readonly WireWriter _writer = new(1024);
    /// <summary>
    /// Refilled by each decoded stream update, as _call is by each call; handlers must copy what
    /// they want to keep.
    /// </summary>
    private readonly ReceivedStream _stream = new();
    private readonly ReceivedCall _call = new();
    /// <summary>
    /// Collects the peers to disconnect, because Kick removes from _peers and that cannot happen
    /// while it is being walked.
    /// </summary>
    private readonly List<Peer> _late = [];
    private readonly double _startedAt;
    private double _lastSweep;
    /// <summary>
    /// Peers that passed Introduce and have not been dropped; this is the player count for
    /// MaxClients, the lobby and Stats. Connections yet to introduce themselves do not count.
    /// </summary>
    private int _introduced;
    private int _generatedNames;
    private long _messagesIn, _messagesOut, _bytesIn, _bytesOut;

    public RoomServer(ServerSettings? settings = null, IServerTransport? transport = null, IClock? clock = null, ILogger? logger = null)
        : this(settings, transport, clock, logger, (s, _) => new LocalRoomDirectory(s.MaxLobbyListingBytes))
    {
    }

    /// <summary>
    /// A server whose rooms and lobby come from <paramref name="directory"/>, such as one shared by a
    /// cluster; it is given the settings and a wake-up for the server's thread, for answers that come
    /// from elsewhere than the network.
    /// </summary>
    internal RoomServer(ServerSettings? settings, IServerTransport? transport, IClock? clock, ILogger? logger, Func<ServerSettings, Action, IRoomDirectory> directory)
    {
        _settings = settings ?? new ServerSettings();
        // Bad settings stop construction with an ArgumentException before a transport or directory
        // is made.
        if (_settings.Validate() is { } problem) throw new ArgumentException(problem, nameof(settings));
        _transport = transport ?? new LiteNetServerTransport();
        _clock = clock ?? SystemClock.Instance;
        _logger = logger ?? NullLogger.Instance;
        _validator = new Validator(_settings);
        // The decoder has one limit for every string, so it takes the longest that the validator
        // may accept; 64 is the ticket length Join allows. Four bytes per character leave room for
        // any UTF-8 text: a longest string of 100 characters gives 400 bytes. The exact limit of
        // each field is checked later by the validator.
        var longest = new[] { _settings.MaxStringLength, _settings.MaxRoomNameLength, _settings.MaxNickNameLength, _settings.MaxUserIdLength, 64 }.Max();
        _decodeLimits = new DecodeLimits(MaxStringBytes: longest * 4, MaxCount: 1024);
        // Built after the transport because it is handed the transport's Wake.
        _rooms = directory(_settings, _transport.Wake);
        _startedAt = _clock.Now;
    }

    public ServerSettings Settings => _settings;
    public int Port => _transport.Port;
    private double Now => _clock.Now;
    /// <summary>
    /// Counted from construction of the server, not from Start; it goes out in Welcome and in each
    /// pong.
    /// </summary>
    private double ServerTime => Now - _startedAt;

    /// <summary>
    /// The reads are atomic one by one but not as a group, so the numbers may come from slightly
    /// different moments.
    /// </summary>
    public ServerStats Stats => new(Volatile.Read(ref _roomCount), Volatile.Read(ref _introduced),
        Interlocked.Read(ref _messagesIn), Interlocked.Read(ref _messagesOut), Interlocked.Read(ref _bytesIn), Interlocked.Read(ref _bytesOut));
    /// <summary>
    /// A copy of the directory's count, kept so that other threads need not touch the directory; it
    /// must be renewed wherever a room is added or removed.
    /// </summary>
    private int _roomCount;

    /// <summary>Starts listening; false when the port cannot be bound.</summary>
    public bool Start(int port)
    {
        if (!_transport.Start(port))
        {
            _logger.LogError("Cannot listen on port {Port}", port);
            return false;
        }
        _logger.LogInformation("Room server listening on port {Port}, region {Region}, game version {GameVersion}",
            _transport.Port, _settings.Region, _settings.GameVersion ?? "any");
        return true;
    }

    /// <summary>Handles everything that arrived and runs the timers; call it often.</summary>
    public void Poll()
    {
        // Messages come first, so the timers, the directory and the lobby below work on the state
        // they leave behind. The lobby is last and so includes the changes of this same poll.
        _transport.Poll(this);
        var now = Now;
        // Time-outs are looked at about twice a second, so a client or a seat may outlast its
        // limit by up to half a second or the gap between polls.
        if (now - _lastSweep >= 0.5)
        {
            _lastSweep = now;
            foreach (var peer in _peers.Values)
                if (!peer.Introduced && now - peer.ConnectedAt > _settings.HelloTimeout) _late.Add(peer);
            foreach (var peer in _late) Kick(peer, "the client did not introduce itself in time");
            _late.Clear();
            // Checked here: the sweep's lambdas capture its time, and so allocate on every call.
            if (_roomsWithInactive.Count > 0) SweepSeats(now);
        }
        _rooms.Pump(now, _introduced);
        PushLobby(now);
    }

    /// <summary>Sleeps until a message may have arrived or the timeout passes; a host calls it between polls.</summary>
    public void Wait(TimeSpan timeout) => _transport.Wait(timeout);

    /// <summary>
    /// Ends everything at once: peers and rooms are cleared without leave messages or per-peer
    /// clean-up. The traffic counters and the generated name counter run on.
    /// </summary>
    public void Stop()
    {
        _transport.Stop();
        _peers.Clear();
        _rooms.Clear();
        _roomsWithInactive.Clear();
        _userIds.Clear();
        _introduced = 0;
        _roomCount = 0;
        _logger.LogInformation("Room server stopped");
    }

    public void Dispose() => Stop();

    void IServerTransportHandler.OnConnected(int connection)
    {
        _peers[connection] = new Peer(connection, Now, _settings.MaxMessagesPerSecond, _settings.VoiceFramesPerSecond, _settings.VoiceBurstFrames);
        _logger.LogDebug("Connection {Connection} opened", connection);
    }

    void IServerTransportHandler.OnDisconnected(int connection, string reason)
    {
        // Nothing is found for a peer that Kick has already removed, which keeps its clean-up from
        // running twice.
        if (!_peers.Remove(connection, out var peer)) return;
        _logger.LogInformation("Client {Connection} ({Nick}) disconnected: {Reason}", connection, peer.NickName, reason);
        // A connection that ended without a Kick may be a network failure, so the seat is kept if
        // the room allows it.
        Drop(peer, keepSeat: true);
    }

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Data that still arrives from a peer already sent away is dropped here and not counted.
        if (!_peers.TryGetValue(connection, out var peer)) return;
        _messagesIn++;
        _bytesIn += data.Length;
        try
        {
            Receive(peer, data);
        }
        catch (Exception e)
        {
            // A fault of ours must not take the server down; the client that caused it goes.
            _logger.LogError(e, "Fault while handling a message from {Connection}", connection);
            Kick(peer, "the server could not handle a message");
        }
    }

    /// <summary>
    /// The checks run from cheap to costly: size, message rate, the fast path, then full decoding.
    /// A token is spent before the message's type is looked at, so malformed messages use up the
    /// rate as well.
    /// </summary>
    private void Receive(Peer peer, ReadOnlySpan<byte> data)
    {
        if (data.Length > _settings.MaxMessageBytes)
        {
            Kick(peer, $"a message of {data.Length} bytes exceeds the limit of {_settings.MaxMessageBytes}");
            return;
        }
        if (!peer.TakeMessageToken(Now))
        {
            Kick(peer, $"more than {_settings.MaxMessagesPerSecond} messages per second");
            return;
        }
        // True from Relay means the message is finished, with or without a problem. Before the
        // introduction the fast path is closed, so even a ping as first message ends in a
        // disconnect below.
        if (peer.Introduced && Relay(peer, data, out var relayProblem))
        {
            if (relayProblem is not null) Kick(peer, relayProblem);
            return;
        }
        var message = Codec.TryDecode(data, _decodeLimits, out var error);
        if (message is null)
        {
            Kick(peer, Malformed(error));
            return;
        }
        if (!peer.Introduced)
        {
            if (message is Hello hello) Introduce(peer, hello);
            else Kick(peer, "the first message must introduce the client");
            return;
        }
        // The order of the arms matters. Requests allowed outside a room come first; an over-long
        // call is refused before the room check, so it does not cost the connection; a type no
        // client may send is told apart from a room request sent outside a room. The arms after
        // that rely on peer.Room being set.
        var problem = message switch
        {
            Hello => "the client introduced itself twice",
            JoinRoom m => Join(peer, m, ticket: null),
            TicketedJoin m => Join(peer, m.Join, m.Ticket),
            RejoinRoom m => Rejoin(peer, m),
            JoinRandomRoom m => JoinRandom(peer, m),
            SetLobbyFilter m => FilterLobby(peer, m),
            LobbyAck m => AcknowledgeLobby(peer, m),
            LeaveRoom => LeaveRequested(peer),
            SetNickName m => Rename(peer, m),
            SendCall when data.Length > _settings.MaxCallBytes => RefuseLongCall(peer, data.Length),
            _ when !IsRoomRequest(message) => $"a client may not send {message.Type}",
            _ when peer.Room is null => $"{message.Type} outside a room",
            SetRoomProperties m => WriteRoomProperties(peer, m),
            SetPlayerProperties m => WritePlayerProperties(peer, m),
            SetRoomFlag m => SetFlag(peer, m),
            CreateObject m => Create(peer, m),
            DestroyObject m => Destroy(peer, m),
            RemoveBufferedCalls m => RemoveStoredCalls(peer, m),
            SetVoiceGroups m => ListenToVoices(peer, m),
            // Pings, and calls and stream sends in a room, were handled by Relay.
            _ => $"a client may not send {message.Type}",
        };
        if (problem is not null) Kick(peer, problem);
    }

    private static string Malformed(string? error) => $"malformed message: {error}";

    /// <summary>
    /// The messages that arrive many times a second, handled without message objects into kept storage
    /// and answered from the server's one writer, so that steady play allocates nothing. False for any
    /// other message, which takes the general path.
    /// </summary>
    private bool Relay(Peer peer, ReadOnlySpan<byte> data, out string? problem)
    {
        string? error;
        switch (Codec.Peek(data))
        {
            case MessageType.Ping:
                problem = Codec.TryDecodePing(data, out var clientTime, out error) ? Pong(peer, clientTime) : Malformed(error);
                return true;
            // Outside a room the guard fails and the message takes the general path, where it is
            // rejected as sent outside a room; the handlers called here may therefore take Room
            // and Member as set.
            case MessageType.SendStream when peer.Room is not null:
                // The size is checked before decoding, so an oversized update is refused and the
                // client stays, whatever its contents.
                problem = data.Length > Codec.MaxStreamSendBytes
                    ? Refuse(peer, MessageType.SendStream, $"a stream update of {data.Length} bytes exceeds the limit of {Codec.MaxStreamSendBytes}, the most the relay can carry")
                    : Codec.TryDecodeSend(data, _decodeLimits, _stream, out error) ? Stream(peer, _stream) : Malformed(error);
                return true;
            case MessageType.SendVoice when peer.Room is not null:
                // The decoder gives the payload as a range within the data, so the frame is passed
                // on without a copy.
                problem = Codec.TryDecodeSendVoice(data, out var group, out var sequence, out var payload, out error)
                    ? Voice(peer, group, sequence, data[payload])
                    : Malformed(error);
                return true;
            case MessageType.SendCall when peer.Room is not null:
                // Decoding comes before the length check here: a long call that is malformed costs
                // the connection, while a well-formed one is merely refused.
                problem = !Codec.TryDecode(data, _decodeLimits, _call, out error) ? Malformed(error)
                    : data.Length > _settings.MaxCallBytes ? RefuseLongCall(peer, data.Length)
                    : Call(peer, _call, data[_call.Method]);
                return true;
            default:
                problem = null;
                return false;
        }
    }

    private static bool IsRoomRequest(Message m) =>
        m is SetRoomProperties or SetPlayerProperties or SetRoomFlag or SendCall or CreateObject or DestroyObject or SendStream
            or RemoveBufferedCalls or SendVoice or SetVoiceGroups;

    /// <summary>
    /// Until this succeeds the peer has no user id, no lobby and no place in the player count. Each
    /// failed check disconnects, except a nick name over the limit.
    /// </summary>
    private void Introduce(Peer peer, Hello hello)
    {
        if (hello.ProtocolVersion != Codec.ProtocolVersion)
        {
            Kick(peer, ConnectFailures.ProtocolMismatch(hello.ProtocolVersion, Codec.ProtocolVersion));
            return;
        }
        if (_settings.GameVersion is { } version && hello.GameVersion != version)
        {
            Kick(peer, ConnectFailures.GameVersionMismatch(hello.GameVersion, version));
            return;
        }
        var nickProblem = _validator.Text("nick name", hello.NickName, _settings.MaxNickNameLength, allowEmpty: true);
        // An over-limit nick name is put aside for later instead of ending the introduction; a
        // malformed one still counts. The user id gets no such leniency, so over its limit the
        // client is disconnected.
        var problem = (nickProblem is { OverLimit: true } ? null : nickProblem)
            ?? _validator.Text("user id", hello.UserId, _settings.MaxUserIdLength, allowEmpty: true);
        if (problem is { } malformed)
        {
            Kick(peer, malformed.Reason);
            return;
        }
        if (_introduced >= _settings.MaxClients)
        {
            Kick(peer, ConnectFailures.ServerFull);
            return;
        }
        peer.Introduced = true;
        // A name over the limit is refused, not the client: it goes on without one and is told why.
        peer.NickName = nickProblem is null ? hello.NickName : "";
        peer.RequestedUserId = hello.UserId;
        // The requested id is kept beside the unique one because Rejoin and Join compare the
        // former: a client that asked for ann and became ann-2 can still claim the seat of ann.
        peer.UserId = UniqueUserId(hello.UserId);
        _userIds.Add(peer.UserId);
        _introduced++;
        CountsChanged();
        // Welcome goes out before the lobby list and any refusal, so the client knows its id
        // before other messages follow.
        Send(peer, new Welcome(peer.UserId, ServerTime, _settings.Region, (byte)_settings.SendRate));
        EnterLobby(peer);
        if (nickProblem is { } refused) Refuse(peer, MessageType.SetNickName, refused.Reason);
        _logger.LogInformation("Client {Connection} connected as {Nick} ({UserId})", peer.Connection, peer.NickName, peer.UserId);
    }

    /// <summary>The client's stable id, or a fresh one; a second connection with the same id gets a suffix.</summary>
    private string UniqueUserId(string requested)
    {
        // Without a request the id is a new GUID written as 32 hex digits without dashes.
        if (requested.Length == 0) return Guid.NewGuid().ToString("N");
        if (!_userIds.Contains(requested)) return requested;
        // Numbering starts at 2 for the second holder: with ann and ann-2 in use the next is
        // ann-3. Since ids are freed on leaving, a gap is filled again.
        for (var n = 2; ; n++)
        {
            var candidate = $"{requested}-{n}";
            if (!_userIds.Contains(candidate)) return candidate;
        }
    }

    /// <summary>
    /// Echoes the client's own time next to the server's, and goes unreliably since a late answer
    /// is of no use to a later ping.
    /// </summary>
    private string? Pong(Peer peer, double clientTime)
    {
        _writer.Clear();
        Codec.EncodePong(_writer, clientTime, ServerTime);
        SendEncoded(peer, _writer.Written, Delivery.Unreliable);
        return null;
    }

    private string? Rename(Peer peer, SetNickName m)
    {
        if (_validator.Text("nick name", m.NickName, _settings.MaxNickNameLength, allowEmpty: true) is { } problem)
            return Judge(peer, MessageType.SetNickName, problem);
        peer.NickName = m.NickName;
        // A rename in the lobby is told to nobody; the name is sent with the player's snapshot
        // when it enters a room.
        if (peer.Room is { } room) Broadcast(room, new NickNameChanged(peer.Member!.Actor, m.NickName), except: peer);
        return null;
    }

    /// <summary>
    /// Seats a peer in a room the caller has already found open and not full. The newcomer gets
    /// Joined first, then the stored events in order, so it knows the players and the master before
    /// it hears of objects and calls.
    /// </summary>
    private void Enter(Peer peer, ServerRoom room, bool created)
    {
        var member = room.Add(peer, NewToken());
        peer.Room = room;
        peer.Member = member;
        peer.Lobby = null;
        // NaN marks a room that has an active player; KeepSeat and Vacate replace it with the time
        // the last one went.
        room.EmptySince = double.NaN;
        // The first member, or the first to come while every other one is away, leads the room.
        if (!room.Members.ContainsKey(room.MasterActor)) room.MasterActor = member.Actor;
        SendJoined(peer, room, member, created, rejoined: false);
        Broadcast(room, new PlayerJoined(Snapshot(room, member)), except: peer);
        foreach (var cached in room.Cache) SendEncoded(peer, cached.Encoded, Delivery.ReliableOrdered);
        // The seat count is part of the listing, so the lobby must be told.
        _rooms.ListingChanged(room);
        _logger.LogInformation("{Nick} joined room {Room} as actor {Actor}", peer.NickName, room.Name, member.Actor);
    }

    private void SendJoined(Peer peer, ServerRoom room, Member member, bool created, bool rejoined)
    {
        var players = room.Seats().Select(x => Snapshot(room, x)).ToArray();
        // Only a rejoining client gets the ids of the objects that exist. Destroying an object
        // removes its stored events and is broadcast to active members alone, so this list is how
        // the client can tell which of its objects went while it was away.
        int[] objects = rejoined ? [.. room.Objects.Keys] : [];
        Send(peer, new Joined(room.Name, created, rejoined, room.IsOpen, room.IsVisible, room.MaxPlayers, room.CleanupOnLeave, room.PublishUserId,
            (float)room.PlayerTtl, (float)room.EmptyRoomTtl, room.Policy, room.Properties, room.LobbyKeys, member.Actor, room.MasterActor,
            member.Token, players, objects));
    }

    /// <summary>
    /// The user id is blanked unless the room publishes it. A seat missing from Members is a kept
    /// one and is reported as inactive.
    /// </summary>
    private static PlayerSnapshot Snapshot(ServerRoom room, Member m) =>
        new(m.Actor, m.Peer.NickName, room.PublishUserId ? m.UserId : "", !room.Members.ContainsKey(m.Actor), m.Properties);

    /// <summary>
    /// A client that is in no room also gets LeftRoom and a fresh lobby view, since Leave does
    /// nothing then.
    /// </summary>
    private string? LeaveRequested(Peer peer)
    {
        Leave(peer);
        Send(peer, new LeftRoom());
        EnterLobby(peer);
        return null;
    }

    private void Leave(Peer peer)
    {
        if (peer.Room is not { } room || peer.Member is not { } member) return;
        peer.Room = null;
        peer.Member = null;
        // The member must be out of Members before Vacate runs, which counts the remaining seats
        // and broadcasts to the active ones.
        room.Members.Remove(member.Actor);
        _logger.LogInformation("{Nick} left room {Room}", peer.NickName, room.Name);
        Vacate(room, member);
    }

    /// <summary>A seat is given up for good: the member's traces go as the room's options say, and the others are told.</summary>
    private void Vacate(ServerRoom room, Member member)
    {
        // Callers have already taken the member out of Members or Inactive, so the seat count here
        // is what remains.
        _rooms.ListingChanged(room);
        if (room.SeatCount == 0)
        {
            CloseRoom(room);
            return;
        }
        // Only kept seats are left. An empty time that already runs is not restarted, or each seat
        // timing out would prolong the life of the empty room.
        if (room.Members.Count == 0 && double.IsNaN(room.EmptySince)) room.EmptySince = Now;
        if (room.CleanupOnLeave)
        {
            // The ids are gathered first because the loop removes from room.Objects and the stored
            // events are matched against them afterwards.
            var owned = room.Objects.Values.Where(o => o.Owner == member.Actor).Select(o => o.ViewId).ToHashSet();
            foreach (var viewId in owned)
            {
                room.Objects.Remove(viewId);
                Broadcast(room, new ObjectDestroyed(viewId));
            }
            // Removes what the leaver sent, except calls stored for the room, and everything
            // addressed to its objects, whoever sent it. A call stored for the room on a scene
            // object thus survives its sender.
            room.RemoveCached(e => (e.Sender == member.Actor && !e.RoomOwned) || owned.Contains(e.ViewId));
        }
        Broadcast(room, new PlayerLeft(member.Actor));
        if (room.MasterActor == member.Actor) HandOverMaster(room);
    }

    /// <summary>The lowest active actor leads; with nobody active the lowest kept seat does, until someone comes.</summary>
    private void HandOverMaster(ServerRoom room)
    {
        // At least one seat must be left, active or kept, or First throws; Vacate returns before
        // this when the room is empty.
        if (room.Members.Count == 0)
        {
            // No message goes out, because nobody is connected to the room; whoever enters or
            // rejoins next takes the lead from this seat.
            room.MasterActor = room.Inactive.Keys.First();
            return;
        }
        room.MasterActor = room.Members.Keys.First();
        Broadcast(room, new MasterChanged(room.MasterActor));
        _logger.LogInformation("Actor {Actor} is now master of room {Room}", room.MasterActor, room.Name);
    }

    /// <summary>
    /// Called when no active member is left, so only the kept seats still hold user ids; without
    /// freeing them those ids would stay taken for good.
    /// </summary>
    private void CloseRoom(ServerRoom room)
    {
        foreach (var seat in room.Inactive.Values) _userIds.Remove(seat.UserId);
        room.Inactive.Clear();
        _roomsWithInactive.Remove(room);
        _rooms.Remove(room);
        _roomCount = _rooms.Count;
        CountsChanged();
        _logger.LogInformation("Room {Room} closed", room.Name);
    }

    /// <summary>
    /// Sixteen random bytes as 32 hex digits. The player gets the token in Joined and has to show
    /// it to rejoin.
    /// </summary>
    private static string NewToken() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    private string? WriteRoomProperties(Peer peer, SetRoomProperties m)
    {
        var room = peer.Room!;
        var actor = peer.Member!.Actor;
        var isChecked = m.Expected.Count > 0;
        // An over-limit write is refused with the current values and the client stays; any other
        // fault in the values disconnects it.
        if ((_validator.Properties(m.Properties, room.Properties) ?? _validator.Expected(m.Expected)) is { } problem)
        {
            if (!problem.OverLimit) return problem.Reason;
            RefuseWrite(peer, 0, isChecked, problem.Reason, m.Properties, m.Expected, room.Properties);
            return null;
        }
        // The room's policy is asked before the expected values are compared. Nothing is written
        // until both pass, so a write takes effect whole or not at all.
        var refusal = room.Policy.RoomWriteProblem(m.Properties.Keys, room.MasterActor == actor) ?? Expectations(m.Expected, room.Properties);
        if (refusal is not null)
        {
            RefuseWrite(peer, 0, isChecked, refusal, m.Properties, m.Expected, room.Properties);
            return null;
        }
        foreach (var (key, value) in m.Properties) room.Properties[key] = value;
        // The writer is included, so the broadcast is also its confirmation and everyone sees
        // writes in the server's order.
        Broadcast(room, new RoomPropertiesChanged(actor, isChecked, m.Properties));
        // Only keys listed for the lobby appear in the listing; other writes leave the lobby
        // alone.
        if (m.Properties.Keys.Any(room.LobbyKeys.Contains)) _rooms.ListingChanged(room);
        return null;
    }

    private string? WritePlayerProperties(Peer peer, SetPlayerProperties m)
    {
        var room = peer.Room!;
        var actor = peer.Member!.Actor;
        var isChecked = m.Expected.Count > 0;
        // The target may have left while the write was on its way; one whose connection dropped keeps its properties.
        if (room.Seat(m.Actor) is not { } target)
        {
            Send(peer, new PropertiesRefused(m.Actor, isChecked, $"player {m.Actor} is not in the room", [], new Dictionary<string, RoomValue>()));
            return null;
        }
        if ((_validator.Properties(m.Properties, target.Properties) ?? _validator.Expected(m.Expected)) is { } problem)
        {
            if (!problem.OverLimit) return problem.Reason;
            RefuseWrite(peer, m.Actor, isChecked, problem.Reason, m.Properties, m.Expected, target.Properties);
            return null;
        }
        var refusal = room.Policy.PlayerWriteProblem(m.Properties, actor, m.Actor, room.MasterActor == actor)
            ?? Expectations(m.Expected, target.Properties);
        if (refusal is not null)
        {
            RefuseWrite(peer, m.Actor, isChecked, refusal, m.Properties, m.Expected, target.Properties);
            return null;
        }
        // Reached only after validation, policy and expectations have passed against the target's
        // values, not the writer's.
        foreach (var (key, value) in m.Properties) target.Properties[key] = value;
        Broadcast(room, new PlayerPropertiesChanged(actor, isChecked, m.Actor, m.Properties));
        return null;
    }

    /// <summary>Why the expected values do not hold, or null when they all do.</summary>
    private static string? Expectations(IReadOnlyDictionary<string, RoomValue> expected, Dictionary<string, RoomValue> current)
    {
        foreach (var (key, want) in expected)
        {
            var present = current.TryGetValue(key, out var now);
            // An expected value of kind None stands for absence: it holds only while the key does
            // not exist. This lets a client set a key only if nobody did so before.
            if (want.Kind == ValueKind.None)
            {
                if (present) return $"\"{key}\" is {now}, not absent as expected";
            }
            else if (!present) return $"\"{key}\" is absent, not {want} as expected";
            else if (now.Kind != want.Kind) return $"\"{key}\" holds a value of type {now.Kind}, not {want.Kind} as expected";
            else if (now != want) return $"\"{key}\" is {now}, not {want} as expected";
        }
        return null;
    }

    /// <summary>Tells the writer alone that its write changed nothing, with the current values of the keys it named.</summary>
    private void RefuseWrite(Peer peer, int actor, bool isChecked, string reason, IReadOnlyDictionary<string, RoomValue> written,
        IReadOnlyDictionary<string, RoomValue> expected, Dictionary<string, RoomValue> current)
    {
        // Keys written and keys expected are merged without duplicates. One that is in this list
        // but has no entry in the values is absent from the current properties, which the client
        // can read from the difference.
        var keys = written.Keys.Concat(expected.Keys).Distinct(StringComparer.Ordinal).ToArray();
        var values = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        foreach (var key in keys)
            if (current.TryGetValue(key, out var v)) values[key] = v;
        Send(peer, new PropertiesRefused(actor, isChecked, reason, keys, values));
        _logger.LogDebug("Write of {Nick} refused: {Reason}", peer.NickName, reason);
    }

    private string? SetFlag(Peer peer, SetRoomFlag m)
    {
        var room = peer.Room!;
        // Who gets in and who sees the room is the master's to say.
        if (room.MasterActor != peer.Member!.Actor) return Refuse(peer, MessageType.SetRoomFlag, RoomFlags.OnlyMaster);
        // Any flag other than Open is applied to the visibility.
        if (m.Flag == RoomFlag.Open) room.IsOpen = m.Value;
        else room.IsVisible = m.Value;
        Broadcast(room, new RoomFlagChanged(m.Flag, m.Value), except: peer);
        _rooms.ListingChanged(room);
        return null;
    }

    /// <summary>
    /// Relays a remote call to the other members and, for the buffered targets, stores it for later
    /// joiners. The sender is left out of the broadcast in each case.
    /// </summary>
    private string? Call(Peer peer, ReceivedCall m, ReadOnlySpan<byte> method)
    {
        var room = peer.Room!;
        if (m.ViewId <= 0) return $"view id {m.ViewId} is invalid";
        var problem = _validator.Text("method name", method, _settings.MaxMethodNameLength, allowEmpty: false)
            ?? _validator.Values("remote call", m.Args, _settings.MaxCallArguments);
        if (problem is { } p) return Judge(peer, MessageType.SendCall, p);
        // A call to an object destroyed while the call travelled is dropped.
        if (!ViewIds.IsSceneId(m.ViewId) && !room.Objects.ContainsKey(m.ViewId)) return null;
        var sender = peer.Member!.Actor;
        // The limit is taken after validation and the object check, so a call rejected or dropped
        // there does not use up the sender's allowance.
        if (room.CallLimitOf(method) is { } limit && !peer.Member.TakeCall(limit, Now))
            return Refuse(peer, MessageType.SendCall,
                $"{limit.Method} may be sent {limit.Burst} times in a row, then {limit.PerSecond.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} times a second; this one reached nobody");
        var buffered = m.Target is CallTarget.AllBuffered or CallTarget.AllBufferedForRoom;
        // False only for a buffered call that meets a full store; calls that need no storing count
        // as stored, so the refusal below does not concern them.
        var stored = !buffered || room.StoredCalls < _settings.MaxStoredCallsPerRoom;
        if (buffered && stored)
        {
            // A stored call is kept as objects and bytes of its own; only the relayed ones go without.
            var name = System.Text.Encoding.UTF8.GetString(method);
            var seq = room.NextEventSeq();
            // Replayed later, perhaps after the master has changed: the store keeps who was master then.
            var kept = Encode(new BufferedCallReceived(seq, sender, m.ViewId, name, m.Args.ToArray(), SentByMaster: room.MasterActor == sender));
            room.Cache.Add(new CachedEvent(seq, sender, m.ViewId, IsCreation: false, kept.ToArray(), name, m.Target == CallTarget.AllBufferedForRoom));
            room.StoredCalls++;
            BroadcastEncoded(room, kept, Delivery.ReliableOrdered, except: peer);
            return null;
        }
        // Calls that are not stored carry no event number, because they are never replayed.
        _writer.Clear();
        Codec.EncodeCallReceived(_writer, sender, m.ViewId, method, m.Args);
        BroadcastEncoded(room, _writer.Written, Delivery.ReliableOrdered, except: peer);
        // A full store refuses only the keeping: those in the room still get the call, later joiners do not.
        if (!stored) Refuse(peer, MessageType.SendCall, $"the room already stores {_settings.MaxStoredCallsPerRoom} calls; this one reached only the players in the room");
        return null;
    }

    private string? Create(Peer peer, CreateObject m)
    {
        var room = peer.Room!;
        var member = peer.Member!;
        // A client picks its own view ids but only within its actor's block, and multiples of
        // PerActor are not accepted. A foreign id or one in use costs the connection; the limits
        // further down only refuse the object.
        if (ViewIds.OwnerOf(m.ViewId) != member.Actor || m.ViewId % ViewIds.PerActor == 0)
            return $"view id {m.ViewId} does not belong to actor {member.Actor}";
        if (room.Objects.ContainsKey(m.ViewId)) return $"view id {m.ViewId} is in use";
        if (member.ObjectCount >= _settings.MaxObjectsPerPlayer)
            return Refuse(peer, MessageType.CreateObject, $"a player may own at most {_settings.MaxObjectsPerPlayer} objects");
        // A room that keeps its leavers' objects would otherwise grow with every leave and rejoin.
        if (room.Objects.Count >= _settings.MaxObjectsPerRoom)
            return Refuse(peer, MessageType.CreateObject, $"a room may hold at most {_settings.MaxObjectsPerRoom} objects");
        var problem = _validator.Text("template name", m.Template, _settings.MaxMethodNameLength, allowEmpty: false)
            ?? _validator.Values("object data", [.. m.Data], _settings.MaxCallArguments);
        if (problem is { } p) return Judge(peer, MessageType.CreateObject, p);
        room.Objects.Add(m.ViewId, new NetworkObject(m.ViewId, member.Actor));
        // Destroy takes this back while the owner has a seat; the count goes with the member
        // otherwise.
        member.ObjectCount++;
        var seq = room.NextEventSeq();
        var encoded = Encode(new ObjectCreated(seq, member.Actor, m.ViewId, m.Template, m.Position, m.Rotation, m.Data));
        // Stored so that later joiners are sent the creation, ahead of the calls to the object,
        // which have higher numbers.
        room.Cache.Add(new CachedEvent(seq, member.Actor, m.ViewId, IsCreation: true, encoded.ToArray()));
        BroadcastEncoded(room, encoded, Delivery.ReliableOrdered, except: peer);
        return null;
    }

    private string? Destroy(Peer peer, DestroyObject m)
    {
        var room = peer.Room!;
        var actor = peer.Member!.Actor;
        // The object may have been destroyed while the request was under way; that is no fault, so
        // it is ignored silently.
        if (!room.Objects.TryGetValue(m.ViewId, out var obj)) return null;
        var orphan = room.Seat(obj.Owner) is null;
        // The owner may destroy its object; the master may do so only when the owner has no seat
        // left, not even a kept one. Others are ignored without a reply.
        if (obj.Owner != actor && !(orphan && room.MasterActor == actor)) return null;
        room.Objects.Remove(m.ViewId);
        if (room.Seat(obj.Owner) is { } owner) owner.ObjectCount--;
        // Later joiners must not be sent the creation of a destroyed object or calls to it.
        room.RemoveCached(e => e.ViewId == m.ViewId && !ViewIds.IsSceneId(e.ViewId));
        Broadcast(room, new ObjectDestroyed(m.ViewId), except: peer);
        return null;
    }

    /// <summary>
    /// Goes through the entries twice because the header carries the number of entries that follow.
    /// From five objects of which the sender may stream three, the header says 3 and the other two
    /// are left out silently. One invalid value anywhere rejects the whole update before a byte is
    /// written.
    /// </summary>
    private string? Stream(Peer peer, ReceivedStream m)
    {
        var room = peer.Room!;
        var actor = peer.Member!.Actor;
        if (m.Count > _settings.MaxObjectsPerPlayer) return $"a stream update may carry at most {_settings.MaxObjectsPerPlayer} objects";
        var kept = 0;
        for (var i = 0; i < m.Count; i++)
        {
            if (_validator.Values("stream update", m.Values(i), _settings.MaxStreamValuesPerObject) is { } problem) return problem.Reason;
            if (Streams(room, actor, m.ViewId(i))) kept++;
        }
        // With no entry left to pass on, an empty update would only cost traffic.
        if (kept == 0) return null;
        _writer.Clear();
        Codec.EncodeStreamReceivedHeader(_writer, actor, m.SendTime, kept);
        for (var i = 0; i < m.Count; i++)
            if (Streams(room, actor, m.ViewId(i))) Codec.EncodeStreamEntry(_writer, m.ViewId(i), m.Values(i));
        BroadcastEncoded(room, _writer.Written, Delivery.Unreliable, except: peer);
        return null;
    }

    /// <summary>
    /// Relays a voice frame, stamped with its speaker, to the other members who hear its group. Frames
    /// over the size or rate limit are dropped (the speaker hears why at most once a second): voice has
    /// its own budget, so a speaker cannot crowd out the game's messages.
    /// </summary>
    private string? Voice(Peer peer, byte group, ushort sequence, ReadOnlySpan<byte> payload)
    {
        // A shift of a uint counts modulo 32, so group 32 would turn into group 0 and reach the
        // wrong listeners.
        if (group >= 32) return $"voice group {group} is not below 32";
        var now = Now;
        // An oversized frame is dropped before it takes a voice token, so it does not shorten the
        // allowance for good frames.
        string? drop = payload.Length > _settings.MaxVoiceFrameBytes
            ? $"a voice frame of {payload.Length} bytes exceeds the limit of {_settings.MaxVoiceFrameBytes}"
            : !peer.TakeVoiceToken(now) ? $"more than {_settings.VoiceFramesPerSecond} voice frames per second" : null;
        if (drop is not null)
        {
            peer.VoiceFramesDropped++;
            // The frame is counted as dropped in any case; only the notice is held back, for one
            // second after the last.
            if (now - peer.VoiceRefusedAt < 1) return null;
            peer.VoiceRefusedAt = now;
            return Refuse(peer, MessageType.SendVoice, drop);
        }
        var room = peer.Room!;
        var bit = 1u << group;
        _writer.Clear();
        Codec.EncodeVoiceReceived(_writer, peer.Member!.Actor, group, sequence, payload);
        // The frame is encoded once and the same bytes go to every listener whose mask has the
        // group's bit.
        foreach (var member in room.Members.Values)
            if (member.Peer != peer && (member.VoiceListen & bit) != 0) SendEncoded(member.Peer, _writer.Written, Delivery.Unreliable);
        return null;
    }

    private string? ListenToVoices(Peer peer, SetVoiceGroups m)
    {
        // Bit 0 is forced on, so group 0 is heard by everyone: a request of 6, for groups 1 and 2,
        // is stored as 7.
        peer.Member!.VoiceListen = m.Listen | 1;
        return null;
    }

    /// <summary>Only an object's owner streams it; the master streams the scene's objects.</summary>
    private static bool Streams(ServerRoom room, int actor, int viewId) =>
        ViewIds.IsSceneId(viewId)
            ? room.MasterActor == actor
            : room.Objects.TryGetValue(viewId, out var obj) && obj.Owner == actor;

    /// <summary>Tells the client that an operation over a limit was not carried out; the client stays.</summary>
    private string? Refuse(Peer peer, MessageType request, string reason)
    {
        _logger.LogInformation("Refused {Request} of client {Connection} ({Nick}): {Reason}", request, peer.Connection, peer.NickName, reason);
        Send(peer, new Refused(request, reason));
        return null;
    }

    /// <summary>Over a limit the operation is refused (null: nothing more to do); anything else is the reason the client goes.</summary>
    private string? Judge(Peer peer, MessageType request, Problem problem) =>
        problem.OverLimit ? Refuse(peer, request, problem.Reason) : problem.Reason;

    private string? RefuseLongCall(Peer peer, int length) =>
        Refuse(peer, MessageType.SendCall, $"a remote call of {length} bytes exceeds the limit of {_settings.MaxCallBytes}");

    private void Kick(Peer peer, string reason)
    {
        _logger.LogWarning("Disconnecting client {Connection} ({Nick}): {Reason}", peer.Connection, peer.NickName, reason);
        // Removed before the disconnect, so the transport's callback for this connection finds no
        // peer and does no second clean-up. Walking _peers while calling this would break the
        // walk, which is why Poll collects first.
        _peers.Remove(peer.Connection);
        // A client sent away for what it did keeps no seat.
        Drop(peer, keepSeat: false);
        _transport.Disconnect(peer.Connection, reason);
    }

    private void Drop(Peer peer, bool keepSeat)
    {
        // Clean-up happens once per peer; a second run would count the player out twice. Callbacks
        // still waiting on the directory read the same flag and give up.
        if (peer.Closed) return;
        peer.Closed = true;
        // A kept seat keeps its user id too, so that nobody else takes it before the player is back.
        var kept = keepSeat && KeepSeat(peer);
        if (!kept) Leave(peer);
        // A peer that never introduced itself holds no user id and was not counted, so there is
        // nothing to take back.
        if (!peer.Introduced) return;
        if (!kept) _userIds.Remove(peer.UserId);
        // Lowered even when the seat is kept: a player who is away is not online and takes no
        // place under MaxClients.
        _introduced--;
        CountsChanged();
    }

    /// <summary>
    /// The returned bytes live in the shared writer and are overwritten by the next message
    /// encoded, so callers send or copy them first.
    /// </summary>
    private ReadOnlySpan<byte> Encode(Message message)
    {
        _writer.Clear();
        Codec.Encode(message, _writer);
        return _writer.Written;
    }

    private void Send(Peer peer, Message message) =>
        SendEncoded(peer, Encode(message), message.Unreliable ? Delivery.Unreliable : Delivery.ReliableOrdered);

    private void Broadcast(ServerRoom room, Message message, Peer? except = null) =>
        BroadcastEncoded(room, Encode(message), message.Unreliable ? Delivery.Unreliable : Delivery.ReliableOrdered, except);

    /// <summary>
    /// Reaches active members only; a player whose seat is kept catches up from the stored events
    /// and Joined when it comes back.
    /// </summary>
    private void BroadcastEncoded(ServerRoom room, ReadOnlySpan<byte> encoded, Delivery delivery, Peer? except = null)
    {
        foreach (var member in room.Members.Values)
            if (member.Peer != except) SendEncoded(member.Peer, encoded, delivery);
    }

    /// <summary>
    /// Messages to clients go out through here, so the counters rise once per recipient: a
    /// broadcast of 40 bytes to five members adds 5 messages and 200 bytes.
    /// </summary>
    private void SendEncoded(Peer peer, ReadOnlySpan<byte> encoded, Delivery delivery)
    {
        _messagesOut++;
        _bytesOut += encoded.Length;
        _transport.Send(peer.Connection, encoded, delivery);
    }
}
