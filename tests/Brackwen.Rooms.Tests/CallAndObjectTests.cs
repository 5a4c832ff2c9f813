/*
 * Exercises remote calls, shared objects, streamed updates and the network clock between clients
 * in one simulated World. Nothing travels between clients until the world is run, so a check made
 * before Run sees only local effects and a check after it sees what the server passed on. Many
 * tests bring in a late joiner, whose events show what the room has stored. CallAndObjectTests
 * covers the general behaviour, and StoredCallTests covers how long stored calls last and who may
 * remove them.
 */
namespace Brackwen.Rooms.Tests;

public class CallAndObjectTests
{
    [Theory]
    [InlineData(CallTarget.All, true)]
    [InlineData(CallTarget.AllBuffered, true)]
    [InlineData(CallTarget.Others, false)]
    public void Calls_run_on_the_sender_at_once_only_for_all_targets(CallTarget target, bool runsLocally)
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var onA = new List<RemoteCall>();
        var onB = new List<RemoteCall>();
        a.CallReceived += onA.Add;
        b.CallReceived += onB.Add;

        // Checked before the world runs: whatever is in onA now was raised inside Call itself,
        // without a trip to the server.
        Assert.True(a.Call(100, "SetAll", target, 42));
        Assert.Equal(runsLocally ? 1 : 0, onA.Count);
        Assert.Empty(onB);
        world.Run(0.3);

