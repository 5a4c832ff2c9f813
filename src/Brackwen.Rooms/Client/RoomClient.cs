using Brackwen.Rooms.Client;
using Brackwen.Rooms.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Rooms;

/// <summary>
/// The client of the room service. Single-threaded: the transport may run its own thread, but every
/// handler runs inside a call of the owner's thread — <see cref="Service"/> (once per frame) for what
/// arrives, or the local operation itself for effects that must be immediate (own property writes,
/// own calls to "all", own object creation). While <see cref="IsMessageQueueRunning"/> is false,
/// arrivals wait in order. A connection that drops while in a room that keeps seats is made again
/// by the client itself, which then takes its seat back (see <see cref="IsRejoining"/>).
/// </summary>
public sealed partial class RoomClient : IClientTransportHandler, IDisposable
{
    private const double ConnectTimeout = 15;
    private const int StreamPacketBudget = 900;

    private readonly IClientTransport _transport;
    private readonly IClock _clock;
    private readonly ILogger _logger;
    private readonly Queue<Arrival> _incoming = new();
    private readonly Stack<ReceivedStream> _spareStreams = new();
    private readonly Stack<ReceivedVoice> _spareVoices = new();
    private readonly WireWriter _writer = new();
    private readonly StreamBatch _batch = new();
    private readonly TimeSync _time = new();
    private readonly Dictionary<(int Actor, string Key), int> _pendingWrites = [];
    private readonly Dictionary<int, NetworkObjectInfo> _objects = [];
    private string _gameVersion = "";
    private string _host = "";
    private int _port;
    private double _connectStarted;
    private double _nextPing;
    private double _nextStream;
    private bool _joining;
    private JoinRoom? _joinOnWelcome;
    private bool _leaving;
    private bool _welcomeReceived;
    private string? _localFailure;
    private int _nextViewSlot = 1;
    private int _sendRate = 10;
    private int _frontServer = Random.Shared.Next();

    public RoomClient(IClientTransport transport, IClock? clock = null, RegionTable? regions = null, ILogger? logger = null)
    {
        _transport = transport;
        _clock = clock ?? SystemClock.Instance;
        Regions = regions ?? RegionTable.AllAt();
        _logger = logger ?? NullLogger.Instance;
    }

    // ---- connection ----

    /// <summary>Draws this client's stream phase; a seeded one makes a simulated session repeat exactly.</summary>
    public Random Random { get; set; } = Random.Shared;

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State == ClientState.Connected;
    /// <summary>In a room; also while the connection is being made again to take the seat back.</summary>
    public bool InRoom => Room is not null;
    public bool InLobby => IsConnected && Room is null && !_joining && !_leaving;
    /// <summary>Connected and in a room: writes, calls and objects reach the others.</summary>
    private bool Live => Room is not null && State == ClientState.Connected && _rejoin is null;

    public RegionTable Regions { get; set; }
    /// <summary>Code of the region <see cref="Connect(string)"/> uses.</summary>
    public int PreferredRegion { get; set; }
    /// <summary>The region of the current or last connection; null when connected to an explicit address.</summary>
    public Region? CurrentRegion { get; private set; }
    public string? CurrentRegionShortCode => CurrentRegion?.ShortCode;
    /// <summary>The region name the server reports.</summary>
    public string ServerRegion { get; private set; } = "";

