using Brackwen.Bench.Relay;
using Brackwen.Rooms;

namespace Brackwen.Bench.Cluster;

/// <summary>What every client of one worker thread measured, kept apart so that recording needs no lock.</summary>
internal sealed class ClusterRecorder
{
    public List<int> Joins { get; } = [];
    /// <summary>The joins that were sent on to another server.</summary>
    public List<int> RedirectedJoins { get; } = [];
    public List<int> Streams { get; } = new(1 << 16);
    /// <summary>How long one pass over the worker's clients took: a message waits up to that long on this side.</summary>
    public List<int> Passes { get; } = new(1 << 16);
    public long StreamsDelivered, CallsDelivered, WritesDelivered, Lost;
}

/// <summary>
/// One simulated player: connects to its server, joins or creates its room of seven (anywhere in the
/// cluster), streams one body at the server's send rate and now and then sends a call and writes a
/// property, both reliable and numbered, so that a receiver counts any that never came.
/// </summary>
internal sealed class ClusterClient
{
    private readonly RoomClient _client;
    private readonly ClusterRecorder _recorder;
    private readonly string _room;
    private readonly Dictionary<int, int> _lastCall = [];
    private readonly Dictionary<int, int> _lastWrite = [];
    private readonly Random _random;
    private NetworkObjectInfo? _body;
    private int _joinStarted;
    private double _nextCall, _nextWrite;

    public ClusterClient(int index, int port, int roomSize, int expected, ClusterRecorder recorder)
    {
        _recorder = recorder;
        _random = new Random(index);
        _room = "bench-" + index / roomSize;
        Expected = expected;
        _client = new RoomClient(new LiteNetClientTransport(manualUpdate: true)) { NickName = "p" + index, UserId = "bench-" + index };
        _client.Connected += () =>
        {
            _joinStarted = Recorder.NowMicros;
            _client.JoinOrCreateRoom(_room, new RoomOptions
            {
                MaxPlayers = (byte)roomSize,
                LobbyKeys = ["MapName"],
                InitialProperties = new Dictionary<string, RoomValue> { ["MapName"] = "Ravenmoor" },
            });
        };
        _client.JoinedRoom += () =>
        {
            JoinedAt = Recorder.NowMicros;
            lock (_recorder)
            {
                _recorder.Joins.Add(JoinedAt.Value - _joinStarted);
                if (Redirected) _recorder.RedirectedJoins.Add(JoinedAt.Value - _joinStarted);
            }
            _body = _client.Instantiate("Player", default, NetQuaternion.Identity);
        };
        _client.JoinRoomFailed += (_, reason) => Failure = reason;
        _client.CreateRoomFailed += (_, reason) => Failure = reason;
        _client.ConnectFailed += reason => Failure = reason;
        _client.SerializeStream += batch =>
        {
            if (_body is null || !Measuring) return;
            batch.Add(_body.ViewId, new NetVector3(1, 2, 3), new NetVector3(4, 5, 6), 2, false, 1, true, Recorder.NowMicros);
        };
        _client.StreamReceived += u =>
        {
            if (!Measuring) return;
            _recorder.StreamsDelivered++;
            _recorder.Streams.Add(Recorder.NowMicros - u.Values[6].AsInt);
        };
        _client.CallReceived += c =>
        {
            if (c.Method == "FireRemoteRPC" && c.Args.Count == 1) Count(_lastCall, c.SenderActor, c.Args[0].AsInt, ref _recorder.CallsDelivered);
        };
        _client.PlayerPropertiesChanged += (p, changes) =>
        {
            if (!p.IsLocal && changes.TryGetValue("Shots", out var v)) Count(_lastWrite, p.ActorNumber, v.AsInt, ref _recorder.WritesDelivered);
        };
        Port = port;
    }

    public static volatile bool Measuring;

    public int Port { get; }
    public string RoomName => _room;
    /// <summary>When this client entered its room, on <see cref="Recorder.NowMicros"/>.</summary>
    public int? JoinedAt { get; private set; }
    /// <summary>Players its room will hold: seven, but fewer in the last room.</summary>
    public int Expected { get; }
    public string? Failure { get; private set; }
    public bool InRoom => _client.InRoom;
    public bool RoomFull => _client.Room?.PlayerCount == Expected;
    public int CallsSent { get; private set; }
    public int WritesSent { get; private set; }
    public RoomClient Client => _client;

    public void Start() => _client.Connect("bench", "127.0.0.1", Port);

    /// <summary>Its join was carried to another server.</summary>
    public bool Redirected { get; private set; }

    public void Pump(double now)
    {
        _client.Service();
        Redirected |= _client.IsRedirecting;
        if (!Measuring || _body is null || !_client.InRoom) return;
        if (now >= _nextCall)
        {
            _nextCall = now + 1 + _random.NextDouble() * 2;
            if (_client.Call(_body.ViewId, "FireRemoteRPC", CallTarget.Others, ++CallsSent) is false) CallsSent--;
        }
        if (now >= _nextWrite)
        {
            _nextWrite = now + 4 + _random.NextDouble() * 4;
            var me = _client.LocalPlayer!;
            if (!_client.SetPlayerProperties(me.ActorNumber, new Dictionary<string, RoomValue> { ["Shots"] = ++WritesSent })) WritesSent--;
        }
    }

    /// <summary>Reliable messages are numbered from 1 per sender: a number past the next one means some never came.</summary>
    private void Count(Dictionary<int, int> last, int sender, int number, ref long delivered)
    {
        var had = last.GetValueOrDefault(sender);
        if (number > had + 1) _recorder.Lost += number - had - 1;
        if (number > had) last[sender] = number;
        delivered++;
    }

    /// <summary>What this receiver should have had from each other player of its room and did not get.</summary>
    public long Missing(IReadOnlyDictionary<string, ClusterClient> byUser)
    {
        long missing = 0;
        foreach (var player in _client.Room?.Players ?? [])
        {
            if (player.IsLocal || !byUser.TryGetValue(player.UserId, out var sender)) continue;
            missing += Math.Max(0, sender.CallsSent - _lastCall.GetValueOrDefault(player.ActorNumber));
            missing += Math.Max(0, sender.WritesSent - _lastWrite.GetValueOrDefault(player.ActorNumber));
        }
        return missing;
    }
}
