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
}
