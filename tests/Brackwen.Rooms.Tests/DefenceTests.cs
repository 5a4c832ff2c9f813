/*
 * Runs a RoomServer through the World helper and sends it bad input from a RawPeer, while ordinary
 * RoomClients in the same room show whether it keeps serving. For the two theories, Commit turns a
 * violation's name into the messages that cause it, and the tests then expect either a disconnect
 * or a refusal, with a given text in the reason. The facts cover cases that need their own
 * settings or a longer exchange. Simulated time advances only while the world is run, so a test
 * must run it before looking for effects.
 */
using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms.Tests;

public class DefenceTests
{
    /// <summary>
    /// Each limit is small enough to be passed by a message or two. They must also stay clear of
    /// each other: a call over MaxCallBytes (100) has to fit within MaxMessageBytes (512), or the
    /// client would be disconnected where a refusal is expected.
    /// </summary>
    private static readonly ServerSettings Tight = new()
    {
        GameVersion = World.Version, MaxNickNameLength = 8, MaxPropertiesPerMap = 3, MaxStringLength = 10,
        MaxIntArrayLength = 4, MaxCallArguments = 2, MaxStoredCallsPerRoom = 2, MaxObjectsPerPlayer = 1,
        MaxMessagesPerSecond = 50, MaxMessageBytes = 512, MaxCallBytes = 100,
    };

    /// <summary>Hostile or malformed traffic: the client goes, told why.</summary>
    public static TheoryData<string, string> Violations() => new()
    {
        { "foreign view id", "does not belong" },
        { "control character in a nick", "control character" },
        { "flood", "messages per second" },
        { "huge message", "exceeds the limit of 512" },
        { "room op outside a room", "outside a room" },
        { "server message", "may not send" },
        { "garbage", "malformed" },
    };

    /// <summary>Operations over a limit: refused with the reason, the client stays.</summary>
    public static TheoryData<string, string> OverLimits() => new()
    {
        { "long nick", "nick name is longer than 8" },
        { "too many keys", "at most 3 keys" },
        { "long string", "longer than 10" },
        { "long int array", "more than 4 entries" },
        { "too many arguments", "more than 2 values" },
        { "big call", "bytes exceeds" },
        { "stored calls", "stores 2 calls" },
        { "too many objects", "at most 1 objects" },
    };

    /// <summary>
    /// Connects a raw client, introduces it, joins it to "room" where the case allows, and sends
    /// the violation. It checks nothing itself; callers read the outcome from the returned peer.
    /// The names must match those in Violations and OverLimits, since an unmatched name sends
    /// nothing.
    /// </summary>
    private static RawPeer Commit(World world, string violation)
    {
        var raw = world.Raw();
        // The long nick has 19 characters against a limit of 8. Both nick cases are committed here
        // already, so the switch below has no entry for them.
        raw.Introduce(violation switch { "long nick" => "far too long a name", "control character in a nick" => "tab\tname", _ => "raw" });
        // The server may already have closed the connection over the nick, and then there is no
        // room to join.
        if (raw.IsOpen && violation != "room op outside a room") raw.JoinRoom("room");

        switch (violation)
        {
            case "too many keys":
                raw.Send(new SetRoomProperties(new Dictionary<string, RoomValue> { ["a"] = 1, ["b"] = 2, ["c"] = 3, ["d"] = 4 }));
                break;
            case "long string": raw.Send(new SetRoomProperties(new Dictionary<string, RoomValue> { ["a"] = new string('x', 11) })); break;
            case "long int array": raw.Send(new SetPlayerProperties(1, new Dictionary<string, RoomValue> { ["a"] = new[] { 1, 2, 3, 4, 5 } })); break;
            case "too many arguments": raw.Send(new SendCall(100, "m", CallTarget.All, [1, 2, 3])); break;
            // The method name alone is 120 characters, over the 100 bytes allowed for a call, yet
            // the message stays under 512.
            case "big call": raw.Send(new SendCall(100, new string('m', 120), CallTarget.All, [])); break;
            case "stored calls":
                // Calls 0 and 1 fill the store of two; the third is the one refused.
                for (var i = 0; i < 3; i++) raw.Send(new SendCall(100, "m", CallTarget.AllBuffered, [i]));
                break;
            case "too many objects":
                // An actor's view ids start at its number times 1000, so the id has to be built
                // from the number this join was given. The second object then breaks the limit of
                // one, not the ownership rule.
                var actor = raw.Received.OfType<Joined>().Single().LocalActor;
                raw.Send(new CreateObject(actor * 1000 + 1, "t", default, NetQuaternion.Identity, []));
                raw.Send(new CreateObject(actor * 1000 + 2, "t", default, NetQuaternion.Identity, []));
                break;
            // 1001 lies in the block of actor 1, while this client joined after A and B, so the id
            // is not its own.
            case "foreign view id": raw.Send(new CreateObject(1001, "t", default, NetQuaternion.Identity, [])); break;
            case "flood":
                // Sixty messages without running the world in between exceed the 50 allowed per
                // second.
                for (var i = 0; i < 60; i++) raw.Send(new Ping(i));
                break;
            case "huge message": raw.Send(new byte[600]); break;
            case "room op outside a room": raw.Send(new SendCall(100, "m", CallTarget.All, [])); break;
            case "server message": raw.Send(new CallReceived(1, 100, "m", [])); break;
            case "garbage": raw.Send([9, 1, 2, 3, 250, 250]); break;
        }
        return raw;
    }

