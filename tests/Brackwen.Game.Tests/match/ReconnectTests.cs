/*
 * Cuts this client's connection during a running match and checks both outcomes: a rejoin with the
 * same body and actor number, or a return to the main menu when the absence lasts too long.
 * Started brings up the match with this client as master, so a cut also forces a change of master.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

/// <summary>A player whose connection drops mid-match stays in it, frozen under a notice, and plays on once back.</summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly MatchHarness h = new(new MatchOptions { MaxPlayers = 4, Interruptible = true });

    public void Dispose() => h.Dispose();

    /// <summary>A running match of three with a body each; this client created the room and leads it.</summary>
    private PlayerNetwork Started()
    {
        h.SetUpMatch();
        foreach (var nick in new[] { "a", "b" }) h.AddPeer(nick);
        // Only three of four places are filled, so the match does not start at once as it does in
        // a full room; the long limit allows for that wait.
        h.RunUntil(() => h.Rc.ourPlayer != null, 70);
        foreach (var p in h.Peers.Values) p.SetLife(100, 1);
        new PropertyChanges().With(PlayerProps.PlayerHP, 100).With(PlayerProps.AmAlive, 1).SetPlayer(Net.localPlayer!);
        h.Frames(3);
        Assert.True(Net.isMasterClient);
        return h.Rc.ourPlayer!;
    }

    /// <summary>
    /// Adds up both kinds of ending over all peers, so one ending heard by two peers counts as two.
    /// Zero means that nobody heard one.
    /// </summary>
    private int Ends() => h.Peers.Values.Sum(p => p.Calls.Count(c => c.Method == RemoteCalls.StartMonsterWin.Name || c.Method == RemoteCalls.Startplayerswins.Name));

    [Fact]
    public void A_short_drop_freezes_the_match_under_a_notice_and_the_same_body_plays_on()
    {
        var body = Started();
        var actor = h.Me.LocalPlayer!.ActorNumber;
        var a = h["a"];
        h.Network!.Cut(5);
        h.Frames(3);
        Assert.True(h.Rc.reconnecting);
        Assert.True(GameSettings.menuOpened, "the controls rest while away");
        Assert.False(h.Rc.showScoreBoard);
        Assert.True(body, "the body stays");
        // The others keep the player, inactive; a new master took over.
        var seen = a.Client.Room!.GetPlayer(actor)!;
        Assert.True(seen.IsInactive);
        Assert.True(a.Client.IsMasterClient || h["b"].Client.IsMasterClient);
        Assert.Equal(100, PlayerProps.PlayerHP.Get(seen.Properties));

        h.RunUntil(() => !h.Rc.reconnecting, 15, "the match was not rejoined");
        Assert.Same(body, h.Rc.ourPlayer);
        Assert.Equal(actor, h.Me.LocalPlayer!.ActorNumber);
        Assert.False(Net.isMasterClient, "the master that dropped comes back as a member");
        Assert.False(a.Client.Room!.GetPlayer(actor)!.IsInactive);
        Assert.Equal(100, PlayerProps.PlayerHP.Get(h.MyProperties));
        Assert.Equal(3, h.Rc.teamAPlayers.Count);
        // Gives the new master time to scan the players: if it took the returned player for dead
        // or gone, an ending could show up here.
        h.RunSeconds(12);
        Assert.Equal(0, Ends());
    }

    [Fact]
    public void Past_the_background_time_out_the_player_is_back_in_the_menu_with_a_message()
    {
        // The menu scene needs an entry in the table before the client can be sent there. An empty
        // object will do, since only the scene's build index is checked.
        SceneBuildTable.Add(SceneLoading.MainMenuIndex, SceneLoading.MainMenuName, _ => new GameObject("menu stand-in"));
        Started();
        h.Network!.Cut(1000);
        h.RunSeconds(MatchRoom.BackgroundTimeout + 2);
        Assert.Equal(RoomController.RejoinFailed_lang[1], GameSettings.errorText);
        Assert.False(h.Me.InRoom);
        Assert.Equal(SceneLoading.MainMenuIndex, SceneManager.GetActiveScene().buildIndex);
    }
}
