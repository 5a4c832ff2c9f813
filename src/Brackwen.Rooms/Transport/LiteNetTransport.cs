using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Brackwen.Rooms;

internal static class LiteNetShared
{
    /// <summary>Connection key: keeps strangers' LiteNetLib traffic out before our own handshake.</summary>
    public const string ConnectionKey = "brackwen-rooms";
    public const int MaxReasonBytes = 512;
    public const string Unreachable = "could not reach the server";

    public static DeliveryMethod Method(Rooms.Delivery delivery) =>
        delivery == Rooms.Delivery.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;

    public static Rooms.Delivery Delivery(DeliveryMethod method) =>
        method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? Rooms.Delivery.Unreliable : Rooms.Delivery.ReliableOrdered;

    /// <summary>
    /// Whether LiteNetLib takes the message: an unreliable one must fit a single packet, and one that
    /// does not is dropped here (as the network might drop it) rather than thrown at the sender.
    /// </summary>
    public static bool Fits(NetPeer peer, ReadOnlySpan<byte> data, Rooms.Delivery delivery) =>
        delivery != Rooms.Delivery.Unreliable || data.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);

    public static byte[] ReasonBytes(string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(reason);
        return bytes.Length <= MaxReasonBytes ? bytes : bytes[..MaxReasonBytes];
    }

    public static string Reason(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 and <= MaxReasonBytes } data)
            return Encoding.UTF8.GetString(data.GetRemainingBytesSpan());
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => Unreachable,
            DisconnectReason.Timeout => "the connection timed out",
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => "the server is unreachable",
            DisconnectReason.RemoteConnectionClose => "the other side closed the connection",
            DisconnectReason.DisconnectPeerCalled => "disconnected",
            DisconnectReason.ConnectionRejected => "the server refused the connection",
            DisconnectReason.UnknownHost => "unknown host",
            _ => info.Reason.ToString(),
        };
    }
}

/// <summary>The LiteNetLib events our transports ignore, ignored once.</summary>
public abstract class NetListener : INetEventListener
{
    public abstract void OnConnectionRequest(ConnectionRequest request);
    public abstract void OnPeerConnected(NetPeer peer);
    public abstract void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo);
    public abstract void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod);
    public virtual void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    public virtual void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    public virtual void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    public virtual void OnMessageDelivered(NetPeer peer, object userData) { }
    public virtual void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public virtual void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>
/// A LiteNetLib manager whose socket can be waited on: one in manual mode receives on the caller's
/// thread, which can sleep in the socket until a datagram arrives.
/// </summary>
public sealed class WaitableNetManager(INetEventListener listener) : NetManager(listener)
{
    /// <summary>The socket datagrams arrive on, once started (IPv4; our managers open no IPv6 socket).</summary>
    public Socket? Socket => _udpSocketv4;
}

/// <summary>What a server transport lets in, and how much it holds for one connection.</summary>
public sealed record ConnectionLimits
{
    public int MaxConnections { get; init; } = 5000;
    /// <summary>Connections from one IP address: players behind one router share it, a flood from one is held to it.</summary>
    public int MaxPerAddress { get; init; } = 64;
    /// <summary>Connections from one IP address that are open but have sent nothing yet.</summary>
    public int MaxOpeningPerAddress { get; init; } = 16;
    /// <summary>
    /// Reliable messages one connection may have waiting behind those on their way: a client that
    /// stops acknowledging while its pings keep it connected is dropped past it, with the reason.
    /// </summary>
    public int MaxQueuedReliable { get; init; } = 8192;
}

