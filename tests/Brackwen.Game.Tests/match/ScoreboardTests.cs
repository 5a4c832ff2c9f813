/*
 * Draws the in-match scoreboard in a simulated client and inspects the result: texts, colours,
 * rectangles and which buttons are enabled. SetUp builds a room in the chosen mode under a plain
 * white skin, Open shows the board, and small helpers turn window coordinates into places on the
 * 1280 by 720 screen. One test measures that redrawing an unchanged board allocates no memory, and
 * the last one checks the rule for the team buttons as a plain function.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class ScoreboardTests : IDisposable
{
    private MatchHarness h = null!;

    public void Dispose() => h?.Dispose();

    /// <summary>White text in every style, so a drawn run's colour is exactly the colour the window chose.</summary>
    private static GUISkin PlainSkin()
    {
        GUIStyle Style(string name) => new() { name = name, normal = { textColor = Color.white } };
        return new GUISkin
        {
            box = Style("box"), button = Style("button"), label = Style("label"), window = Style("window"),
            scrollView = Style("scrollview"),
        };
    }

    private void SetUp(string mode = GameModes.FFA)
    {
        h = new MatchHarness(new MatchOptions { GameMode = mode });
        GameSettings.guiSkin = PlainSkin();
        h.SetUpMatch();
    }

    /// <summary>Opens the board with the Tab key and lets it draw.</summary>
    private void Open()
    {
        // Tab is pressed only when the board is still closed, and the check at the end makes sure
        // that it is open for the caller.
        if (!h.Rc.showScoreBoard) h.Tap(KeyCode.Tab);
        h.Frames(1);
        Assert.True(h.Rc.showScoreBoard);
    }

    private static Rect Window => Scoreboard.WindowRect(1280, 720);

    /// <summary>A rectangle given inside the window, on the screen.</summary>
    private static Rect OnScreen(Rect inWindow) => inWindow with { x = Window.x + inWindow.x, y = Window.y + inWindow.y };

    /// <summary>
    /// Fails when the text is drawn twice or not at all, so it does not suit headings that are
    /// drawn with a shadow.
    /// </summary>
    private Color ColourOf(string text) => Assert.Single(h.TextRuns(text)).Color;

    [Fact]
    public void A_room_with_one_player_shows_the_waiting_button_and_one_row_marked_dead_before_the_spawn()
    {
        SetUp();
        Open();

        Assert.Equal(Color.red, ColourOf("room - 1/5"));
        var waiting = h.Gui.FindControl("Waiting for players to join...", "Button");
        Assert.Equal(OnScreen(Scoreboard.WaitingRect), waiting!.Value.ScreenRect);
        foreach (var head in new[] { "Survived", "Kills", "Deaths" }) Assert.Equal(Color.red, ColourOf(head));
        Assert.Equal(new Rect(Window.x + 500, Window.y + 80, 300, 35), h.Gui.FindControl("Kills", "Label")!.Value.ScreenRect);

        Assert.Equal(GameSettings.customRedColor, ColourOf("Dead")); // "PlayerHP" -1: not spawned
        Assert.Equal(GameSettings.teamAColor, ColourOf("me"));
        Assert.Equal(Color.red, ColourOf("Ping: " + PlayerProps.Ping.Get(h.MyProperties)));
        Assert.False(h.Draws("No Players in the map..."));
    }

    /// <summary>
    /// Each row holds a nickname, the pieces it must be drawn in and a colour for each piece. "Bob(
    /// Android )(JS)" gives a red "Bob", a green "( Android )" and a yellow "(Jason)" in place of
    /// "(JS)". A name without a tag stays whole in the team's colour.
    /// </summary>
    public static TheoryData<string, string[], string[]> Names => new()
    {
        { "Bob( Android )(JS)", ["Bob", "( Android )", "(Jason)"], ["red", "green", "yellow"] },
        { "Cy( ios )( PC )", ["Cy( PC )", "( ios )"], ["red", "green"] }, // only the first tag in the list counts
        { "Di(JS)", ["Di", "(Jason)"], ["red", "yellow"] },
        { "Ed", ["Ed"], ["teamA"] },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_row_colours_the_name_by_its_tags(string nick, string[] parts, string[] colours)
    {
        SetUp();
        h.AddPeer(nick);
        Open();
        // Any name outside the three listed colours falls through to team A's colour, which is how
        // "teamA" is read.
        var expected = colours.Select(c => c switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "yellow" => Color.yellow,
            _ => GameSettings.teamAColor,
        });
        Assert.Equal(expected, parts.Select(ColourOf));
        var rows = parts.Select(p => h.Gui.FindControl(p, "Label")!.Value.ScreenRect).ToList();
        for (int i = 1; i < rows.Count; i++)
        {
            Assert.Equal(rows[0].y, rows[i].y); // one line, in order
            // Each piece starts where the one before it ends; the 0.01 allows for rounding in the
            // measured widths.
            Assert.True(rows[i].x >= rows[i - 1].xMax - 0.01f, string.Join(" ", rows));
        }
        // Two players are in the room now, so the waiting button seen with one player must be
        // gone.
        Assert.False(h.Gui.FindControl("Waiting for players to join...", "Button").HasValue);
    }

    [Fact]
    public void Players_in_no_team_appear_only_in_the_red_line_below_the_list()
    {
        SetUp();
        h.AddPeer("Ann");
        h.AddPeer("Zed").SetProperties(new PropertyChanges().With(PlayerProps.Team, Teams.None));
        h.AddPeer("Quin").SetProperties(new PropertyChanges().With(PlayerProps.Team, Teams.None));
        h.Frames(2);
        Open();
        Assert.False(h.Draws("Zed"));
        Assert.Equal(Color.red, ColourOf("Zed, Quin"));
        var list = h.Gui.FindControl("Ann", "Label")!.Value.ScreenRect;
        Assert.True(h.Gui.FindControl("Zed, Quin", "Label")!.Value.ScreenRect.y > list.yMax);
    }

    [Fact]
    public void The_waiting_button_does_nothing_and_the_close_button_closes_the_board()
    {
        SetUp();
        Open();
        // The click lands on the button itself, yet neither the board nor the player's team may
        // change.
        h.ClickAt(OnScreen(Scoreboard.WaitingRect).center);
        Assert.True(h.Rc.showScoreBoard);
        Assert.Equal(Teams.A, PlayerProps.Team.Get(h.MyProperties));

        h.ClickAt(OnScreen(Scoreboard.CloseRect).center);
        Assert.False(h.Rc.showScoreBoard);
        h.Frames(2);
        Assert.False(h.Rc.sb!.enabled);
        Assert.DoesNotContain(h.Gui.Controls, c => c.Kind == "Window");
    }

    [Fact]
    public void In_team_play_only_the_smaller_teams_button_works_and_joining_closes_the_board()
    {
        SetUp(GameModes.TDM);
        h.AddPeer("a");
        Open();

        Assert.False(h.Gui.FindControl(GameSettings.teamAName, "Button")!.Value.Enabled); // already in it
        Assert.True(h.Gui.FindControl(GameSettings.teamBName, "Button")!.Value.Enabled);
        // The heading is drawn twice: first the shadow, one unit right and down, then the coloured
        // text over it. The order matters, since the later run covers the earlier one.
        var heads = h.TextRuns(GameSettings.teamAName + " Score: 0");
        Assert.Equal([GameSettings.textShadowColor, GameSettings.teamAColor], heads.Select(r => r.Color));
        Assert.Equal(heads[1].Rect.position + Vector2.One, heads[0].Rect.position);
        // Both players are in team A, so the empty-team box must appear once, for team B.
        Assert.Equal("No Players in the map...", Assert.Single(h.Gui.Controls, c => c.Kind == "Box" && c.Text.StartsWith("No Players")).Text);

        // The player is already in this team and its button is disabled, so the click must leave
        // the team as it is.
        h.ClickAt(OnScreen(Scoreboard.TeamARect).center);
        Assert.Equal(Teams.A, PlayerProps.Team.Get(h.MyProperties));
        h.ClickAt(OnScreen(Scoreboard.TeamBRect).center);
        h.Frames(2);
        Assert.Equal(Teams.B, PlayerProps.Team.Get(h.MyProperties));
        Assert.False(h.Rc.showScoreBoard);
        // The other player has to be told of the change as well, through the activity message.
        Assert.Contains(h["a"].Calls, c => c.Method == RemoteCalls.PostActivityRemote.Name && c.Args[1].AsString == "me joined");
    }

    [Theory]
    [InlineData(GameModes.FFA)]
    [InlineData(GameModes.TDM)]
    public void An_open_board_whose_players_do_not_change_is_drawn_again_without_allocating(string mode)
    {
        SetUp(mode);
        h.AddPeer("Bob( Android )(JS)");
        h.AddPeer("Zed").SetProperties(new PropertyChanges().With(PlayerProps.Team, Teams.None));
        Open();
        // These frames get the work of a first drawing out of the way, so that only repeated
        // passes are measured.
        h.Frames(2);
        var world = h.Host.World;
        // The drawing passes are called directly because a whole frame would also count what the
        // rest of the world allocates. They run on this thread, the only one the byte counter
        // covers.
        var passes = world.Hooks.GuiPasses!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) passes(world);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the board with its split name was really drawn; passes that drew nothing
        // would also allocate nothing.
        Assert.True(h.Draws("(Jason)"));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// From team A, B opens at 0 against 2 because it is smaller, but not at 1 against 1. Equal
    /// teams are open only to a player in no team. A countdown of 3 closes the button with the same
    /// counts that open it at -1, where no countdown runs.
    /// </summary>
    [Theory]
    [InlineData(Teams.B, Teams.A, 0, 2, -1, true)]
    [InlineData(Teams.A, Teams.A, 1, 2, -1, false)] // already in the team, though it is smaller
    [InlineData(Teams.B, Teams.A, 1, 1, -1, false)]
    [InlineData(Teams.A, Teams.None, 1, 1, -1, true)]
    [InlineData(Teams.A, Teams.None, 2, 1, -1, false)]
    [InlineData(Teams.B, Teams.A, 0, 2, 3, false)] // never during a respawn countdown
    public void A_team_button_is_enabled_for_the_smaller_team_or_for_equal_teams_seen_from_no_team(
        int team, int localTeam, int countThis, int countOther, int respawnTime, bool enabled) =>
        Assert.Equal(enabled, Scoreboard.TeamButtonEnabled(team, localTeam, countThis, countOther, respawnTime));
}