    /// <summary>Two well-behaved players in a room, and a raw client that commits the violation there.</summary>
    private static (World, RoomClient, RoomClient, RawPeer) TwoPlayersAndOneWho(string violation)
    {
        // A and B join before the violation is committed, so they are present when it happens and
        // can be checked afterwards.
        var world = new World(settings: Tight);
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        return (world, a, b, Commit(world, violation));
    }

    /// <summary>
    /// Proves service by a full round trip: A writes a property and B has to see a change. Call it
    /// only after the violation has had its effect, or it proves nothing about the time after it.
    /// </summary>
    private static void AssertTheOthersAreServed(World world, RoomClient a, RoomClient b)
    {
        var seen = false;
        // Subscribed before the write, so that the change cannot be missed.
        b.RoomPropertiesChanged += _ => seen = true;
        a.SetRoomProperties(new Dictionary<string, RoomValue> { ["after"] = 1 });
        Assert.True(world.RunUntil(() => seen), "the others stopped being served");
        Assert.True(a.IsConnected && b.IsConnected);
    }

    [Theory]
    [MemberData(nameof(Violations))]
    public void A_client_that_sends_hostile_or_malformed_traffic_is_told_why_and_goes_and_the_room_goes_on(string violation, string reason)
    {
        var (world, a, b, raw) = TwoPlayersAndOneWho(violation);

        Assert.True(raw.WaitClosed(), "the server kept the misbehaving client");
        Assert.Contains(reason, raw.DisconnectReason);
        AssertTheOthersAreServed(world, a, b);
    }

    [Theory]
    [MemberData(nameof(OverLimits))]
    public void An_operation_over_a_limit_is_refused_with_its_reason_and_the_client_stays(string violation, string reason)
    {
        var (world, a, b, raw) = TwoPlayersAndOneWho(violation);

        // A refused property write comes with the current values, so that the writer can take it back.
        raw.WaitFor(() => raw.Received.Any(m => m is Refused or PropertiesRefused) || !raw.IsOpen);
        // The wait above also ends when the connection closes, so a wrong disconnect is reported
        // here with its reason and not as a missing refusal.
        Assert.True(raw.IsOpen, $"the client was disconnected: {raw.DisconnectReason}");
        // The refusal comes as one of two message types depending on the operation; other messages
        // map to null and are skipped.
        var refused = raw.Received.Select(m => m switch { Refused r => r.Reason, PropertiesRefused p => p.Reason, _ => null }).FirstOrDefault(r => r != null);
        Assert.NotNull(refused);
        Assert.Contains(reason, refused);
        AssertTheOthersAreServed(world, a, b);
        // The client goes on being served.
        var seen = false;
        // Only the key "raw" counts, because A may also be told of other changes, such as its own
        // "after". The |= keeps an earlier hit when a later change lacks the key.
        a.RoomPropertiesChanged += c => seen |= c.ContainsKey("raw");
        raw.Send(new SetRoomProperties(new Dictionary<string, RoomValue> { ["raw"] = 1 }));
        Assert.True(world.RunUntil(() => { raw.Poll(); return seen; }), "the refused client is no longer served");
        // The refused nick is not cut to fit: the player is in the room under an empty name.
        if (violation == "long nick") Assert.Contains(b.Room!.Players, p => p.NickName == "");
    }

