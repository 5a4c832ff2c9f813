using System.Globalization;

namespace Brackwen.Game;

/// <summary>What a bot tells the process that started it, one line each on its standard output.</summary>
public enum BotReportKind
{
    /// <summary>The bot is in its room: a room it made exists for the others to join.</summary>
    Ready,
    /// <summary>The match started and this client named the killer.</summary>
    Killer,
    /// <summary>This client received the end of the match.</summary>
    End,
    /// <summary>The bot's room would not take it (full, closed, gone): the bot ends.</summary>
    Refused,
}

/// <summary>
/// One report line: "#bot ready", "#bot killer USERID", "#bot end killer|survivors SECONDS DEATHS USERID",
/// "#bot refused REASON". Anything else on the bot's output is its log.
/// </summary>
public sealed record BotReport(BotReportKind Kind, string KillerId = "", bool KillerWon = false, double Seconds = 0, int Deaths = 0)
{
    /// <summary>Why the room refused the bot (a refusal only), on one line.</summary>
    public string Reason { get; init; } = "";

    public static BotReport RefusedFor(string reason) =>
        new(BotReportKind.Refused) { Reason = string.Join(' ', (reason ?? "").Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)) };

    public const string Prefix = "#bot ";

    public string Format() => Kind switch
    {
        BotReportKind.Ready => Prefix + "ready",
        BotReportKind.Killer => Prefix + "killer " + KillerId,
        BotReportKind.Refused => Prefix + "refused " + Reason,
        _ => Prefix + "end " + (KillerWon ? "killer" : "survivors") + " " + Seconds.ToString("0.0", CultureInfo.InvariantCulture)
            + " " + Deaths.ToString(CultureInfo.InvariantCulture) + " " + KillerId,
    };

    /// <summary>The report on a line of a bot's output; null for log lines and malformed reports.</summary>
    public static BotReport? Parse(string? line)
    {
        if (line == null || !line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        const string refused = "refused ";
        if (line.AsSpan(Prefix.Length).StartsWith(refused, StringComparison.Ordinal)) return RefusedFor(line[(Prefix.Length + refused.Length)..].Trim());
        var parts = line[Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        switch (parts[0])
        {
            case "ready" when parts.Length == 1:
                return new BotReport(BotReportKind.Ready);
            case "killer" when parts.Length == 2:
                return new BotReport(BotReportKind.Killer, parts[1]);
            case "end" when parts.Length is 4 or 5 && parts[1] is "killer" or "survivors"
                && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0
                && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var d):
                return new BotReport(BotReportKind.End, parts.Length == 5 ? parts[4] : "", parts[1] == "killer", s, d);
            default:
                return null;
        }
    }

    /// <summary>"match result: killer wins, 184.2 s, 3 deaths".</summary>
    public string ResultLine() =>
        "match result: " + (KillerWon ? "killer wins" : "survivors win") + ", " + Seconds.ToString("0.0", CultureInfo.InvariantCulture)
        + " s, " + Deaths.ToString(CultureInfo.InvariantCulture) + (Deaths == 1 ? " death" : " deaths");
}
