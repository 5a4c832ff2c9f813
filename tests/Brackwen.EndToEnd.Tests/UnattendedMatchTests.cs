/*
 * Plays a whole match between three bots in a headless game process and judges it from the printed
 * output. The run must exit with 0 and print one well-formed result line. The bots' own reports
 * are then picked out of the same output and compared with each other and with that line, so a
 * client that saw a different killer or winner fails the test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Brackwen.Game;
using Xunit;

namespace Brackwen.EndToEnd.Tests;

public sealed partial class UnattendedMatchTests
{
    // The waiting countdown of a room with free seats is a minute; the hunt, a few minutes as a
    // rule, gets the rest: a match that has not ended within nine minutes is a failure.
    private const int MatchTimeoutSeconds = 540;

    /// <summary>
    /// Matches a line such as "match result: killer wins, 84.5 s, 1 death".
    /// </summary>
    [GeneratedRegex(@"^match result: (killer wins|survivors win), \d+\.\d s, \d+ deaths?$")]
    private static partial Regex ResultLine();

    [Fact]
    public void Three_bot_processes_play_a_match_to_its_end_over_loopback_and_every_client_saw_the_same_killer_and_end()
    {
        GameContent.Register();
        if (!Engine.SceneBuildTable.Entries.Any(e => SceneLoading.IsMatchScene(e.Name)))
            Assert.Skip("this build has no match map to play on");

        // The process gets 580 seconds, 40 more than the match, so the game's own timeout comes
        // first.
        var (code, output) = GameProcess.Run(
            ["--headless", "--bots", "3", "--port", FreeUdpPort().ToString(), "--match-timeout", MatchTimeoutSeconds.ToString()],
            new Dictionary<string, string?>(), TimeSpan.FromSeconds(MatchTimeoutSeconds + 40));

        Assert.True(code == 0, $"exit code {code}:\n{Tail(output)}");
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        var result = Assert.Single(lines, l => l.StartsWith("match result:", StringComparison.Ordinal));
        Assert.Matches(ResultLine(), result);

        // Requiring at > 0 drops lines without the prefix (-1) and lines with no bot name before
        // it (0).
        var views = lines
            .Select(l => (line: l, at: l.IndexOf(BotReport.Prefix, StringComparison.Ordinal)))
            .Where(x => x.at > 0)
            .Select(x => (bot: x.line[..x.at].TrimEnd(' ', ':'), report: BotReport.Parse(x.line[x.at..])))
            .ToList();
        Assert.Equal(3, views.Select(v => v.bot).Distinct().Count());
        // A report that did not parse is null and fails here, which is what lets the later lines
        // use report! freely.
        Assert.All(views, v => Assert.Equal(BotReportKind.End, v.report?.Kind));
        Assert.All(views, v => Assert.True(BotNames.IsBot(v.bot), v.bot));
        var killers = views.Select(v => v.report!.KillerId).Distinct().ToList();
        Assert.False(string.IsNullOrEmpty(Assert.Single(killers)), "the clients named no killer");
        Assert.Single(views.Select(v => v.report!.KillerWon).Distinct());
        Assert.Contains(views[0].report!.KillerWon ? "killer wins" : "survivors win", result);
    }

    private static string Tail(string output) => string.Join("\n", output.Split('\n').TakeLast(80));

    /// <summary>A UDP port nothing on this machine listens on right now.</summary>
    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose; disposing the probe frees the port for the game.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