    [Fact]
    public void A_full_call_store_refuses_only_the_keeping_the_room_still_gets_the_call()
    {
        var world = new World(settings: Tight);
        var member = world.InRoom("A");
        var sender = world.InRoom("B");
        string? refusal = null;
        sender.RequestRefused += r => refusal = r;
        var heard = new List<int>();
        member.CallReceived += c => heard.Add(c.Args[0].AsInt);
        for (var i = 0; i < 3; i++) sender.Call(100, "m", CallTarget.AllBuffered, i);
        // All three calls are heard although the last was refused a place in the store, so
        // delivery does not depend on keeping.
        Assert.True(world.RunUntil(() => heard.Count == 3 && refusal != null));
        Assert.Contains("stores 2 calls", refusal);
        Assert.True(sender.IsConnected);

        var late = world.Connected("C");
        var replayed = new List<int>();
        late.CallReceived += c => replayed.Add(c.Args[0].AsInt);
        Assert.True(late.JoinOrCreateRoom("room", new RoomOptions()));
        Assert.True(world.RunUntil(() => late.InRoom));
        // Runs on after the join so that a third stored call, if there were one, would have time
        // to arrive and spoil the comparison below.
        world.Run(0.2);
        Assert.Equal([0, 1], replayed);
    }

    [Fact]
    public void A_client_whose_nick_is_over_the_limit_connects_without_it_and_hears_why()
    {
        var world = new World(settings: Tight);
        var client = world.NewClient("far too long a name");
        string? refusal = null;
        client.RequestRefused += r => refusal = r;
        Assert.True(client.Connect(World.Version));
        Assert.True(world.RunUntil(() => client.IsConnected && refusal != null), "the client did not connect");
        Assert.Contains("nick name", refusal);

        // A nick within the limit, set before joining, replaces the missing one, and B sees it in
        // the room.
        client.NickName = "Ann";
        Assert.True(client.JoinOrCreateRoom("room", new RoomOptions()));
        var other = world.InRoom("B");
        Assert.Contains(other.Room!.Players, p => p.NickName == "Ann");
    }

    [Fact]
    public void Objects_left_behind_in_a_room_that_keeps_them_cannot_pile_up_without_end()
    {
        // Three rounds of two objects make six against a room limit of five: 2, then 4, then 5
        // with the sixth refused. Each round stays within the limit of two per player, so only the
        // room's limit can stop it.
        var world = new World(settings: new ServerSettings { GameVersion = World.Version, MaxObjectsPerPlayer = 2, MaxObjectsPerRoom = 5 });
        var keeper = world.InRoom("Keeper", options: new RoomOptions { CleanupOnLeave = false });
        var raw = world.Raw();
        raw.Introduce("raw");
        for (int round = 0; round < 3 && raw.IsOpen; round++)
        {
            // Drops the messages of earlier rounds, including their Joined. Nothing is cleared
            // after the last round, so its refusal is still there to be found below.
            raw.Received.Clear();
            int actor = raw.JoinRoom("room");
            raw.Send(new CreateObject(actor * 1000 + 1, "t", default, NetQuaternion.Identity, []));
            raw.Send(new CreateObject(actor * 1000 + 2, "t", default, NetQuaternion.Identity, []));
            raw.Send(new LeaveRoom());
            world.Run(0.1);
        }

        var refused = raw.WaitFor<Refused>();
        Assert.NotNull(refused);
        Assert.Contains("at most 5 objects", refused!.Reason);
        Assert.Equal(5, keeper.Objects.Count);
        Assert.True(keeper.IsConnected);
    }

