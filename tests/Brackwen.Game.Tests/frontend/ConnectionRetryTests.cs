/*
 * Drives the menu's connection attempts on simulated time, with the in-process room server stopped
 * before the menu exists. Each failed attempt raises an event on the client, and the handler added
 * in the constructor records when it came. The tests check the spacing of those times, then the
 * wording of a failure as it passes from the client's reason through the menu's language tables to
 * the error text and the connection screen.
 */
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed class ConnectionRetryTests : FrontendFixture
{
    private readonly List<double> failures = new();

    /// <summary>
    /// The base constructor has already built the client and clock, so the handler is in place
    /// before a test's menu can make its first try.
    /// </summary>
    public ConnectionRetryTests() => Me.ConnectFailed += _ => failures.Add(Clock.Now);

    [Fact]
    public void After_failures_the_menu_waits_longer_each_time_up_to_fifteen_seconds_and_connects_once_the_server_is_back()
    {
        Service.Server.Stop();
        NewMenu();
        Seconds(40);

        // Tries at 0, 1, 3, 7, 15 and 30 seconds, not one a frame.
        Assert.Equal(6, failures.Count);
        // Pairs each failure with the next: 0, 1, 3, 7, 15, 30 gives gaps of 1, 2, 4, 8, 15.
        // Rounding absorbs the odd frame.
        var waits = failures.Zip(failures.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([1, 2, 4, 8, 15], waits);

        Assert.True(Service.Server.Start(RegionTable.DefaultPort));
        // The next try is due at 45 seconds, five after the restart; 16 seconds of frames covers
        // even a full 15-second wait.
        RunUntil(() => Me.IsConnected, 16 * 60);
        Assert.Equal("", ConnectMenu.ConnectFailure);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_failed_connection_shows_its_reason_in_the_players_language(int language)
    {
        ConnectMenu.select_lang = language;
        Service.Server.Stop();
        var menu = NewMenu();
        RunUntil(() => failures.Count > 0);

        string reason = ConnectMenu.unreachable_lang[language];
        Assert.Equal(ConnectMenu.ConnectionProblemText + "\n" + reason, GameSettings.errorText);
        Assert.Equal(reason, ConnectMenu.ConnectFailure);
        Assert.EndsWith("\n" + reason, connecting.AttemptText("..", 2, ConnectMenu.ConnectFailure));
        menu.JoinServer();
        Frames(2);
        Assert.True(menu.loadingMap);
    }

    /// <summary>
    /// A null table marks a reason with no translation, which must come back unchanged in each
    /// language.
    /// </summary>
    [Theory]
    [InlineData("the server is full", "serverFull")]
    [InlineData("game version \"v1\" does not match the server's \"v2\"", "versionMismatch")]
    [InlineData("the connection timed out", "timedOut")]
    [InlineData("the server refused the connection", "refused")]
    [InlineData("the server sent a malformed message (x)", null)]
    public void Each_kind_of_failure_has_its_own_text_in_every_language(string reason, string? table)
    {
        for (int language = 0; language < Language.Count; language++)
        {
            ConnectMenu.select_lang = language;
            string expected = table switch
            {
                "serverFull" => ConnectMenu.serverFull_lang[language],
                "versionMismatch" => ConnectMenu.versionMismatch_lang[language],
                "timedOut" => ConnectMenu.timedOut_lang[language],
                "refused" => ConnectMenu.refused_lang[language],
                _ => reason,
            };
            Assert.Equal(expected, ConnectMenu.ConnectFailureText(reason));
        }
    }
}
