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
/// A LiteNetLib manager whose socket can be waited on. Started in manual mode it receives, raises its
/// events and sends on the caller's thread alone, which can sleep in the socket until a datagram arrives.
/// </summary>
public sealed class WaitableNetManager(INetEventListener listener) : NetManager(listener)
{
    /// <summary>The socket datagrams arrive on, once started (IPv4; our managers do not open IPv6).</summary>
    public Socket? Socket => _udpSocketv4;

    /// <summary>Blocks until a datagram is waiting or the timeout passes; true when one is waiting.</summary>
    public bool WaitForDatagram(TimeSpan timeout)
    {
        try
        {
            return Socket is { } socket && socket.Poll(timeout, SelectMode.SelectRead);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }
}

/// <summary>
/// UDP server transport on LiteNetLib in manual mode: datagrams are received, handled and answered on
/// the thread that calls <see cref="Poll"/>, so a relayed message waits for no other thread.
/// </summary>
public sealed class LiteNetServerTransport : NetListener, IServerTransport
{
    private readonly IPAddress _bind;
    private readonly int _maxConnections;
    private readonly Dictionary<int, NetPeer> _peers = [];
    private readonly WaitableNetManager _manager;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = new();
    private IServerTransportHandler? _handler;
    private int _nextId = 1;
    private bool _sent;

    /// <param name="bind">Address to listen on; <see cref="IPAddress.Loopback"/> for a server only this machine reaches.</param>
    public LiteNetServerTransport(IPAddress? bind = null, int maxConnections = 4000)
    {
        _bind = bind ?? IPAddress.Any;
        _maxConnections = maxConnections;
        _manager = new WaitableNetManager(this)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10_000,
        };
    }

    public int Port => _manager.IsRunning ? _manager.LocalPort : 0;

    public bool Start(int port)
    {
        if (!_manager.StartInManualMode(_bind, IPAddress.IPv6Any, port)) return false;
        _sinceUpdate.Restart();
        return true;
    }

    /// <summary>Waits for a datagram, but no longer than until LiteNetLib's next update is due.</summary>
    public void Wait(TimeSpan timeout)
    {
        var due = TimeSpan.FromMilliseconds(_manager.UpdateTime) - _sinceUpdate.Elapsed;
        if (due > TimeSpan.Zero) _manager.WaitForDatagram(due < timeout ? due : timeout);
    }

    public void Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        _manager.PollEvents();
        // What this poll sent goes out now, in one datagram per client where it fits; otherwise
        // LiteNetLib's resends, pings and timeouts run at its own period.
        if (_sent || _sinceUpdate.ElapsedMilliseconds >= _manager.UpdateTime)
        {
            _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
            _sinceUpdate.Restart();
            _sent = false;
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        peer.Send(data, LiteNetShared.Method(delivery));
        _sent = true;
    }

    public void Disconnect(int connection, string reason)
    {
        if (_peers.Remove(connection, out var peer))
        {
            peer.Tag = null;
            _manager.DisconnectPeer(peer, LiteNetShared.ReasonBytes(reason));
        }
    }

    public void Stop()
    {
        _peers.Clear();
        if (_manager.IsRunning) _manager.Stop(sendDisconnectMessages: true);
    }

    public void Dispose() => Stop();

    public override void OnConnectionRequest(ConnectionRequest request)
    {
        if (_manager.ConnectedPeersCount >= _maxConnections) request.Reject(LiteNetShared.ReasonBytes("the server is full"));
        else request.AcceptIfKey(LiteNetShared.ConnectionKey);
    }

    public override void OnPeerConnected(NetPeer peer)
    {
        var id = _nextId++;
        peer.Tag = id;
        _peers[id] = peer;
        _handler?.OnConnected(id);
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is int id && _peers.Remove(id)) _handler?.OnDisconnected(id, LiteNetShared.Reason(info));
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is int id) _handler?.OnData(id, reader.GetRemainingBytesSpan(), LiteNetShared.Delivery(method));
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