/// <summary>
/// UDP server transport on LiteNetLib. LiteNetLib receives on a thread of its own and sends on
/// another; what arrives is queued in order for <see cref="Poll"/>, and <see cref="Wait"/> returns as
/// soon as something is queued, so a relayed message waits for no polling pass. A connection must
/// come with a ticket this transport gave its address (<see cref="ConnectTickets"/>), and each address
/// is held to its share of connections.
/// </summary>
public sealed class LiteNetServerTransport : NetListener, IServerTransport
{
    private readonly IPAddress _bind;
    private readonly ConnectionLimits _limits;
    private readonly ConnectTickets _tickets;
    private readonly ArrivalQueue<NetPeer> _arrivals = new();
    private readonly Dictionary<int, NetPeer> _peers = [];
    private readonly Dictionary<IPAddress, AddressShare> _addresses = [];
    private readonly NetManager _manager;
    private int _lastId;
    private bool _sent;

    /// <summary>What one connection is to this transport, kept as its peer's tag.</summary>
    private sealed class Link(int id, IPAddress address)
    {
        public int Id { get; } = id;
        public IPAddress Address { get; } = address;
        /// <summary>Nothing has arrived from it yet.</summary>
        public volatile bool Opening = true;
        /// <summary>Why this transport dropped it, once it has.</summary>
        public volatile string? Dropped;
    }

    private sealed class AddressShare
    {
        public int Open;
        public int Opening;
    }

