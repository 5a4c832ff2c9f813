using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brackwen.Bench.Relay;
using Brackwen.Game;
using Microsoft.Extensions.Logging;

namespace Brackwen.Bench.Soak;

/// <summary>
/// The soak: the shipped server in a process of its own, and side by side for the minutes asked: bot
/// matches back to back behind lossy relays, connection churn, a lobby of a hundred rooms with its
/// watchers, and a hostile member in a room of honest ones. The matches under way when the time is
/// up play to their end; then everything leaves and the server's memory is read once it has settled.
/// The last line says how it went: every match ended, none stuck, the memory back near where it
/// started, no honest message lost.
/// </summary>
internal static class SoakBenchmark
{
    private static readonly double[] Losses = [0.10, 0.10, 0.20, 0.20];
    /// <summary>After everyone has left, how long the server has to give its memory back (it does after 15 quiet seconds).</summary>
    private const double SettleSeconds = 30;
    /// <summary>After the honest members stop sending, how long their last calls have to arrive.</summary>
    private const double DrainSeconds = 5;
    /// <summary>What the server's log says of a client it drops for acknowledging nothing.</summary>
    private const string StoppedAcknowledging = "acknowledged nothing while";

    public static Command Command()
    {
        var minutes = new Option<double>("--minutes") { Description = "Minutes of load; the matches under way then still play to their end.", DefaultValueFactory = _ => 10 };
        var verbose = new Option<bool>("--verbose") { Description = "Log the clients' warnings (else errors only)." };
        var cmd = new Command("soak", "Matches behind lossy relays, churn, a busy lobby and a hostile member, side by side against the shipped server") { minutes, verbose };
        cmd.SetAction(p => Run(p.GetValue(minutes), p.GetValue(verbose)));
        return cmd;
    }

    private static int Run(double minutes, bool verbose)
    {
        if (!(minutes > 0))
        {
            Console.Error.WriteLine("--minutes must be above 0");
            return 2;
        }
        using var server = ServerUnderTest.Start("ours", clients: 3000,
            ["--game-version", GameVersion.Value, "--max-queued-reliable", "2048", "--max-players", "16"]);
        if (server is null) return 1;
        server.Watch(StoppedAcknowledging);
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(c => c.SingleLine = true)
            .SetMinimumLevel(verbose ? LogLevel.Warning : LogLevel.Error));

        var wall = Stopwatch.StartNew();
        var deadline = minutes * 60;
        var lanes = new MatchLanes(server.Port, Losses, loggers);
        var churn = new Churn(server.Port, GameVersion.Value);
        var lobby = new LobbyLoad(server.Port, GameVersion.Value);
        var hostile = new HostileRoom(server.Port, GameVersion.Value);
        ISoakPart[] parts = [churn, lobby, hostile];
        var clients = new SoakClients(parts);
        var matchThread = new Thread(() => lanes.Run(() => wall.Elapsed.TotalSeconds < deadline)) { Name = "soak matches" };
        matchThread.Start();

        var peak = 0.0;
        var nextStatus = 60.0;
        void Sample()
        {
            if (server.Latest is { } line) peak = Math.Max(peak, line.RssMegabytes);
        }
        while (wall.Elapsed.TotalSeconds < deadline || matchThread.IsAlive)
        {
            Thread.Sleep(1000);
            Sample();
            if (wall.Elapsed.TotalSeconds >= deadline) churn.Pause();
            if (wall.Elapsed.TotalSeconds < nextStatus) continue;
            nextStatus += 60;
            var s = server.Latest;
            var m = lanes.Matches;
            Console.WriteLine($"soak {wall.Elapsed.TotalMinutes:0} min: server {s?.RssMegabytes:0} MB, {s?.Players} players in {s?.Rooms} rooms; "
                + $"{m.Count(x => x.Ended)} matches ended, {lanes.Playing} under way; {churn.Summary()}");
        }
        hostile.StopSending();
        Thread.Sleep(TimeSpan.FromSeconds(DrainSeconds));
        clients.Stop();
        var lost = hostile.Lost;
        var summaries = parts.Select(p => p.Summary()).ToList();
        for (var t = 0.0; t < SettleSeconds; t++)
        {
            Thread.Sleep(1000);
            Sample();
        }
        var end = server.Latest?.RssMegabytes ?? 0;

        var matches = lanes.Matches;
        foreach (var line in summaries) Console.WriteLine(line);
        Console.WriteLine($"server: {server.Seen(StoppedAcknowledging)} clients dropped for acknowledging nothing");
        var faults = matches.Where(x => x.Fault != null).ToList();
        foreach (var f in faults) Console.WriteLine($"fault: {f.Lane} match {f.Number}: {f.Fault}");
        var ended = matches.Count(x => x.Ended && x.Fault == null);
        var stuck = matches.Count(x => x.Stuck);
        Console.WriteLine($"soak: {minutes.ToString("0.#", CultureInfo.InvariantCulture)} min, {ended} matches ended of {matches.Count}, {stuck} stuck, "
            + $"server peak {peak:0} MB end {end:0} MB, {lost} honest messages lost");
        if (!hostile.Held) Console.WriteLine("fault: the hostile member got something past the server (see its line above)");
        return ended == matches.Count && lost == 0 && hostile.Held && !server.Exited ? 0 : 1;
    }
}
