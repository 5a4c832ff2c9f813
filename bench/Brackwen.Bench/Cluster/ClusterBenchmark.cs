/*
 * Checks the options, has ClusterProcesses bring up Redis and the servers, then drives the
 * simulated clients from worker threads in this process, so a message's sending and receiving
 * times come from one clock. Run waits until every room is full, raises ClusterClient.Measuring
 * for the measured span and then leaves time for late messages. Each worker has its own clients
 * and one ClusterRecorder; the main thread reads the recorders only after the workers have ended.
 * The exit code is 0 for a finished run, 1 when the servers or rooms did not come up, and 2 for
 * bad options.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brackwen.Bench.Relay;

namespace Brackwen.Bench.Cluster;

/// <summary>
/// Many room servers as one service under load: Redis, S server processes (the shipped executable
/// in cluster mode) and C simulated players spread over them, each joining or creating its room of
/// seven wherever it lives, then streaming at the send rate with occasional reliable calls and
/// property writes. Reports the lobby's and the joins' latencies, the relay's figures, what was
/// lost, and how many players one core of the servers carries.
/// </summary>
internal static class ClusterBenchmark
{
    /// <summary>
    /// Clients with consecutive indices share a room: 0 to 6 the first, 7 to 13 the second.
    /// </summary>
    private const int RoomSize = 7;

    public static Command Command()
    {
        var servers = new Option<int>("--servers") { DefaultValueFactory = _ => 4 };
        var clients = new Option<int>("--clients") { DefaultValueFactory = _ => 4000 };
        var seconds = new Option<double>("--seconds") { Description = "measured seconds of steady play", DefaultValueFactory = _ => 30 };
        var ramp = new Option<double>("--ramp") { Description = "seconds over which the clients arrive", DefaultValueFactory = _ => 10 };
        var redis = new Option<string?>("--redis") { Description = "a running Redis (default: 127.0.0.1:6379 when it answers, else one of its own)" };
        // Half the processors, between 1 and 8, because the servers run on this machine too and
        // need the rest.
        var workers = new Option<int>("--workers") { Description = "client threads", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        var command = new Command("cluster", "a cluster of room servers on Redis under the game's load");
        foreach (var o in new Option[] { servers, clients, seconds, ramp, redis, workers }) command.Add(o);
        command.SetAction(parse =>
        {
            var (s, c, t, r, w) = (parse.GetValue(servers), parse.GetValue(clients), parse.GetValue(seconds), parse.GetValue(ramp), parse.GetValue(workers));
            // Written as !(t > 0) so that NaN is refused as well; at least one full room of
            // clients is required.
            if (s < 1 || c < RoomSize || !(t > 0) || r < 0 || w < 1)
            {
                Console.Error.WriteLine($"error: need --servers >= 1, --clients >= {RoomSize}, --seconds > 0, --ramp >= 0, --workers >= 1");
                return 2;
            }
            return Run(s, c, t, r, w, parse.GetValue(redis));
        });
        return command;
    }

    private static int Run(int serverCount, int clientCount, double seconds, double ramp, int workerCount, string? redisUrl)
    {
        // Declared before anything is started, so every return below, failures included, stops
        // what is running by then.
        using var processes = new ClusterProcesses();
        // Must come before StartServers, which hands RedisUrl to each server. Both return null on
        // success and the problem's text otherwise.
        if (processes.StartRedis(redisUrl) is { } redisProblem) return Fail(redisProblem);
        // A region of this run's own, so that a Redis shared with earlier runs holds nothing of theirs.
        var region = $"bench-{Environment.ProcessId}";
        // An even share plus half of all clients plus 100, since rooms may gather unevenly: 4000
        // clients on 4 servers give 1000 + 2000 + 100 = 3100 for each.
        var perServer = clientCount / serverCount + clientCount / 2 + 100;
        if (processes.StartServers(serverCount, perServer, region) is { } serverProblem) return Fail(serverProblem);
        Console.WriteLine($"cluster: {serverCount} servers on ports {string.Join(", ", processes.Ports)}, region {region}, Redis {processes.RedisUrl}");

        var recorders = Enumerable.Range(0, workerCount).Select(_ => new ClusterRecorder()).ToArray();
        var sets = Enumerable.Range(0, workerCount).Select(_ => new List<ClusterClient>()).ToArray();
        var all = new ClusterClient[clientCount];
        for (var i = 0; i < clientCount; i++)
        {
            // A room's players arrive through every server, so most joins are sent on to the room's own.
            var w = i / RoomSize % workerCount;
            // The last room may be short: of 4000 clients, number 3999 is in room 571, which
            // starts at 3997, so it expects min(7, 3) = 3 players. Without that, RoomFull would
            // never hold there. The worker is chosen by room, so a room's players are all pumped
            // by one thread.
            all[i] = new ClusterClient(i, processes.Ports[i % serverCount], RoomSize, Math.Min(RoomSize, clientCount - i / RoomSize * RoomSize), recorders[w]);
            sets[w].Add(all[i]);
        }
        var watchers = processes.Ports.Select(p => new LobbyWatcher(p)).ToArray();

        var running = true;
        var started = new int[workerCount];
        var clock = Stopwatch.StartNew();
        var threads = sets.Select((set, w) => new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                // One time serves the whole pass. With a ramp of 10 s, a set of 1000 clients has
                // 250 due after 2.5 s; the cap at the set's size holds once the ramp is over.
                var now = clock.Elapsed.TotalSeconds;
                // Clients arrive at an even pace over the ramp.
                var due = ramp == 0 ? set.Count : (int)Math.Min(set.Count, set.Count * now / ramp);
                while (started[w] < due) set[started[w]++].Start();
                // Clients not started yet are left out; started[w] is touched by this thread
                // alone.
                for (var i = 0; i < started[w]; i++) set[i].Pump(now);
                // Microseconds spent on the pass, without the sleep that follows.
                recorders[w].Passes.Add((int)((clock.Elapsed.TotalSeconds - now) * 1e6));
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "clients " + w }).ToArray();
        foreach (var t in threads) t.Start();
        // The watchers have a thread of their own, so their work does not lengthen the clients'
        // passes.
        var lobbyThread = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                foreach (var watcher in watchers) watcher.Pump();
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        lobbyThread.Start();

        var ready = Stopwatch.StartNew();
        while (all.Count(c => c.RoomFull) < clientCount)
        {
            // The rooms get 60 s beyond the ramp to fill.
            if (ready.Elapsed.TotalSeconds > ramp + 60)
            {
                // Groups the clients without a full room by their failure, or by connection state
                // when none was reported, so thousands of them shrink to a few causes.
                var failures = all.Where(c => !c.RoomFull).GroupBy(c => c.Failure ?? $"{c.Client.State}{(c.Client.IsRedirecting ? ", redirecting" : "")}{(c.InRoom ? ", in a room not yet full" : "")}")
                    .Select(g => $"{g.Count()}× {g.Key}");
                Console.Error.WriteLine($"only {all.Count(c => c.RoomFull)} of {clientCount} clients are in full rooms ({all.Count(c => c.InRoom)} in rooms); {string.Join("; ", failures)}");
                Volatile.Write(ref running, false);
                return 1;
            }
            Thread.Sleep(100);
        }
        // Includes the ramp, and is exact only to the 100 ms between two checks.
        var joinedIn = ready.Elapsed.TotalSeconds;
        // Lets the traffic of the last joins settle before the processor time is first read.
        Thread.Sleep(2000);

        // ServerCpu counts from each process's start, so only the difference of two readings
        // leaves out start-up and joining.
        var cpuBefore = processes.ServerCpu();
        var measured = Stopwatch.StartNew();
        // Clients stream, call and write only while this is set, and stream updates arriving after
        // it is cleared are not counted.
        ClusterClient.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        ClusterClient.Measuring = false;
        // The time that really passed, as a sleep may overrun.
        var elapsed = measured.Elapsed.TotalSeconds;
        var cpu = processes.ServerCpu() - cpuBefore;
        // What is still on its way arrives before the count.
        Thread.Sleep(2000);
        Volatile.Write(ref running, false);
        // The recorders have no lock on most of their figures, so their threads must end before
        // anything below reads them.
        foreach (var t in threads) t.Join();
        lobbyThread.Join();

        var byUser = all.ToDictionary(c => c.Client.UserId);
        // The two sums do not overlap: Lost holds gaps before the last number received, Missing
        // what was sent after it. If 5 calls were sent and 1, 2 and 4 arrived, the gap gives 1 and
        // the tail 5 - 4 = 1, so 2 are lost.
        var lost = recorders.Sum(r => r.Lost) + all.Sum(c => c.Missing(byUser));
        var joins = Sorted(recorders.SelectMany(r => r.Joins));
        var redirected = Sorted(recorders.SelectMany(r => r.RedirectedJoins));
        var streams = Sorted(recorders.SelectMany(r => r.Streams));
        var lobby = Sorted(watchers.SelectMany(w => w.Latencies(all)));
        // Processor seconds per second of play: 60 s used in 30 s are 2 cores, which for 4000
        // clients makes 2000 clients a core.
        var cores = cpu.TotalSeconds / elapsed;
        // The floor avoids a division by zero when no processor time was registered.
        var perCore = clientCount / Math.Max(cores, 1e-9);
        // Counted where they arrive, so one update that reaches six players counts six times.
        var streamed = recorders.Sum(r => r.StreamsDelivered);
        var reliable = recorders.Sum(r => r.CallsDelivered + r.WritesDelivered);

        var passes = Sorted(recorders.SelectMany(r => r.Passes));
        // Set before the results, because the servers' output is printed from other threads and
        // would land between these lines.
        processes.Quiet = true;
        // Keeps the decimal point whatever the machine's culture.
        string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(F($"lobby: a new room reached the lobby of every server in p50 {P(lobby, 0.5):F0} ms, p99 {P(lobby, 0.99):F0} ms ({lobby.Length} sightings)"));
        // The room count is rounded up: (4000 + 6) / 7 = 572.
        Console.WriteLine(F($"join: {clientCount} clients in {(clientCount + RoomSize - 1) / RoomSize} rooms in {joinedIn:F1} s, join-or-create p50 {P(joins, 0.5):F1} ms, p99 {P(joins, 0.99):F1} ms, max {P(joins, 1):F1} ms; {redirected.Length} sent on to another server, p50 {P(redirected, 0.5):F1} ms, p99 {P(redirected, 0.99):F1} ms"));
        Console.WriteLine(F($"relay: {streamed / elapsed:F0} stream updates/s, p50 {P(streams, 0.5):F2} ms, p99 {P(streams, 0.99):F2} ms; {reliable / elapsed:F0} reliable calls and writes/s, {lost} lost"));
        Console.WriteLine(F($"servers: {cpu.TotalSeconds:F1} s of CPU in {elapsed:F1} s, {cores:F2} cores for {clientCount} clients"));
        Console.WriteLine(F($"clients: {workerCount} threads, a pass over a thread's clients p50 {P(passes, 0.5):F1} ms, p99 {P(passes, 0.99):F1} ms; load average {LoadAverage()}"));
        Console.WriteLine(F($"cluster: {serverCount} servers, {clientCount} clients, join p99 {P(joins, 0.99):F0} ms, stream p99 {P(streams, 0.99):F1} ms, {lost} lost, {perCore:F0} clients/core"));
        return 0;
    }

    /// <summary>The machine's one-minute load average: other work on it shows in every latency above.</summary>
    private static string LoadAverage()
    {
        // The first field is the one-minute figure. Where the file does not exist the exception is
        // an IOException too, and a question mark is shown.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Turns microseconds into ascending milliseconds, the order P relies on.
    /// </summary>
    private static double[] Sorted(IEnumerable<int> micros) => micros.Select(m => m / 1000.0).Order().ToArray();

    /// <summary>
    /// Takes the value at index q * length, rounded down and held to the last: of 5 values, 0.5
    /// picks index 2 and 1 picks index 4, the maximum. No values give NaN, not an exception.
    /// </summary>
    private static double P(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)];

    private static int Fail(string problem)
    {
        Console.Error.WriteLine($"error: {problem}");
        return 1;
    }
}
