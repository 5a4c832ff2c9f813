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

    public static DeliveryMethod Method(Rooms.Delivery delivery) =>
        delivery == Rooms.Delivery.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;

    public static Rooms.Delivery Delivery(DeliveryMethod method) =>
        method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? Rooms.Delivery.Unreliable : Rooms.Delivery.ReliableOrdered;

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
            DisconnectReason.ConnectionFailed => "could not reach the server",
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

/// <summary>
/// UDP server transport on LiteNetLib. LiteNetLib receives on a thread of its own and sends on
/// another; what arrives is queued in order for <see cref="Poll"/>, and <see cref="Wait"/> returns as
/// soon as something is queued, so a relayed message waits for no polling pass.
/// </summary>
public sealed class LiteNetServerTransport : NetListener, IServerTransport
{
    private readonly IPAddress _bind;
    private readonly int _maxConnections;
    private readonly ArrivalQueue<NetPeer> _arrivals = new();
    private readonly Dictionary<int, NetPeer> _peers = [];
    private readonly NetManager _manager;
    private int _lastId;
    private bool _sent;

    /// <param name="bind">Address to listen on; <see cref="IPAddress.Loopback"/> for a server only this machine reaches.</param>
    public LiteNetServerTransport(IPAddress? bind = null, int maxConnections = 4000)
    {
        _bind = bind ?? IPAddress.Any;
        _maxConnections = maxConnections;
        LiteNetLog.Install();
        _manager = new NetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10_000,
            // Events are raised on LiteNetLib's threads, straight into the queue.
            UnsyncedEvents = true,
            // Packets waiting for their acks or for the next send pass come from this pool; a full server
            // holds several per client, and one beyond the pool is made anew and left to the collector.
            PacketPoolSize = Math.Max(1000, 4 * maxConnections),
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
        if (!_peers.TryGetValue(connection, out var peer)) return;
        peer.Send(data, LiteNetShared.Method(delivery));
        _sent = true;
    }

    public void Disconnect(int connection, string reason)
    {
        if (_peers.Remove(connection, out var peer)) _manager.DisconnectPeer(peer, LiteNetShared.ReasonBytes(reason));
    }

    public void Stop()
    {
        _peers.Clear();
        if (_manager.IsRunning) _manager.Stop(sendDisconnectMessages: true);
    }

    public void Dispose() => Stop();

    // The events below run on LiteNetLib's receive and update threads.

    public override void OnConnectionRequest(ConnectionRequest request)
    {
        if (_manager.ConnectedPeersCount >= _maxConnections) request.Reject(LiteNetShared.ReasonBytes("the server is full"));
        else request.AcceptIfKey(LiteNetShared.ConnectionKey);
    }

    public override void OnPeerConnected(NetPeer peer)
    {
        var id = Interlocked.Increment(ref _lastId);
        peer.Tag = id;
        _arrivals.Connected(id, peer);
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is int id) _arrivals.Disconnected(id, LiteNetShared.Reason(info));
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is int id) _arrivals.Data(id, reader.GetRemainingBytesSpan(), LiteNetShared.Delivery(method));
    }
}

/// <summary>
/// UDP client transport on LiteNetLib. By default LiteNetLib keeps the connection alive on its own
/// thread; with <c>manualUpdate</c> everything happens inside <see cref="Poll"/> and <see cref="Send"/>
/// (many clients on few threads, which wait on their <see cref="Socket"/>s).
/// </summary>
public sealed class LiteNetClientTransport : NetListener, IClientTransport
{
    private readonly WaitableNetManager _manager;
    private readonly bool _manualUpdate;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = new();
    private IClientTransportHandler? _handler;
    private NetPeer? _peer;
    private string? _pendingFailure;

    public LiteNetClientTransport(bool manualUpdate = false)
    {
        _manualUpdate = manualUpdate;
        LiteNetLog.Install();
        _manager = new WaitableNetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10_000,
        };
    }

    public void Connect(string host, int port)
    {
        if (_peer is not null) throw new InvalidOperationException("already connected");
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
        _peer = _manager.Connect(host, port, LiteNetShared.ConnectionKey);
        if (_peer is null) _pendingFailure = $"could not connect to {host}:{port}";
    }

    /// <summary>The socket this client receives on once connecting, for a caller that waits on many clients.</summary>
    public Socket? Socket => _manager.Socket;

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peer is not { ConnectionState: ConnectionState.Connected } peer) return;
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

    public void Disconnect() => _peer?.Disconnect();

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
    }

    public void Dispose()
    {
        if (_manager.IsRunning) _manager.Stop(sendDisconnectMessages: true);
        _peer = null;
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