    /// <summary>The stable id to ask for before connecting; the one the server confirmed after.</summary>
    public string UserId { get; set; } = "";

    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            if (IsConnected) Send(new SetNickName(_nickName));
            if (LocalPlayer is { } me) me.NickName = _nickName;
        }
    }
    private string _nickName = "";

    /// <summary>Seconds on the clock shared by every client of the server.</summary>
    public double NetworkTime => _clock.Now + _time.Offset;
    /// <summary>Round-trip time to the server in milliseconds.</summary>
    public int Ping => _time.PingMilliseconds;

    /// <summary>False pauses the delivery of arrivals; they queue in order until it is true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Stream sends per second; the server's default arrives with the welcome, and may be changed after.</summary>
    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = value is > 0 and <= 100 ? value : throw new ArgumentOutOfRangeException(nameof(value), "between 1 and 100");
    }

    // ---- lobby ----

    public IReadOnlyList<RoomListing> RoomList { get; private set; } = [];
    public int PlayersOnline { get; private set; }
    public int RoomCount { get; private set; }

    // ---- room ----

    public Room? Room { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public bool IsMasterClient => Room is { } r && LocalPlayer is { } me && r.MasterActorNumber == me.ActorNumber;
    public IReadOnlyDictionary<int, NetworkObjectInfo> Objects => _objects;

    // ---- handlers ----

    public event Action? Connected;
    public event Action<string>? ConnectFailed;
    public event Action<string>? Disconnected;
    /// <summary>The server did not carry out a request that was over one of its limits; the reason says which. The connection stays.</summary>
    public event Action<string>? RequestRefused;
    public event Action? LobbyChanged;
    public event Action? JoinedRoom;
    public event Action<JoinFailure, string>? JoinRoomFailed;
    public event Action<JoinFailure, string>? CreateRoomFailed;
    public event Action? LeftRoom;
    /// <summary>The connection dropped while in a room; the client is making it again to take its seat back.</summary>
    public event Action<string>? ConnectionLost;
    /// <summary>The seat is taken back: the room's state is the server's again, with what was missed raised as changes.</summary>
    public event Action? Rejoined;
    /// <summary>The seat could not be taken back (time-out, room gone); <see cref="LeftRoom"/> follows.</summary>
    public event Action<string>? RejoinFailed;
    /// <summary>Another member's connection dropped or came back (<see cref="RoomPlayer.IsInactive"/>).</summary>
    public event Action<RoomPlayer>? PlayerActivityChanged;
    /// <summary>A write of this client changed nothing on the server; its copy is back to the server's values.</summary>
    public event Action<PropertyRefusal>? PropertiesWriteRefused;
    public event Action<RoomPlayer>? PlayerJoined;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterClientSwitched;
    /// <summary>The keys that changed, with their new values.</summary>
    public event Action<IReadOnlyDictionary<string, RoomValue>>? RoomPropertiesChanged;
    public event Action<RoomPlayer, IReadOnlyDictionary<string, RoomValue>>? PlayerPropertiesChanged;
    public event Action<RemoteCall>? CallReceived;
    public event Action<NetworkObjectInfo>? ObjectCreated;
    public event Action<NetworkObjectInfo>? ObjectDestroyed;
    /// <summary>One object's stream values; each update is a copy to keep. Made only while a handler is subscribed.</summary>
    public event Action<StreamUpdate>? StreamReceived;
    /// <summary>As <see cref="StreamReceived"/>, raised just before it, without a copy.</summary>
    public event StreamValuesHandler? StreamValuesReceived;
    /// <summary>Raised at the send rate while in a room: add this client's stream values to the batch.</summary>
    public event Action<StreamBatch>? SerializeStream;

    // ---- operations ----

    /// <summary>Connects to the preferred region's server. False when a connection is already under way.</summary>
    public bool Connect(string gameVersion)
    {
        var region = Regions.Find(PreferredRegion) ?? Regions.Regions[0];
        // Each attempt takes the region's next front server, from a place of this client's own.
        var (host, port) = region.Servers[(int)((uint)_frontServer++ % (uint)region.Servers.Count)];
        if (!Connect(gameVersion, host, port)) return false;
        CurrentRegion = region;
        return true;
    }

    public bool Connect(string gameVersion, string host, int port)
    {
        if (State is not (ClientState.Disconnected or ClientState.Failed) || _rejoin is not null) return false;
        _gameVersion = gameVersion;
        _host = _homeHost = host;
        _port = _homePort = port;
        CurrentRegion = null;
        ServerRegion = "";
        _welcomeReceived = false;
        _localFailure = null;
        _incoming.Clear();
        _joinOnWelcome = null;
        _connectStarted = _clock.Now;
        State = ClientState.Connecting;
        _transport.Connect(host, port);
        return true;
    }

    /// <summary>
    /// Ends the connection. In a room it leaves first and closes once the server has answered (or
    /// after <see cref="LeaveBeforeCloseTimeout"/>): a close that overtook the leave would keep the seat.
    /// </summary>
    public void Disconnect()
    {
        if (_rejoin is not null) AbandonRejoin();
        _redirect = null;
        if (State is ClientState.Disconnected or ClientState.Failed or ClientState.Disconnecting) return;
        var leaveFirst = Room is not null && State == ClientState.Connected;
        State = ClientState.Disconnecting;
        if (leaveFirst)
        {
            Send(new LeaveRoom());
            _closeAfterLeaveAt = _clock.Now + LeaveBeforeCloseTimeout;
            return;
        }
        _transport.Disconnect();
    }

    /// <summary>Seconds a disconnect in a room waits for the server to confirm the leave.</summary>
    public const double LeaveBeforeCloseTimeout = 1;
    private double _closeAfterLeaveAt = double.NaN;

    private void CloseAfterLeave()
    {
        _closeAfterLeaveAt = double.NaN;
        _transport.Disconnect();
    }

    /// <summary>Call once per frame: takes in what arrived, delivers it unless paused, sends what is due.</summary>
    public void Service()
    {
        _transport.Poll(this);
        DispatchIncoming();
        SendOutgoing();
    }

    public void DispatchIncoming()
    {
        while (IsMessageQueueRunning && _incoming.TryDequeue(out var arrival))
        {
            if (arrival.Stream is { } stream)
            {
                ApplyStream(stream);
                _spareStreams.Push(stream);
            }
            else if (arrival.Voice is { } voice)
            {
                DeliverVoice(voice);
                _spareVoices.Push(voice);
            }
            else Apply(arrival.Message!);
        }
    }

    public void SendOutgoing()
    {
        var now = _clock.Now;
        if (now >= _closeAfterLeaveAt) CloseAfterLeave();
        if (_rejoin is not null) ServiceRejoin(now);
        if (State is ClientState.Connecting or ClientState.Initializing && now - _connectStarted > (_rejoin is not null ? RejoinConnectTimeout : _redirect is not null ? RedirectConnectTimeout : ConnectTimeout))
        {
            _localFailure = ConnectFailures.NoAnswer;
            _transport.Disconnect();
            return;
        }
        if (!_welcomeReceived || State != ClientState.Connected && State != ClientState.Initializing) return;
        if (now >= _nextPing)
        {
            _writer.Clear();
            Codec.EncodePing(_writer, now);
            SendWritten(Delivery.Unreliable);
            _nextPing = now + (_time.SampleCount < 5 ? 0.2 : 1.0);
        }
        if (Room is not null && SerializeStream is not null && now >= _nextStream)
        {
            var interval = 1.0 / _sendRate;
            _nextStream = now - _nextStream > interval ? now + interval : _nextStream + interval;
            _batch.Clear();
            Raise(SerializeStream, _batch);
            if (_batch.Count > 0) SendStream(_batch);
        }
    }

    public bool JoinOrCreateRoom(string name, RoomOptions options) => RequestJoin(JoinMode.JoinOrCreate, name, options);
    public bool JoinRoom(string name) => RequestJoin(JoinMode.JoinOnly, name, new RoomOptions());
    public bool CreateRoom(string name, RoomOptions options) => RequestJoin(JoinMode.CreateOnly, name, options);

    /// <summary>
    /// A request made while the connection is still being set up is sent once the server has welcomed
    /// this client; without a connection it fails at once through the join or create failure handler.
    /// </summary>
    private bool RequestJoin(JoinMode mode, string name, RoomOptions options)
    {
        if (Room is not null || _joining) return false;
        var request = new JoinRoom(mode, name ?? "", options);
        _joinRequest = request;
        switch (State)
        {
            case ClientState.Connected:
                Send(request);
                break;
            case ClientState.Connecting or ClientState.Initializing:
                _joinOnWelcome = request;
                break;
            default:
                RaiseJoinFailed(mode == JoinMode.CreateOnly, JoinFailure.NotConnected, "not connected to the room service");
                return false;
        }
        _joining = true;
        return true;
    }

    public bool LeaveRoom()
    {
        if (Room is null) return false;
        if (_rejoin is not null)
        {
            AbandonRejoin();
            if (State != ClientState.Connected)
            {
                Raise(LeftRoom);
                return true;
            }
        }
        Send(new LeaveRoom());
        ClearRoom();
        _leaving = true;
        return true;
    }

    /// <summary>
    /// Writes the given keys of the room properties. The local copy changes and the local handler
    /// runs before this returns; the others follow in the order the server received the writes.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, RoomValue> changes) => SendChecked(0, changes, Protocol.SetRoomProperties.NoExpectations, null);

    /// <summary>Writes the given keys of one player's properties, with the guarantees of room properties.</summary>
    public bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, RoomValue> changes) =>
        SendChecked(actorNumber, changes, Protocol.SetRoomProperties.NoExpectations, null);

    /// <summary>Opens or closes the room to new players: the master client's to do; false for any other.</summary>
    public bool SetRoomOpen(bool open) => SetFlag(RoomFlag.Open, open);
    /// <summary>Shows or hides the room in the lobby: the master client's to do; false for any other.</summary>
    public bool SetRoomVisible(bool visible) => SetFlag(RoomFlag.Visible, visible);

    private bool SetFlag(RoomFlag flag, bool value)
    {
        if (!Live || Room is not { } room) return false;
        if (!IsMasterClient)
        {
            _logger.LogWarning("Room flag not changed: {Reason}", RoomFlags.OnlyMaster);
            return false;
        }
        Send(new SetRoomFlag(flag, value));
        if (flag == RoomFlag.Open) room.IsOpen = value;
        else room.IsVisible = value;
        return true;
    }

    /// <summary>
    /// Sends a remote call to the networked object <paramref name="viewId"/>. For "all" targets the
    /// local handler runs before this returns.
    /// </summary>
    public bool Call(int viewId, string method, CallTarget target, params ReadOnlySpan<RoomValue> args)
    {
        if (!Live || LocalPlayer is not { } me || viewId <= 0 || string.IsNullOrEmpty(method) || !Sendable(args)) return false;
        var copy = args.ToArray();
        Send(new SendCall(viewId, method, target, copy));
        if (target != CallTarget.Others)
            Raise(CallReceived, new RemoteCall(viewId, method, copy, me.ActorNumber, me, target is CallTarget.AllBuffered or CallTarget.AllBufferedForRoom ? IsMasterClient : null));
        return true;
    }

    /// <summary>
    /// Creates a networked object owned by this client from a template name; its identifier is
    /// allocated from this player's range. The local handler runs before this returns. Null when not
    /// in a room or out of identifiers.
    /// </summary>
    public NetworkObjectInfo? Instantiate(string template, NetVector3 position, NetQuaternion rotation, params RoomValue[] data)
    {
        if (!Live || LocalPlayer is not { } me || string.IsNullOrEmpty(template) || !Sendable(data)) return null;
        if (AllocateViewId(me.ActorNumber) is not { } viewId) return null;
        var info = new NetworkObjectInfo(viewId, me.ActorNumber, template, position, rotation, data.ToArray(), IsMine: true);
        Send(new CreateObject(viewId, template, position, rotation, info.Data));
        _objects[viewId] = info;
        Raise(ObjectCreated, info);
        return info;
    }

    /// <summary>
    /// Removes the calls stored for later joiners on view <paramref name="viewId"/>, of one method or
    /// (empty) of all: this client's own, or anyone's as master. A call stored after this one replaces them.
    /// </summary>
    public bool RemoveBufferedCalls(int viewId, string method = "")
    {
        if (!Live || viewId <= 0) return false;
        Send(new RemoveBufferedCalls(viewId, method ?? ""));
        return true;
    }

    /// <summary>Destroys an object this client owns (or, as master, one whose owner has left).</summary>
    public bool Destroy(int viewId)
    {
        if (!Live || Room is not { } room || !_objects.TryGetValue(viewId, out var info)) return false;
        var orphan = room.GetPlayer(info.OwnerActor) is null;
        if (!info.IsMine && !(orphan && IsMasterClient)) return false;
        Send(new DestroyObject(viewId));
        _objects.Remove(viewId);
        Raise(ObjectDestroyed, info);
        return true;
    }

    public void Dispose() => _transport.Dispose();

    // ---- transport events (inside Service) ----

    void IClientTransportHandler.OnConnected()
    {
        if (State != ClientState.Connecting) return;
        State = ClientState.Initializing;
        Send(new Hello(Codec.ProtocolVersion, _gameVersion, _nickName, UserId));
        RedirectConnected();
    }

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery)
    {
        // The stream and the pongs arrive all the time: they are decoded without new objects.
        switch (Codec.Peek(data))
        {
            case MessageType.StreamReceived:
                var stream = _spareStreams.TryPop(out var spare) ? spare : new ReceivedStream();
                if (Codec.TryDecode(data, DecodeLimits.Default, stream, out var streamError)) _incoming.Enqueue(new Arrival(null, stream));
                else Malformed(streamError);
                return;
            case MessageType.VoiceReceived:
                ReceiveVoice(data);
                return;
            case MessageType.Pong:
                if (Codec.TryDecodePong(data, out var sentAt, out var serverTime, out var pongError)) _time.AddSample(sentAt, serverTime, _clock.Now);
                else Malformed(pongError);
                return;
        }
        var message = Codec.TryDecode(data, DecodeLimits.Default, out var error);
        if (message is null)
        {
            Malformed(error);
            return;
        }
        switch (message)
        {
            case Welcome welcome:
                _welcomeReceived = true;
                _time.Reset(welcome.ServerTime, _clock.Now);
                _nextPing = _clock.Now;
                break;
            case Lobby lobby:
                // Acknowledged as it arrives: the server holds back further updates until then.
                Send(new LobbyAck(lobby.Seq));
                break;
            case Joined { Rejoined: false }:
                _lastEventSeq = 0;
                break;
            case Protocol.LeftRoom when !double.IsNaN(_closeAfterLeaveAt):
                CloseAfterLeave();
                break;
            case ObjectCreated created:
                _lastEventSeq = Math.Max(_lastEventSeq, created.Seq);
                break;
            case BufferedCallReceived stored:
                _lastEventSeq = Math.Max(_lastEventSeq, stored.Seq);
                break;
        }
        _incoming.Enqueue(new Arrival(message, null));
    }

    private void Malformed(string? error)
    {
        _logger.LogWarning("Malformed message from the server: {Error}", error);
        _localFailure = $"the server sent a malformed message ({error})";
        _transport.Disconnect();
    }

    void IClientTransportHandler.OnDisconnected(string reason)
    {
        _closeAfterLeaveAt = double.NaN;
        var wasConnected = State is ClientState.Connected || State is ClientState.Disconnecting && _welcomeReceived;
        reason = _localFailure ?? reason;
        _localFailure = null;
        if (State != ClientState.Disconnecting && RedirectDisconnected(reason)) return;
        if (State != ClientState.Disconnecting && (_rejoin is not null || Room is { PlayerTtl: > 0 }))
        {
            // What arrived before the drop is still the room's: it is delivered before the rejoin's snapshot.
            _welcomeReceived = false;
            _joinOnWelcome = null;
            _joining = false;
            _leaving = false;
            State = ClientState.Disconnected;
            ConnectionDropped(reason);
            return;
        }
        _incoming.Clear();
        var unsentJoin = _joinOnWelcome;
        _joinOnWelcome = null;
        _joining = false;
        _leaving = false;
        var hadRoom = Room is not null;
        _rejoin = null;
        ClearRoom();
        // What the lobby said belongs to that connection: stale counts and rooms would pass for live ones.
        RoomList = [];
        PlayersOnline = 0;
        RoomCount = 0;
        _welcomeReceived = false;
        if (wasConnected || State == ClientState.Disconnecting)
        {
            State = ClientState.Disconnected;
            _logger.LogInformation("Disconnected: {Reason}", reason);
            if (hadRoom) Raise(LeftRoom);
            Raise(Disconnected, reason);
        }
        else
        {
            State = ClientState.Failed;
            _logger.LogWarning("Connection failed: {Reason}", reason);
            Raise(ConnectFailed, reason);
        }
        if (unsentJoin is not null)
            RaiseJoinFailed(unsentJoin.Mode == JoinMode.CreateOnly, JoinFailure.NotConnected, $"the connection ended before the request was sent: {reason}");
    }

    // ---- applying arrivals ----

    private void Apply(Message message)
    {
        switch (message)
        {
            case Welcome m:
                ServerRegion = m.Region;
                if (m.SendRate is > 0 and <= 100) _sendRate = m.SendRate;
                State = ClientState.Connected;
                if (_redirect is not null)
                {
                    UserId = m.UserId;
                    RedirectWelcomed();
                    return;
                }
                if (_rejoin is not null)
                {
                    // The seat is this client's under the user id it had: the server gives it back with the seat.
                    RequestRejoin();
                    return;
                }
                UserId = m.UserId;
                if (!ReferenceEquals(_lobbyFilter, LobbyFilter.All)) Send(new SetLobbyFilter(_lobbyFilter));
                if (_joinOnWelcome is { } join)
                {
                    _joinOnWelcome = null;
                    Send(join);
                }
                Raise(Connected);
                return;
            case Lobby m:
                ApplyLobby(m);
                return;
            case Redirect m:
                // In order with the welcome: a second redirect may follow the ticketed join at once.
                FollowRedirect(m);
                return;
            case Joined { Rejoined: true } m:
                if (_rejoin is not null && Room is not null) Reconcile(m);
                return;
            case Joined m:
                Enter(m);
                return;
            case JoinFailed m when _rejoin is { Requested: true }:
                GiveUpRejoin(m.Reason);
                return;
            case JoinFailed m:
                _joining = false;
                RaiseJoinFailed(m.WasCreate, m.Failure, m.Reason);
                return;
            case Refused { Request: MessageType.RejoinRoom } m when _rejoin is { Requested: true }:
                RejoinElsewhere(m.Reason);
                return;
            case Refused m:
                _logger.LogWarning("The server refused {Request}: {Reason}", m.Request, m.Reason);
                Raise(RequestRefused, m.Reason);
                return;
            case Protocol.LeftRoom:
                if (!_leaving) return;
                _leaving = false;
                Raise(LeftRoom);
                return;
        }
        // Everything else belongs to a room; what arrives between leaving and the next join is stale.
        if (Room is { } room) ApplyRoomMessage(room, message);
    }

    private void Enter(Joined m)
    {
        _joining = false;
        ClearRoom();
        var room = new Room(m.RoomName, m.MaxPlayers, m.CleanupOnLeave, m.PublishUserId, m.LobbyKeys, m.Properties)
        {
            IsOpen = m.IsOpen,
            IsVisible = m.IsVisible,
            MasterActorNumber = m.MasterActor,
            PlayerTtl = m.PlayerTtl,
            EmptyRoomTtl = m.EmptyRoomTtl,
            Policy = m.Policy,
        };
        foreach (var p in m.Players)
            room.AddPlayer(new RoomPlayer(p.Actor, p.NickName, p.UserId, p.Actor == m.LocalActor, p.Properties) { IsInactive = p.Inactive });
        if (room.GetPlayer(m.LocalActor) is not { } me)
        {
            _logger.LogWarning("The server's room snapshot does not hold this client");
            return;
        }
        Room = room;
        LocalPlayer = me;
        _seatToken = m.Token;
        _nextViewSlot = 1;
        // A random phase keeps clients that join together from streaming in lockstep bursts.
        _nextStream = _clock.Now + Random.NextDouble() / _sendRate;
        SendVoiceListen();
        Raise(JoinedRoom);
    }

    private void ApplyRoomMessage(Room room, Message message)
    {
        switch (message)
        {
            case PlayerJoined m:
                var joined = new RoomPlayer(m.Player.Actor, m.Player.NickName, m.Player.UserId, false, m.Player.Properties) { IsInactive = m.Player.Inactive };
                room.AddPlayer(joined);
                Raise(PlayerJoined, joined);
                break;
            case PlayerLeft m:
                if (!room.RemovePlayer(m.Actor, out var left)) break;
                foreach (var key in _pendingWrites.Keys.Where(k => k.Actor == m.Actor).ToList()) _pendingWrites.Remove(key);
                Raise(PlayerLeft, left);
                break;
            case MasterChanged m:
                room.MasterActorNumber = m.Actor;
                if (room.GetPlayer(m.Actor) is { } master) Raise(MasterClientSwitched, master);
                break;
            case RoomPropertiesChanged m:
                if (ApplyRemoteWrite(m.Sender, m.Checked, 0, room.MutableProperties, m.Properties) is { } roomChanges)
                    Raise(RoomPropertiesChanged, roomChanges);
                break;
            case PlayerPropertiesChanged m:
                var target = room.GetPlayer(m.Actor);
                if (ApplyRemoteWrite(m.Sender, m.Checked, m.Actor, target?.MutableProperties, m.Properties) is { } playerChanges)
                    Raise(PlayerPropertiesChanged, target!, playerChanges);
                break;
            case PropertiesRefused m:
                ApplyRefusal(room, m);
                break;
            case PlayerActivity m:
                if (room.GetPlayer(m.Actor) is not { } away || away.IsInactive == !m.Active) break;
                away.IsInactive = !m.Active;
                Raise(PlayerActivityChanged, away);
                break;
            case RoomFlagChanged m:
                if (m.Flag == RoomFlag.Open) room.IsOpen = m.Value;
                else room.IsVisible = m.Value;
                break;
            case NickNameChanged m:
                if (room.GetPlayer(m.Actor) is { } renamed) renamed.NickName = m.NickName;
                break;
            case CallReceived m:
                Raise(CallReceived, new RemoteCall(m.ViewId, m.Method, m.Args, m.Sender, room.GetPlayer(m.Sender)));
                break;
            case BufferedCallReceived m:
                Raise(CallReceived, new RemoteCall(m.ViewId, m.Method, m.Args, m.Sender, room.GetPlayer(m.Sender), m.SentByMaster));
                break;
            case ObjectCreated m:
                var info = new NetworkObjectInfo(m.ViewId, m.Owner, m.Template, m.Position, m.Rotation, m.Data, IsMine: m.Owner == LocalPlayer?.ActorNumber);
                _objects[m.ViewId] = info;
                Raise(ObjectCreated, info);
                break;
            case ObjectDestroyed m:
                if (_objects.Remove(m.ViewId, out var gone)) Raise(ObjectDestroyed, gone);
                break;
        }
    }

    private void ApplyStream(ReceivedStream m)
    {
        // Like every room message, what arrives outside a room or from someone not in it is stale.
        if (Room?.GetPlayer(m.Sender) is null) return;
        for (var i = 0; i < m.Count; i++)
        {
            if (StreamValuesReceived is { } transient)
            {
                try { transient(m.ViewId(i), m.Sender, m.SendTime, m.Values(i)); }
                catch (Exception e) { HandlerFailed(e); }
            }
            if (StreamReceived is { } keeping) Raise(keeping, new StreamUpdate(m.ViewId(i), m.Sender, m.SendTime, m.Values(i).ToArray()));
        }
    }

    // ---- property bookkeeping ----

    // A write of ours that the server has not echoed yet outranks any remote write of the same key
    // that arrives before the echo: the server received that one first, so ours is the later value.
    private void ApplyLocalWrite(int actor, Dictionary<string, RoomValue> target, Dictionary<string, RoomValue> changes)
    {
        foreach (var (key, value) in changes)
        {
            target[key] = value;
            _pendingWrites[(actor, key)] = _pendingWrites.GetValueOrDefault((actor, key)) + 1;
        }
    }

    /// <summary>
    /// Applies a write the server made; null when nothing changed here. Its echo of a plain write of
    /// ours only settles that write; a checked write of ours is applied now, as it was not before.
    /// </summary>
    private IReadOnlyDictionary<string, RoomValue>? ApplyRemoteWrite(int sender, bool isChecked, int actor, Dictionary<string, RoomValue>? target,
        IReadOnlyDictionary<string, RoomValue> changes)
    {
        var own = sender == LocalPlayer?.ActorNumber;
        if (own && isChecked) _checkedWrites.TryDequeue(out _);
        if (target is null) return null;
        if (own && !isChecked)
        {
            foreach (var key in changes.Keys)
            {
                var pending = _pendingWrites.GetValueOrDefault((actor, key));
                if (pending <= 1) _pendingWrites.Remove((actor, key));
                else _pendingWrites[(actor, key)] = pending - 1;
            }
            return null;
        }
        if (_pendingWrites.Count == 0)
        {
            // Nothing of ours is awaiting its echo, so every key applies: the decoded map, which no one
            // else holds, is what the handlers get.
            foreach (var (key, value) in changes) target[key] = value;
            return changes.Count > 0 ? changes : null;
        }
        var applied = new Dictionary<string, RoomValue>(StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (_pendingWrites.ContainsKey((actor, key))) continue;
            target[key] = value;
            applied[key] = value;
        }
        return applied.Count > 0 ? applied : null;
    }

    // ---- helpers ----

    private void ClearRoom()
    {
        Room = null;
        LocalPlayer = null;
        _pendingWrites.Clear();
        _checkedWrites.Clear();
        _objects.Clear();
    }

    private int? AllocateViewId(int actor)
    {
        for (var tries = 1; tries < ViewIds.PerActor; tries++)
        {
            var slot = _nextViewSlot;
            _nextViewSlot = slot % (ViewIds.PerActor - 1) + 1;
            var id = actor * ViewIds.PerActor + slot;
            if (!_objects.ContainsKey(id)) return id;
        }
        return null;
    }

    /// <summary>
    /// Sends the batch in as few packets as the budget allows, each with whole entries. An entry too
    /// big for the relay to carry even alone is left out, and said once.
    /// </summary>
    private void SendStream(StreamBatch batch)
    {
        var time = NetworkTime;
        int first = 0, size = 0;
        for (var i = 0; i < batch.Count; i++)
        {
            var entrySize = 5;
            foreach (var v in batch.Values(i)) entrySize += WireWriter.SizeOf(v);
            if (entrySize > MaxLoneStreamEntryBytes)
            {
                if (i > first) SendStreamChunk(batch, time, first, i);
                first = i + 1;
                size = 0;
                if (!_warnedOfBigStreamEntry) _logger.LogWarning("A stream entry of {Bytes} bytes for view {ViewId} is too big to send and is left out", entrySize, batch.ViewId(i));
                _warnedOfBigStreamEntry = true;
                continue;
            }
            if (i > first && size + entrySize > StreamPacketBudget)
            {
                SendStreamChunk(batch, time, first, i);
                first = i;
                size = 0;
            }
            size += entrySize;
        }
        if (batch.Count > first) SendStreamChunk(batch, time, first, batch.Count);
    }

    /// <summary>The most one entry may take in a send of its own: the send's header is its type, its time and a count.</summary>
    private const int MaxLoneStreamEntryBytes = Codec.MaxStreamSendBytes - 1 - 8 - 1;
    private bool _warnedOfBigStreamEntry;

    private void SendStreamChunk(StreamBatch batch, double time, int from, int to)
    {
        _writer.Clear();
        Codec.EncodeSendStreamHeader(_writer, time, to - from);
        for (var i = from; i < to; i++) Codec.EncodeStreamEntry(_writer, batch.ViewId(i), batch.Values(i));
        SendWritten(Delivery.Unreliable);
    }

    private static bool Sendable(ReadOnlySpan<RoomValue> values)
    {
        foreach (var v in values)
            if (v.Kind == ValueKind.None) return false;
        return true;
    }

    private static bool Writable(IReadOnlyDictionary<string, RoomValue> changes)
    {
        if (changes.Count == 0) return false;
        // The usual dictionary is walked without an enumerator object.
        if (changes is Dictionary<string, RoomValue> d)
        {
            foreach (var kv in d)
                if (!Writable(kv)) return false;
            return true;
        }
        foreach (var kv in changes)
            if (!Writable(kv)) return false;
        return true;
    }

    private static bool Writable(KeyValuePair<string, RoomValue> change) => change.Key.Length > 0 && change.Value.Kind != ValueKind.None;

    /// <summary>Logs a write the room's policy refuses; the server would refuse it too.</summary>
    private bool Forbidden(string? problem)
    {
        if (problem is null) return false;
        _logger.LogWarning("Write not sent: {Problem}", problem);
        return true;
    }

    private static Dictionary<string, RoomValue> Copy(IReadOnlyDictionary<string, RoomValue> changes) =>
        new(changes, StringComparer.Ordinal);

    private void Send(Message message)
    {
        _writer.Clear();
        Codec.Encode(message, _writer);
        SendWritten(message.Unreliable ? Delivery.Unreliable : Delivery.ReliableOrdered);
    }

    // The transport copies what it is given before it returns, so one writer serves every send.
    private void SendWritten(Delivery delivery) => _transport.Send(_writer.Written, delivery);

    private void RaiseJoinFailed(bool wasCreate, JoinFailure failure, string reason) =>
        Raise(wasCreate ? CreateRoomFailed : JoinRoomFailed, failure, reason);

    // The handlers are passed in rather than captured, so raising one allocates nothing.
    private void Raise(Action? handler)
    {
        try { handler?.Invoke(); }
        catch (Exception e) { HandlerFailed(e); }
    }

    private void Raise<T>(Action<T>? handler, T arg)
    {
        try { handler?.Invoke(arg); }
        catch (Exception e) { HandlerFailed(e); }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 arg1, T2 arg2)
    {
        try { handler?.Invoke(arg1, arg2); }
        catch (Exception e) { HandlerFailed(e); }
    }

    // A faulty handler must not stop the delivery of everything after it.
    private void HandlerFailed(Exception e) => _logger.LogError(e, "A room-service handler failed");

    /// <summary>What waits for delivery: a message, or a state-stream message in kept storage.</summary>
    private readonly record struct Arrival(Message? Message, ReceivedStream? Stream, ReceivedVoice? Voice = null);
}
