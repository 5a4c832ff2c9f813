using System.Globalization;

namespace Brackwen.Bench.Balance;

internal enum Side { Killer, Survivors }

/// <summary>One match as the benchmark saw it: who won and how, or why it did not end.</summary>
internal sealed record MatchOutcome(int Seed, Side? Winner, string How, double Seconds, int Deaths, string? Problem, bool IsFault = false)
{
    public const string AllDead = "every survivor dead";
    public const string KillerDead = "killer dead";
    public const string KillerGone = "killer gone";
    /// <summary>Every survivor left alive escaped; the match counts for the way most of them took.</summary>
    public const string Escaped = "escaped";
    public const string Car = "car", Rescue = "rescue", Gate = "gate";

    /// <summary>The way most escapers took (ties go to the first of car, rescue, gate); <see cref="Escaped"/> when none is known.</summary>
    public static string MostTaken(IEnumerable<string> ways)
    {
        var counts = ways.Where(w => w is Car or Rescue or Gate).GroupBy(w => w).ToDictionary(g => g.Key, g => g.Count());
        string best = Escaped;
        int most = 0;
        foreach (var way in new[] { Car, Rescue, Gate })
            if (counts.GetValueOrDefault(way) > most)
            {
                most = counts[way];
                best = way;
            }
        return best;
    }

    public static MatchOutcome Stuck(int seed, string why) => new(seed, null, "", 0, 0, why);
    public static MatchOutcome Fault(int seed, string why) => new(seed, null, "", 0, 0, why, IsFault: true);

    public string Describe()
    {
        string head = "seed " + Seed.ToString(CultureInfo.InvariantCulture) + ": ";
        if (Problem != null) return head + (IsFault ? "fault: " : "stuck: ") + Problem;
        return head + (Winner == Side.Killer ? "killer wins" : "survivors win") + " (" + How + "), "
            + Seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s, "
            + Deaths.ToString(CultureInfo.InvariantCulture) + (Deaths == 1 ? " death" : " deaths");
    }
}

/// <summary>The counts of the closing line.</summary>
internal sealed class Tally
{
    private readonly Dictionary<string, int> survivorWays = new();
    private int matches, killerWins, survivorWins;
    private double seconds;

    public List<int> StuckSeeds { get; } = new();
    public int Faults { get; private set; }

    public void Add(MatchOutcome o)
    {
        matches++;
        if (o.Problem != null)
        {
            if (o.IsFault) Faults++;
            else StuckSeeds.Add(o.Seed);
            return;
        }
        seconds += o.Seconds;
        if (o.Winner == Side.Killer) killerWins++;
        else
        {
            survivorWins++;
            survivorWays[o.How] = survivorWays.GetValueOrDefault(o.How) + 1;
        }
    }

    private int Way(string how) => survivorWays.GetValueOrDefault(how);

    /// <summary>"matches: 20, killer wins 9, survivors win 11 (car 4, rescue 5, gate 2), 0 stuck, mean 412 s".</summary>
    public string Line()
    {
        int ended = killerWins + survivorWins;
        double mean = ended == 0 ? 0 : seconds / ended;
        return string.Create(CultureInfo.InvariantCulture,
            $"matches: {matches}, killer wins {killerWins}, survivors win {survivorWins} (car {Way(MatchOutcome.Car)}, rescue {Way(MatchOutcome.Rescue)}, gate {Way(MatchOutcome.Gate)}), {StuckSeeds.Count} stuck, mean {mean:0} s");
    }
}