        // The count must not have grown, or the sender would be running its own call a second time
        // when the server passes it on.
        Assert.Equal(runsLocally ? 1 : 0, onA.Count);
        var call = Assert.Single(onB);
        Assert.Equal((100, "SetAll", 42), (call.ViewId, call.Method, call.Args[0].AsInt));
        Assert.Equal(a.LocalPlayer!.ActorNumber, call.SenderActor);
        Assert.Equal("A", call.Sender!.NickName);
    }

    [Fact]
    public void A_late_joiner_replays_the_stored_placement_calls_in_order_and_agrees()
    {
        var world = new World();
        var master = world.InRoom("M");
        var other = world.InRoom("O");
        var placements = new Dictionary<RoomClient, List<string>>();
        // Each client gets its own list of calls as "method:arguments", so that whole histories
        // can be compared, order included.
        void Track(RoomClient c)
        {
            placements[c] = [];
            c.CallReceived += call => placements[c].Add(call.Method + ":" + string.Join(",", call.Args));
        }
        Track(master);
        Track(other);
        for (var round = 0; round < 3; round++)
        {
            master.Call(2, "SpawnRendomly", CallTarget.AllBuffered, round, 1, 2, 3, 4, 5);
            master.Call(2, "SpawnRendomlyCar", CallTarget.AllBuffered, round, 7, 8, 9);
            master.Call(2, "SpawnRendomlyFuel", CallTarget.AllBuffered, round);
            master.Call(2, "SetAll", CallTarget.All, round);
            world.Run(0.1);
        }
        master.Call(256, "destroythisobject", CallTarget.AllBuffered);
        world.Run(0.5);

        // The late client is built step by step so that Track subscribes before it joins; the
        // replay would otherwise begin unheard.
        var late = world.NewClient("L");
        Track(late);
        late.Connect(World.Version);
        world.RunUntil(() => late.IsConnected);
        late.JoinOrCreateRoom("room", new RoomOptions());
        world.Run(1);

        var stored = placements[master].Where(p => !p.StartsWith("SetAll")).ToList();
        // Three rounds of three buffered calls and one final destroythisobject make 10. SetAll
        // goes out with CallTarget.All, which is not stored, so the late joiner must not see it.
        Assert.Equal(10, stored.Count);
        Assert.Equal(stored, placements[late]);
        Assert.Equal(placements[master], placements[other]);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void A_leaving_senders_stored_calls_follow_the_rooms_clean_up_option(bool cleanup, int replayed)
    {
        var world = new World();
        var options = new RoomOptions { CleanupOnLeave = cleanup };
        var first = world.InRoom("First", options: options);
        var sender = world.InRoom("Sender", options: options);
        // This call is not buffered, so it adds nothing to the replay. The 2 expected without
        // clean-up are the leaving sender's two buffered calls, while First stays behind and keeps
        // the room occupied.
        first.Call(100, "kept", CallTarget.All);
        sender.Call(255, "destroythisobject", CallTarget.AllBuffered);
        sender.Call(2, "SpawnRendomlyFuel", CallTarget.AllBuffered, 3);
        world.Run(0.3);
        sender.LeaveRoom();
        world.Run(0.3);

        var joiner = world.Connected("Joiner");
        var calls = new List<string>();
        joiner.CallReceived += c => calls.Add(c.Method);
        joiner.JoinOrCreateRoom("room", options);
        world.Run(1);
        // Without this, a join that failed would pass for an empty replay in the case that expects
        // 0.
        Assert.True(joiner.InRoom);
        Assert.Equal(replayed, calls.Count);
    }

    [Fact]
    public void Objects_are_created_at_once_locally_replayed_to_joiners_and_gone_with_their_owner()
    {
        var world = new World();
        var owner = world.InRoom("Owner");
        var watcher = world.InRoom("Watcher");
        var createdLocally = 0;
        owner.ObjectCreated += _ => createdLocally++;

        var info = owner.Instantiate("Survivor", new NetVector3(1, 2, 3), NetQuaternion.Identity, 5);
        Assert.NotNull(info);
        Assert.Equal(1, createdLocally);
        Assert.True(info.IsMine);
        Assert.Equal(owner.LocalPlayer!.ActorNumber, ViewIds.OwnerOf(info.ViewId));
        // A buffered call aimed at the new object: a joiner must be given the object first, or the
        // call would reach a view it does not have yet.
        owner.Call(info.ViewId, "DoReloadRemote", CallTarget.AllBuffered);
        world.Run(0.3);

        var seen = Assert.Single(watcher.Objects.Values);
        Assert.Equal((info.ViewId, "Survivor", new NetVector3(1, 2, 3), false), (seen.ViewId, seen.Template, seen.Position, seen.IsMine));
        Assert.Equal(5, seen.Data[0].AsInt);

        var joiner = world.Connected("Joiner");
        // Both events write to one list, which is what makes their relative order visible.
        var order = new List<string>();
        joiner.ObjectCreated += o => order.Add("created " + o.Template);
        joiner.CallReceived += c => order.Add("call " + c.Method);
        joiner.JoinOrCreateRoom("room", new RoomOptions());
        world.Run(0.5);
        Assert.Equal(["created Survivor", "call DoReloadRemote"], order);

        var destroyed = new List<int>();
        watcher.ObjectDestroyed += o => destroyed.Add(o.ViewId);
        owner.LeaveRoom();
        world.Run(0.3);
        Assert.Equal([info.ViewId], destroyed);
        Assert.Empty(joiner.Objects);

        // The object and the call stored for it must both be gone, so one counter for the two
        // events has to stay at 0.
        var next = world.Connected("Next");
        var replayed = 0;
        next.ObjectCreated += _ => replayed++;
        next.CallReceived += _ => replayed++;
        next.JoinOrCreateRoom("room", new RoomOptions());
        world.Run(0.5);
        Assert.Equal(0, replayed);
    }

    [Fact]
    public void Only_the_owner_destroys_an_object()
    {
        var world = new World();
        var owner = world.InRoom("Owner");
        var other = world.InRoom("Other");
        var info = owner.Instantiate("Killer", default, NetQuaternion.Identity)!;
        world.Run(0.3);
        // The refusal comes from the client's own return value, before the world runs. The owner's
        // copy likewise disappears at once, and the other member's only after the message has
        // travelled.
        Assert.False(other.Destroy(info.ViewId));
        Assert.True(owner.Destroy(info.ViewId));
        Assert.Empty(owner.Objects);
        world.Run(0.3);
        Assert.Empty(other.Objects);
    }

    [Fact]
    public void The_stream_arrives_at_the_send_rate_stamped_with_the_shared_clock()
    {
        var world = new World(new NetworkConditions { Delay = 0.02 });
        var owner = world.InRoom("Owner");
        var watcher = world.InRoom("Watcher");
        var info = owner.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        var position = 0f;
        // X goes up by one with each batch, so strictly rising values at the watcher prove that no
        // update was repeated or overtaken.
        owner.SerializeStream += batch => batch.Add(info.ViewId, new NetVector3(position++, 0, 0), 3, true);
        var updates = new List<(StreamUpdate Update, double ArrivedAt)>();
        watcher.StreamReceived += u => updates.Add((u, watcher.NetworkTime));
        world.Run(1);
        // The first second lets the stream settle; only the two seconds after it are measured.
        updates.Clear();

        world.Run(2);
        // Ten updates a second for two seconds make 20, with one either way for where the window
        // starts and ends.
        Assert.InRange(updates.Count, 19, 21);
        Assert.All(updates, u =>
        {
            Assert.Equal(info.ViewId, u.Update.ViewId);
            Assert.Equal(owner.LocalPlayer!.ActorNumber, u.Update.SenderActor);
            // Two hops of 20 ms, each rounded up to the 10 ms step of the simulation.
            Assert.InRange(u.ArrivedAt - u.Update.SendTime, 0.035, 0.065);
            Assert.Equal(3, u.Update.Values.Count);
        });
        Assert.True(updates.Zip(updates.Skip(1)).All(p => p.First.Update.Values[0].AsVector3.X < p.Second.Update.Values[0].AsVector3.X));

        // A new rate applies to a stream already running: 20 a second for two seconds is 40, give
        // or take 2.
        owner.SendRate = 20;
        updates.Clear();
        world.Run(2);
        Assert.InRange(updates.Count, 38, 42);
    }

    [Fact]
    public void Clients_start_with_the_servers_send_rate()
    {
        var world = new World(settings: new ServerSettings { GameVersion = World.Version, SendRate = 5 });
        var owner = world.InRoom("Owner");
        var watcher = world.InRoom("Watcher");
        // The owner never sets a rate, so the 5 can only have come from the server. Two seconds of
        // streaming then give 10 updates, give or take one.
        Assert.Equal(5, owner.SendRate);
        var info = owner.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        owner.SerializeStream += batch => batch.Add(info.ViewId, 1);
        var count = 0;
        watcher.StreamReceived += _ => count++;
        world.Run(1);
        count = 0;
        world.Run(2);
        Assert.InRange(count, 9, 11);
    }

    [Fact]
    public void Lost_stream_updates_are_not_sent_again()
    {
        // The seed fixes which packets are lost, so the outcome does not vary from run to run.
        var world = new World(new NetworkConditions { Loss = 0.5 }, seed: 7);
        var owner = world.InRoom("Owner");
        var watcher = world.InRoom("Watcher");
        var info = owner.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        var sent = 0;
        owner.SerializeStream += batch => batch.Add(info.ViewId, sent++);
        var received = new HashSet<int>();
        watcher.StreamReceived += u => received.Add(u.Values[0].AsInt);
        world.Run(10);
        // Each update carries a number of its own, so the set counts distinct updates that got
        // through. Had lost ones been sent again, nearly all would arrive and break the upper
        // bound: of 100 sent, between 10 and 90 may be seen.
        Assert.InRange(received.Count, sent / 10, sent * 9 / 10);
    }

    [Fact]
    public void Clients_agree_on_the_network_time_and_measure_the_ping()
    {
        var world = new World(new NetworkConditions { Delay = 0.04 });
        // The world runs before A connects, and again before B does, so clocks counted from each
        // client's own start would differ by more than a second.
        world.Run(3);
        var a = world.Connected("A");
        world.Run(1.3);
        var b = world.Connected("B");
        world.Run(2);
        Assert.InRange(Math.Abs(a.NetworkTime - b.NetworkTime), 0, 0.003);
        // The runs add up to 3 + 1.3 + 2 = 6.3 seconds, and connecting takes a little more. The
        // ping is two trips of 40 ms, 80 ms, plus the rounding of the simulation's steps.
        Assert.InRange(a.NetworkTime, 6, 7);
        Assert.InRange(a.Ping, 75, 105);
    }
}

