/*
 * Checks when the connection screen closes and releases the SelectMode guard that blocks the menu.
 * The constructor detaches the network session and builds the screen around a plain text holding
 * the player count. Each test writes that text, runs frames and reads the screen's state, so the
 * count must be set before the frames that should see it.
 */
using Xunit;

namespace Brackwen.Game.Tests.frontend;

public sealed class ConnectionScreenTests : FrontendFixture
{
    private readonly Text players;
    private readonly connecting screen;

    public ConnectionScreenTests()
    {
        World.Module<NetworkSession>().Use(null); // the count is driven by hand here
        using var _ = World.BeginConstruction();
        screen = new GameObject("connecting").AddComponent<connecting>();
        screen.connectingText = screen.gameObject.AddComponent<Text>();
        players = new GameObject("PlayerOnline").AddComponent<Text>();
        players.text = "0";
        screen.ConnectPlayers = players;
    }

    /// <summary>
    /// The count is already positive on the first frame, so the screen closes with its initial wait
    /// text untouched.
    /// </summary>
    [Fact]
    public void Players_online_at_the_first_frame_close_the_screen_before_any_dots()
    {
        players.text = "1";
        ConnectMenu.SelectMode = true;
        Frames(1);
        Assert.False(screen.gameObject.activeSelf);
        Assert.False(ConnectMenu.SelectMode);
        Assert.Equal(connecting.WaitText, screen.connectingText!.text);
    }

    [Fact]
    public void Nobody_online_counts_tries_shows_the_red_message_from_45_seconds_and_still_closes_later()
    {
        // A try lasts five seconds: 2.5 falls in the first, 7.5 in the second, 44.5 in the ninth,
        // and the tenth starts at 45 together with the red message.
        Seconds(2.5);
        Assert.Equal("Connecting to Servers..\nTry(1)", screen.connectingText!.text);
        Seconds(5);
        Assert.EndsWith("Try(2)", screen.connectingText.text);

        Seconds(44.5 - 7.5);
        Assert.True(ConnectMenu.SelectMode);
        Assert.StartsWith("Connecting to Servers", screen.connectingText.text);
        Assert.Equal(9, screen.trycount);

        Seconds(1);
        Assert.Equal(10, screen.trycount);
        Assert.Equal(connecting.NoInternetText, screen.connectingText.text);
        Assert.Equal(Color.red, screen.connectingText.color);

        // This reaches 60 seconds, where a count still running would have passed 10.
        Seconds(14.5);
        Assert.Equal(10, screen.trycount); // the count stops with the message
        Assert.Equal(connecting.NoInternetText, screen.connectingText.text);
        Assert.True(ConnectMenu.SelectMode);

        players.text = "2";
        Frames(1);
        Assert.False(screen.gameObject.activeSelf);
        Assert.False(ConnectMenu.SelectMode);
    }

    /// <summary>
    /// Empty, non-numeric, negative and larger than an int: each must read as nobody online,
    /// without an exception stopping the screen.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("many")]
    [InlineData("-3")]
    [InlineData("99999999999999")]
    public void A_count_that_is_not_a_positive_integer_keeps_the_menu_blocked(string count)
    {
        players.text = count;
        Frames(3);
        Assert.True(screen.gameObject.activeSelf);
        Assert.True(ConnectMenu.SelectMode);
    }
}
