/*
 * Puts the same load on each chosen server kind in turn and prints its throughput, latency, CPU
 * and memory, then a ratio if both ran. The command validates its options and calls Run, which
 * starts a server, deals the clients out to worker threads, waits until they are ready, warms up,
 * measures and returns a Result. Latencies come from one Recorder per worker, gated by the shared
 * Recorder.Measuring flag; CPU and memory come from ServerUnderTest. Clients keep running until
 * the last stats line is in.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brackwen.Server;

namespace Brackwen.Bench.Relay;

/// <summary>
/// R rooms of P players, each streaming one object at 10 updates per second plus a call per second,
/// S of them in each room talking (a voice frame every 20 ms), through our room server and then
/// through a bare LiteNetLib forwarder, over loopback UDP.
/// </summary>
internal static class RelayBenchmark
{
    public static Command Command()
    {
        var rooms = new Option<int>("--rooms") { DefaultValueFactory = _ => 100 };
        var players = new Option<int>("--players") { DefaultValueFactory = _ => 7 };
        var seconds = new Option<double>("--seconds") { DefaultValueFactory = _ => 10 };
        var workers = new Option<int>("--workers") { Description = "client threads", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        var only = new Option<string>("--only") { Description = "ours, bare or both", DefaultValueFactory = _ => "both" };
        var speakers = new Option<int>("--speakers") { Description = "players of each room who talk all the time", DefaultValueFactory = _ => 2 };
        var after = new Option<double>("--after") { Description = "seconds to watch the server's memory once the clients have left", DefaultValueFactory = _ => 0 };
        var command = new Command("relay", "relay throughput, latency, allocation and memory: our server against a bare forwarder");
        foreach (var o in new Option[] { rooms, players, seconds, workers, only, after, speakers }) command.Add(o);
        command.SetAction(parse =>
        {
            var load = new Load(parse.GetValue(rooms), parse.GetValue(players), parse.GetValue(seconds), parse.GetValue(workers), parse.GetValue(after), parse.GetValue(speakers));
            // An unknown word gives an empty array, which the check below rejects along with the
            // bad numbers.
            var kinds = parse.GetValue(only) switch { "both" => new[] { "ours", "bare" }, "ours" => ["ours"], "bare" => ["bare"], _ => [] };
            // Writing !(Seconds > 0) also rejects NaN, which would pass a plain <= 0 test. The
            // limit of 255 players matters because OurRelayClient casts the count to a byte.
            if (load.Rooms < 1 || load.Players < 2 || load.Players > 255 || !(load.Seconds > 0) || load.Workers < 1 || load.After < 0 || load.Speakers < 0 || load.Speakers > load.Players || kinds.Length == 0)
            {
                Console.Error.WriteLine("error: need --rooms >= 1, --players from 2 to 255, --seconds > 0, --workers >= 1, --after >= 0, --speakers from 0 to --players, --only ours|bare|both");
                return 2;
            }
            var results = new Dictionary<string, Result>();
            foreach (var kind in kinds)
            {
                // Run returns null on failure, which ends the command with 1; a kind that finished
                // earlier has already been printed.
                if (Run(kind, load) is not { } result) return 1;
                results[kind] = result;
                Print(kind, result);
            }
            // Ours is divided by bare, so a throughput ratio above 1 favours our server, while a
            // latency ratio above 1 favours the forwarder.
            if (results.TryGetValue("ours", out var ours) && results.TryGetValue("bare", out var bare))
                Console.WriteLine(Invariant($"relay ratio: throughput {ours.PerSecond / bare.PerSecond:F2} latency-p99 {ours.P99 / bare.P99:F2} latency-p50 {ours.P50 / bare.P50:F2}"));
            return 0;
        });
        return command;
    }

    private sealed record Load(int Rooms, int Players, double Seconds, int Workers, double After, int Speakers);

    private sealed record Memory(double Peak, double RssFirst, double RssLast, double HeapFirst, double HeapLast, IReadOnlyList<double> RssByMinute);

    private sealed record Result(double PerSecond, double P50, double P99, TimeSpan ServerCpu, double Seconds,
        double AllocatedPerMessage, double PausedPercent, Memory Memory, (double Seconds, double Rss, double Heap)? AfterLoad);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static void Print(string name, Result r)
    {
        Console.WriteLine(Invariant(
            $"{name,-5} delivered {r.PerSecond,10:F0} msg/s   latency p50 {r.P50,7:F2} ms  p99 {r.P99,7:F2} ms   server CPU {r.ServerCpu.TotalSeconds:F2} s in {r.Seconds:F0} s ({100 * r.ServerCpu.TotalSeconds / r.Seconds:F0} % of a core)"));
        var m = r.Memory;
        Console.WriteLine(Invariant(
            $"{name,-5} server allocated {r.AllocatedPerMessage:F0} B per inbound message, paused {r.PausedPercent:F2} % by collections; memory peak {m.Peak:F0} MB, resident {m.RssFirst:F0} -> {m.RssLast:F0} MB, heap {m.HeapFirst:F0} -> {m.HeapLast:F0} MB"));
        if (m.RssByMinute.Count > 1)
            Console.WriteLine(Invariant($"{name,-5} resident MB by minute: {string.Join(" ", m.RssByMinute.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)))}"));
        if (r.AfterLoad is var (seconds, rss, heap))
            Console.WriteLine(Invariant($"{name,-5} {seconds:F0} s after the load: resident {rss:F0} MB, heap {heap:F0} MB"));
    }

    private static Result? Run(string kind, Load load)
    {
        var total = load.Rooms * load.Players;
        using var server = ServerUnderTest.Start(kind, total);
        if (server is null) return null;
        var recorders = Enumerable.Range(0, load.Workers).Select(_ => new Recorder()).ToArray();
        var clients = new List<IRelayClient>[load.Workers];
        for (var w = 0; w < load.Workers; w++) clients[w] = [];
        for (var i = 0; i < total; i++)
        {
            // Whole rooms go to one worker. With 7 players, 2 speakers and 4 workers, client 40
            // falls in room 5, on worker 1, and has seat 5, so it is silent; client 36 has seat 1
            // there and talks.
            var room = i / load.Players;
            var w = room % load.Workers;
            var speaks = i % load.Players < load.Speakers;
            clients[w].Add(kind == "ours"
                ? new OurRelayClient(server.Port, "bench-" + room, i, load.Players, speaks, recorders[w])
                : new BareRelayClient(server.Port, room, speaks, recorders[w]));
        }

        // Each ClientWorker starts its thread in its constructor, so the client lists must be
        // complete by now. ToArray creates the workers here, once; a lazy query would start new
        // threads each time it was read.
        var workers = clients.Select(set => new ClientWorker(set)).ToArray();
        void StopClients()
        {
            // Stop joins the worker's thread, so by the time clients are disposed no thread can
            // still be pumping one.
            foreach (var w in workers) w.Stop();
            foreach (var c in clients.SelectMany(set => set)) c.Dispose();
        }

        var deadline = Stopwatch.StartNew();
        while (!clients.All(set => set.All(c => c.Ready)))
        {
            if (deadline.Elapsed.TotalSeconds > 60)
            {
                Console.Error.WriteLine($"{kind}: only {clients.Sum(s => s.Count(c => c.Ready))} of {total} clients got ready");
                StopClients();
                return null;
            }
            Thread.Sleep(50);
        }
        // Warm-up: the server's code is compiled and tiered up, its pools and buffers have grown.
        Thread.Sleep(3000);

        // The CPU time is read just outside the two clock readings, so it covers the whole
        // measured span.
        var cpuBefore = server.TotalProcessorTime;
        var from = server.Now;
        Recorder.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(load.Seconds));
        Recorder.Measuring = false;
        var to = server.Now;
        var cpu = server.TotalProcessorTime - cpuBefore;
        // The line of the last second is printed just after it.
        Thread.Sleep(1200);
        // A stats line describes the second before it, so the window is shifted by one. Measuring
        // from 5.3 to 15.3 takes the lines from 6.3 to 16.3 and leaves out the one at 6.0, which
        // is partly warm-up.
        var lines = server.Between(from + 1, to + 1);
        var peak = server.PeakMegabytes;
        // Stopped only after the pause above, so the last stats line still shows a server under
        // load.
        StopClients();

        (double, double, double)? afterLoad = null;
        if (load.After > 0)
        {
            var left = server.Now;
            Thread.Sleep(TimeSpan.FromSeconds(load.After));
            var last = server.Between(left, server.Now).LastOrDefault();
            afterLoad = (server.Now - left, last.RssMegabytes, last.HeapMegabytes);
        }

        // This has to precede the averages below, because Average throws on an empty sequence.
        if (lines.Count == 0 || recorders.Sum(r => r.Delivered) == 0)
        {
            Console.Error.WriteLine($"{kind}: nothing was delivered, or the server printed no stats");
            return null;
        }
        var messagesIn = lines.Sum(l => l.MessagesIn);
        // First and last memory figures are averages over a tenth of the lines, at least one: 25
        // lines give 2 at each end, 5 lines give 1.
        var tenth = Math.Max(1, lines.Count / 10);
        var memory = new Memory(peak,
            lines.Take(tenth).Average(l => l.RssMegabytes), lines.TakeLast(tenth).Average(l => l.RssMegabytes),
            lines.Take(tenth).Average(l => l.HeapMegabytes), lines.TakeLast(tenth).Average(l => l.HeapMegabytes),
            lines.Chunk(60).Select(c => c.Average(l => l.RssMegabytes)).ToList());
        var elapsed = to - from;
        // Allocation is weighted by each line's message count: 100 messages at 50 B and 300 at 10
        // B give 20 B, not the plain mean of 30. With no inbound messages it is 0 instead of a
        // division by zero.
        return new Result(recorders.Sum(r => r.Delivered) / elapsed,
            Recorder.Percentile(recorders, 0.5), Recorder.Percentile(recorders, 0.99), cpu, elapsed,
            messagesIn > 0 ? lines.Sum(l => l.AllocatedPerMessage * l.MessagesIn) / messagesIn : 0,
            lines.Average(l => l.PausedPercent), memory, afterLoad);
    }
}
