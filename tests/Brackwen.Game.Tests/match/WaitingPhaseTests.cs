/*
 * Exercises the waiting phase before a match: what set-up publishes, the master's countdown, the
 * early start of a full room, the hand-over to a new master and what the canvas shows. A test
 * builds its own MatchHarness with the room it needs, calls SetUpMatch, and then adds or removes
 * scripted peers while simulated time runs. Results are read from the controller `h.Rc`, from the
 * room and player properties, and from the remote calls the peers recorded.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class WaitingPhaseTests : IDisposable
{
    /// <summary>
    /// Assigned inside the tests because their room options differ, so Dispose has to allow for
    /// null when building the harness throws.
    /// </summary>
    private MatchHarness h = null!;

    public void Dispose() => h?.Dispose();

    /// <summary>
    /// Reads the room anew at each access, so the RunUntil conditions see a change; -1 stands for a
    /// room without the property.
    /// </summary>
    private int Status => RoomProps.GameStatus.Or(h.RoomProperties, -1);

    [Fact]
    public void Set_up_publishes_the_local_player_and_the_master_writes_waiting()
    {
        h = new MatchHarness();
        // Must be stored before set-up, which publishes the level: the 3 comes back in
        // PlayerProps.LVL and in the slot text.
        SettingsStore.SetInt(SettingsKeys.LevelComputed, 3);
        h.SetUpMatch();

        Assert.Same(h.Rc, GameSettings.rc);
        Assert.Equal(GameStatuses.Waiting, Status);
        Assert.Equal(0, RoomProps.TeamAScore.Or(h.RoomProperties, -1));
        Assert.Equal(-1, h.Rc.currentKillLimit); // created without a kill limit
        Assert.Equal(3, PlayerProps.LVL.Get(h.MyProperties));
        Assert.Equal(-1, PlayerProps.PlayerHP.Get(h.MyProperties));
        Assert.Equal(Teams.A, PlayerProps.Team.Get(h.MyProperties)); // the first join in the first frame after set-up
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.Level));
        Assert.Null(h.Rc.ourPlayer); // nobody spawns while waiting
        Assert.Equal("me (LVL3) Bronze", h.SlotTexts()[0]);
        Assert.Contains(h.Rc.actionReports, r => r.middleText == "me joined room");

        Assert.Same(h.Rc, h.Rc.sb!.rc);
        Assert.Same(h.Rc, h.Rc.os!.rc);
        h.Rc.showOptions = true;
        h.Frames(1);
        Assert.True(h.Rc.os.enabled);
        Assert.False(h.Rc.sb.enabled);
        Assert.True(GameSettings.menuOpened);
    }

    [Fact]
    public void Two_players_in_a_room_of_five_count_down_sixty_seconds_and_the_other_client_sees_every_number()
    {
        // Two players leave three of the five places free, so the count runs to its end instead of
        // being cut short by a full room.
        h = new MatchHarness(new MatchOptions { MaxPlayers = 5 });
        h.SetUpMatch();
        var other = h.AddPeer("other");
        h.RunUntil(() => h.Rc.Timeofwaiting < 60, 1);
        // Taken once the count already stands at 59, which is why the start is expected about 59
        // seconds later, not 60.
        double started = h.Now;
        Assert.Equal(59, h.Rc.Timeofwaiting);

        // The extra half second puts the reading between two ticks: 20 ticks after 59 give 39, and
        // the next is not due until 21 seconds.
        h.RunSeconds(20.5);
        Assert.Equal(GameStatuses.Waiting, Status);
        var lastSeen = other.Calls.Last(c => c.Method == RemoteCalls.SetAll.Name).Args[0].AsInt;
        Assert.Equal(h.Rc.Timeofwaiting, lastSeen);
        Assert.Equal(39, lastSeen);
        Assert.Equal("Match Start In\n39", h.Rc.TimeWaiting!.text);

        h.RunUntil(() => Status == GameStatuses.Running, 60);
        Assert.InRange(h.Now - started, 58.9, 59.2);
        h.Frames(2);
        // The expected list is 59, 58 and so on down to 0, so a skipped, repeated or late number
        // fails, and so does a missing final 0.
        Assert.Equal(Enumerable.Range(0, 60).Reverse().ToArray(),
            other.Calls.Where(c => c.Method == RemoteCalls.SetAll.Name).Select(c => c.Args[0].AsInt).ToArray());
        Assert.False(h.Me.Room!.IsOpen);
        Assert.False(RoomProps.make_jason.Or(h.RoomProperties, true));
        Assert.Single(other.Calls, c => c.Method == RemoteCalls.make_monster.Name);
    }

    [Fact]
    public void A_room_that_fills_during_the_countdown_starts_at_once()
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 3 });
        h.SetUpMatch();
        h.AddPeer("a");
        h.RunSeconds(10);
        Assert.Equal(GameStatuses.Waiting, Status);

        h.AddPeer("b");
        // About 50 seconds are left on the count, so a start within half a second can only come
        // from the room filling up.
        h.RunUntil(() => Status == GameStatuses.Running, 0.5);
        Assert.InRange(h.Rc.Timeofwaiting, 48, 51);
        h.RunSeconds(5);
        Assert.InRange(h.Rc.Timeofwaiting, 48, 51); // the countdown was stopped
    }

    [Fact]
    public void A_client_that_is_not_master_shows_the_masters_count_and_a_new_master_counts_afresh()
    {
        // The host is in the room before the local player and is therefore master; it writes the
        // waiting status itself, before the local set-up runs.
        h = new MatchHarness(new MatchOptions { PeersBefore = ["host"] });
        var host = h["host"];
        host.SetRoomProperties(new PropertyChanges().With(RoomProps.GameStatus, GameStatuses.Waiting).With(RoomProps.ReferenceTime, 1f));
        h.SetUpMatch();
        h.AddPeer("third");
        Assert.False(Net.isMasterClient);
        Assert.Equal(GameStatuses.Waiting, h.Rc.currentGameStatus);

        // A countdown of the local client's own would still be near 60 here, so a 37 can only have
        // come from the host's call.
        host.CallController(RemoteCalls.SetAll, new Countdown(37));
        h.RunUntil(() => h.Rc.Timeofwaiting == 37, 1);
        h.Frames(1);
        Assert.Equal("Match Start In\n37", h.Rc.TimeWaiting!.text);

        // The third player stays, so two are still present and the count goes on. Expecting 59
        // shows that the new master does not carry on from 37.
        h.RemovePeer("host");
        h.RunUntil(() => Net.isMasterClient, 2);
        h.RunUntil(() => h.Rc.Timeofwaiting == 59, 1, "the new master starts from 60");
        h.Frames(2);
        Assert.Equal(59, h["third"].Calls.Last(c => c.Method == RemoteCalls.SetAll.Name).Args[0].AsInt);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(1000)]
    [InlineData(int.MaxValue)]
    public void A_count_sent_by_another_client_does_not_start_a_second_countdown_on_the_master(int sent)
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 5 });
        h.SetUpMatch();
        var other = h.AddPeer("other");
        h.RunUntil(() => h.Rc.Timeofwaiting < 60, 1);

        // If each of the five calls started a countdown, the peer would hear about six numbers a
        // second, some 24 in the four seconds measured below.
        for (int i = 0; i < 5; i++)
        {
            other.CallController(RemoteCalls.SetAll, new Countdown(sent));
            h.Frames(3);
        }
        h.RunSeconds(3);
        // Drops what was heard while things settled. The next four seconds should bring four
        // calls, give or take one at the edges of the window.
        other.Calls.Clear();
        h.RunSeconds(4);

        // One running countdown speaks once a second; a pile of them floods the service.
        Assert.InRange(other.Calls.Count(c => c.Method == RemoteCalls.SetAll.Name), 3, 5);
        Assert.True(h.Me.InRoom);
    }

    [Fact]
    public void The_waiting_list_and_the_countdown_are_drawn_on_the_scene_canvas_and_the_count_hides_when_alone()
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 5 });
        h.SetUpMatch();
        Assert.True(h.Draws("me (LVL0) Bronze"));
        Assert.False(h.Draws("Match Start In"));

        h.AddPeer("Ann").PublishAsJoined(level: 21);
        h.RunUntil(() => h.Rc.Timeofwaiting == 58, 2);
        h.Frames(1);
        Assert.True(h.Draws("Ann (LVL21) Gold"));
        Assert.True(h.Draws("Match Start In"));
        Assert.True(h.Draws("58"));

        h.RemovePeer("Ann");
        Assert.False(h.Draws("Match Start In"));
        Assert.False(h.Draws("Ann (LVL21) Gold"));
        // The slot of the player who left goes back to null, and the list keeps its eight entries.
        Assert.Equal(["me (LVL0) Bronze", null, null, null, null, null, null, null], h.SlotTexts());
    }
}