    /// <param name="bind">Address to listen on; <see cref="IPAddress.Loopback"/> for a server only this machine reaches.</param>
    public LiteNetServerTransport(IPAddress? bind = null, ConnectionLimits? limits = null, IClock? clock = null)
    {
        _bind = bind ?? IPAddress.Any;
        _limits = limits ?? new ConnectionLimits();
        _tickets = new ConnectTickets(clock);
        LiteNetLog.Install();
        _manager = new NetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            // The tickets travel as unconnected messages.
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = 10_000,
            // Events are raised on LiteNetLib's threads, straight into the queue.
            UnsyncedEvents = true,
            // Packets waiting for their acks or for the next send pass come from this pool; a full server
            // holds several per client, and one beyond the pool is made anew and left to the collector.
            PacketPoolSize = Math.Max(1000, 4 * _limits.MaxConnections),
        };
    }

    public int Port => _manager.IsRunning ? _manager.LocalPort : 0;

    public bool Start(int port) => _manager.Start(_bind, IPAddress.IPv6Any, port);

    public void Wait(TimeSpan timeout) => _arrivals.Wait(timeout);

    public void Wake() => _arrivals.Wake();

    public void Poll(IServerTransportHandler handler)
    {
        var batch = _arrivals.Take();
        foreach (ref readonly var a in batch.Arrivals)
            switch (a.Kind)
            {
                case ArrivalKind.Connected:
                    _peers[a.Connection] = a.Source!;
                    handler.OnConnected(a.Connection);
                    break;
                // What arrives for a connection closed here is dropped.
                case ArrivalKind.Data when _peers.ContainsKey(a.Connection):
                    handler.OnData(a.Connection, batch.Data(a), a.Delivery);
                    break;
                case ArrivalKind.Disconnected when _peers.Remove(a.Connection):
                    handler.OnDisconnected(a.Connection, a.Reason!);
                    break;
            }
        // LiteNetLib sends on its own update period (15 ms); what a poll produced goes out now.
        if (_sent) _manager.TriggerUpdate();
        _sent = false;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var peer) || peer.Tag is not Link { Dropped: null } link || !LiteNetShared.Fits(peer, data, delivery)) return;
        peer.Send(data, LiteNetShared.Method(delivery));
        _sent = true;
        if (delivery == Delivery.ReliableOrdered && peer.GetPacketsCountInReliableQueue(0, true) > _limits.MaxQueuedReliable)
        {
            // The peer stays known until LiteNetLib reports its end, which then carries this reason to the server.
            link.Dropped = $"the client acknowledged nothing while {_limits.MaxQueuedReliable} reliable messages waited for it";
            _manager.DisconnectPeer(peer, LiteNetShared.ReasonBytes(link.Dropped));
        }
    }

    public void Disconnect(int connection, string reason)
    {
        if (_peers.Remove(connection, out var peer)) _manager.DisconnectPeer(peer, LiteNetShared.ReasonBytes(reason));
    }

    public void Stop()
    {
        _peers.Clear();
        if (_manager.IsRunning) _manager.Stop(sendDisconnectMessages: true);
        lock (_addresses) _addresses.Clear();
    }

    public void Dispose() => Stop();

    // The events below run on LiteNetLib's receive and update threads.

    public override void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (messageType == UnconnectedMessageType.BasicMessage && ConnectTickets.IsQuestion(reader.GetRemainingBytesSpan()))
            _manager.SendUnconnectedMessage(_tickets.AnswerFor(remoteEndPoint), remoteEndPoint);
    }

    public override void OnConnectionRequest(ConnectionRequest request)
    {
        var ticket = request.Data.GetRemainingBytesSpan();
        // LiteNetLib repeats a connect request until it hears back, so the ticket is spent last.
        var refusal = _tickets.Check(request.RemoteEndPoint, ticket) is { } invalid ? ConnectFailures.NotTaken(invalid)
            : _manager.ConnectedPeersCount >= _limits.MaxConnections ? ConnectFailures.ServerFull
            : AddressRefusal(request.RemoteEndPoint.Address) is { } crowded ? ConnectFailures.NotTaken(crowded)
            : _tickets.Take(request.RemoteEndPoint, ticket) is { } replayed ? ConnectFailures.NotTaken(replayed)
            : null;
        // A refusal leaves nothing behind: no peer lingers for it.
        if (refusal is null) request.Accept();
        else request.Reject(LiteNetShared.ReasonBytes(refusal), force: true);
    }

    private string? AddressRefusal(IPAddress address)
    {
        lock (_addresses)
        {
            if (!_addresses.TryGetValue(address, out var share)) return null;
            if (share.Open >= _limits.MaxPerAddress) return $"the server already has {_limits.MaxPerAddress} connections from this address";
            if (share.Opening >= _limits.MaxOpeningPerAddress) return $"{_limits.MaxOpeningPerAddress} connections from this address are still opening";
            return null;
        }
    }

    public override void OnPeerConnected(NetPeer peer)
    {
        var link = new Link(Interlocked.Increment(ref _lastId), peer.Address);
        lock (_addresses)
        {
            if (!_addresses.TryGetValue(link.Address, out var share)) _addresses[link.Address] = share = new AddressShare();
            share.Open++;
            share.Opening++;
        }
        peer.Tag = link;
        _arrivals.Connected(link.Id, peer);
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Link link) return;
        lock (_addresses)
        {
            if (_addresses.TryGetValue(link.Address, out var share))
            {
                share.Open--;
                if (link.Opening) share.Opening--;
                if (share.Open == 0) _addresses.Remove(link.Address);
            }
            link.Opening = false;
        }
        _arrivals.Disconnected(link.Id, link.Dropped ?? LiteNetShared.Reason(info));
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not Link link) return;
        if (link.Opening) Opened(link);
        _arrivals.Data(link.Id, reader.GetRemainingBytesSpan(), LiteNetShared.Delivery(method));
    }

    private void Opened(Link link)
    {
        lock (_addresses)
        {
            if (!link.Opening) return;
            link.Opening = false;
            if (_addresses.TryGetValue(link.Address, out var share)) share.Opening--;
        }
    }
}

/// <summary>
/// UDP client transport on LiteNetLib. By default LiteNetLib keeps the connection alive on its own
/// thread; with <c>manualUpdate</c> everything happens inside <see cref="Poll"/> and <see cref="Send"/>
/// (many clients on few threads, which wait on their <see cref="Socket"/>s). A connection starts with
/// a question for a ticket, which the connect request then carries (<see cref="ConnectTickets"/>).
/// </summary>
public sealed class LiteNetClientTransport : NetListener, IClientTransport
{
    /// <summary>Seconds between questions for a ticket, and how many are asked before giving up: as LiteNetLib's connect attempts.</summary>
    private const double AskInterval = 0.5;
    private const int MaxQuestions = 10;

