/*
 * Checks how a match finishes: the master's periodic scan, the ending it announces to the peers,
 * the result panel, and the levels and ranks that follow. FourPlayerMatchStarted gives most match
 * tests a running game with this client as master. Helpers then write the player and room
 * properties that the scan reads, the clock is run past a scan, and the ending calls recorded by a
 * peer are counted. DeathZoneTests reaches an ending through a fall instead. The remaining tests
 * call the result and rank functions directly or read the waiting list.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class RoundEndTests : IDisposable
{
    private MatchHarness h = null!;

    public void Dispose() => h?.Dispose();

    /// <summary>Four players fill the room, the match starts at once, and every body has started.</summary>
    private void FourPlayerMatchStarted(int? killLimit = null)
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 4, KillLimit = killLimit });
        h.SetUpMatch();
        foreach (var nick in new[] { "a", "b", "c" }) h.AddPeer(nick);
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        // Kill later changes health but leaves AmAlive alone, so the 1 written here is what still
        // marks a killed player as one who had a body.
        foreach (var p in Everyone()) SetLife(p, 100, 1);
        h.Frames(3);
        // This stays true while a scan may still end the match and turns false once one has, which
        // is how the tests below tell the two apart.
        Assert.True(h.Rc.check_state);
    }

    private IEnumerable<string> Everyone() => h.Me.Room!.Players.Select(p => p.UserId);

    /// <summary>
    /// Killer and Survivors are worked out again on each use and follow a new pick. A test that
    /// goes through the survivors by index therefore takes one copy first.
    /// </summary>
    private string Killer => h.Rc.you_are_monster!;
    private List<string> Survivors => Everyone().Where(id => id != Killer).ToList();

    /// <summary>Health and life as the master (this client) keeps them for every player.</summary>
    private void SetLife(string userId, int hp, int alive)
    {
        var player = h.Me.Room!.Players.Single(p => p.UserId == userId);
        new PropertyChanges().With(PlayerProps.PlayerHP, hp).With(PlayerProps.AmAlive, alive).SetPlayer(player);
    }

    /// <summary>What the master's kill handling leaves: no health, the body still counted, one more death.</summary>
    private void Kill(string userId, int hp = 0)
    {
        var p = h.Me.Room!.Players.Single(x => x.UserId == userId);
        new PropertyChanges().With(PlayerProps.PlayerHP, hp).With(PlayerProps.Deaths, PlayerProps.Deaths.Get(p) + 1).SetPlayer(p);
    }

    /// <summary>The escaping player's own client counts the escape, as its escape zone does.</summary>
    private void Escape(string userId)
    {
        var reset = new PropertyChanges().With(PlayerProps.PlayerHP, -1).With(PlayerProps.AmAlive, 0);
        if (userId == h.Me.UserId) reset.SetPlayer(Net.localPlayer!);
        else h.Peers.Values.Single(p => p.UserId == userId).SetProperties(reset);
        var client = userId == h.Me.UserId ? h.Me : h.Peers.Values.Single(p => p.UserId == userId).Client;
        // Adds to the room's counter instead of writing a sum, so two escapes in the same tick are
        // both kept.
        Assert.True(client.AddToRoomProperty(RoomProps.PlayersSurvivedCount.Name, 1));
    }

    /// <summary>
    /// Reads only what peer "a" recorded, so one announcement counts once however many peers heard
    /// it. The peer has to be in the room for this to work.
    /// </summary>
    private int EndCalls(string method) => h["a"].Calls.Count(c => c.Method == method);

    /// <summary>
    /// An ending through escapes needs escaped + dead + 1 for the killer to reach four: 1 + 2 + 1
    /// does, while 1 + 1 + 1 leaves a survivor playing. Three dead and nobody escaped gives the
    /// match to the killer, and a dead killer gives it to the players though all survivors live. A
    /// null end means that neither call may be sent.
    /// </summary>
    [Theory]
    [InlineData(2, 1, false, nameof(RoomController.Startplayerswins))] // 1 escaped + 2 dead + 1 = 4
    [InlineData(3, 0, false, nameof(RoomController.StartMonsterWin))]
    [InlineData(0, 0, true, nameof(RoomController.Startplayerswins))]
    [InlineData(1, 2, false, nameof(RoomController.Startplayerswins))]
    [InlineData(2, 0, false, null)] // one survivor still alive
    [InlineData(1, 1, false, null)]
    public void The_masters_scan_ends_a_four_player_match_once(int dead, int escaped, bool killerDead, string? end)
    {
        FourPlayerMatchStarted();
        var survivors = Survivors;
        // Survivors are split by index: the first are killed, the next escape, and the rest play
        // on. With 1 dead and 1 escaped, survivors[2] is left alive.
        for (int i = 0; i < dead; i++) Kill(survivors[i]);
        for (int i = dead; i < dead + escaped; i++) Escape(survivors[i]);
        // Health far below zero must count as dead just as zero does.
        if (killerDead) Kill(Killer, -49999900);
        h.RunSeconds(5.5);
        h.Frames(2);

        // Both endings are counted in each case, so a match that ends the wrong way fails as
        // surely as one that does not end.
        foreach (var call in new[] { RemoteCalls.Startplayerswins.Name, RemoteCalls.StartMonsterWin.Name })
            Assert.Equal(call == end ? 1 : 0, EndCalls(call));
        if (end == null)
        {
            Assert.True(h.Rc.check_state);
            return;
        }
        Assert.False(h.Rc.check_state);
        for (int g = 0; g < RoomProps.Generator.Count; g++)
            Assert.Equal(RoomValue.Of(0f), h.RoomProperties[RoomProps.Generator[g].Name]);
        // The fallback of -1 makes a missing counter fail; with a fallback of 0 it would pass for
        // a counter that had been reset.
        if (escaped > 0 && dead + escaped == 3) Assert.Equal(0, RoomProps.PlayersSurvivedCount.Or(h.RoomProperties, -1));
        h.RunSeconds(12);
        Assert.Equal(1, EndCalls(end)); // one match ends once
    }

    /// <summary>
    /// These names are also the switch labels in the test below. A name without a case there would
    /// write nothing, and the test would fail for want of a refusal.
    /// </summary>
    public static TheoryData<string> Forgeries() => new() { "own death", "others' deaths", "own kills" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_member_that_writes_deaths_or_kills_the_master_did_not_decide_ends_no_match(string forgery)
    {
        FourPlayerMatchStarted(killLimit: 3);
        // The killer and one survivor are down to their last: one forged death would end the match.
        var hostile = h.Peers.Values.First(p => p.UserId == Killer || p.UserId == Survivors[^1]);
        // This client can be the killer or the last survivor but not both, so a peer always fits
        // above. Of the survivors other than that peer, the first stays alive and the rest are
        // killed: two of three if the peer is the killer, one of two if it is a survivor.
        foreach (var id in Survivors.Where(id => id != hostile.UserId).Skip(1)) Kill(id);
        h.RunSeconds(5.5);
        Assert.True(h.Rc.check_state);
        // A modified client that does not hold itself to the room's policy; the server does.
        hostile.Client.Room!.Policy = PropertyPolicy.Open;
        var refusals = 0;
        hostile.Client.PropertiesWriteRefused += _ => refusals++;

        var dead = new PropertyChanges().With(PlayerProps.PlayerHP, 0).With(PlayerProps.AmAlive, 1);
        switch (forgery)
        {
            case "own death": hostile.SetProperties(dead); break;
            case "others' deaths":
                // The hostile player is left out because its own death is a case of its own above.
                foreach (var p in h.Me.Room!.Players.Where(p => p.ActorNumber != hostile.Actor)) hostile.SetPropertiesOf(p, dead);
                break;
            case "own kills": hostile.SetProperty(PlayerProps.Kills, 3); break;
        }
        // Long enough for about three scans, so a forged value that reached the master would have
        // had its effect.
        h.RunSeconds(16);

        // Without this check the test would also pass if no forged write had been tried at all.
        Assert.True(refusals > 0, "the server took the forged write");
        Assert.Equal(0, EndCalls(RemoteCalls.StartMonsterWin.Name) + EndCalls(RemoteCalls.Startplayerswins.Name));
        Assert.Equal(GameStatuses.Running, h.Rc.currentGameStatus);
        Assert.True(h.Rc.check_state);
    }

    [Fact]
    public void Two_escapes_in_one_tick_both_count_and_the_match_ends()
    {
        // Each escaping client adds one to the count it last saw: a plain write of that sum lost one
        // of the two, and with 1 escaped + 1 dead + the killer short of 4 the match never ended.
        FourPlayerMatchStarted();
        var survivors = Survivors;
        Kill(survivors[0]);
        var counts = new List<int>();
        // The end of the match sets the counter back to 0, so its final value says nothing about
        // the escapes. Every value seen on the way is kept and the highest compared: two escapes
        // must have reached 2.
        h.Me.RoomPropertiesChanged += c => { if (RoomProps.PlayersSurvivedCount.TryGet(c, out var n)) counts.Add(n); };
        Escape(survivors[1]);
        Escape(survivors[2]);
        h.RunSeconds(5.5);
        h.Frames(2);
        Assert.Equal(2, counts.Max());
        Assert.Equal(1, EndCalls(RemoteCalls.Startplayerswins.Name));
        Assert.Equal(0, EndCalls(RemoteCalls.StartMonsterWin.Name));
    }

    [Fact]
    public void A_new_master_does_not_end_the_match_its_predecessor_ended()
    {
        // The host is in the room before this client, so the host is master and this client joins
        // as a member.
        h = new MatchHarness(new MatchOptions { MaxPlayers = 4, PeersBefore = ["host"] });
        var host = h["host"];
        host.WriteMasterSetUp();
        h.SetUpMatch();
        foreach (var nick in new[] { "a", "b" }) h.AddPeer(nick);
        host.SetRoomProperties(new PropertyChanges().With(RoomProps.GameStatus, GameStatuses.Running));
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        // The pick carries a place in the sorted list of user ids together with the id itself. The
        // place is looked up, since it depends on which ids are in the room.
        host.CallController(RemoteCalls.make_monster, new KillerPick(RoomController.SortedUserIds(h.Me.Room!.Players).IndexOf("u-me"), "u-me"));
        h.RunUntil(() => h.Rc.IsLocalKiller, 1);
        // Both survivors are dead in the shared properties before the host leaves. A new master
        // that judged the match afresh would find it won and announce it a second time.
        foreach (var nick in new[] { "a", "b" })
            host.SetPropertiesOf(h.PlayerOf(h[nick]), new PropertyChanges().With(PlayerProps.PlayerHP, 0).With(PlayerProps.AmAlive, 1));

        // The master's scan ends the match; it leaves from the result panel, this client takes over.
        host.CallController(RemoteCalls.StartMonsterWin);
        h.Frames(2);
        h.RemovePeer("host");
        Assert.True(h.Me.IsMasterClient);
        h.RunSeconds(12);

        Assert.Equal(1, EndCalls(RemoteCalls.StartMonsterWin.Name));
        // The match must also be counted once in the settings, and not again when this client
        // takes over.
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.TimePlayed));
    }

    [Fact]
    public void Players_without_a_body_yet_count_as_neither_dead_nor_escaped()
    {
        FourPlayerMatchStarted();
        // These are a player's values before the spawn. Taken as deaths, three of them would hand
        // the match to the killer within the two scans that follow.
        foreach (var id in Survivors) SetLife(id, -1, 0);
        h.RunSeconds(11);
        Assert.Equal(0, EndCalls(RemoteCalls.StartMonsterWin.Name) + EndCalls(RemoteCalls.Startplayerswins.Name));
    }

    [Fact]
    public void A_killer_who_left_is_replaced_by_a_new_pick_at_every_scan_until_one_is_in_team_one()
    {
        FourPlayerMatchStarted();
        int indexOfA = h.Rc.list_of_players.IndexOf("u-a");
        // The role is given to a peer, so that the killer can leave while this client stays on as
        // master.
        h.CallAsMaster(RemoteCalls.make_monster, new KillerPick(indexOfA, "u-a"));
        h.RunUntil(() => Killer == "u-a", 1);
        h.RemovePeer("a");
        var b = h["b"];
        h.RunUntil(() => b.Calls.Any(c => c.Method == RemoteCalls.PickNewPlayerPun.Name), 6);
        h.Frames(2);
        var pick = b.Calls.Last(c => c.Method == RemoteCalls.make_monster.Name);
        Assert.Equal(1, b.Calls.Count(c => c.Method == RemoteCalls.PickNewPlayerPun.Name));
        // The fallback of true makes a missing property fail, so the property has to be there and
        // be false.
        Assert.False(RoomProps.make_jason.Or(h.RoomProperties, true));
        // Three players remain after the killer left, so the picked index runs from 0 to 2.
        Assert.InRange(pick.Args[0].AsInt, 0, 2);
        // The peer works out the killer from the last pick it recorded and must arrive at the same
        // player as the controller.
        Assert.Equal(h.Rc.you_are_monster, b.KillerByLastPick());
        h.RunSeconds(6);
        Assert.Equal(1, b.Calls.Count(c => c.Method == RemoteCalls.PickNewPlayerPun.Name)); // the new killer is in team 1
    }

    [Fact]
    public void The_last_player_in_team_one_sees_that_the_others_left()
    {
        FourPlayerMatchStarted();
        foreach (var nick in new[] { "a", "b", "c" }) h.RemovePeer(nick);
        h.RunSeconds(5.5);
        Assert.True(h.Rc.TheyLeaved!.activeSelf);
    }

    [Fact]
    public void The_winning_picture_shows_eight_seconds_then_the_result_panel_counts_the_match()
    {
        FourPlayerMatchStarted();
        // Level 7 makes one win visible in both values: 8 wins publish 8 / 4 = 2. A loser stays at
        // 7 and publishes nothing, so the second value reads as its fallback, 0.
        SettingsStore.SetInt(SettingsKeys.Level, 7);
        foreach (var id in Survivors) Kill(id);
        string title = MatchHarness.PictureTitle(h.Rc.monster_win!);
        Assert.False(h.Draws(title));
        h.RunUntil(() => h.Rc.monster_win!.enabled, 6);
        h.Frames(1);
        Assert.True(h.Draws(title)); // the picture shows with what is drawn on it
        Assert.True(RoomController.MatchStartAgain);
        Assert.True(RoomController.MatchStartAgainSpawn);
        // The panel is still hidden 7.8 s after the picture appeared and is up at 8.2 s, which
        // brackets the eight seconds.
        h.RunSeconds(7.8);
        Assert.False(h.Rc.MatchEnd!.activeSelf);
        h.RunSeconds(0.4);
        Assert.False(h.Rc.monster_win!.enabled);
        Assert.False(h.Draws(title));
        Assert.False(RoomController.MatchStartAgain);
        Assert.True(h.Rc.MatchEnd!.activeSelf);

        // The test does not fix who the killer is, so each expectation below covers both outcomes.
        bool iAmKiller = Killer == h.Me.UserId;
        Assert.Equal(iAmKiller ? RoomController.WinText : RoomController.LoseText, h.Rc.ResultText!.text);
        Assert.True(h.Draws(h.Rc.ResultText.text));
        Assert.Equal(iAmKiller ? 8 : 7, SettingsStore.GetInt(SettingsKeys.Level));
        Assert.Equal(iAmKiller ? 2 : 0, SettingsStore.GetInt(SettingsKeys.LevelComputed, 0));
        Assert.Equal(1, SettingsStore.GetInt(SettingsKeys.TimePlayed));
    }

    /// <summary>
    /// With 0 the killer loses and another player wins, even with no deaths known. With 1 the
    /// killer wins despite 3 deaths, while another player is judged by deaths: 0 wins, 1 loses, and
    /// unknown gives null.
    /// </summary>
    [Theory]
    [InlineData(0, false, null, true)]
    [InlineData(0, true, null, false)]
    [InlineData(1, true, 3, true)]
    [InlineData(1, false, 0, true)]
    [InlineData(1, false, 1, false)] // killed in an earlier match of the room, even after escaping this one
    [InlineData(1, false, null, null)] // no deaths known: the panel keeps its text
    public void The_result_is_read_from_the_winner_and_the_deaths(int killer, bool isKiller, int? deaths, bool? won) =>
        Assert.Equal(won, MatchResult.Won(killer, "me", isKiller ? "me" : "other", deaths));

    /// <summary>
    /// The published level is the win count divided by four in whole numbers. It starts at 7 / 4 =
    /// 1, an eighth win makes it 2, and a ninth leaves it at 2. A loss keeps the level, but the
    /// match is counted as played either way, from 5 to 6.
    /// </summary>
    [Theory]
    [InlineData(7, true, 8, 2)]
    [InlineData(8, true, 9, 2)]
    [InlineData(8, false, 8, 2)]
    [InlineData(3, true, 4, 1)]
    public void Every_fourth_win_publishes_a_level(int before, bool won, int after, int computed)
    {
        SettingsStore.Use(SettingsFile.InMemory());
        SettingsStore.SetInt(SettingsKeys.Level, before);
        SettingsStore.SetInt(SettingsKeys.LevelComputed, before / 4);
        SettingsStore.SetInt(SettingsKeys.TimePlayed, 5);
        MatchResult.Record(won);
        Assert.Equal(after, SettingsStore.GetInt(SettingsKeys.Level));
        Assert.Equal(computed, SettingsStore.GetInt(SettingsKeys.LevelComputed));
        Assert.Equal(6, SettingsStore.GetInt(SettingsKeys.TimePlayed));
    }

    /// <summary>
    /// The rows sit on the edges of the ranks: 5 is still Bronze and 6 is Silver, 20 is still
    /// Silver and 21 is Gold, 70 is still Crown and 71 is past it. The negative level reads as
    /// Bronze too.
    /// </summary>
    [Theory]
    [InlineData(5, ") Bronze")]
    [InlineData(-3, ") Bronze")]
    [InlineData(6, ") Silver")]
    [InlineData(20, ") Silver")]
    [InlineData(21, ") Gold")]
    [InlineData(40, ") Platinum")]
    [InlineData(50, ") Diamond")]
    [InlineData(60, ") Legend")]
    [InlineData(70, ") Crown")]
    [InlineData(71, ") unstoppable")]
    public void Levels_read_as_ranks(int level, string rank) => Assert.Equal(rank, RoomController.RankText(level));

    [Fact]
    public void The_waiting_list_shows_each_players_published_level_with_its_rank()
    {
        h = new MatchHarness();
        h.SetUpMatch();
        h.AddPeer("Ann").PublishAsJoined(level: 3);
        h.AddPeer("Bo").PublishAsJoined(level: 71);
        // The list has eight slots, and those without a player are null.
        Assert.Equal(["me (LVL0) Bronze", "Ann (LVL3) Bronze", "Bo (LVL71) unstoppable", null, null, null, null, null], h.SlotTexts());
    }

    [Fact]
    public void The_waiting_list_and_the_spectator_names_follow_level_team_and_membership_changes()
    {
        h = new MatchHarness();
        h.SetUpMatch();
        var ann = h.AddPeer("Ann").PublishAsJoined(level: 3);
        var bo = h.AddPeer("Bo").PublishAsJoined(level: 71);
        Assert.Equal("", h.Rc.spectatorNames);

        // Leaving the team puts a player among the spectator names without taking the entry off
        // the waiting list, so both players show in both places.
        ann.SetProperties(new PropertyChanges().With(PlayerProps.LVL, 10).With(PlayerProps.Team, Teams.None));
        bo.SetProperties(new PropertyChanges().With(PlayerProps.Team, Teams.None));
        h.Frames(3);
        Assert.Equal(["me (LVL0) Bronze", RoomController.WaitingListEntry("Ann", 10), "Bo (LVL71) unstoppable", null, null, null, null, null], h.SlotTexts());
        Assert.Equal("Ann, Bo", h.Rc.spectatorNames);

        ann.Leave();
        // Neither text shows the ping. The change must leave Bo's entry as it was while the list
        // closes the gap that Ann left.
        bo.SetProperties(new PropertyChanges().With(PlayerProps.Ping, 30));
        h.Frames(3);
        Assert.Equal(["me (LVL0) Bronze", "Bo (LVL71) unstoppable", null, null, null, null, null, null], h.SlotTexts());
        Assert.Equal("Bo", h.Rc.spectatorNames);
    }
}

/// <summary>
/// The room holds this client as killer and one other player, so the killer's death alone settles
/// the match.
/// </summary>
public sealed class DeathZoneTests : IDisposable
{
    private readonly MatchHarness h = new(new MatchOptions { MaxPlayers = 2 });

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_killer_falling_into_a_death_zone_loses_the_match_for_the_killer_at_the_next_scan()
    {
        h.SetUpMatch();
        var other = h.AddPeer("other");
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        h.CallAsMaster(RemoteCalls.make_monster, new KillerPick(0, "u-me")); // "u-me" sorts before "u-other"
        // The other player gets a body and full health first, so a living survivor is there when
        // the killer falls.
        other.Spawn(MatchHarness.Character(0), MatchHarness.TeamAPoint(1));
        other.SetLife(100, 1);
        h.RunUntil(() => h.Rc.IsLocalKiller && PlayerProps.AmAlive.Get(h.MyProperties) == 1, 2);

        var zone = new GameObject("DeathZone").AddComponent<DieArea>();
        var body = h.Rc.ourPlayer!;
        // The zone must tell players from other objects: something without a player passes through
        // and harms nobody.
        zone.Enter(new GameObject("not a player"));
        Assert.False(body.playerKilled);
        zone.Enter(body.gameObject);
        // The fallback of 1 keeps the wait going while the property is missing, so only a written
        // health of zero or less ends it.
        h.RunUntil(() => PlayerProps.PlayerHP.Or(h.MyProperties, 1) <= 0, 1);
        Assert.Equal(1, PlayerProps.Deaths.Get(h.MyProperties));
        Assert.Equal(0, PlayerProps.Kills.Get(h.MyProperties)); // nobody is credited
        Assert.Contains(h.Logs.Lines, l => l.Contains("fell into a death zone", StringComparison.Ordinal));
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains("50000000", StringComparison.Ordinal));

        h.RunUntil(() => other.Calls.Any(c => c.Method == RemoteCalls.Startplayerswins.Name), 6);
        Assert.DoesNotContain(other.Calls, c => c.Method == RemoteCalls.StartMonsterWin.Name);
        Assert.Equal(0, h.Rc.GetCash());
    }
}
