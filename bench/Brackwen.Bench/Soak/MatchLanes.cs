using System.Diagnostics;
using System.Globalization;
using Brackwen.Game;
using Brackwen.Lockstep;
using Brackwen.Rooms;
using Microsoft.Extensions.Logging;

namespace Brackwen.Bench.Soak;

/// <summary>One match of a lane and how it went.</summary>
internal sealed record SoakMatch(string Lane, int Number, bool Ended, string? Fault, string Line)
{
    public bool Stuck => !Ended && Fault is null;
}

/// <summary>
/// Whole bot matches back to back, one lane beside the other, each lane's clients behind a lossy
/// relay of its own. Every client is a whole bot client in a load context of its own, all stepped
/// on one thread at the pace of real time, because the server they play on is a real one. After
/// each match every client must have seen the same killer and the same end, each end once.
/// </summary>
internal sealed class MatchLanes
{
    private const double FrameSeconds = 1.0 / 30.0;
    private const int Players = 5;
    private const double SetupLimit = 4 * 60;
    private const double PlayLimit = 10 * 60;
    private const double AgreementWait = 5;
    /// <summary>After the first end, how long the clients are watched for a second one.</summary>
    private const double SettleSeconds = 15;

    private readonly List<Lane> _lanes;
    private readonly ILoggerFactory _loggers;
    private readonly List<SoakMatch> _matches = [];

    public MatchLanes(int serverPort, IEnumerable<double> losses, ILoggerFactory loggers)
    {
        _loggers = loggers;
        _lanes = losses.Select((loss, i) => new Lane(i, new LossyRelay(serverPort, loss))).ToList();
    }

    public IReadOnlyList<SoakMatch> Matches
    {
        get { lock (_matches) return _matches.ToArray(); }
    }

    public int Playing => _lanes.Count(l => l.Host != null);

    /// <summary>Plays until <paramref name="keepStarting"/> turns false and the matches under way have ended; on the calling thread.</summary>
    public void Run(Func<bool> keepStarting)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (true)
        {
            var starting = keepStarting();
            foreach (var lane in _lanes)
                if (lane.Host == null && starting) Begin(lane);
            if (_lanes.All(l => l.Host == null)) break;
            foreach (var lane in _lanes)
                if (lane.Host != null) Step(lane);
            frames++;
            // Real time: the server's clock is real, so the clients' clocks keep its pace.
            var ahead = frames * FrameSeconds - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        foreach (var lane in _lanes) lane.Relay.Dispose();
    }

    private sealed class Lane(int index, LossyRelay relay)
    {
        public int Index { get; } = index;
        public LossyRelay Relay { get; } = relay;
        public string Name => $"lane {Index} ({Relay.Loss * 100:0} % loss)";
        public int Number;
        public LockstepHost? Host;
        public LockstepCrew? Crew;
        public double PhaseStart;
        public double FirstEnd = double.NaN;
        public Stopwatch Wall = new();
    }

    private void Begin(Lane lane)
    {
        lane.Number++;
        var port = lane.Relay.Port;
        lane.Host = new LockstepHost(new LockstepOptions
        {
            FrameSeconds = FrameSeconds,
            Seed = lane.Index * 1000 + lane.Number,
            Loggers = _loggers,
            ClientTransports = () => new FixedServerTransport(new LiteNetClientTransport(manualUpdate: true), "127.0.0.1", port),
        });
        lane.Crew = new LockstepCrew(lane.Host, Players, lane.Host.Options.Seed, room: $"soak {lane.Index}-{lane.Number}");
        lane.PhaseStart = 0;
        lane.FirstEnd = double.NaN;
        lane.Wall.Restart();
    }

    private void Step(Lane lane)
    {
        var host = lane.Host!;
        var crew = lane.Crew!;
        crew.Poll();
        host.Step();
        var members = crew.Members;
        var broken = members.FirstOrDefault(m => m.Client.Failure != null);
        if (broken != null)
        {
            Finish(lane, ended: false, $"{broken.Client.Name} failed: {broken.Client.Failure!.Message}");
            return;
        }
        if (double.IsNaN(lane.FirstEnd))
        {
            if (members.Any(m => m.End != null)) lane.FirstEnd = host.Now;
            else if (!members.Any(m => m.Killer != null) && host.Now > SetupLimit)
                Finish(lane, ended: false, null, $"the match never started: {members.Count(m => m.Ready)} of {Players} clients reached the room");
            else if (host.Now > SetupLimit + PlayLimit) Finish(lane, ended: false, null, $"no end after {PlayLimit:0} s of play");
            return;
        }
        if (host.Now - lane.FirstEnd < SettleSeconds) return;
        Finish(lane, ended: true, Judge(crew));
    }

    /// <summary>Every client saw the same killer and the same end, and that end once; null when so.</summary>
    private static string? Judge(LockstepCrew crew)
    {
        var members = crew.Members;
        var silent = members.Where(m => m.End == null).Select(m => m.Client.Name).ToList();
        if (silent.Count > 0) return $"{string.Join(", ", silent)} saw no end";
        var first = members[0].End!;
        var otherwise = members.Where(m => m.End!.KillerWon != first.KillerWon || m.End.KillerId != first.KillerId || m.Killer != first.KillerId)
            .Select(m => m.Client.Name).ToList();
        if (otherwise.Count > 0) return $"{string.Join(", ", otherwise)} saw the killer or the end otherwise than {members[0].Client.Name}";
        var twice = members.Select(m => (m.Client.Name, Ends: m.Client.Invoke(static () => BotEnds()))).Where(x => x.Ends != 1).ToList();
        if (twice.Count > 0) return string.Join(", ", twice.Select(x => $"{x.Name} saw {x.Ends} ends"));
        return null;
    }

    /// <summary>Runs inside a client: the ends its pilot saw.</summary>
    private static int BotEnds() => Engine.EngineObject.FindObjectOfType<BotPilot>()?.EndsSeen ?? -1;

    private void Finish(Lane lane, bool ended, string? fault, string? stuck = null)
    {
        var crew = lane.Crew!;
        var end = crew.Members.Select(m => m.End).FirstOrDefault(e => e != null);
        var how = fault ?? stuck ?? (end is null ? "no end" : $"{(end.KillerWon ? "killer wins" : "survivors win")}, {end.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s, "
            + $"{end.Deaths} deaths, {crew.Members.Count} clients agree");
        var line = $"{lane.Name} match {lane.Number}: {(ended && fault == null ? "" : fault != null ? "FAULT " : "STUCK ")}{how} "
            + $"[{lane.Wall.Elapsed.TotalMinutes.ToString("0.0", CultureInfo.InvariantCulture)} min]";
        lock (_matches) _matches.Add(new SoakMatch(lane.Name, lane.Number, ended, fault, line));
        Console.WriteLine(line);
        var host = lane.Host!;
        lane.Host = null;
        lane.Crew = null;
        host.Dispose();
        if (!host.WaitForUnload()) Console.Error.WriteLine($"warning: the clients of {lane.Name} match {lane.Number} were not unloaded");
    }
}

/// <summary>A client transport that connects to one address, whatever address its client asks for.</summary>
internal sealed class FixedServerTransport(IClientTransport inner, string host, int port) : IClientTransport
{
    public IClientTransport Inner => inner;
    public void Connect(string ignoredHost, int ignoredPort) => inner.Connect(host, port);
    public void Send(ReadOnlySpan<byte> data, Delivery delivery) => inner.Send(data, delivery);
    public void Disconnect() => inner.Disconnect();
    public void Poll(IClientTransportHandler handler) => inner.Poll(handler);
    public void Dispose() => inner.Dispose();
}
