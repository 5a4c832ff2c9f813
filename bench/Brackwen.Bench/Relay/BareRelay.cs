using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Brackwen.Rooms;

namespace Brackwen.Bench.Relay;

/// <summary>
/// The yardstick: a forwarder with no protocol on our LiteNetLib transports, polled as our server's
/// host polls. A client's first message names its room; every later one goes to the other members
/// of that room as it came.
/// </summary>
internal sealed class BareForwarder : IServerTransportHandler
{
    private static readonly TimeSpan TimerPeriod = TimeSpan.FromMilliseconds(50);
    // Every benchmark client comes from this machine's one address.
    private readonly LiteNetServerTransport _transport = new(IPAddress.Loopback, new ConnectionLimits { MaxConnections = 20_000, MaxPerAddress = 20_000, MaxOpeningPerAddress = 20_000 });
    private readonly Dictionary<int, int> _roomOf = [];
    private readonly Dictionary<int, List<int>> _rooms = [];
    private int _roomCount, _members;
    private long _messagesIn, _messagesOut, _bytesIn, _bytesOut;

    public int Start() => _transport.Start(0) ? _transport.Port : throw new InvalidOperationException("cannot listen");

    public void Poll()
    {
        _transport.Poll(this);
        _transport.Wait(TimerPeriod);
    }

    public void Stop() => _transport.Stop();

    /// <summary>The forwarder's counters in the room server's shape, for the same stats line.</summary>
    public ServerStats Stats => new(Volatile.Read(ref _roomCount), Volatile.Read(ref _members),
        Interlocked.Read(ref _messagesIn), Interlocked.Read(ref _messagesOut), Interlocked.Read(ref _bytesIn), Interlocked.Read(ref _bytesOut));

    public void OnConnected(int connection) { }

    public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_roomOf.TryGetValue(connection, out var room))
        {
            if (data.Length < 4) return;
            room = BinaryPrimitives.ReadInt32LittleEndian(data);
            _roomOf[connection] = room;
            if (!_rooms.TryGetValue(room, out var joined)) _rooms[room] = joined = [];
            joined.Add(connection);
            _roomCount = _rooms.Count;
            _members++;
            return;
        }
        _messagesIn++;
        _bytesIn += data.Length;
        foreach (var other in _rooms[room])
            if (other != connection)
            {
                _transport.Send(other, data, delivery);
                _messagesOut++;
                _bytesOut += data.Length;
            }
    }

    public void OnDisconnected(int connection, string reason)
    {
        if (!_roomOf.Remove(connection, out var room)) return;
        _rooms[room].Remove(connection);
        _members--;
    }
}

/// <summary>A player on the bare forwarder, sending payloads the size of ours through our client transport.</summary>
internal sealed class BareRelayClient : IRelayClient, IClientTransportHandler
{
    private const int StreamBytes = 64;
    private const int CallBytes = 30;
    private readonly LiteNetClientTransport _transport = new(manualUpdate: true);
    private readonly Recorder _recorder;
    private readonly int _room;
    private readonly byte[] _buffer = new byte[Math.Max(StreamBytes, RelayVoice.FrameBytes + 8)];
    private readonly bool _speaks;
    private double _nextStream, _nextCall, _nextVoice;

    public BareRelayClient(int port, int room, bool speaks, Recorder recorder)
    {
        _room = room;
        _speaks = speaks;
        _recorder = recorder;
        _transport.Connect("127.0.0.1", port);
    }

    public bool Ready { get; private set; }
    public Socket? Socket => _transport.Socket;

    public void Pump()
    {
        _transport.Poll(this);
        if (!Ready) return;
        var now = Recorder.NowMicros / 1e6;
        if (now >= _nextStream)
        {
            _nextStream = _nextStream == 0 ? now + Random.Shared.NextDouble() / 10 : Math.Max(_nextStream + 0.1, now - 0.1);
            Send(StreamBytes, Delivery.Unreliable);
        }
        // A voice frame as ours carries it: the payload and its speaker, group and sequence.
        if (_speaks && RelayVoice.Due(ref _nextVoice, now)) Send(RelayVoice.FrameBytes + 8, Delivery.Unreliable);
        if (now >= _nextCall)
        {
            _nextCall = _nextCall == 0 ? now + Random.Shared.NextDouble() : _nextCall + 1;
            Send(CallBytes, Delivery.ReliableOrdered);
        }
    }

    private void Send(int length, Delivery delivery)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer, Recorder.NowMicros);
        _transport.Send(_buffer.AsSpan(0, length), delivery);
    }

    public void OnConnected()
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer, _room);
        _transport.Send(_buffer.AsSpan(0, 4), Delivery.ReliableOrdered);
        Ready = true;
    }

    public void OnData(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data.Length >= 4) _recorder.Record(BinaryPrimitives.ReadInt32LittleEndian(data));
    }

    public void OnDisconnected(string reason) => Ready = false;

    public void Dispose() => _transport.Dispose();
}
