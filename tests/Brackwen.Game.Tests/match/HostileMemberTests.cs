/*
 * Puts this client in a room with members that send what the game's rules do not allow, or that
 * fail to act as master. The peers call the controller or create objects directly, a few frames
 * pass, and the tests check that the local match state is unchanged. The same calls from the real
 * master, or a permitted template, serve as the counter-case where there is one.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

/// <summary>A member of the room that speaks the protocol but not the game's rules.</summary>
public sealed class HostileMemberTests : IDisposable
{
    private MatchHarness h = new MatchHarness().SetUpMatch();

    public void Dispose() => h.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_room_quick_game_joined_whose_master_picks_no_killer_in_time_is_left_for_another(bool masterPicks)
    {
        // The harness from the field is closed first, because this case needs a room that "maker"
        // had entered before this client.
        h.Dispose();
        // The room's maker stays its master and does nothing a master does.
        h = new MatchHarness(new MatchOptions { PeersBefore = ["maker"] }).SetUpMatch();
        QuickGame.InQuickRoom = true;
        if (masterPicks)
        {
            h.RunSeconds(RoomController.CountdownSeconds);
            h["maker"].CallController(RemoteCalls.make_monster, new KillerPick(0, "u-maker"));
        }
        // Both cases wait CountdownSeconds + Margin + 2 in all; where a pick is made, the
        // countdown part has already run above.
        h.RunSeconds(RoomController.CountdownSeconds + StuckRoomWatch.Margin + 2 - (masterPicks ? RoomController.CountdownSeconds : 0));

        Assert.Equal(masterPicks, h.Me.InRoom);
        Assert.Equal(!masterPicks, QuickGame.IsAvoided(h.Options.Room, 0));
        Assert.Equal(!masterPicks, QuickGame.RetryPending);
        if (!masterPicks) Assert.Equal(QuickGame.StuckRoom_lang[1], GameSettings.errorText);
    }

    /// <summary>
    /// Pairs a template with whether a peer may create it; of the three, only the character body is
    /// allowed.
    /// </summary>
    public static TheoryData<string, bool> Creations() => new()
    {
        { MatchHarness.Character(0), true },
        { MatchHarness.ControllerTemplate, false },
        { MatchHarness.SurviveSpotTemplate, false },
    };

    [Theory]
    [MemberData(nameof(Creations))]
    public void A_member_creates_over_the_network_only_player_bodies(string template, bool created)
    {
        var hostile = h.AddPeer("hostile");
        var rc = h.Rc;
        // Counted beforehand so that a controller created by the peer would show as one too many.
        var before = GameObject.FindObjectsOfType<RoomController>().Count;

        var view = hostile.Spawn(template, Vector3.Zero);
        h.Frames(5);

        Assert.Equal(created, Net.GetView(view) != null);
        Assert.Same(rc, GameSettings.rc);
        Assert.Equal(before, GameObject.FindObjectsOfType<RoomController>().Count);
        if (!created) Assert.Contains(h.Logs.Lines, l => l.Contains($"names template '{template}', which is not made over the network"));
    }

    [Fact]
    public void An_unattended_bot_reports_only_the_end_the_master_decided()
    {
        var reports = new List<string>();
        var pilot = new GameObject("BotPilot").AddComponent<BotPilot>();
        pilot.report = reports.Add;
        var hostile = h.AddPeer("hostile");
        h.Frames(2);

        // These come from a member that is not the master, so neither may lead to an End report.
        hostile.CallControllerRaw(RemoteCalls.StartMonsterWin.Name, CallTarget.All);
        hostile.CallControllerRaw(RemoteCalls.Startplayerswins.Name, CallTarget.All);
        h.Frames(5);
        Assert.DoesNotContain(reports, r => BotReport.Parse(r)?.Kind == BotReportKind.End);

        // The same call from the master gives exactly one End report, which proves that the
        // silence before was not a deaf pilot.
        h.CallAsMaster(RemoteCalls.Startplayerswins, default);
        h.Frames(2);
        var end = BotReport.Parse(Assert.Single(reports, r => BotReport.Parse(r)?.Kind == BotReportKind.End))!;
        Assert.False(end.KillerWon);
    }

    [Fact]
    public void A_second_match_controller_takes_nothing_over_and_goes()
    {
        var rc = h.Rc;
        var second = Templates.Instantiate(MatchHarness.ControllerTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<RoomController>()!;
        h.Frames(5);

        Assert.Same(rc, GameSettings.rc);
        // A destroyed component compares equal to null, so this holds once the second controller
        // has removed itself.
        Assert.True(second == null || !second);
        Assert.Single(GameObject.FindObjectsOfType<RoomController>());
    }
}
