using Brackwen.Rooms;

namespace Brackwen.Bench.Soak;

/// <summary>
/// Connection churn: a new client every <see cref="Interval"/> seconds (a thousand a minute) connects,
/// joins one of a few rooms and leaves again a moment later, every other one without a goodbye: its
/// socket just closes, as a phone's does when it loses the network, and the server keeps its seat a
/// little and finds out by its time-out.
/// </summary>
internal sealed class Churn(int serverPort, string gameVersion) : ISoakPart
{
    public const double Interval = 0.06;
    private const double Stay = 0.3;
    private const double GiveUp = 15;
    private static readonly RoomOptions Options = new() { MaxPlayers = 16, PlayerTtl = 2, EmptyRoomTtl = 2 };

    private readonly List<Cycle> _live = [];
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _failures = new(StringComparer.Ordinal);
    private double _next;
    private int _started, _completed, _rude;
    private volatile bool _stopped;

    private sealed class Cycle(int number, LiteNetClientTransport transport, RoomClient client, double startedAt)
    {
        public int Number { get; } = number;
        public LiteNetClientTransport Transport { get; } = transport;
        public RoomClient Client { get; } = client;
        public double StartedAt { get; } = startedAt;
        public double JoinedAt = double.NaN;
        public bool Leaving;
        public string? Failure;
    }

    public void Pump(double now)
    {
        if (!_stopped && now >= _next)
        {
            _next = _next == 0 ? now + Interval : _next + Interval;
            Start(now);
        }
        for (var i = _live.Count - 1; i >= 0; i--)
            if (Serve(_live[i], now)) _live.RemoveAt(i);
    }

    private void Start(double now)
    {
        var number = ++_started;
        var transport = new LiteNetClientTransport(manualUpdate: true);
        var client = new RoomClient(transport) { NickName = "churn", UserId = "churn-" + number };
        var cycle = new Cycle(number, transport, client, now);
        client.Connected += () => client.JoinOrCreateRoom("churn " + number % 20, Options);
        client.ConnectFailed += reason => cycle.Failure ??= reason;
        client.JoinRoomFailed += (_, reason) => cycle.Failure ??= reason;
        client.CreateRoomFailed += (_, reason) => cycle.Failure ??= reason;
        client.Connect(gameVersion, "127.0.0.1", serverPort);
        _live.Add(cycle);
    }

    /// <summary>One pass of one cycle; true once it is over.</summary>
    private bool Serve(Cycle c, double now)
    {
        c.Client.Service();
        if (c.Failure != null || (!c.Client.InRoom && !c.Leaving && now - c.StartedAt > GiveUp))
        {
            _failures.AddOrUpdate(c.Failure ?? "no room within " + GiveUp + " s", 1, (_, n) => n + 1);
            c.Transport.Abandon();
            return true;
        }
        if (double.IsNaN(c.JoinedAt) && c.Client.InRoom) c.JoinedAt = now;
        if (double.IsNaN(c.JoinedAt) || now - c.JoinedAt < Stay) return false;
        if (c.Number % 2 == 1)
        {
            // No goodbye: the socket closes and the server hears nothing more.
            c.Transport.Abandon();
            _completed++;
            _rude++;
            return true;
        }
        if (!c.Leaving)
        {
            c.Leaving = true;
            c.Client.Disconnect();
            return false;
        }
        if (c.Client.State is not (ClientState.Disconnected or ClientState.Failed) && now - c.JoinedAt < GiveUp) return false;
        _completed++;
        c.Client.Dispose();
        return true;
    }

    /// <summary>No new cycles start; those under way finish. Any thread.</summary>
    public void Pause() => _stopped = true;

    public void Stop()
    {
        _stopped = true;
        foreach (var c in _live) c.Transport.Abandon();
        _live.Clear();
    }

    public string Summary() =>
        $"churn: {_completed} of {_started} connect-join-leave cycles done, {_rude} of them without a goodbye"
        + (_failures.Count == 0 ? "" : "; failed: " + string.Join(", ", _failures.Select(f => $"{f.Value} × \"{f.Key}\"")));
}
