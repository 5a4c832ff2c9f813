using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brackwen.Game;
using Brackwen.Lockstep;
using Brackwen.Rooms;
using Microsoft.Extensions.Logging;

namespace Brackwen.Bench.Balance;

/// <summary>
/// Whole seeded matches of bots alone, back to back in this process: every player is a whole bot
/// client in a load context of its own, through the start-up, the menu and Quick Game, all on one
/// simulated clock with the room server in-process. One line per match, then the tally.
/// A match is started, played and judged on one thread; several matches may run side by side.
/// </summary>
internal static class BalanceBenchmark
{
    /// <summary>A match not ended after this much play counts as stuck.</summary>
    private const double PlayLimit = 20 * 60;
    /// <summary>Time for the bots to meet and the countdown to run before a match that never starts counts as stuck.</summary>
    private const double SetupLimit = 5 * 60;
    /// <summary>After the first client saw the end, how long the others get to see it too.</summary>
    private const double AgreementWait = 5;

    public static Command Command()
    {
        var count = new Option<int>("--count") { Description = "Matches to play.", DefaultValueFactory = _ => 20 };
        var players = new Option<int>("--players") { Description = "Bot clients in each match (2..7).", DefaultValueFactory = _ => 5 };
        var seed = new Option<int>("--seed") { Description = "Seed of the first match; each next match takes the next seed.", DefaultValueFactory = _ => 1 };
        var parallel = new Option<int>("--parallel") { Description = "Matches played at once, each on a thread of its own; above 1 every client's code stays loaded to the end (about 20 MB a client).", DefaultValueFactory = _ => 1 };
        var verbose = new Option<bool>("--verbose") { Description = "Log what the clients and the server log (else warnings only)." };
        var cmd = new Command("matches", "Whole seeded bot matches in one process on simulated time: who wins, how, and how long") { count, players, seed, parallel, verbose };
        cmd.SetAction(p => Run(p.GetValue(count), p.GetValue(players), p.GetValue(seed), p.GetValue(parallel), p.GetValue(verbose)));
        return cmd;
    }

    private static int Run(int count, int players, int firstSeed, int parallel, bool verbose)
    {
        if (count < 1 || players is < 2 or > 7 || parallel < 1)
        {
            Console.Error.WriteLine("--count and --parallel must be 1 or more and --players 2 to 7");
            return 2;
        }
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(c => c.SingleLine = true)
            .SetMinimumLevel(verbose ? LogLevel.Information : LogLevel.Warning));
        var tally = new Tally();
        var wall = Stopwatch.StartNew();
        // Matches share nothing but the log, so they may run on threads side by side; each is
        // seeded, so its line is the same however many run at once. Lines come out in seed order.
        var done = new (MatchOutcome Outcome, TimeSpan Took)?[count];
        int next = 0, printed = 0;
        var gate = new object();
        void Worker()
        {
            while (true)
            {
                int i = Interlocked.Increment(ref next) - 1;
                if (i >= count) return;
                var took = Stopwatch.StartNew();
                var outcome = PlayAndUnload(firstSeed + i, players, loggers, collectible: parallel == 1);
                lock (gate)
                {
                    done[i] = (outcome, took.Elapsed);
                    for (; printed < count && done[printed] is { } d; printed++)
                    {
                        tally.Add(d.Outcome);
                        Console.WriteLine($"{d.Outcome.Describe()} [{Secs(d.Took.TotalSeconds)} s]");
                    }
                }
            }
        }
        var threads = Enumerable.Range(0, Math.Min(parallel, count)).Select(_ => new Thread(Worker) { Name = "match" }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Console.WriteLine($"{count} matches of {players} bot clients, {Math.Min(parallel, count)} at once, in {Secs(wall.Elapsed.TotalSeconds)} s");
        if (tally.StuckSeeds.Count > 0) Console.WriteLine("stuck seeds: " + string.Join(", ", tally.StuckSeeds));
        Console.WriteLine(tally.Line());
        return tally.Faults == 0 ? 0 : 1;
    }

    private static string Secs(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);

    /// <param name="collectible">Whether the clients are unloaded after the match: only when matches run one at a time (see <see cref="LockstepOptions.Collectible"/>).</param>
    private static MatchOutcome PlayAndUnload(int seed, int players, ILoggerFactory loggers, bool collectible)
    {
        var host = new LockstepHost(new LockstepOptions
        {
            Seed = seed,
            Server = new ServerSettings { GameVersion = GameVersion.Value },
            Loggers = loggers,
            Collectible = collectible,
        });
        MatchOutcome outcome;
        try { outcome = Play(host, seed, players); }
        finally { host.Dispose(); }
        // Twenty matches of clients that stay loaded would hold twenty copies of the game.
        if (collectible && !host.WaitForUnload()) Console.Error.WriteLine($"warning: the clients of seed {seed} were not unloaded");
        return outcome;
    }

    private static MatchOutcome Play(LockstepHost host, int seed, int players)
    {
        var crew = new LockstepCrew(host, players, seed);
        bool Started() => crew.Members.Any(m => m.Killer != null);
        bool AnyEnd() => crew.Members.Any(m => m.End != null);
        bool Broken() => crew.Members.Any(m => m.Client.Failure != null);

        if (!crew.RunUntil(() => Started() || AnyEnd() || Broken(), SetupLimit))
            return MatchOutcome.Stuck(seed, $"the match never started: {crew.Members.Count(m => m.Ready)} of {players} clients reached the room");
        if (!crew.RunUntil(() => AnyEnd() || Broken(), PlayLimit))
            return MatchOutcome.Stuck(seed, $"no end after {PlayLimit:0} s of play");
        if (Broken())
        {
            var failed = crew.Members.First(m => m.Client.Failure != null);
            return MatchOutcome.Fault(seed, $"{failed.Client.Name} failed: {failed.Client.Failure!.Message}");
        }
        var first = crew.Members.First(m => m.End != null);
        var how = first.End!.KillerWon ? MatchOutcome.AllDead : first.Client.Invoke(MatchObserver.SurvivorsWay);
        if (how == MatchOutcome.Escaped)
            how = MatchOutcome.MostTaken(crew.Members.Where(m => m.Client.Running).Select(m => m.Client.Invoke(MatchObserver.EscapedBy)));
        crew.RunUntil(() => crew.Members.All(m => m.End != null || !m.Client.Running), AgreementWait);
        var disagree = crew.Members.Where(m => m.End is { } e && (e.KillerWon != first.End.KillerWon || e.KillerId != first.End.KillerId)).ToList();
        if (disagree.Count > 0)
            return MatchOutcome.Fault(seed, $"the clients disagree: {string.Join(", ", disagree.Select(m => m.Client.Name))} saw it end otherwise than {first.Client.Name}");
        return new MatchOutcome(seed, first.End.KillerWon ? Side.Killer : Side.Survivors, how, first.End.Seconds, first.End.Deaths, null);
    }
}
