/*
 * Checks what happens to a player whose network is cut while it is in a room. The tests get a
 * client from World.Interruptible together with its network, cut that for some seconds and run the
 * world past the outage, while a second client watches the seat from inside the room. Within the
 * time-out the client returns by itself as the same actor; after it the seat, and the player's
 * objects with it, are gone. The last tests send RejoinRoom over a raw connection, using the seat
 * token, to check who may take a seat.
 */
using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms.Tests;

/// <summary>A dropped player keeps its seat for the room's time-out and its client takes it back by itself.</summary>
public class RejoinTests
{
    private static Dictionary<string, RoomValue> Map(params (string Key, RoomValue Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// The room keeps its default time-out, which lies between 59 and 61 seconds, so the last two
    /// cases stand on either side of it.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(59, true)]
    [InlineData(61, false)]
    public void A_dropped_player_comes_back_to_its_seat_within_the_time_out(double outage, bool back)
    {
        var world = new World();
        var master = world.InRoom("M");
        var (b, network) = world.Interruptible("B");
        var actor = b.LocalPlayer!.ActorNumber;
        var body = b.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        b.SetPlayerProperties(actor, Map(("Team", 1)));
        world.Run(0.5);
        var lost = new List<string>();
        var rejoined = 0;
        var failed = new List<string>();
        var left = 0;
        var seenByB = new List<string>();
        b.ConnectionLost += lost.Add;
        b.Rejoined += () => rejoined++;
        b.RejoinFailed += failed.Add;
        b.LeftRoom += () => left++;
        b.CallReceived += c => seenByB.Add(c.Method);
        var inactiveSeen = new List<bool>();
        master.PlayerActivityChanged += p => inactiveSeen.Add(p.IsInactive);

        network.Cut(outage);
        world.Run(1);
        Assert.Equal(["the connection was cut"], lost);
        // While it tries to return, the client still counts as in the room, so InRoom alone does
        // not mean that a write can be sent.
        Assert.True(b.IsRejoining && b.InRoom && !b.IsConnected);
        Assert.False(b.SetRoomProperties(Map(("during", 1))), "nothing is sent while away");
        var seat = master.Room!.GetPlayer(actor)!;
        Assert.True(seat.IsInactive);
        Assert.True(master.Objects.ContainsKey(body.ViewId), "the dropped player's object stays");
        // The master keeps the dropped player's state; a stored call is made meanwhile.
        master.SetPlayerProperties(actor, Map(("PlayerHP", 40)));
        // Both calls go out while B is away. Only the buffered one is stored for later, so after
        // its return B must see SpawnRendomly and not SetAll.
        master.Call(100, "SpawnRendomly", CallTarget.AllBuffered, 3);
        master.Call(100, "SetAll", CallTarget.All, 7);

        // Eight seconds beyond the outage leave the client time to try again and be let in or
        // refused.
        world.Run(outage + 8);
        if (back)
        {
            Assert.Equal(1, rejoined);
            Assert.Empty(failed);
            Assert.Equal(0, left);
            Assert.True(b.IsConnected && !b.IsRejoining);
            Assert.Equal(actor, b.LocalPlayer!.ActorNumber);
            Assert.Equal(40, b.LocalPlayer.Properties["PlayerHP"].AsInt);
            Assert.Equal(1, b.LocalPlayer.Properties["Team"].AsInt);
            Assert.Equal(["SpawnRendomly"], seenByB);
            Assert.True(b.Objects[body.ViewId].IsMine);
            // One change to inactive and one back: the return is not shown to the others as a
            // leave and a new join.
            Assert.Equal([true, false], inactiveSeen);
            Assert.Equal(2, master.Room!.PlayerCount);
            Assert.Equal("B", master.Room!.GetPlayer(actor)!.UserId);
            // It streams and writes again, as the same member.
            b.SetRoomProperties(Map(("after", 1)));
            Assert.True(world.RunUntil(() => master.Room!.Properties.ContainsKey("after")));
        }
        else
        {
            Assert.Equal(0, rejoined);
            Assert.Single(failed);
            Assert.Equal(1, left);
            Assert.False(b.InRoom);
            Assert.Null(master.Room!.GetPlayer(actor));
            Assert.False(master.Objects.ContainsKey(body.ViewId), "the room cleaned up after the time-out");
            Assert.Equal(ClientState.Disconnected, b.State);
            Assert.True(b.Connect(World.Version));
            Assert.True(world.RunUntil(() => b.InLobby), "back in the lobby once the network is back");
        }
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(12, false)]
    public void A_room_whose_only_player_dropped_waits_for_it_a_while(double outage, bool back)
    {
        var world = new World();
        // The room is empty as soon as its only player drops, so EmptyRoomTtl decides here: an
        // outage of 5 s is within its 10 s, one of 12 s is not.
        var (alone, network) = world.Interruptible("A", options: new RoomOptions { EmptyRoomTtl = 10 });
        alone.SetRoomProperties(Map(("GameStatus", 0)));
        world.Run(0.5);
        string? failure = null;
        alone.RejoinFailed += r => failure = r;
        network.Cut(outage);
        world.Run(outage + 6);
        Assert.Equal(back ? 1 : 0, world.Server.Stats.Rooms);
        if (back)
        {
            Assert.True(alone.InRoom && alone.IsConnected && alone.IsMasterClient);
            Assert.Equal(0, alone.Room!.Properties["GameStatus"].AsInt);
        }
        else Assert.Contains("gone", failure);
    }

    [Fact]
    public void A_master_that_drops_hands_over_and_comes_back_as_a_member()
    {
        var world = new World();
        var (first, network) = world.Interruptible("A");
        var second = world.InRoom("B");
        var masters = new List<int>();
        second.MasterClientSwitched += p => masters.Add(p.ActorNumber);
        network.Cut(3);
        world.Run(1);
        // Mastership moves within a second of the cut, long before the dropped player's seat would
        // run out.
        Assert.True(second.IsMasterClient);
        world.Run(6);
        Assert.True(first.IsConnected && first.InRoom);
        Assert.False(first.IsMasterClient);
        Assert.Equal(second.LocalPlayer!.ActorNumber, first.Room!.MasterActorNumber);
        // Just one switch is seen: the first master does not get the role back when it returns.
        Assert.Equal([second.LocalPlayer.ActorNumber], masters);
    }

    [Fact]
    public void What_changed_during_the_drop_arrives_as_changes()
    {
        var world = new World();
        var (b, network) = world.Interruptible("B");
        var other = world.InRoom("O");
        var gone = other.Instantiate("Crate", default, NetQuaternion.Identity)!;
        world.Run(0.5);
        // B must know the crate before the cut, or its destruction could not be reported as a
        // change.
        Assert.True(b.Objects.ContainsKey(gone.ViewId));
        var events = new List<string>();
        b.PlayerJoined += p => events.Add("joined " + p.NickName);
        b.PlayerLeft += p => events.Add("left " + p.NickName);
        b.ObjectDestroyed += o => events.Add("destroyed " + o.ViewId);
        b.ObjectCreated += o => events.Add("created " + o.Template);
        b.RoomPropertiesChanged += c => events.Add("room " + string.Join(",", c.Keys));
        network.Cut(3);
        world.Run(0.5);
        other.Destroy(gone.ViewId);
        other.Instantiate("Body", default, NetQuaternion.Identity);
        other.SetRoomProperties(Map(("GameStatus", 0)));
        var late = world.InRoom("L");
        world.Run(6);
        Assert.True(b.IsConnected);
        // The order is that of catching up, not of what happened. The crate was destroyed, the
        // body made, the property set and L joined last; B hears of players first, then of the
        // destroyed object, the room's properties and the new object.
        Assert.Equal(["joined L", "destroyed " + gone.ViewId, "room GameStatus", "created Body"], events);
        Assert.Equal(3, b.Room!.PlayerCount);
        Assert.NotNull(late.Room!.GetPlayer(b.LocalPlayer!.ActorNumber));
    }

    [Theory]
    [InlineData("wrong token")]
    [InlineData("someone else's user id")]
    [InlineData("after the time-out")]
    [InlineData("unknown actor")]
    public void A_rejoin_that_may_not_have_the_seat_is_refused_and_changes_nothing(string situation)
    {
        var world = new World(settings: new ServerSettings { GameVersion = World.Version });
        var master = world.InRoom("M", options: new RoomOptions { PlayerTtl = 20 });
        var (b, network) = world.Interruptible("B");
        var actor = b.LocalPlayer!.ActorNumber;
        // Read before the cut, so that the raw connection can show B's real token in the cases
        // that spoil something else.
        var token = b.SeatToken;
        // The long cut keeps B's own client from coming back and taking the seat during the test.
        network.Cut(1000);
        world.Run(situation == "after the time-out" ? 25 : 1);
        // Counting starts after the drop, and in the time-out case after the seat ran out (25 s
        // against a PlayerTtl of 20), so only an effect of the refused rejoin would be counted.
        var changes = 0;
        master.PlayerJoined += _ => changes++;
        master.PlayerLeft += _ => changes++;
        master.PlayerActivityChanged += _ => changes++;

        var raw = world.Raw();
        raw.Introduce("X", userId: situation == "someone else's user id" ? "Y" : "B");
        // Each case spoils one thing and leaves the rest valid: the token, the user id, the actor
        // number or the time.
        raw.Send(new RejoinRoom("room", situation == "unknown actor" ? 99 : actor, situation == "wrong token" ? "00" : token, 0));
        Assert.True(raw.WaitFor(() => raw.Received.OfType<JoinFailed>().Any()));
        var refusal = raw.Received.OfType<JoinFailed>().Single();
        Assert.Equal(JoinFailure.SeatLost, refusal.Failure);
        // A seat that exists but belongs to someone else is told apart from one that is no longer
        // there, although both give SeatLost.
        Assert.Contains(situation is "wrong token" or "someone else's user id" ? "another player" : "no longer has a seat", refusal.Reason);
        Assert.True(raw.IsOpen, "a refused rejoin is not a fault");
        world.Run(1);
        Assert.Equal(0, changes);
        if (situation != "after the time-out") Assert.True(master.Room!.GetPlayer(actor)!.IsInactive);
    }

    [Fact]
    public void Of_two_connections_racing_for_one_seat_the_later_takes_it_and_the_earlier_is_told()
    {
        var world = new World();
        var master = world.InRoom("M");
        var b = world.InRoom("B");
        var actor = b.LocalPlayer!.ActorNumber;
        var token = b.SeatToken;
        // The player's old connection is still open as far as the server knows when the new one comes.
        var raw = world.Raw();
        raw.Introduce("B", userId: "B");
        // The user id B is still in use by the open connection, so the newcomer is first given
        // B-2. Token and actor number then win it the seat, which keeps the user id B.
        Assert.Equal("B-2", raw.Received.OfType<Welcome>().Single().UserId);
        raw.Send(new RejoinRoom("room", actor, token, 0));
        Assert.True(raw.WaitFor(() => raw.Received.OfType<Joined>().Any()));
        Assert.True(raw.Received.OfType<Joined>().Single().Rejoined);
        Assert.True(world.RunUntil(() => !b.IsConnected));
        // The seat changed hands without a second player appearing and without being left inactive
        // when the old connection closed.
        Assert.Equal(2, master.Room!.PlayerCount);
        Assert.False(master.Room!.GetPlayer(actor)!.IsInactive);
        Assert.Equal("B", master.Room!.GetPlayer(actor)!.UserId);
    }
}