public class StoredCallTests
{
    [Fact]
    public void A_call_stored_for_the_room_outlives_its_sender_and_one_stored_for_the_sender_does_not()
    {
        var world = new World();
        var master = world.InRoom("M");
        var picker = world.InRoom("P");
        // The same client sends both calls and then leaves; only the target differs, so the target
        // alone decides which one the late joiner hears.
        picker.Call(100, "hidekey", CallTarget.AllBufferedForRoom);
        picker.Call(100, "PlayerNote", CallTarget.AllBuffered);
        world.Run(0.2);
        picker.LeaveRoom();
        world.Run(0.2);
        var late = world.Connected("L");
        var seen = new List<string>();
        late.CallReceived += c => seen.Add(c.Method);
        late.JoinOrCreateRoom("room", new RoomOptions());
        world.Run(0.5);
        Assert.Equal(["hidekey"], seen);
    }

    [Fact]
    public void Stored_calls_are_removed_by_their_sender_or_the_master_and_a_new_placement_replaces_the_old()
    {
        var world = new World(settings: new ServerSettings { GameVersion = World.Version, MaxStoredCallsPerRoom = 3 });
        var master = world.InRoom("M");
        var member = world.InRoom("B");
        // Placement after placement, each replacing the last, never reaches the cap of stored calls.
        for (var round = 0; round < 10; round++)
        {
            // Removing comes before storing, so there is never more than one placement. In the
            // first round there is nothing to remove, and that must do no harm.
            master.RemoveBufferedCalls(100, "SpawnRendomly");
            master.Call(100, "SpawnRendomly", CallTarget.AllBuffered, round);
        }
        // With the one placement left by the loop, these two bring the room to exactly its cap of
        // 3.
        member.Call(100, "hideFuel", CallTarget.AllBufferedForRoom);
        member.Call(100, "destroythisobject", CallTarget.AllBufferedForRoom);
        world.Run(0.2);
        // A member may not remove the master's calls; the master removes anyone's.
        member.RemoveBufferedCalls(100, "SpawnRendomly");
        master.RemoveBufferedCalls(100, "hideFuel");
        world.Run(0.2);
        // Neither the removal that was not allowed nor the stored calls at the cap may cost a
        // client its connection.
        Assert.True(master.IsConnected && member.IsConnected);

        var late = world.Connected("L");
        var seen = new List<string>();
        late.CallReceived += c => seen.Add(c.Method + (c.Args.Count > 0 ? c.Args[0].AsInt.ToString() : ""));
        late.JoinOrCreateRoom("room", new RoomOptions());
        world.Run(0.5);
        // The 9 is the argument of the last round. The placement outlived the member's attempt to
        // remove it, and hideFuel, a member's call, was removed by the master.
        Assert.Equal(["SpawnRendomly9", "destroythisobject"], seen);
    }
}
