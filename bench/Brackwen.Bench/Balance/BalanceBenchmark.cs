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
        var verbose = new Option<bool>("--verbose") { Description = "Log what the clients and the server log (else warnings only)." };
        var cmd = new Command("matches", "Whole seeded bot matches in one process on simulated time: who wins, how, and how long") { count, players, seed, verbose };
        cmd.SetAction(p => Run(p.GetValue(count), p.GetValue(players), p.GetValue(seed), p.GetValue(verbose)));
        return cmd;
    }

    private static int Run(int count, int players, int firstSeed, bool verbose)
    {
        if (count < 1 || players is < 2 or > 7)
        {
            Console.Error.WriteLine("--count must be 1 or more and --players 2 to 7");
            return 2;
        }
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(c => c.SingleLine = true)
            .SetMinimumLevel(verbose ? LogLevel.Information : LogLevel.Warning));
        var tally = new Tally();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            int seed = firstSeed + i;
            var started = Stopwatch.StartNew();
            var outcome = Play(seed, players, loggers);
            tally.Add(outcome);
            Console.WriteLine($"{outcome.Describe()} [{started.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s]");
        }
        Console.WriteLine($"{count} matches of {players} bot clients in {wall.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
        if (tally.StuckSeeds.Count > 0) Console.WriteLine("stuck seeds: " + string.Join(", ", tally.StuckSeeds));
        Console.WriteLine(tally.Line());
        return tally.Faults == 0 ? 0 : 1;
    }

    private static MatchOutcome Play(int seed, int players, ILoggerFactory loggers)
    {
        using var host = new LockstepHost(new LockstepOptions
        {
            Seed = seed,
            Server = new ServerSettings { GameVersion = GameVersion.Value },
            Loggers = loggers,
        });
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
        crew.RunUntil(() => crew.Members.All(m => m.End != null || !m.Client.Running), AgreementWait);
        var disagree = crew.Members.Where(m => m.End is { } e && (e.KillerWon != first.End.KillerWon || e.KillerId != first.End.KillerId)).ToList();
        if (disagree.Count > 0)
            return MatchOutcome.Fault(seed, $"the clients disagree: {string.Join(", ", disagree.Select(m => m.Client.Name))} saw it end otherwise than {first.Client.Name}");
        return new MatchOutcome(seed, first.End.KillerWon ? Side.Killer : Side.Survivors, how, first.End.Seconds, first.End.Deaths, null);
    }
}