    [Fact]
    public void Random_garbage_from_one_client_leaves_the_server_serving_the_others()
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(5);
        var calls = 0;
        b.CallReceived += _ => calls++;
        for (var i = 0; i < 200; i++)
        {
            var raw = world.Raw();
            // Half of the clients introduce themselves first, so garbage is met both before and
            // after the introduction. As every third message is unreliable, both deliveries occur
            // with both kinds of client.
            if (i % 2 == 0) raw.Introduce("raw" + i);
            // The upper bound is exclusive: lengths run from 0 to 63, so empty messages can occur
            // too.
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            raw.Send(bytes, i % 3 == 0 ? Delivery.Unreliable : Delivery.ReliableOrdered);
            a.Call(100, "tick", CallTarget.Others);
            world.Tick();
        }
        world.Run(0.5);
        // One call goes out per round, so exactly 200 means that none was lost or repeated amid
        // the garbage.
        Assert.Equal(200, calls);
        Assert.True(a.IsConnected && b.IsConnected);
    }

    [Fact]
    public void The_server_stamps_the_sender_so_no_client_speaks_for_another()
    {
        var world = new World();
        var victim = world.InRoom("Victim");
        var watcher = world.InRoom("Watcher");
        var raw = world.Raw();
        raw.Introduce("spoofer");
        var spoofer = raw.JoinRoom("room");
        var victimObject = victim.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        // Lets the new object reach the others before the handlers are attached and the forged
        // messages sent.
        world.Run(0.3);

        var calls = new List<RemoteCall>();
        var streams = new List<StreamUpdate>();
        watcher.CallReceived += calls.Add;
        watcher.StreamReceived += streams.Add;
        // A call claiming to come from the victim: the claim does not exist on the wire.
        raw.Send(new SendCall(victimObject.ViewId, "KillPlayer", CallTarget.All, [victim.LocalPlayer!.ActorNumber]));
        // Stream values for an object the spoofer does not own, and for a scene object while not master.
        raw.Send(new SendStream(1, [new StreamEntry(victimObject.ViewId, [new NetVector3(9, 9, 9)]), new StreamEntry(100, [1])]));
        // Destroying someone else's object.
        raw.Send(new DestroyObject(victimObject.ViewId));
        world.Run(0.5);

        // One call arrives, under the spoofer's own number; the victim's number travels only as an
        // ordinary argument.
        var call = Assert.Single(calls);
        Assert.Equal(spoofer, call.SenderActor);
        // Both stream entries are dropped and the object survives, yet the sender stays connected:
        // these attempts are ignored, not punished by a disconnect.
        Assert.Empty(streams);
        Assert.True(watcher.Objects.ContainsKey(victimObject.ViewId));
        Assert.True(raw.IsOpen);
    }

    [Fact]
    public void A_connection_that_never_introduces_itself_is_closed()
    {
        var world = new World(settings: new ServerSettings { GameVersion = World.Version, HelloTimeout = 2 });
        var raw = world.Raw();
        // Waits up to 5 for a timeout of 2, which leaves room for the close to reach the client.
        Assert.True(raw.WaitClosed(5));
        Assert.Contains("introduce", raw.DisconnectReason);
    }

    [Fact]
    public void Another_protocol_version_is_refused()
    {
        var world = new World();
        var raw = world.Raw();
        // The game version is the right one, so the protocol version alone can be the cause of the
        // refusal.
        raw.Send(new Hello(Codec.ProtocolVersion + 1, World.Version, "future", "f"));
        Assert.True(raw.WaitClosed());
        Assert.Contains("protocol version", raw.DisconnectReason);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Limits_that_are_not_positive_are_refused_at_start(int value)
    {
        // The constructor itself throws, so a server with such a limit never comes into being.
        Assert.Throws<ArgumentException>(() => new RoomServer(new ServerSettings { MaxRooms = value }, new InMemoryNetwork(new ManualClock()).CreateServerTransport()));
    }
}
