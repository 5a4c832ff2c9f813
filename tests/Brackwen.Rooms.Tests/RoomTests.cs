/*
 * Checks rooms from the client's side: lobby listings, joining and its failures, master handover,
 * identities, connection states and paused delivery. Each test builds its own World, adds clients
 * to it and then advances it with Run, RunUntil or Tick before looking at what the clients have
 * learned. Requests such as SetRoomOpen return at once, and their effect on other clients is
 * checked after the world has advanced. Handlers that record events are attached before the action
 * they are meant to observe.
 */
namespace Brackwen.Rooms.Tests;

public class RoomTests
{
    /// <summary>
    /// LobbyKeys is taken from the finished dictionary, so each property set here is also listed:
    /// three without the kill limit, four with it.
    /// </summary>
    private static RoomOptions Listed(bool withKillLimit)
    {
        var props = new Dictionary<string, RoomValue> { ["MapName"] = "Forest", ["GameMode"] = "FFA", ["RoundDuration"] = 600f };
        if (withKillLimit) props["KillLimit"] = 50;
        return new RoomOptions { MaxPlayers = 7, InitialProperties = props, LobbyKeys = props.Keys.ToArray() };
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void The_lobby_lists_the_listed_keys_and_the_counts(bool withKillLimit, int keys)
    {
        var world = new World();
        // The with expression replaces InitialProperties but keeps LobbyKeys, so GameStatus is a
        // property of the room without being a listed key. The count and the ContainsKey check
        // below rest on that difference.
        var host = world.InRoom("Host", "Room1", Listed(withKillLimit) with
        {
            InitialProperties = new Dictionary<string, RoomValue>(Listed(withKillLimit).InitialProperties) { ["GameStatus"] = 4 },
        });
        var browser = world.Connected("Browser");
        world.Run(1);
        var listing = Assert.Single(browser.RoomList);
        Assert.Equal(("Room1", true, 1, 7), (listing.Name, listing.IsOpen, listing.PlayerCount, listing.MaxPlayers));
        Assert.Equal(keys, listing.Properties.Count);
        Assert.False(listing.Properties.ContainsKey("GameStatus"));
        // Here -1 means that the key is absent, so one assertion covers both the listed and the
        // unlisted case.
        Assert.Equal(withKillLimit ? 50 : -1, listing.Properties.TryGetValue("KillLimit", out var k) ? k.AsInt : -1);
        // The host in the room and the browser in the lobby both count as online, while the
        // listing's player count of 1 covers the host alone.
        Assert.Equal(2, browser.PlayersOnline);
        Assert.Equal(1, browser.RoomCount);

        // A change to a room that is already listed must reach the browser too, not just the
        // room's first appearance.
        host.SetRoomOpen(false);
        world.Run(1);
        Assert.False(Assert.Single(browser.RoomList).IsOpen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lost_or_ended_connection_forgets_the_lobbys_list_and_counts(bool serverGone)
    {
        var world = new World();
        world.InRoom("Host", "Room1", Listed(false));
        var browser = world.Connected("Browser");
        world.Run(1);
        Assert.Single(browser.RoomList);

        // The two cases end the connection from opposite sides: the server stops, or the browser
        // itself disconnects.
        if (serverGone) world.Server.Stop();
        else browser.Disconnect();
        // Not being connected is not enough, because a client that disconnects itself passes
        // through Disconnecting first. The lists are checked once that state is over.
        Assert.True(world.RunUntil(() => !browser.IsConnected && browser.State != ClientState.Disconnecting, 30));

        Assert.Empty(browser.RoomList);
        Assert.Equal(0, browser.PlayersOnline);
        Assert.Equal(0, browser.RoomCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_master_opens_closes_shows_or_hides_the_room(bool open)
    {
        var flag = open ? RoomFlag.Open : RoomFlag.Visible;
        var world = new World();
        var master = world.InRoom("Master");
        var member = world.InRoom("Member");
        // The raw peer sends protocol messages directly. The member's client turns the request
        // down itself by returning false, so the server's own refusal is reached by sending
        // SetRoomFlag from here.
        var raw = world.Raw();
        raw.Introduce("raw");
        raw.JoinRoom("room");

        Assert.False(flag == RoomFlag.Open ? member.SetRoomOpen(false) : member.SetRoomVisible(false));
        raw.Send(new Protocol.SetRoomFlag(flag, false));
        var refused = raw.WaitFor<Protocol.Refused>();
        Assert.Contains("only the master client", refused?.Reason);
        // A refusal answers the request but leaves the connection open.
        Assert.True(raw.IsOpen);
        world.Run(0.5);
        Assert.True(flag == RoomFlag.Open ? master.Room!.IsOpen : master.Room!.IsVisible);
        // A newcomer who can still join shows that neither refused request took effect on the
        // server. With Master, Member and the raw peer already inside, this makes the four players
        // counted below.
        Assert.True(world.Connected("Late").JoinRoom("room"));
        world.Run(0.5);
        Assert.Equal(4, master.Room!.PlayerCount);
    }

    [Fact]
    public void Invisible_rooms_are_not_listed_but_can_be_joined_by_name_until_made_visible()
    {
        var world = new World();
        var host = world.InRoom("Host", "Hidden", new RoomOptions { IsVisible = false });
        var browser = world.Connected("Browser");
        world.Run(1);
        Assert.Empty(browser.RoomList);
        // The hidden room is missing from the list but is still included in the room count.
        Assert.Equal(1, browser.RoomCount);

        host.SetRoomVisible(true);
        world.Run(1);
        Assert.Equal("Hidden", Assert.Single(browser.RoomList).Name);
    }

    [Theory]
    [InlineData("closed", JoinFailure.Closed)]
    [InlineData("full", JoinFailure.Full)]
    [InlineData("missing", JoinFailure.NotFound)]
    public void Joins_are_refused_with_a_distinct_failure(string situation, JoinFailure expected)
    {
        var world = new World();
        var host = world.InRoom("Host", "R", new RoomOptions { MaxPlayers = 2 });
        // MaxPlayers is 2, so Host and Second fill the room. The "missing" case changes nothing
        // here and asks for another name below.
        if (situation == "closed") host.SetRoomOpen(false);
        if (situation == "full") world.InRoom("Second", "R");
        var late = world.Connected("Late");
        JoinFailure? failure = null;
        late.JoinRoomFailed += (f, _) => failure = f;
        // JoinOrCreateRoom could end in either kind of failure. As room R exists, its refusal has
        // to arrive through JoinRoomFailed.
        late.CreateRoomFailed += (_, _) => Assert.Fail("a join failure is not a create failure");

        // The missing case needs JoinRoom, because JoinOrCreateRoom would make the room instead of
        // failing.
        Assert.True(situation == "missing" ? late.JoinRoom("Other") : late.JoinOrCreateRoom("R", new RoomOptions()));
        Assert.True(world.RunUntil(() => failure is not null));
        Assert.Equal(expected, failure);
        // A refused join leaves the client in the lobby, ready for another attempt.
        Assert.False(late.InRoom);
        Assert.True(late.InLobby);
    }

    [Fact]
    public void Creating_beyond_the_room_limit_is_a_create_failure()
    {
        var world = new World(settings: new ServerSettings { GameVersion = World.Version, MaxRooms = 1 });
        world.InRoom("Host", "R1");
        var second = world.Connected("Second");
        JoinFailure? failure = null;
        second.CreateRoomFailed += (f, _) => failure = f;
        // R2 does not exist, so this request amounts to a create, and with MaxRooms at 1 the room
        // R1 has used up the limit. The failure is therefore expected from CreateRoomFailed.
        second.JoinOrCreateRoom("R2", new RoomOptions());
        Assert.True(world.RunUntil(() => failure is not null));
        Assert.Equal(JoinFailure.TooManyRooms, failure);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_master_is_handed_to_the_lowest_remaining_actor_when_it_goes(bool disconnect)
    {
        var world = new World();
        var first = world.InRoom("First");
        var second = world.InRoom("Second");
        var third = world.InRoom("Third");
        Assert.True(first.IsMasterClient);
        var switched = new List<(string Client, int Master)>();
        second.MasterClientSwitched += p => switched.Add(("second", p.ActorNumber));
        third.MasterClientSwitched += p => switched.Add(("third", p.ActorNumber));
        var left = new List<string>();
        third.PlayerLeft += p => left.Add(p.NickName);

        // Leaving the room and dropping the connection must have the same outcome for those who
        // stay.
        if (disconnect) first.Disconnect();
        else first.LeaveRoom();
        world.Run(0.5);

        var expected = second.LocalPlayer!.ActorNumber;
        // Both remaining clients must raise the event exactly once. Sorting the pairs by client
        // name makes the result independent of which client was served first.
        Assert.Equal([("second", expected), ("third", expected)], switched.Order());
        Assert.True(second.IsMasterClient);
        Assert.False(third.IsMasterClient);
        Assert.Equal(expected, third.Room!.MasterActorNumber);
        Assert.Equal(["First"], left);
        Assert.Equal(2, third.Room.PlayerCount);
    }

    [Fact]
    public void Actor_numbers_are_unique_and_user_ids_are_the_same_everywhere()
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        // B gives up actor number 2 before C arrives. C gets 3 and B gets 4 on its return, so a
        // number that has been freed is not handed out again; the expected list is 1, 3, 4.
        b.LeaveRoom();
        world.Run(0.3);
        var c = world.InRoom("C");
        Assert.True(b.JoinOrCreateRoom("room", new RoomOptions()));
        Assert.True(world.RunUntil(() => b.InRoom));
        world.Run(0.3);

        var actors = new[] { a, b, c }.Select(x => x.LocalPlayer!.ActorNumber).ToArray();
        Assert.Equal(actors.Length, actors.Distinct().Count());
        Assert.Equal([1, 3, 4], actors.Order());
        // These clients have user ids equal to their nicknames, which lets each viewer's copy of
        // each player be checked without a separate table, including B after its return.
        foreach (var viewer in new[] { a, b, c })
            foreach (var player in viewer.Room!.Players)
                Assert.Equal(player.NickName, player.UserId);
    }

    [Fact]
    public void A_second_connection_with_the_same_user_id_gets_a_distinct_one()
    {
        var world = new World();
        var first = world.Connected("A", userId: "same");
        var second = world.Connected("B", userId: "same");
        // The first holder keeps the id unchanged; the later one gets an id that begins with the
        // requested text but differs from it.
        Assert.Equal("same", first.UserId);
        Assert.NotEqual("same", second.UserId);
        Assert.StartsWith("same", second.UserId);
    }

    [Fact]
    public void Without_a_stable_id_the_server_assigns_one()
    {
        var world = new World();
        var client = world.Connected("A", userId: "");
        Assert.False(string.IsNullOrEmpty(client.UserId));
    }

    [Fact]
    public void A_client_of_another_game_version_is_refused_with_a_reason()
    {
        var world = new World();
        var client = world.NewClient("Old");
        string? reason = null;
        client.ConnectFailed += r => reason = r;
        client.Connect("v1.0");
        Assert.True(world.RunUntil(() => reason is not null));
        Assert.Contains("game version", reason);
        // The reason must name the version the client offered, not merely say that versions
        // differ.
        Assert.Contains("v1.0", reason);
        Assert.Equal(ClientState.Failed, client.State);
        // Failed is not a final state: the same client object can connect again with the right
        // version.
        Assert.True(client.Connect(World.Version), "a failed client may connect again");
        Assert.True(world.RunUntil(() => client.IsConnected));
    }

    [Fact]
    public void Connection_states_follow_the_connection()
    {
        // The recorder below sees a state only if it lasts until the next check, so the network
        // delay helps the short steps of connecting to be noticed.
        var world = new World(new NetworkConditions { Delay = 0.05 });
        var client = world.NewClient("A");
        var states = new List<ClientState> { client.State };
        client.Connect(World.Version);
        // The condition doubles as a recorder: it adds the state when it differs from the last
        // one, before testing whether the client is connected.
        world.RunUntil(() => { if (states[^1] != client.State) states.Add(client.State); return client.IsConnected; });
        client.Disconnect();
        // Disconnecting is entered within the Disconnect call itself, so it is recorded before the
        // world advances again.
        states.Add(client.State);
        world.RunUntil(() => client.State == ClientState.Disconnected);
        states.Add(client.State);
        Assert.Equal([ClientState.Disconnected, ClientState.Connecting, ClientState.Initializing, ClientState.Connected,
            ClientState.Disconnecting, ClientState.Disconnected], states);
    }

    [Fact]
    public void Connecting_where_no_server_listens_fails()
    {
        var world = new World();
        var client = world.NewClient("A");
        string? reason = null;
        client.ConnectFailed += r => reason = r;
        client.Connect(World.Version, "127.0.0.1", 1);
        Assert.True(world.RunUntil(() => reason is not null));
        Assert.Equal(ClientState.Failed, client.State);
    }

    [Fact]
    public void Leaving_returns_to_the_lobby_and_raises_left_room()
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var leftRaised = false;
        a.LeftRoom += () => leftRaised = true;
        a.LeaveRoom();
        // InRoom turns false within the LeaveRoom call, before the world has advanced.
        Assert.False(a.InRoom);
        Assert.True(world.RunUntil(() => leftRaised));
        Assert.True(a.InLobby);
        world.Run(1);
        // Having returned to the lobby, A sees the room it left listed with B as its one player.
        Assert.Equal(1, Assert.Single(a.RoomList).PlayerCount);
        Assert.Equal(1, b.Room!.PlayerCount);
    }

    [Fact]
    public void Delivery_pauses_and_resumes_in_order()
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var log = new List<string>();
        b.CallReceived += call => log.Add(call.Method);
        b.RoomPropertiesChanged += changes => log.Add("props");
        // Pausing holds back more than the callbacks: property x must also be missing from B's
        // view of the room until delivery resumes. State and events thus stay in step.
        b.IsMessageQueueRunning = false;
        a.Call(100, "first", CallTarget.Others);
        a.SetRoomProperties(new Dictionary<string, RoomValue> { ["x"] = 1 });
        a.Call(100, "second", CallTarget.All);
        world.Run(1);
        Assert.Empty(log);
        Assert.False(b.Room!.Properties.ContainsKey("x"));
        b.IsMessageQueueRunning = true;
        // A single tick delivers the whole backlog, with the property change still between the two
        // calls as sent.
        world.Tick();
        Assert.Equal(["first", "props", "second"], log);
    }

    [Fact]
    public void Pausing_inside_the_joined_handler_holds_back_what_follows()
    {
        var world = new World();
        var master = world.InRoom("M");
        // A buffered call is kept for players who join later, so the joiner is due to receive it
        // right after joining.
        master.Call(2, "SpawnRendomly", CallTarget.AllBuffered, 1, 2, 3, 4, 5, 6);
        var joiner = world.Connected("J");
        var calls = 0;
        // The pause is set from inside the handler, so it has to take effect between the join and
        // the buffered call that follows. InRoom is already true while the call count is still 0.
        joiner.JoinedRoom += () => joiner.IsMessageQueueRunning = false;
        joiner.CallReceived += _ => calls++;
        joiner.JoinOrCreateRoom("room", new RoomOptions());
        world.Run(1);
        Assert.True(joiner.InRoom);
        Assert.Equal(0, calls);
        joiner.IsMessageQueueRunning = true;
        world.Tick();
        Assert.Equal(1, calls);
    }
}
