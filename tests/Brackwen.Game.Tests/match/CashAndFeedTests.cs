/*
 * Drives a RoomController through a simulated match and checks its cash counter, activity feed,
 * hit flash and the ways a match or a life ends. The constructor builds a harness with a kill
 * limit of 2 and sets up the match, and Dispose tears it down after the test. Tests that need a
 * living player add a peer and run until ourPlayer exists. Changes made by a peer or the server
 * need frames to arrive, so the tests step the harness before they assert on them.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class CashAndFeedTests : IDisposable
{
    private readonly MatchHarness h;

    public CashAndFeedTests()
    {
        h = new MatchHarness(new MatchOptions { KillLimit = 2 });
        h.SetUpMatch();
    }

    public void Dispose() => h.Dispose();

    private RoomController Rc => h.Rc;

    /// <summary>
    /// Part 0 pays 150, parts 1 and 2 pay 100 and -1 pays 500. The cash is there at once; the 30
    /// seconds let the display settle, so the total must be the same afterwards.
    /// </summary>
    [Theory]
    [InlineData(0, 150, "150")]
    [InlineData(1, 100, "100")]
    [InlineData(2, 100, "100")]
    [InlineData(-1, 500, "500")]
    public void Kill_cash_by_body_part_shows_the_gain_in_the_gain_colour(int bodyPart, int cash, string text)
    {
        Rc.AddKillCash(bodyPart);
        Assert.Equal(cash, Rc.GetCash());
        Assert.Equal(text, Rc.scoreToAddTmp);
        Assert.Equal(Rc.addingColor, Rc.currentTotalCashColor);
        Assert.True(Rc.addingKillCash);
        h.RunSeconds(30);
        Assert.False(Rc.addingKillCash); // the counter settles back
        Assert.Equal(GameSettings.HUDColor, Rc.currentTotalCashColor);
        Assert.Equal(0f, Rc.currentAddingCashColor.a);
        Assert.Equal(cash, Rc.GetCash());
    }

    [Fact]
    public void A_fall_or_kill_zone_pays_nothing_and_changes_nothing()
    {
        // A text set beforehand shows that the call leaves the display alone, which an empty one
        // could not tell from a cleared one.
        Rc.scoreToAddTmp = "keep";
        Rc.AddKillCash(-35);
        Assert.Equal(0, Rc.GetCash());
        Assert.Equal("keep", Rc.scoreToAddTmp);
        Assert.False(Rc.addingKillCash);
    }

    /// <summary>
    /// Type -1 takes a flat 100: 99 is too little, while 100 is paid down to 0. Slot 1 costs 300
    /// through the delegate set below, so 500 leaves 200. Slot 7 gets -1 from that delegate, which
    /// counts as no price. Where nothing is paid, the text stays empty and no sound plays, yet the
    /// colour still changes.
    /// </summary>
    [Theory]
    [InlineData(99, -1, 99, "", null)]
    [InlineData(100, -1, 0, "100", GameSounds.Buy)]
    [InlineData(500, 7, 500, "", null)] // a slot type the shop does not price
    [InlineData(500, 1, 200, "300", GameSounds.CashRegister)]
    public void Payments_take_only_what_can_be_paid_and_always_flash_the_payment_colour(int start, int type, int left, string text, string? sound)
    {
        Rc.GetWeaponCost = slot => slot == 1 ? 300 : -1;
        Rc.coins(start);
        Rc.SubstractCash(type);
        Assert.Equal(left, Rc.GetCash());
        Assert.Equal(text, Rc.scoreToAddTmp);
        Assert.Equal(Rc.substractingColor, Rc.currentTotalCashColor);
        var source = Rc.audioSource!;
        Assert.Equal(sound != null, source.isPlaying);
        if (sound != null) Assert.Same(GameSounds.Get(sound), source.clip);
    }

    [Fact]
    public void The_winner_of_a_kill_limit_gets_winner_cash_and_the_match_stops_without_a_respawn()
    {
        var other = h.AddPeer("other");
        h.RunUntil(() => Rc.ourPlayer != null, 70);
        h.RunSeconds(16); // the limit counts from the reference time, 15 seconds on
        // The peer's one kill stays below the limit of 2, and the local player's second kill
        // reaches it. The status is read right after the Set call, with no frame in between.
        other.SetByMaster(new PropertyChanges().With(PlayerProps.Kills, 1));
        PlayerProps.Kills.Set(Net.localPlayer!, 2);
        Assert.Equal(GameStatuses.KillLimitReached, Rc.currentGameStatus);
        Assert.Equal(RoomValue.Player(h.Me.LocalPlayer!.ActorNumber), h.RoomProperties[RoomProps.WinningPlayer.Name]);
        // The reward comes with a delay: still 0 after 0.3 seconds, paid by 0.4. By then the body
        // is gone and the welcome camera is back at its default place.
        h.RunSeconds(0.3);
        Assert.Equal(0, Rc.GetCash());
        h.RunSeconds(0.1);
        Assert.Equal(RoomController.WinnerCash, Rc.GetCash());
        Assert.Null(Rc.ourPlayer);
        Assert.True(Rc.welcomeCamera!.activeSelf);
        Assert.Equal(Rc.defaultCamPos, Rc.welcomeCamera.transform.position);
        h.RunSeconds(6);
        Assert.Null(Rc.ourPlayer);
        Assert.Equal(-1, Rc.currentRespawnTime);
    }

    [Fact]
    public void Another_players_win_pays_this_client_nothing()
    {
        var other = h.AddPeer("other");
        h.RunUntil(() => Rc.ourPlayer != null, 70);
        h.RunSeconds(16);
        other.SetByMaster(new PropertyChanges().With(PlayerProps.Kills, 2));
        // The peer's kills come through the server, so the status follows within a second and not
        // at once.
        h.RunUntil(() => Rc.currentGameStatus == GameStatuses.KillLimitReached, 1);
        Assert.Same(h.PlayerOf(other), Rc.winningPlayer);
        h.RunSeconds(1);
        Assert.Equal(0, Rc.GetCash());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)] // a limit of 0 or less means no limit
    [InlineData(-5)]
    public void A_room_without_a_kill_limit_never_ends_on_kills(int? limit)
    {
        // The class's own harness has a kill limit of 2, so this test needs a second one and must
        // read free.Rc, not Rc.
        using var free = new MatchHarness(new MatchOptions { KillLimit = limit });
        free.SetUpMatch();
        var other = free.AddPeer("other");
        free.RunUntil(() => free.Rc.ourPlayer != null, 70);
        free.RunSeconds(16);
        other.SetByMaster(new PropertyChanges().With(PlayerProps.Kills, 40));
        free.RunSeconds(1);
        // A missing limit reads as -1, while 0 and -5 are kept as given. The 40 kills end the
        // match in none of the three cases.
        Assert.Equal(limit ?? -1, free.Rc.currentKillLimit);
        Assert.Equal(GameStatuses.Running, free.Rc.currentGameStatus);
    }

    [Fact]
    public void Tags_in_names_and_feed_texts_from_other_players_are_taken_out()
    {
        // Emptied so that the feed can be compared as a whole further down: the join line, then
        // the knife line.
        Rc.actionReports.Clear();
        var ghost = h.AddPeer("<color=#00000000>ghost");
        h.RunUntil(() => Rc.actionReports.Any(r => r.middleText.Contains("ghost")), 1);
        // These tags have no partner: a closing one without an opening one, and opening ones that
        // are never closed. They must go all the same and leave the plain words.
        ghost.CallController(RemoteCalls.PostActivityRemote, new ActivityLine("</color><b>me", "<color=red>knife", "you<size=90>", 1, 2));
        h.RunUntil(() => Rc.actionReports.Any(r => r.middleText == "knife"), 1);

        Assert.Equal(["ghost joined room", "knife"], Rc.actionReports.Select(r => r.middleText));
        Assert.Equal(("me", "you"), (Rc.actionReports[^1].leftText, Rc.actionReports[^1].rightText));
        Assert.Contains("ghost (LVL0) Bronze", h.SlotTexts());
        Assert.Equal("ghost", Assert.Single(Scoreboard.NameParts("<color=#00000000>ghost", Teams.A)).text);
    }

    [Fact]
    public void The_feed_keeps_the_newest_five_lines_each_for_fifteen_seconds()
    {
        Rc.actionReports.Clear();
        var other = h.AddPeer("other");
        // Drops the peer's join line, so that the five posted lines fill the feed exactly.
        Rc.actionReports.Clear();
        for (int i = 0; i < 5; i++) Rc.PostActivityRemote(new ActivityLine("l" + i, "m" + i, "r", 1, 2));
        h.RunSeconds(5);
        // Lowered by hand so that its return to true can come only from the new line. That line is
        // the sixth and pushes out m0.
        GameSettings.updateActionReports = false;
        other.CallController(RemoteCalls.PostActivityRemote, new ActivityLine("killer", "knife", "victim", 2, 7));
        h.RunUntil(() => Rc.actionReports.Count == 5 && Rc.actionReports[^1].leftText == "killer", 1);
        Assert.True(GameSettings.updateActionReports);
        Assert.Equal(["m1", "m2", "m3", "m4", "knife"], Rc.actionReports.Select(r => r.middleText));
        // Team 1 gives team A's colour and team 2 team B's. The victim's 7 is neither and falls
        // back to the HUD colour.
        Assert.Equal(GameSettings.teamAColor, Rc.actionReports[0].leftTextColor);
        Assert.Equal(GameSettings.teamBColor, Rc.actionReports[^1].leftTextColor);
        Assert.Equal(GameSettings.HUDColor, Rc.actionReports[^1].rightTextColor);

        // The first lines are now at least 5 + 10.2 = 15.2 seconds old and gone, while the knife
        // line is about 10.2 seconds old and stays. Five more seconds take it past 15 as well.
        h.RunSeconds(10.2);
        Assert.Equal(["knife"], Rc.actionReports.Select(r => r.middleText));
        h.RunSeconds(5);
        Assert.Empty(Rc.actionReports);
    }

    [Fact]
    public void Kills_and_team_joins_are_posted_to_every_feed_with_the_local_name()
    {
        var other = h.AddPeer("other");
        Rc.ReportKill("victim", "axe", 2);
        Rc.JoinedTeam(1);
        // The posts need frames to reach the peer, whose recorded calls are searched next.
        h.Frames(3);
        var posts = other.Calls.Where(c => c.Method == RemoteCalls.PostActivityRemote.Name).Select(c => c.Args.Select(a => a.ToString()).ToArray()).ToList();
        Assert.Contains(posts, a => a[0].Contains("me") && a[1].Contains("axe") && a[2].Contains("victim"));
        Assert.Contains(posts, a => a[1].Contains("me joined") && a[2].Contains("Game"));
        Assert.Contains(Rc.actionReports, r => r.middleText == "me joined" && r.rightTextColor == GameSettings.teamAColor);
    }

    [Fact]
    public void Joins_and_departures_stay_on_this_clients_feed_in_its_language()
    {
        Language.Index = 3;
        var other = h.AddPeer("Ann");
        h.RemovePeer("Ann");
        Assert.Contains(Rc.actionReports, r => r.middleText == "Ann salle jointe");
        Assert.Contains(Rc.actionReports, r => r.middleText == "Ann sortie salle");
        // A posted line would reach the peer in this client's language, so the peer's record must
        // hold none about Ann.
        Assert.DoesNotContain(other.Calls, c => c.Method == RemoteCalls.PostActivityRemote.Name && c.Args[1].ToString().Contains("Ann"));
    }

    /// <summary>
    /// Directions 1 to 4 light the top, bottom, left and right side; 0 and -1 light all four. The
    /// red screen starts at 1 in each case.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0f, 0f, 0f)]
    [InlineData(2, 0f, 1f, 0f, 0f)]
    [InlineData(3, 0f, 0f, 1f, 0f)]
    [InlineData(4, 0f, 0f, 0f, 1f)]
    [InlineData(-1, 1f, 1f, 1f, 1f)]
    [InlineData(0, 1f, 1f, 1f, 1f)]
    public void A_hit_flashes_its_side_and_the_red_screen_then_fades_out(int direction, float top, float bottom, float left, float right)
    {
        Rc.DoHitDetector(direction);
        Assert.Equal((1f, top, bottom, left, right), (Rc.redScreenFade, Rc.hitTopFade, Rc.hitBottomFade, Rc.hitLeftFade, Rc.hitRightFade));
        h.RunSeconds(0.2);
        Assert.InRange(Rc.redScreenFade, 0.05f, 0.95f);
        Rc.DoHitDetector(direction); // a hit during the fade starts it over
        Assert.Equal(1f, Rc.redScreenFade);
        h.RunSeconds(5);
        Assert.False(Rc.doingHitDetector);
        Assert.Equal((0f, 0f, 0f, 0f, 0f), (Rc.redScreenFade, Rc.hitTopFade, Rc.hitBottomFade, Rc.hitLeftFade, Rc.hitRightFade));
    }

    /// <summary>
    /// The hint counts whole seconds: 14 at the spawn, 14 - 13 = 1 after 13.5 seconds and 0 after
    /// 14.5.
    /// </summary>
    [Fact]
    public void The_purchase_hint_runs_fourteen_seconds_from_each_spawn()
    {
        h.AddPeer("other");
        h.RunUntil(() => Rc.ourPlayer != null, 70);
        Assert.Equal(14, Rc.timeToPurchase);
        h.RunSeconds(13.5);
        Assert.Equal(1, Rc.timeToPurchase);
        h.RunSeconds(1);
        Assert.Equal(0, Rc.timeToPurchase);
    }

    [Fact]
    public void A_survivor_in_an_escape_zone_leaves_once_and_sees_its_result_fifteen_seconds_later()
    {
        var other = h.AddPeer("other");
        h.RunUntil(() => Rc.ourPlayer != null, 70);
        // Index 1 names the peer as the killer, which leaves the local player a survivor.
        h.CallAsMaster(RemoteCalls.make_monster, new KillerPick(1, "u-other")); // "u-other" sorts after "u-me"
        // With the count starting at 2, one escape gives 3; if the second Stay counted too, it
        // would be 4.
        other.SetRoomProperties(new PropertyChanges().With(RoomProps.PlayersSurvivedCount, 2));
        h.Frames(2);
        var zone = FindZone();
        var body = Rc.ourPlayer!.gameObject;
        body.tag = "Player"; // whichever template the start's own pick gave this client
        zone.Stay(body);
        zone.Stay(body); // a second physics step in the same frame
        h.Frames(2); // the server counts the escape
        Assert.Equal(3, RoomProps.PlayersSurvivedCount.Get(h.RoomProperties));
        Assert.Null(Rc.ourPlayer);
        Assert.Equal(-1, PlayerProps.PlayerHP.Get(h.MyProperties));
        Assert.Equal(0, PlayerProps.AmAlive.Get(h.MyProperties));
        // 14.8 and 15.2 seconds lie on either side of the 15-second delay.
        h.RunSeconds(14.8);
        Assert.False(Rc.MatchEnd!.activeSelf);
        h.RunSeconds(0.4);
        Assert.True(Rc.MatchEnd!.activeSelf);
        Assert.Equal(RoomController.WinText, Rc.ResultText!.text);
        h.RunSeconds(6);
        Assert.Null(Rc.ourPlayer); // an escape starts no respawn
    }

    /// <summary>
    /// The vehicle must touch the zone before the player does, because its tag sets what the zone
    /// then asks for: mobileCarDrive for the car, PoliceArrived for the rescue. The flag has to be
    /// set before the player's Stay, since the outcome is read straight after that call.
    /// </summary>
    [Theory]
    [InlineData(Survived.CarTag, false, false)]
    [InlineData(Survived.CarTag, true, true)]
    [InlineData(Survived.PoliceTag, false, false)]
    [InlineData(Survived.PoliceTag, true, true)]
    public void A_car_or_rescue_zone_lets_out_only_the_driver_or_after_the_rescue(string vehicle, bool requirementMet, bool escapes)
    {
        h.AddPeer("other");
        h.RunUntil(() => Rc.ourPlayer != null, 70);
        var zone = FindZone();
        zone.Stay(new GameObject("vehicle") { tag = vehicle });
        if (vehicle == Survived.CarTag) GameSettings.mobileCarDrive = requirementMet;
        else GameSettings.PoliceArrived = requirementMet;
        Rc.ourPlayer!.gameObject.tag = "Player";
        zone.Stay(Rc.ourPlayer.gameObject);
        Assert.Equal(escapes, Rc.ourPlayer == null);
    }

    /// <summary>
    /// Relies on the harness having placed the spot with its Survived component; without either,
    /// the test ends in a null reference.
    /// </summary>
    private static Survived FindZone() => GameObject.Find(MatchHarness.SurviveSpotTemplate)!.GetComponent<Survived>()!;
}
