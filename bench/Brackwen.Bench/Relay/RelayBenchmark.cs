using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Brackwen.Bench.Relay;

/// <summary>
/// R rooms of P players, each streaming one object at 10 updates per second plus a call per second,
/// through our room server and then through a bare LiteNetLib forwarder, over loopback UDP.
/// </summary>
internal static class RelayBenchmark
{
    public static Command Command()
    {
        var rooms = new Option<int>("--rooms") { DefaultValueFactory = _ => 100 };
        var players = new Option<int>("--players") { DefaultValueFactory = _ => 7 };
        var seconds = new Option<double>("--seconds") { DefaultValueFactory = _ => 10 };
        var workers = new Option<int>("--workers") { Description = "client threads", DefaultValueFactory = _ => Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        var command = new Command("relay", "relay throughput and latency: our server against a bare forwarder");
        foreach (var o in new Option[] { rooms, players, seconds, workers }) command.Add(o);
        command.SetAction(parse =>
        {
            var (r, p, s, w) = (parse.GetValue(rooms), parse.GetValue(players), parse.GetValue(seconds), parse.GetValue(workers));
            if (r < 1 || p < 2 || p > 255 || !(s > 0) || w < 1)
            {
                Console.Error.WriteLine("error: need --rooms >= 1, --players from 2 to 255, --seconds > 0, --workers >= 1");
                return 2;
            }
            var ours = Run("ours", r, p, s, w);
            var bare = Run("bare", r, p, s, w);
            if (ours is null || bare is null) return 1;
            Print("ours", ours);
            Print("bare", bare);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"relay ratio: throughput {ours.PerSecond / bare.PerSecond:F2} latency-p99 {ours.P99 / bare.P99:F2}"));
            return 0;
        });
        return command;
    }

    private sealed record Result(double PerSecond, double P50, double P99, TimeSpan ServerCpu, double Seconds);

    private static void Print(string name, Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-5} delivered {r.PerSecond,10:F0} msg/s   latency p50 {r.P50,7:F2} ms  p99 {r.P99,7:F2} ms   server CPU {r.ServerCpu.TotalSeconds:F2} s in {r.Seconds:F0} s ({100 * r.ServerCpu.TotalSeconds / r.Seconds:F0} % of a core)"));

    private static Result? Run(string kind, int rooms, int players, double seconds, int workerCount)
    {
        using var server = StartServer(kind, out var port);
        if (server is null) return null;
        try
        {
            var recorders = Enumerable.Range(0, workerCount).Select(_ => new Recorder()).ToArray();
            var clients = new List<IRelayClient>[workerCount];
            for (var w = 0; w < workerCount; w++) clients[w] = [];
            for (var i = 0; i < rooms * players; i++)
            {
                var room = i / players;
                var w = room % workerCount;
                clients[w].Add(kind == "ours"
                    ? new OurRelayClient(port, "bench-" + room, i, players, recorders[w])
                    : new BareRelayClient(port, room, recorders[w]));
            }

            var running = true;
            var threads = clients.Select(set => new Thread(() =>
            {
                while (Volatile.Read(ref running))
                {
                    foreach (var c in set) c.Pump();
                    Thread.Sleep(1);
                }
            }) { IsBackground = true }).ToArray();
            foreach (var t in threads) t.Start();

            var deadline = Stopwatch.StartNew();
            while (!clients.All(set => set.All(c => c.Ready)))
            {
                if (deadline.Elapsed.TotalSeconds > 60)
                {
                    Console.Error.WriteLine($"{kind}: only {clients.Sum(s => s.Count(c => c.Ready))} of {rooms * players} clients got ready");
                    Volatile.Write(ref running, false);
                    return null;
                }
                Thread.Sleep(50);
            }
            Thread.Sleep(2000);

            server.Refresh();
            var cpuBefore = server.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            Recorder.Measuring = true;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            Recorder.Measuring = false;
            var elapsed = clock.Elapsed.TotalSeconds;
            server.Refresh();
            var cpu = server.TotalProcessorTime - cpuBefore;
            Volatile.Write(ref running, false);
            foreach (var t in threads) t.Join();

            var latencies = recorders.SelectMany(r => r.Latencies).Order().ToArray();
            if (latencies.Length == 0) return null;
            double Percentile(double q) => latencies[(int)Math.Min(latencies.Length - 1, q * latencies.Length)] / 1000.0;
            return new Result(recorders.Sum(r => r.Delivered) / elapsed, Percentile(0.5), Percentile(0.99), cpu, elapsed);
        }
        finally
        {
            server.StandardInput.Close();
            if (!server.WaitForExit(5000)) server.Kill();
        }
    }

    private static Process? StartServer(string kind, out int port)
    {
        port = 0;
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(RelayBenchmark).Assembly.Location);
        info.ArgumentList.Add(RelayServerProcess.Name);
        info.ArgumentList.Add("--kind");
        info.ArgumentList.Add(kind);
        var process = Process.Start(info)!;
        var line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("ready ", StringComparison.Ordinal) || !int.TryParse(line[6..], CultureInfo.InvariantCulture, out port))
        {
            Console.Error.WriteLine($"{kind}: the server process did not start ({line})");
            process.Kill();
            return null;
        }
        return process;
    }
}
