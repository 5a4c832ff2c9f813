/*
 * Runs the bot bookkeeping and the waiting lobby against a match harness, with bots that join its
 * room service from within this process. The constructor hands the bots and the harness's world to
 * the static RoomBots, which the lobby's buttons and the tests then use to ask for bots. Starting
 * and joining take frames, so tests run the harness until the room count or the bots' state has
 * changed. The list of bots keeps those that have ended, so checks look at Ended, Running or the
 * room as well as the count.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.bots;

/// <summary>Which bots play beside the player, and the waiting lobby that adds and removes them.</summary>
public sealed class RoomBotsTests : IDisposable
{
    private readonly MatchHarness h;
    private readonly InProcessBots bots;
    private readonly WaitingLobby lobby;

    public RoomBotsTests()
    {
        h = new MatchHarness(new MatchOptions { Room = "Solo 1", MaxPlayers = 4 });
        bots = new InProcessBots(h.Service);
        RoomBots.Use(bots, h.Host.World);
        lobby = new GameObject("lobby").AddComponent<WaitingLobby>();
        lobby.hint = new GameObject("hint").AddComponent<Text>();
        lobby.addButton = new GameObject("add");
        lobby.removeButton = new GameObject("remove");
    }

    public void Dispose()
    {
        // RoomBots is static and would carry these bots and this world into the next test, so it
        // lets go of them before the harness is disposed.
        RoomBots.Use(null, h.Host.World);
        h.Dispose();
    }

    private int InRoom => h.Me.Room?.PlayerCount ?? 0;

    [Fact]
    public void The_bots_asked_for_a_room_start_once_this_client_is_in_it_and_end_when_it_leaves()
    {
        // A request for a room this client is not in starts nothing.
        RoomBots.AskFor("another room", 3);
        h.Frames(2);
        Assert.Empty(bots.All);

        RoomBots.AskFor("Solo 1", 2);
        h.Frames(1);
        Assert.Equal(2, bots.All.Count);
        Assert.Equal(2, RoomBots.OnTheirWay);
        // Three in the room are this client and its two bots; a bot counts as on its way from its
        // start until it has joined.
        h.RunUntil(() => InRoom == 3 && RoomBots.OnTheirWay == 0, 2);
        h.Frames(5);
        Assert.Equal(2, bots.All.Count); // asked once, started once

        h.Me.LeaveRoom();
        h.Frames(1);
        Assert.All(bots.All, b => Assert.True(b.Ended));
    }

    [Fact]
    public void The_master_alone_is_told_why_the_match_waits_and_adds_bots_until_the_room_is_full()
    {
        h.SetUpMatch();
        h.Frames(1);
        Assert.True(lobby.hint!.enabled);
        Assert.Equal("The match needs one more player to start.\nAdd a bot, or wait for someone to join.", lobby.hint.text);
        Assert.True(lobby.addButton!.activeSelf);
        Assert.False(lobby.removeButton!.activeSelf); // no bot of ours to take out

        lobby.AddBot();
        h.Frames(1);
        Assert.Equal("The match needs one more player to start.\nBots on their way: 1", lobby.hint.text);
        h.RunUntil(() => h.Rc.teamAPlayers.Count == 2, 2);
        Assert.False(lobby.hint.enabled); // two players: the countdown has the word
        Assert.True(lobby.removeButton.activeSelf);

        // This client and the first bot hold two of the four seats, so two of these three calls
        // start a bot, which makes three bots in all.
        lobby.AddBot();
        lobby.AddBot();
        lobby.AddBot(); // the room holds four: the seat of this one is taken by the two on their way
        Assert.Equal(3, bots.All.Count);
        h.RunUntil(() => RoomProps.GameStatus.Get(h.RoomProperties) == GameStatuses.Running, 2);
        h.Frames(1);
        Assert.False(RoomBots.CanAdd(h.Rc));
        Assert.False(RoomBots.CanRemove(h.Rc)); // the match runs: its players stay
    }

    [Fact]
    public void Remove_bot_takes_out_the_last_bot_and_only_the_master_may_add_or_remove()
    {
        h.SetUpMatch();
        lobby.AddBot();
        lobby.AddBot();
        h.RunUntil(() => InRoom == 3 && RoomBots.OnTheirWay == 0, 2);

        lobby.RemoveBot();
        h.RunUntil(() => InRoom == 2, 2);
        // The bot added last goes first, and the earlier one stays in the room.
        Assert.True(bots.All[1].Ended);
        Assert.False(bots.All[0].Ended);

        // The friend keeps the room alive after this client leaves, so the bot must end because
        // its owner went and not because the room closed.
        var peer = h.AddPeer("friend");
        h.Frames(2);
        h.Me.LeaveRoom(); // the friend becomes master; this client's bot goes with it
        h.RunUntil(() => !h.Me.InRoom && bots.All.All(b => b.Ended) && peer.Client.IsMasterClient, 2);
    }

    [Fact]
    public void A_client_that_is_not_the_master_sees_no_bot_buttons()
    {
        // This test needs a room that someone else made first, so it replaces the harness. Dispose
        // will dispose the old one again afterwards, which therefore has to be allowed.
        h.Dispose();
        var host = new MatchHarness(new MatchOptions { Room = "r", PeersBefore = ["host"] });
        try
        {
            RoomBots.Use(bots, host.Host.World);
            // The peer is master here, so it has to write the match set-up that this client would
            // otherwise write itself.
            host["host"].WriteMasterSetUp();
            host.SetUpMatch();
            var l = new GameObject("lobby").AddComponent<WaitingLobby>();
            l.addButton = new GameObject("add");
            l.removeButton = new GameObject("remove");
            host.Frames(2);
            Assert.False(l.addButton.activeSelf);
            Assert.False(l.removeButton.activeSelf);
            Assert.False(RoomBots.CanAdd(host.Rc));
        }
        finally
        {
            RoomBots.Use(null, host.Host.World);
            host.Dispose();
        }
    }

    [Fact]
    public void Bots_asked_for_every_room_join_each_room_once()
    {
        // Replaces the constructor's registration; with everyRoom set, no AskFor is needed.
        RoomBots.Use(bots, h.Host.World, everyRoom: 2);
        h.Frames(2);
        Assert.Equal(2, bots.All.Count(b => b.Room == "Solo 1"));
        h.Frames(5);
        Assert.Equal(2, bots.All.Count);

        h.Me.LeaveRoom();
        h.RunUntil(() => !h.Me.InRoom, 2);
        h.Me.JoinOrCreateRoom("next", MatchHarness.RoomOptionsFor(h.Options));
        h.RunUntil(() => h.Me.InRoom, 2);
        h.Frames(1);
        // Looks at room and Running because the two ended bots of the first room are still in the
        // list.
        Assert.Equal(2, bots.All.Count(b => b.Room == "next" && b.Running));
        Assert.All(bots.All.Where(b => b.Room == "Solo 1"), b => Assert.True(b.Ended));
    }
}
