using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brackwen.Rooms;
using LiteNetLib;

namespace Brackwen.Bench.Relay;

/// <summary>
/// The yardstick: a LiteNetLib forwarder with no protocol. A peer's first message names its room;
/// every later one goes to the other peers of that room as it came.
/// </summary>
internal sealed class BareForwarder : NetListener
{
    private readonly NetManager _manager;
    private readonly Dictionary<int, List<NetPeer>> _rooms = [];
    private bool _sent;
    private int _roomCount, _peers;
    private long _messagesIn, _messagesOut, _bytesIn, _bytesOut;

    public BareForwarder()
    {
        _manager = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10_000 };
    }

    public int Start()
    {
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        return _manager.LocalPort;
    }

    public void Poll()
    {
        _manager.PollEvents();
        if (_sent) _manager.TriggerUpdate();
        _sent = false;
    }

    public void Stop() => _manager.Stop();

    /// <summary>The forwarder's counters in the room server's shape, for the same stats line.</summary>
    public ServerStats Stats => new(Volatile.Read(ref _roomCount), Volatile.Read(ref _peers),
        Interlocked.Read(ref _messagesIn), Interlocked.Read(ref _messagesOut), Interlocked.Read(ref _bytesIn), Interlocked.Read(ref _bytesOut));

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        if (peer.Tag is not int room)
        {
            if (data.Length < 4) return;
            room = BinaryPrimitives.ReadInt32LittleEndian(data);
            peer.Tag = room;
            if (!_rooms.TryGetValue(room, out var members)) _rooms[room] = members = [];
            members.Add(peer);
            _roomCount = _rooms.Count;
            _peers++;
            return;
        }
        _messagesIn++;
        _bytesIn += data.Length;
        foreach (var other in _rooms[room])
            if (other != peer)
            {
                other.Send(data, method);
                _messagesOut++;
                _bytesOut += data.Length;
            }
        _sent = true;
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int room) return;
        _rooms[room].Remove(peer);
        _peers--;
    }

    public override void OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey("bare");
    public override void OnPeerConnected(NetPeer peer) { }
}

/// <summary>A player on the bare forwarder, sending payloads the size of ours.</summary>
internal sealed class BareRelayClient : NetListener, IRelayClient
{
    private const int StreamBytes = 64;
    private const int CallBytes = 30;
    private readonly NetManager _manager;
    private readonly Recorder _recorder;
    private readonly int _room;
    private readonly Stopwatch _sinceUpdate = Stopwatch.StartNew();
    private readonly byte[] _buffer = new byte[StreamBytes];
    private NetPeer? _peer;
    private double _nextStream, _nextCall;

    public BareRelayClient(int port, int room, Recorder recorder)
    {
        _room = room;
        _recorder = recorder;
        _manager = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10_000 };
        _manager.StartInManualMode(0);
        _manager.Connect("127.0.0.1", port, "bare");
    }

    public bool Ready { get; private set; }

    public void Pump()
    {
        _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
        _sinceUpdate.Restart();
        _manager.PollEvents();
        if (!Ready || _peer is null) return;
        var now = Recorder.NowMicros / 1e6;
        if (now >= _nextStream)
        {
            _nextStream = _nextStream == 0 ? now + Random.Shared.NextDouble() / 10 : Math.Max(_nextStream + 0.1, now - 0.1);
            Send(StreamBytes, DeliveryMethod.Unreliable);
        }
        if (now >= _nextCall)
        {
            _nextCall = _nextCall == 0 ? now + Random.Shared.NextDouble() : _nextCall + 1;
            Send(CallBytes, DeliveryMethod.ReliableOrdered);
        }
    }

    private void Send(int length, DeliveryMethod method)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer, Recorder.NowMicros);
        _peer!.Send(_buffer.AsSpan(0, length), method);
    }

    public override void OnPeerConnected(NetPeer peer)
    {
        _peer = peer;
        var join = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(join, _room);
        peer.Send(join, DeliveryMethod.ReliableOrdered);
        Ready = true;
    }

    public override void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length >= 4) _recorder.Record(BinaryPrimitives.ReadInt32LittleEndian(data));
    }

    public override void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => Ready = false;
    public void Dispose() => _manager.Stop(sendDisconnectMessages: true);
    public override void OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
