using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brackwen.Engine;
using Brackwen.Game;
using Brackwen.Rooms;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Bench.Match;

/// <summary>
/// One client's game logic in a full match on simulated time: this process's client is a bot that
/// goes through the menu's Quick Game onto a map of the build; the other players are scripted peers
/// of the in-process room service that join, publish, spawn and stream circling bodies. Measured are
/// the client's frames alone: the server and the peers are pumped between them.
/// </summary>
internal static class MatchBenchmark
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static Command Command()
    {
        var players = new Option<int>("--players") { Description = "Players in the match, this client included (2..7).", DefaultValueFactory = _ => 7 };
        var seconds = new Option<int>("--seconds") { Description = "Simulated seconds of steady play measured.", DefaultValueFactory = _ => 30 };
        var seed = new Option<int>("--seed") { Description = "Seed of the bot, the match's random numbers and the stream phases: one seed plays one match.", DefaultValueFactory = _ => 1 };
        var cmd = new Command("match", "Frame time, allocation and stream size of one client in a match on simulated time") { players, seconds, seed };
        cmd.SetAction(p => Run(p.GetValue(players), p.GetValue(seconds), p.GetValue(seed)));
        return cmd;
    }

    private static int Run(int players, int seconds, int seed)
    {
        if (players is < 2 or > 7 || seconds <= 0)
        {
            Console.Error.WriteLine("--players must be 2 to 7 and --seconds above 0");
            return 2;
        }
        Log.Factory = NullLoggerFactory.Instance;
        SettingsStore.Use(SettingsFile.InMemory());
        BotClient.SeedSettings(BotNames.For(0));
        GameContent.Register();

        var host = new GameHost(new SimulatedClock(FrameSeconds));
        var service = new InProcessRoomService(host, GameVersion.Value, seed: seed, pumpEachFrame: false);
        var counted = new CountingTransport(service.Network.CreateClientTransport());
        // Seeded throughout, so runs play the same match and differ only in the machine's timing.
        Rng.InitState(seed);
        var me = new RoomClient(counted, service.Clock) { NickName = BotNames.For(0), UserId = "bench-me", Random = new Random(seed) };
        host.World.Module<NetworkSession>().Use(me);
        host.LoadStartScene();
        var pilot = new GameObject("BotPilot").AddComponent<BotPilot>();
        pilot.seed = seed;
        pilot.report = _ => { };

        void Frame() { service.Pump(); host.RunFrame(); }
        bool RunUntil(Func<bool> done, double limit)
        {
            for (int i = 0; i < limit / FrameSeconds && !done(); i++) Frame();
            return done();
        }

        if (!RunUntil(() => GameSettings.rc is { doneSetup: true } rc && rc, 60))
            return Fail("the bot never got a match set up: does the build have a map, a controller and characters?");
        var room = me.Room!.Name;
        var peers = Enumerable.Range(1, players - 1).Select(i => new Peer(service, BotNames.For(i), i, seed)).ToList();
        // A join asked for while connecting is sent once the server has welcomed the peer.
        foreach (var p in peers) p.Join(room);
        if (!RunUntil(() => peers.All(p => p.Client.InRoom), 10)) return Fail("the scripted players could not connect and join the room");
        foreach (var p in peers) p.Publish();
        // A room that is not full waits out the whole countdown before the match starts, then spawns 4 s later.
        if (!RunUntil(() => GameSettings.rc!.ourPlayer != null, 90)) return Fail("the match did not start, or the bot never spawned");
        foreach (var p in peers) p.Spawn(GameSettings.rc!);
        WarmUp(Frame);

        int frames = (int)Math.Round(seconds / FrameSeconds);
        var times = new double[frames];
        var allocs = new long[frames];
        long streamBefore = counted.UnreliableBytes;
        // The set-up's garbage is collected first: a collection in the measured frames is then one that
        // steady play caused, not one that the menu, the join and the spawns left due.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int collectionsBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            service.Pump();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocs[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        double stream = (counted.UnreliableBytes - streamBefore) / (double)seconds;
        int collections = GC.CollectionCount(0) - collectionsBefore;

        Array.Sort(times);
        double mean = times.Average(), p99 = times[(int)Math.Min(frames - 1, Math.Ceiling(frames * 0.99) - 1)];
        Array.Sort(allocs);
        long allocMedian = allocs[frames / 2];
        double allocMean = allocs.Average();
        var rc = GameSettings.rc!;
        Console.WriteLine($"players {players}, {frames} frames of {FrameSeconds * 1000:0.00} ms, bot is {(rc.IsLocalKiller ? "the killer" : "a survivor")}, body {(rc.ourPlayer ? "alive" : "gone")}");
        Console.WriteLine($"frame time: mean {Ms(mean)} p50 {Ms(times[frames / 2])} p99 {Ms(p99)} max {Ms(times[^1])} ms");
        Console.WriteLine($"allocation: mean {allocMean:0} B/frame, median {allocMedian} B/frame, max {allocs[^1]} B/frame; {collections} collections (the peers and the server included)");
        Console.WriteLine($"state stream sent: {stream:0} B/s for this client's player at send rate {Net.sendRate}/s");
        Console.WriteLine($"match frame: mean {Ms(mean)} ms p99 {Ms(p99)} ms alloc {allocMean:0} B/frame stream {stream:0} B/s/player");
        return 0;
    }

    /// <summary>
    /// Plays on in bursts of one simulated second with real pauses between them, so that the
    /// JIT's background compiles finish, until a burst compiles nothing new: the frames measured
    /// after it run the code they will keep running.
    /// </summary>
    private static void WarmUp(Action frame)
    {
        var compiled = -1L;
        for (var burst = 0; burst < 30; burst++)
        {
            for (var i = 0; i < 60; i++) frame();
            Thread.Sleep(250);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (burst >= 3 && now == compiled) return;
            compiled = now;
        }
    }

    private static string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    private static int Fail(string why)
    {
        Console.Error.WriteLine("error: " + why);
        return 1;
    }

    /// <summary>A scripted player: joins, publishes what a client's set-up publishes, spawns a body and streams it circling.</summary>
    private sealed class Peer
    {
        private readonly int index;
        private int view = -1;
        private Vector3 centre;
        // The batch copies what it is given, so one set of values serves every update.
        private readonly RoomValue[] state = new RoomValue[PlayerState.Values];

        public Peer(InProcessRoomService service, string nick, int index, int seed)
        {
            this.index = index;
            Client = service.NewPeer(nick, "bench-peer" + index);
            Client.Random = new Random(seed * 31 + index);
            Client.Connect(GameVersion.Value);
            Client.SerializeStream += Stream;
        }

        public RoomClient Client { get; }

        public void Join(string room) => Client.JoinRoom(room);

        public void Publish() => Client.SetPlayerProperties(Client.LocalPlayer!.ActorNumber, new PropertyChanges()
            .With(PlayerProps.Survived, 0).With(PlayerProps.Kills, 0).With(PlayerProps.Deaths, 0).With(PlayerProps.Ping, 20)
            .With(PlayerProps.Team, Teams.A).With(PlayerProps.PlayerHP, -1).With(PlayerProps.AmAlive, 0).With(PlayerProps.LVL, 0).Values);

        public void Spawn(RoomController rc)
        {
            bool killer = rc.you_are_monster == Client.UserId;
            var templates = rc.randomplayer;
            var template = templates[Characters.All.IndexOf(killer ? Characters.Killers[0] : Characters.Survivors[0])];
            var points = rc.teamASpawnPoints.Concat(rc.teamBSpawnPoints).ToList();
            centre = points.Count > 0 ? points[index % points.Count].position : new Vector3(index * 10, 0, 0);
            view = Client.Instantiate(template, new NetVector3(centre.X, centre.Y, centre.Z), NetQuaternion.Identity)?.ViewId ?? -1;
        }

        private void Stream(StreamBatch batch)
        {
            if (view < 0) return;
            double t = Client.NetworkTime * 0.5 + index;
            var p = centre + new Vector3(3f * (float)Math.Cos(t), 0f, 3f * (float)Math.Sin(t));
            new PlayerState(p, p + new Vector3(0f, 1.6f, 100f), 0, false, FPSController.Walking, true).ToWire(state);
            batch.Add(view, state);
        }
    }
}
