using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen.Bench.Balance;

/// <summary>Questions the benchmark asks inside a client (they run on the client's own statics).</summary>
internal static class MatchObserver
{
    /// <summary>How the survivors won, as this client saw the end: the killer's body lost, the killer gone, or their escapes.</summary>
    public static string SurvivorsWay()
    {
        var killer = GameSettings.rc?.you_are_monster;
        foreach (var p in Net.playerList)
            if (p.UserId == killer)
                return PlayerProps.PlayerHP.Get(p) <= 0 ? MatchOutcome.KillerDead : MatchOutcome.Escaped;
        return MatchOutcome.KillerGone;
    }

    /// <summary>The way this client's survivor got out, as the tally names it ("car", "rescue", "gate"); empty when it did not.</summary>
    public static string EscapedBy() => EscapeWaysUI.EscapedBy switch
    {
        EscapeWay.Car => MatchOutcome.Car,
        EscapeWay.Rescue => MatchOutcome.Rescue,
        EscapeWay.Gate => MatchOutcome.Gate,
        _ => "",
    };
}
