/*
 * Checks the parts of the bots that need no scene: the report lines a bot process writes and its
 * reader parses, the result line, the bots' names and the watch that notices a stuck body. Reports
 * go through Format and Parse and must come back equal, while anything malformed must come back as
 * null. The stuck watch is given position and time step by the caller, so loops of 0.1 s steps
 * stand for the clock.
 */
using Xunit;

namespace Brackwen.Game.Tests.bots;

public sealed class BotReportTests
{
    public static TheoryData<BotReport> Reports => new()
    {
        new BotReport(BotReportKind.Ready),
        new BotReport(BotReportKind.Killer, "5f0c9e2a"),
        new BotReport(BotReportKind.End, "5f0c9e2a", KillerWon: true, Seconds: 184.2, Deaths: 3),
        new BotReport(BotReportKind.End, "", KillerWon: false, Seconds: 0, Deaths: 0),
        BotReport.RefusedFor("the room is full"),
        BotReport.RefusedFor("no room named \"Solo 1\"\nsecond line"), // one line however the reason reads
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_reads_back_as_it_was_written(BotReport report) => Assert.Equal(report, BotReport.Parse(report.Format()));

    /// <summary>
    /// After the plain log lines, each case breaks one rule: no kind, an unknown kind, a surplus
    /// word, a missing id, an unknown winner, a length that is no number or negative, a death count
    /// that is negative or too large for an int, and missing fields.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("12:00:01 info: Brackwen[0] joined room")]
    [InlineData("#bot")]
    [InlineData("#bot dance")]
    [InlineData("#bot ready now")]
    [InlineData("#bot killer")]
    [InlineData("#bot end nobody 10.0 1 u")]
    [InlineData("#bot end killer NaN 1 u")]
    [InlineData("#bot end killer -3 1 u")]
    [InlineData("#bot end killer 12.5 -1 u")]
    [InlineData("#bot end killer 12.5 99999999999 u")]
    [InlineData("#bot end killer 12.5")]
    public void Log_lines_and_malformed_reports_are_not_reports(string? line) => Assert.Null(BotReport.Parse(line));

    /// <summary>
    /// The length is rounded to one decimal that is kept even when zero, so 61.96 gives 62.0; only
    /// a count of 1 takes the singular "death".
    /// </summary>
    [Theory]
    [InlineData(true, 184.21, 3, "match result: killer wins, 184.2 s, 3 deaths")]
    [InlineData(false, 61.96, 1, "match result: survivors win, 62.0 s, 1 death")]
    [InlineData(false, 30, 0, "match result: survivors win, 30.0 s, 0 deaths")]
    public void The_result_line_names_the_winner_the_length_and_the_deaths(bool killerWon, double seconds, int deaths, string line) =>
        Assert.Equal(line, new BotReport(BotReportKind.End, "k", killerWon, seconds, deaths).ResultLine());

    /// <summary>
    /// Index 14 comes round to the first name again, and the added 2 keeps it apart from index 0.
    /// </summary>
    [Theory]
    [InlineData(0, "Mara [bot]")]
    [InlineData(1, "Ivo [bot]")]
    [InlineData(14, "Mara 2 [bot]")]
    public void Bot_names_are_players_names_with_the_bot_mark(int index, string name)
    {
        Assert.Equal(name, BotNames.For(index));
        Assert.True(BotNames.IsBot(name));
        Assert.False(BotNames.IsBot("Mara ( Android )"));
    }

    [Fact]
    public void A_body_told_to_move_is_stuck_only_after_a_window_without_progress()
    {
        var watch = new StuckWatch();
        var p = Vector3.Zero;
        Assert.False(watch.Stuck(p, true, 0.1f));
        // Together with the call above, these steps end about 0.1 s short of the window; the four
        // that follow carry it past the end, with room for float rounding.
        for (float t = 0; t < StuckWatch.Window - 0.2f; t += 0.1f) Assert.False(watch.Stuck(p, true, 0.1f));
        bool stuck = false;
        for (int i = 0; i < 4 && !stuck; i++) stuck = watch.Stuck(p, true, 0.1f);
        Assert.True(stuck);

        // The watch has just said stuck, so the very first step of 0.1 m must already clear it.
        for (int i = 0; i < 40; i++)
        {
            p += new Vector3(0.1f, 0, 0);
            Assert.False(watch.Stuck(p, true, 0.1f), "moving a metre a second is progress");
        }
        for (int i = 0; i < 40; i++) Assert.False(watch.Stuck(p, false, 0.1f), "standing still on purpose is not stuck");
    }
}