    private readonly WaitableNetManager _manager;
    private readonly bool _manualUpdate;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = new();
    private readonly System.Diagnostics.Stopwatch _sinceAsked = new();
    private IClientTransportHandler? _handler;
    private NetPeer? _peer;
    private IPEndPoint? _asking;
    private int _questions;
    private string? _pendingFailure;

    public LiteNetClientTransport(bool manualUpdate = false)
    {
        _manualUpdate = manualUpdate;
        LiteNetLog.Install();
        _manager = new WaitableNetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = true,
            DisconnectTimeout = 10_000,
        };
    }

    public void Connect(string host, int port)
    {
        if (_peer is not null || _asking is not null) throw new InvalidOperationException("already connected");
        if (!_manager.IsRunning)
        {
            var started = _manualUpdate ? _manager.StartInManualMode(0) : _manager.Start();
            if (!started)
            {
                _pendingFailure = "could not open a UDP socket";
                return;
            }
            _sinceUpdate.Restart();
        }
        IPEndPoint server;
        try { server = NetUtils.MakeEndPoint(host, port); }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            _pendingFailure = $"could not connect to {host}:{port}";
            return;
        }
        _asking = server;
        _questions = 0;
        Ask();
    }

    private void Ask()
    {
        _questions++;
        _sinceAsked.Restart();
        _manager.SendUnconnectedMessage(ConnectTickets.MakeQuestion(), _asking!);
        if (_manualUpdate) Update();
    }

    /// <summary>The socket this client receives on once connecting, for a caller that waits on many clients.</summary>
    public Socket? Socket => _manager.Socket;

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peer is not { ConnectionState: ConnectionState.Connected } peer || !LiteNetShared.Fits(peer, data, delivery)) return;
        peer.Send(data, LiteNetShared.Method(delivery));
        // A send goes out at once rather than at the next update.
        if (_manualUpdate) Update();
        else _manager.TriggerUpdate();
    }

    private void Update()
    {
        _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
        _sinceUpdate.Restart();
    }

    public void Disconnect()
    {
        if (_asking is not null)
        {
            _asking = null;
            _pendingFailure = "disconnected";
        }
        _peer?.Disconnect();
    }

    public void Poll(IClientTransportHandler handler)
    {
        _handler = handler;
        if (_pendingFailure is { } failure)
        {
            _pendingFailure = null;
            handler.OnDisconnected(failure);
        }
        if (!_manager.IsRunning) return;
        if (_manualUpdate) Update();
        _manager.PollEvents();
        if (_asking is null || _sinceAsked.Elapsed.TotalSeconds < AskInterval) return;
        if (_questions < MaxQuestions) Ask();
        else
        {
            _asking = null;
            handler.OnDisconnected(LiteNetShared.Unreachable);
        }
    }

    public void Dispose() => Close(sendDisconnect: true);

    /// <summary>Closes the socket and tells the server nothing, as a phone that lost its network: the server finds out by its time-out.</summary>
    public void Abandon() => Close(sendDisconnect: false);

    private void Close(bool sendDisconnect)
    {
        if (_manager.IsRunning) _manager.Stop(sendDisconnect);
        _peer = null;
        _asking = null;
    }

    public override void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (_asking is not { } server || !server.Equals(remoteEndPoint) || ConnectTickets.TicketIn(reader.GetRemainingBytesSpan()) is not { } ticket) return;
        _asking = null;
        _peer = _manager.Connect(server, ticket);
        if (_peer is null) _pendingFailure = $"could not connect to {server}";
    }

    public override void OnPeerConnected(NetPeer peer)
    {
        if (peer == _peer) _handler?.OnConnected();
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
        _handler?.OnDisconnected(LiteNetShared.Reason(info));
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer == _peer) _handler?.OnData(reader.GetRemainingBytesSpan(), LiteNetShared.Delivery(method));
    }

    public override void OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
