/*
 * Checks how room and player properties are written and how the copies held by the clients come to
 * agree. A plain write changes the writer's own copy and runs its handler inside the call, then
 * travels through the server to the others; a checked write or a counter add waits for the
 * server's decision. The tests therefore look at the writer straight after the call and at the
 * other clients only after running the world. The last part covers writes the server refuses,
 * because of a failed expectation or the room's PropertyPolicy, and how the writer learns of it.
 */
namespace Brackwen.Rooms.Tests;

public class PropertyTests
{
    /// <summary>
    /// The tuples let ints, floats and strings stand as values by conversion to RoomValue. A key
    /// given twice throws.
    /// </summary>
    private static Dictionary<string, RoomValue> Map(params (string Key, RoomValue Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void The_writer_sees_its_room_write_and_handler_before_the_call_returns_and_only_once()
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var seenByA = new List<string>();
        var seenByB = new List<string>();
        // The value is read from the room and not from the changes, so "=4" in the text proves
        // that the room already held it when the handler ran.
        a.RoomPropertiesChanged += changes => seenByA.Add(string.Join(",", changes.Keys.Order()) + "=" + a.Room!.Properties["GameStatus"]);
        b.RoomPropertiesChanged += changes => seenByB.AddRange(changes.Keys);

        Assert.True(a.SetRoomProperties(Map(("GameStatus", 4), ("ReferenceTime", 1.5f))));

        // The world has not run since the write, so this entry can only come from inside the call.
        Assert.Equal(["GameStatus,ReferenceTime=4"], seenByA);
        Assert.Equal(4, a.Room!.Properties["GameStatus"].AsInt);
        Assert.False(b.Room!.Properties.ContainsKey("GameStatus"));
        world.Run(0.5);
        // By now the write has been to the server and B has it; A's handler must not have run a
        // second time for it.
        Assert.Equal(["GameStatus,ReferenceTime=4"], seenByA);
        Assert.Equal(["GameStatus", "ReferenceTime"], seenByB.Order());
        Assert.Equal(4, b.Room!.Properties["GameStatus"].AsInt);
    }

    [Fact]
    public void Only_the_given_keys_change()
    {
        var world = new World();
        var options = new RoomOptions { InitialProperties = Map(("MapName", "Forest"), ("GameMode", "FFA")) };
        var a = world.InRoom("A", options: options);
        var b = world.InRoom("B");
        b.SetRoomProperties(Map(("GameMode", "TDM")));
        // Two clients write different keys of the same player with no run between them, so one
        // write replacing the whole set would lose PlayerHP or Team.
        b.SetPlayerProperties(a.LocalPlayer!.ActorNumber, Map(("PlayerHP", 100)));
        a.SetPlayerProperties(a.LocalPlayer!.ActorNumber, Map(("Team", 1)));
        world.Run(0.5);
        foreach (var client in new[] { a, b })
        {
            Assert.Equal("Forest", client.Room!.Properties["MapName"].AsString);
            Assert.Equal("TDM", client.Room!.Properties["GameMode"].AsString);
            var first = client.Room!.GetPlayer(a.LocalPlayer!.ActorNumber)!;
            Assert.Equal(100, first.Properties["PlayerHP"].AsInt);
            Assert.Equal(1, first.Properties["Team"].AsInt);
        }
    }

    [Fact]
    public void The_player_handler_runs_inside_the_write_on_the_writer()
    {
        var world = new World();
        var master = world.InRoom("M");
        var other = world.InRoom("O");
        // The handler compares its player with this one, so it has to be handed the player the
        // room already holds.
        var target = master.Room!.GetPlayer(other.LocalPlayer!.ActorNumber)!;
        var ran = false;
        master.PlayerPropertiesChanged += (player, changes) => ran = player == target && changes["PlayerHP"].AsInt == 70;
        master.SetPlayerProperties(target.ActorNumber, Map(("PlayerHP", 70)));
        Assert.True(ran);
        Assert.Equal(70, target.Properties["PlayerHP"].AsInt);
    }

    [Fact]
    public void Counting_up_from_an_absent_key()
    {
        // What an escaping survivor does with "PlayersSurvivedCount": the present value plus 1, or 1.
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        // The sum is made from the caller's own copy, so the world must run between two escapes
        // for the next caller to see the last count: 1, then 2, then 3.
        void Escape(RoomClient c) =>
            c.SetRoomProperties(Map(("PlayersSurvivedCount",
                c.Room!.Properties.TryGetValue("PlayersSurvivedCount", out var v) ? v.AsInt + 1 : 1)));
        Escape(a);
        world.Run(0.2);
        Assert.Equal(1, b.Room!.Properties["PlayersSurvivedCount"].AsInt);
        Escape(b);
        world.Run(0.2);
        Escape(a);
        world.Run(0.2);
        Assert.Equal(3, a.Room!.Properties["PlayersSurvivedCount"].AsInt);
        Assert.Equal(3, b.Room!.Properties["PlayersSurvivedCount"].AsInt);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Writes_converge_on_every_client_under_loss_and_jitter(int seed)
    {
        var world = new World(new NetworkConditions { Loss = 0.2, Delay = 0.03, Jitter = 0.1, Reorder = 0.1 }, seed: seed);
        var clients = Enumerable.Range(0, 4).Select(i => world.InRoom("P" + i)).ToArray();
        var random = new Random(seed);
        for (var round = 0; round < 200; round++)
        {
            var writer = clients[random.Next(clients.Length)];
            var key = "K" + random.Next(4);
            // The round number is the value, so no two writes carry the same one and a stale copy
            // shows up as a difference.
            if (random.Next(2) == 0) writer.SetRoomProperties(Map((key, round)));
            else writer.SetPlayerProperties(clients[random.Next(clients.Length)].LocalPlayer!.ActorNumber, Map((key, round)));
            // Time moves on in about one round of three, so writes by several clients to the same
            // few keys often fall into one tick.
            if (random.Next(3) == 0) world.Tick();
        }
        world.Run(5);

        // The late client made none of the writes and has its state from joining, which makes it
        // the measure for the four others. It is a player in their rooms as well, so they need
        // time to learn of it before the dumps are compared.
        var late = world.InRoom("Late");
        world.Run(3);
        // Keys are sorted because two copies may hold the same properties in a different order.
        string Dump(RoomClient c) => string.Join(";", c.Room!.Properties.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"))
            + "|" + string.Join("|", c.Room!.Players.Select(p =>
                p.ActorNumber + ":" + string.Join(";", p.Properties.OrderBy(x => x.Key).Select(x => $"{x.Key}={x.Value}"))));
        var expected = Dump(late);
        // Guards against dumps that agree only because they are empty: a K can come from nothing
        // but a written key.
        Assert.Contains("K", expected);
        Assert.All(clients, c => Assert.Equal(expected, Dump(c)));
    }

    [Fact]
    public void Simultaneous_writes_of_one_key_end_with_the_server_order_everywhere()
    {
        var world = new World(new NetworkConditions { Delay = 0.05 });
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var c = world.InRoom("C");
        // Each writer has its own value at first, since neither write can reach the other within
        // the delay of 0.05 s. The test leaves open which one wins and asks only that all three
        // clients end with the same one.
        a.SetRoomProperties(Map(("Generator0", 0.5f)));
        b.SetRoomProperties(Map(("Generator0", 0.75f)));
        world.Run(1);
        var value = c.Room!.Properties["Generator0"];
        Assert.Equal(value, a.Room!.Properties["Generator0"]);
        Assert.Equal(value, b.Room!.Properties["Generator0"]);
    }

    [Fact]
    public void Counter_adds_made_in_the_same_tick_all_count()
    {
        // Read-add-write loses one of two escapes made at once; the checked add keeps both.
        var world = new World(new NetworkConditions { Delay = 0.03 });
        var clients = Enumerable.Range(0, 3).Select(i => world.InRoom("P" + i)).ToArray();
        // ToArray makes both reads happen before either write. Both see no "Plain" and arrive at
        // 1, so the second write repeats the first and the count stays at 1.
        var naive = clients.Take(2).Select(c => c.Room!.Properties.TryGetValue("Plain", out var v) ? v.AsInt + 1 : 1).ToArray();
        clients[0].SetRoomProperties(Map(("Plain", naive[0])));
        clients[1].SetRoomProperties(Map(("Plain", naive[1])));
        // The adds are worked out at the server one after the other: absent becomes 1, then 2,
        // then 3.
        foreach (var c in clients) Assert.True(c.AddToRoomProperty("PlayersSurvivedCount", 1));
        Assert.False(clients[0].Room!.Properties.ContainsKey("PlayersSurvivedCount"), "a checked write waits for the server");
        world.Run(1);
        Assert.All(clients, c => Assert.Equal(1, c.Room!.Properties["Plain"].AsInt));
        Assert.All(clients, c => Assert.Equal(3, c.Room!.Properties["PlayersSurvivedCount"].AsInt));
    }

    [Theory]
    [InlineData("holds", 1, "\"Generator2\" is 0.4f")]
    [InlineData("type", 2, "type Float, not Int")]
    [InlineData("absent", 3, "is 0.4f, not absent")]
    public void A_checked_write_whose_expectation_fails_changes_nothing_and_tells_the_writer(string situation, int _, string reason)
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        a.SetRoomProperties(Map(("Generator2", 0.4f)));
        world.Run(0.2);
        var refusals = new List<PropertyRefusal>();
        b.PropertiesWriteRefused += refusals.Add;
        var seenByA = 0;
        a.RoomPropertiesChanged += _ => seenByA++;
        // The room holds 0.4f. Expecting 0.5f fails on the value and the int 4 on the type, while
        // the default RoomValue means that the key should be absent.
        var expected = situation switch { "holds" => RoomValue.Of(0.5f), "type" => RoomValue.Of(4), _ => default };
        // True says only that the write was sent. "Other" has no expectation of its own but
        // belongs to the same write, so it must be dropped along with "Generator2".
        Assert.True(b.SetRoomProperties(Map(("Generator2", 0.6f), ("Other", 1)), Map(("Generator2", expected))));
        world.Run(0.5);
        Assert.Contains(reason, Assert.Single(refusals).Reason);
        Assert.Equal(0.4f, refusals[0].Current["Generator2"].AsFloat);
        // Counting began after A had its own 0.4f, so anything here would be a trace of the
        // refused write.
        Assert.Equal(0, seenByA);
        foreach (var c in new[] { a, b })
        {
            Assert.Equal(0.4f, c.Room!.Properties["Generator2"].AsFloat);
            Assert.False(c.Room!.Properties.ContainsKey("Other"));
        }
        // When the expectation holds, the write is made everywhere, the writer's copy included.
        b.SetRoomProperties(Map(("Generator2", 0.6f)), Map(("Generator2", 0.4f)));
        world.Run(0.5);
        Assert.All(new[] { a, b }, c => Assert.Equal(0.6f, c.Room!.Properties["Generator2"].AsFloat));
    }

    /// <summary>
    /// GameStatus is for the master only, and a player may write its own Team freely. PlayerHP and
    /// AmAlive a player may write for itself only together, and only as -1 and 0.
    /// </summary>
    private static readonly PropertyPolicy Policy = new()
    {
        MasterRoomKeys = ["GameStatus"], OwnPlayerKeys = ["Team"], OwnPlayerResets = [Map(("PlayerHP", -1), ("AmAlive", 0))],
    };

    [Theory]
    [InlineData("room key by a member", "only the master client")]
    [InlineData("another player's key", "or the master client")]
    [InlineData("own key off its reset", "only in one write, to those values")]
    [InlineData("half of a reset", "only in one write, to those values")]
    public void Writes_against_the_rooms_policy_are_refused_by_the_server_with_a_reason(string situation, string reason)
    {
        var world = new World();
        var master = world.InRoom("M", options: new RoomOptions { Policy = Policy });
        var member = world.InRoom("B");
        // The raw connection has no policy check of its own, so it can send what a RoomClient
        // holds back and put the server's check to the test.
        var raw = world.Raw();
        raw.Introduce("raw");
        raw.JoinRoom("room");
        // Counts keys, not values. That is enough because the room starts without properties, so
        // any part of a refused write that got through would add a key.
        int Written() => master.Room!.Properties.Count + master.Room.Players.Sum(p => p.Properties.Count);
        var before = Written();
        var masterActor = master.LocalPlayer!.ActorNumber;

        // The client does not even send what its copy of the policy forbids; a client that does is refused.
        if (situation == "room key by a member")
        {
            Assert.False(member.SetRoomProperties(Map(("GameStatus", 3))));
            // The policy does not reserve Generator0, but it travels with the forbidden GameStatus
            // and must not be written either.
            raw.Send(new Protocol.SetRoomProperties(Map(("GameStatus", 3), ("Generator0", 1f))));
        }
        else if (situation == "another player's key")
        {
            Assert.False(member.SetPlayerProperties(masterActor, Map(("PlayerHP", 0))));
            raw.Send(new Protocol.SetPlayerProperties(masterActor, Map(("PlayerHP", 0), ("Kills", 9))));
        }
        else
        {
            // A player that dies by its own word, without the master's: its death would end a match.
            var self = member.LocalPlayer!.ActorNumber;
            // The first case has the right value but lacks AmAlive; the second has both keys but
            // with 0 and 1 where the reset asks for -1 and 0.
            var own = situation == "half of a reset" ? Map(("PlayerHP", -1)) : Map(("PlayerHP", 0), ("AmAlive", 1));
            Assert.False(member.SetPlayerProperties(self, own));
            raw.Send(new Protocol.SetPlayerProperties(raw.Received.OfType<Protocol.Joined>().Single().LocalActor, own));
        }
        Assert.True(raw.WaitFor(() => raw.Received.OfType<Protocol.PropertiesRefused>().Any()));
        Assert.Contains(reason, raw.Received.OfType<Protocol.PropertiesRefused>().Single().Reason);
        // A write against the policy costs the sender the write and not its connection.
        Assert.True(raw.IsOpen);
        world.Run(0.5);
        Assert.Equal(before, Written());

        // What the policy allows goes through: the master's room keys, a player's own keys, the master's writes of them.
        Assert.True(master.SetRoomProperties(Map(("GameStatus", 0))));
        Assert.True(member.SetPlayerProperties(member.LocalPlayer!.ActorNumber, Map(("Team", 1))));
        Assert.True(master.SetPlayerProperties(member.LocalPlayer.ActorNumber, Map(("PlayerHP", 80))));
        // Both keys now carry exactly the reset's values, so the member may write them itself. The
        // master's write of 80 that follows is the one expected to stand.
        Assert.True(member.SetPlayerProperties(member.LocalPlayer.ActorNumber, Map(("PlayerHP", -1), ("AmAlive", 0))));
        Assert.True(master.SetPlayerProperties(member.LocalPlayer.ActorNumber, Map(("PlayerHP", 80))));
        world.Run(0.5);
        Assert.Equal(0, member.Room!.Properties["GameStatus"].AsInt);
        Assert.Equal(80, master.Room!.GetPlayer(member.LocalPlayer.ActorNumber)!.Properties["PlayerHP"].AsInt);
    }

    [Fact]
    public void A_plain_write_the_server_refuses_is_taken_back_on_the_writer()
    {
        var world = new World();
        var master = world.InRoom("M", options: new RoomOptions { Policy = Policy });
        var member = world.InRoom("B");
        // The room needs a value before the refused write, so that taking it back means a return
        // to 4.
        master.SetRoomProperties(Map(("GameStatus", 4)));
        world.Run(0.5);
        // A client whose copy of the policy is wrong applies the write here at once, as plain writes are.
        member.Room!.Policy = PropertyPolicy.Open;
        var seen = new List<int>();
        member.RoomPropertiesChanged += c => seen.Add(c["GameStatus"].AsInt);
        var refused = 0;
        member.PropertiesWriteRefused += _ => refused++;
        Assert.True(member.SetRoomProperties(Map(("GameStatus", 3))));
        world.Run(0.5);
        // The 3 comes from the writer's own copy inside the call, and the 4 from the refusal
        // putting the server's value back. The handler runs for both, so game code that follows
        // the changes ends up right.
        Assert.Equal([3, 4], seen);
        Assert.Equal(1, refused);
        Assert.Equal(4, member.Room!.Properties["GameStatus"].AsInt);
        Assert.Equal(4, master.Room!.Properties["GameStatus"].AsInt);
    }
}
