/*
 * Runs the engine's network session against other room clients through an in-process room service.
 * The constructor registers a networked "crate" template and joins the room, so a test can create
 * objects at once. Peers deal in bare view ids, method names and wire values, while the local side
 * deals in game objects; results are read from the crate's recorded calls, its streamed fields and
 * the kept log. What a peer sends needs frames to arrive, hence the waits with RunUntil and
 * Frames, while local sends and property writes are heard inside the call. The last two tests feed
 * the argument reader and the dispatcher directly.
 */
using System.Collections.Immutable;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Engine.Tests.Network;

public sealed class NetworkBridgeTests : RoomFixture
{
    public NetworkBridgeTests()
    {
        // The same factory serves crates made here and crates a peer asks for by name, so it is
        // registered before the room is joined. It has to build a new object per call, because one
        // test can hold a local crate and a peer's crate together.
        Templates.SetNetworked("crate", () =>
        {
            var go = new GameObject("crate");
            go.AddComponent<NetworkView>().synchronization = StreamDelivery.Unreliable;
            go.AddComponent<Crate>();
            return go;
        });
        JoinRoom();
    }

    /// <summary>
    /// Write and Read must keep the same order, since values travel by position: Blow([30, 1, 0],
    /// 7) becomes two wire values, the int array and then 7.
    /// </summary>
    internal readonly record struct Blow(ImmutableArray<int> Damage, int Attacker) : ICallArgs<Blow>
    {
        public void Write(ref CallWriter w)
        {
            w.Ints(Damage);
            w.Int(Attacker);
        }

        /// <summary>
        /// C# evaluates constructor arguments from left to right, so the damage array is taken off
        /// the reader before the attacker. The names are not sent; they turn up in the error text
        /// when a value has the wrong kind.
        /// </summary>
        public static Blow Read(ref CallReader r) => new(r.Ints("damage"), r.Int("attacker"));
    }

    internal sealed class Crate : Behaviour, INetworkStreamObserver
    {
        /// <summary>
        /// The call name comes from nameof, so renaming the method keeps the descriptor and the
        /// handler together. The type argument has to match the handler's parameter; the Taker
        /// tests below show what a mismatch gives.
        /// </summary>
        public static readonly CallDescriptor<Blow> HitCall = new(nameof(Hit), RpcTarget.All, CallAuthority.Anyone);
        public static readonly CallDescriptor<NoArgs> PingCall = new(nameof(Ping), RpcTarget.All, CallAuthority.Anyone);

        public readonly List<string> Calls = new();
        public Vector3 Value = new(1, 2, 3);
        public int Count = 5;

        /// <summary>
        /// The method is private and still gets called, because the attribute is what marks it. The
        /// recorded text holds the arguments and the sending actor, as in "Hit 30,1,0 by 7 from #"
        /// plus the number, so one string comparison checks the whole delivery.
        /// </summary>
        [RemoteCall]
        private void Hit(Blow blow, NetMessageInfo info) => Calls.Add($"Hit {string.Join(",", blow.Damage)} by {blow.Attacker} from #{info.senderActor}");

        [RemoteCall]
        public void Ping() => Calls.Add("Ping");

        /// <summary>
        /// Public but without the attribute, so a peer naming it must be refused: visibility alone
        /// does not make a method callable.
        /// </summary>
        public void NotCallable() => Calls.Add("NotCallable");

        /// <summary>
        /// One method serves both directions, so the reads must follow the writes in order and
        /// type: first the vector, then the count. A peer's batch has to supply its values in this
        /// order too.
        /// </summary>
        public void OnSerializeView(NetStream stream, NetMessageInfo info)
        {
            if (stream.isWriting)
            {
                stream.Write(Value);
                stream.Write(Count);
            }
            else
            {
                Value = stream.ReadVector3();
                Count = stream.ReadInt();
            }
        }
    }

    /// <summary>
    /// Covers creation in both directions and the clean-up when an owner leaves. The local crate
    /// has its view and a positive id as soon as Instantiate returns, while the peer's crate is
    /// waited for by its id.
    /// </summary>
    [Fact]
    public void Objects_made_by_template_exist_on_both_sides_with_the_right_owner_and_go_when_the_owner_leaves()
    {
        var peer = Peer("peer");
        var mine = Net.Instantiate("crate", new Vector3(1, 0, 0), Quaternion.Identity)!;
        var view = mine.GetComponent<NetworkView>()!;
        Assert.True(view.isMine);
        Assert.True(view.viewID > 0);

        var info = peer.Instantiate("crate", new NetVector3(5, 0, 0), NetQuaternion.Identity, 42)!;
        RunUntil(() => Net.GetView(info.ViewId) != null);
        var theirs = Net.GetView(info.ViewId)!;
        Assert.False(theirs.isMine);
        Assert.Equal(peer.LocalPlayer!.ActorNumber, theirs.ownerActorNr);
        Assert.Equal(new Vector3(5, 0, 0), theirs.transform.position);
        Assert.Equal(42, theirs.instantiationData[0].AsInt);
        // The other direction: the peer has to learn of the local crate as well, and this is
        // checked while it is still in the room.
        RunUntil(() => peer.Objects.ContainsKey(view.viewID));

        peer.LeaveRoom();
        // The variable is not assigned again, so this turns true through the engine object's own
        // equality, which treats a destroyed object as null. The local crate must outlive the
        // peer, as it has another owner.
        RunUntil(() => theirs == null);
        Assert.True(mine);
    }

    /// <summary>
    /// The first two rows have no usable length: 1e-30 squared is too small for a float and becomes
    /// 0, so dividing by the length would give values that are not finite. Both must end as the
    /// identity (0, 0, 0, 1). The third row has length 3 and is scaled down to (0, 1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 1e-30f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 3f, 0f, 0f, 0f, 1f, 0f, 0f)]
    public void An_object_created_with_a_rotation_of_no_length_gets_a_unit_rotation(float x, float y, float z, float w,
        float ux, float uy, float uz, float uw)
    {
        var peer = Peer("peer");
        var info = peer.Instantiate("crate", new NetVector3(5, 0, 0), new NetQuaternion(x, y, z, w))!;
        RunUntil(() => Net.GetView(info.ViewId) != null);

        var rotation = Net.GetView(info.ViewId)!.transform.rotation;
        Assert.Equal(new Quaternion(ux, uy, uz, uw), rotation);
        Assert.True(float.IsFinite(Net.GetView(info.ViewId)!.transform.forward.X));
    }

    /// <summary>
    /// Sends one local Ping, then five peer calls of which two are valid: a good Hit, a string in
    /// place of the int array, three arguments instead of two, an unmarked method and a Ping.
    /// </summary>
    [Fact]
    public void Remote_calls_run_on_marked_methods_with_checked_arguments()
    {
        var peer = Peer("peer");
        var go = Net.Instantiate("crate", Vector3.Zero, Quaternion.Identity)!;
        var crate = go.GetComponent<Crate>()!;
        var view = go.GetComponent<NetworkView>()!;

        Crate.PingCall.Send(view);
        Assert.Equal(["Ping"], crate.Calls); // the sender's own handler runs inside the call

        string hit = Crate.HitCall.Name, ping = Crate.PingCall.Name;
        // ToWire produces the same positional values that the calls below spell out by hand, so
        // this is the well-formed version of what they get wrong.
        peer.Call(view.viewID, hit, CallTarget.Others, Crate.HitCall.ToWire(new Blow([30, 1, 0], 7)));
        peer.Call(view.viewID, hit, CallTarget.Others, "wrong", 7);
        peer.Call(view.viewID, hit, CallTarget.Others, new[] { 30 }, 7, 8);
        peer.Call(view.viewID, "NotCallable", CallTarget.Others);
        peer.Call(view.viewID, ping, CallTarget.Others);
        // The local Ping, the good Hit and the last Ping make three. The valid Ping is sent last
        // so that its arrival shows the refused calls before it have been handled, and the log can
        // then be checked.
        RunUntil(() => crate.Calls.Count == 3);
        Assert.Equal($"Hit 30,1,0 by 7 from #{peer.LocalPlayer!.ActorNumber}", crate.Calls[1]);
        Assert.Equal("Ping", crate.Calls[2]);
        Assert.Contains(log.Lines, l => l.Contains("'Hit'") && l.Contains("argument 1 'damage' is String"));
        Assert.Contains(log.Lines, l => l.Contains("'Hit'") && l.Contains("3 arguments where 2 are read"));
        Assert.Contains(log.Lines, l => l.Contains("'NotCallable'") && l.Contains("no such callable method"));
    }

    /// <summary>
    /// Names come from the other client, so keeping a cache entry for an unknown one would let the
    /// cache grow with whatever is sent. The test compares the cache size before and after 300 such
    /// names.
    /// </summary>
    [Fact]
    public void Method_names_made_up_by_another_client_are_dropped_without_being_kept()
    {
        var peer = Peer("peer");
        var go = Net.Instantiate("crate", Vector3.Zero, Quaternion.Identity)!;
        var view = go.GetComponent<NetworkView>()!;
        // One real call goes through first, so that whatever the dispatcher caches for the crate
        // is already in the count taken next.
        Crate.PingCall.Send(view);
        int cached = RemoteCallDispatcher.CachedTypes;

        for (int i = 0; i < 300; i++) peer.Call(view.viewID, "made-up-" + i, CallTarget.Others);
        // A valid Ping closes the series; with the local one it brings the count to 2, which marks
        // the point where the made-up names have been dealt with.
        peer.Call(view.viewID, Crate.PingCall.Name, CallTarget.Others);
        RunUntil(() => go.GetComponent<Crate>()!.Calls.Count == 2);

        Assert.Equal(cached, RemoteCallDispatcher.CachedTypes);
        // Finding the last name in the log shows that the calls reached the dispatcher and were
        // refused there, so the unchanged cache size means something.
        Assert.Contains(log.Lines, l => l.Contains("'made-up-299'") && l.Contains("no such callable method"));
    }

    [Fact]
    public void The_owner_streams_values_that_remote_copies_read_in_order_and_bad_updates_are_dropped()
    {
        var peer = Peer("peer");
        var info = peer.Instantiate("crate", new NetVector3(0, 0, 0), NetQuaternion.Identity)!;
        RunUntil(() => Net.GetView(info.ViewId) != null);
        var crate = Net.GetView(info.ViewId)!.GetComponent<Crate>()!;

        // The values follow the read order of OnSerializeView. A crate starts with a count of 5,
        // so seeing 3 proves that an update was applied, and the vector read before it must then
        // be right too.
        peer.SerializeStream += batch => batch.Add(info.ViewId, new NetVector3(9, 8, 7), 3);
        RunUntil(() => crate.Count == 3);
        Assert.Equal(new Vector3(9, 8, 7), crate.Value);

        var mine = Net.Instantiate("crate", Vector3.Zero, Quaternion.Identity)!;
        var myCrate = mine.GetComponent<Crate>()!;
        myCrate.Value = new Vector3(4, 4, 4);
        var seen = new List<StreamUpdate>();
        // Updates for other views are filtered out, so the count below is the rate of this one
        // crate.
        peer.StreamReceived += u => { if (u.ViewId == mine.GetComponent<NetworkView>()!.viewID) seen.Add(u); };
        // Sixty frames stand for about one second, which gives around ten updates; the range
        // leaves two either way for where the first one falls.
        Frames(60);
        Assert.InRange(seen.Count, 8, 12); // ten updates a second by default
        Assert.Equal(new NetVector3(4, 4, 4), seen[^1].Values[0].AsVector3);

        // This handler is added to the earlier one, so the peer now offers a good and a bad update
        // for the same view. The string stands where a vector is read, and the update must be
        // dropped with a log line while the frames go on.
        peer.SerializeStream += batch => batch.Add(info.ViewId, "not a vector", 1);
        Frames(30);
        Assert.Contains(log.Lines, l => l.Contains("stream update") && l.Contains("dropped"));
    }

    /// <summary>
    /// Measures the bytes allocated by the client's Service call alone while values stream both
    /// ways, after a warm-up that gets one-time allocations out of the way.
    /// </summary>
    [Fact]
    public void The_session_streams_out_and_in_without_allocating_once_warm()
    {
        var peer = Peer("peer");
        var info = peer.Instantiate("crate", new NetVector3(0, 0, 0), NetQuaternion.Identity)!;
        RunUntil(() => Net.GetView(info.ViewId) != null);
        var theirs = Net.GetView(info.ViewId)!.GetComponent<Crate>()!;
        var values = new RoomValue[] { new NetVector3(9, 8, 7), 0 };
        peer.SerializeStream += batch =>
        {
            // The one array is refilled for each batch and its second value goes up by one, so it
            // doubles as a count of batches sent. The receiving crate's Count then tells which
            // batch it read last.
            values[1] = values[1].AsInt + 1;
            batch.Add(info.ViewId, values);
        };
        var mine = Net.Instantiate("crate", Vector3.Zero, Quaternion.Identity)!.GetComponent<Crate>()!;
        int myView = mine.GetComponent<NetworkView>()!.viewID;
        int heard = 0;
        peer.StreamValuesReceived += (viewId, _, _, _) => { if (viewId == myView) heard++; };
        Frames(240);

        long allocated = 0;
        // The frame is stepped by hand instead of with Frames, so that the byte counter encloses
        // just me.Service(). The counter belongs to the current thread, and the total must be
        // exactly 0 over 180 rounds.
        for (int i = 0; i < 180; i++)
        {
            Clock.BeginFrame();
            service.Pump();
            mine.Count = i;
            long before = GC.GetAllocatedBytesForCurrentThread();
            me.Service();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // An idle session would allocate nothing either, so these two checks show that data moved:
        // the crate is at most two batches behind the peer, and the peer heard the local crate
        // more than 20 times, warm-up included.
        Assert.InRange(values[1].AsInt - theirs.Count, 0, 2);
        Assert.True(heard > 20, "this client's own object kept streaming");
    }

    /// <summary>
    /// With delivery paused, thirty frames must pass without a call reaching the crate; after
    /// resuming, one frame must hand over both calls in sending order.
    /// </summary>
    [Fact]
    public void Paused_delivery_queues_calls_in_order_until_resumed()
    {
        var peer = Peer("peer");
        var go = Net.Instantiate("crate", Vector3.Zero, Quaternion.Identity)!;
        var crate = go.GetComponent<Crate>()!;
        int viewId = go.GetComponent<NetworkView>()!.viewID;
        // The peer must know the crate before it calls methods on it, and this has to happen
        // before the pause begins.
        RunUntil(() => peer.Objects.ContainsKey(viewId));

        Net.isMessageQueueRunning = false;
        peer.Call(viewId, Crate.HitCall.Name, CallTarget.Others, new[] { 1 }, 1);
        peer.Call(viewId, Crate.HitCall.Name, CallTarget.Others, new[] { 2 }, 1);
        Frames(30);
        Assert.Empty(crate.Calls);

        Net.isMessageQueueRunning = true;
        Frames(1);
        Assert.Equal(2, crate.Calls.Count);
        Assert.StartsWith("Hit 1 ", crate.Calls[0]);
        Assert.StartsWith("Hit 2 ", crate.Calls[1]);
    }

    /// <summary>
    /// Writes both kinds of event into one list, with the changed keys or the nickname, so a test
    /// can tell which event came.
    /// </summary>
    private sealed class Listener : Behaviour, IRoomCallbacks
    {
        public readonly List<string> Seen = new();
        public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed) => Seen.Add("room " + string.Join(",", changed.Keys));
        public void OnPlayerJoined(RoomPlayer player) => Seen.Add("joined " + player.NickName);
    }

    [Fact]
    public void Behaviours_hear_the_room_handlers_and_their_own_writes_inside_the_call()
    {
        var l = new GameObject("l").AddComponent<Listener>();
        // No frame runs between this write and the assertion, so the handler has to be called
        // before SetRoomProperties returns.
        Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["GameStatus"] = 4 });
        Assert.Equal(["room GameStatus"], l.Seen);
        Peer("peer");
        Assert.Contains("joined peer", l.Seen);
    }

    /// <summary>
    /// Relays in a test share one Heard list, which makes the order across handlers visible. A
    /// relay named "a" reacts to "first" by running OnFirst and then writing "second"; since
    /// "second" does not trigger it again, the nesting stops at one level.
    /// </summary>
    private sealed class Relay : Behaviour, IRoomCallbacks
    {
        public string Name = "";
        public List<string> Heard = new();
        public Action? OnFirst;
        public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed)
        {
            foreach (var key in changed.Keys) Heard.Add($"{Name} {key}");
            if (Name == "a" && changed.ContainsKey("first")) OnFirst?.Invoke();
            // A write from inside a handler is heard by everyone before the outer event goes on.
            if (Name == "a" && changed.ContainsKey("first")) Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["second"] = 2 });
        }
    }

    /// <summary>
    /// While "first" is being handed out, a writes "second", which goes to a, b and c at once; then
    /// "first" carries on to b and c. The later "third" shows that plain order returns after the
    /// nesting.
    /// </summary>
    [Fact]
    public void An_event_caused_by_a_handler_reaches_every_handler_before_the_first_event_goes_on()
    {
        var heard = new List<string>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            var relay = new GameObject(name).AddComponent<Relay>();
            relay.Name = name;
            relay.Heard = heard;
        }
        Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["first"] = 1 });
        Assert.Equal(["a first", "a second", "b second", "c second", "b first", "c first"], heard);

        heard.Clear();
        Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["third"] = 3 });
        Assert.Equal(["a third", "b third", "c third"], heard);
    }

    /// <summary>
    /// Creates the relays in the order given and moves a relay under its parent once it is set up;
    /// a null parent leaves it at the root.
    /// </summary>
    private static void AddRelays(List<string> heard, params (string Name, GameObject? Parent)[] relays)
    {
        foreach (var (name, parent) in relays)
        {
            var relay = new GameObject(name).AddComponent<Relay>();
            relay.Name = name;
            relay.Heard = heard;
            if (parent != null) relay.transform.SetParent(parent.transform);
        }
    }

    private static GameObject Named(string name) => GameObject.Find(name)!;

    /// <summary>
    /// The start is a and b under p, and c under q, heard in hierarchy order. Moving a under q puts
    /// it after c, and b moved to the root comes after q. Keeping a across loads gives "c a b": b
    /// goes along with it, as their root p moves as a whole. Reactivated handlers return to their
    /// hierarchy place, ahead of c, although they were enabled later.
    /// </summary>
    [Theory]
    [InlineData("added", "a b c d")]
    [InlineData("destroyed", "a c")]
    [InlineData("deactivated", "c")]
    [InlineData("reactivated", "a b c")]
    [InlineData("disabled", "a c")]
    [InlineData("moved between parents", "b c a")]
    [InlineData("moved to the root", "a c b")]
    [InlineData("kept across loads", "c a b")]
    public void Handlers_follow_the_scene_as_it_changes_between_events(string change, string expected)
    {
        var p = new GameObject("p");
        var q = new GameObject("q");
        var heard = new List<string>();
        AddRelays(heard, ("a", p), ("b", p), ("c", q));
        // An event is raised before the change, so a handler list kept from one event to the next
        // would already exist and would show up as stale afterwards.
        Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["k"] = 1 });
        Assert.Equal(["a k", "b k", "c k"], heard);

        switch (change)
        {
            case "added": AddRelays(heard, ("d", null)); break;
            case "destroyed": EngineObject.Destroy(Named("b")); Frames(1); break;
            case "deactivated": p.SetActive(false); break;
            // An event is raised while p is inactive, so the session has worked without a and b
            // before they come back.
            case "reactivated": p.SetActive(false); Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["k"] = 2 }); p.SetActive(true); break;
            case "disabled": Named("b").GetComponent<Relay>()!.enabled = false; break;
            case "moved between parents": Named("a").transform.SetParent(q.transform); break;
            case "moved to the root": Named("b").transform.SetParent(null); break;
            case "kept across loads": EngineObject.DontDestroyOnLoad(Named("a")); break;
        }
        heard.Clear();
        Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["k"] = 3 });
        Assert.Equal(expected.Split(' ').Select(n => n + " k"), heard);
    }

    /// <summary>
    /// OnFirst adds d while "first" is being handed out. The nested "second" starts after that and
    /// reaches a, b and d, but "first" keeps to the handlers it began with and goes on to b alone.
    /// </summary>
    [Fact]
    public void A_handler_that_adds_a_handler_is_followed_by_the_events_it_causes_but_not_the_one_it_hears()
    {
        var heard = new List<string>();
        AddRelays(heard, ("a", null), ("b", null));
        Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["warm"] = 0 });
        heard.Clear();
        var a = Named("a").GetComponent<Relay>()!;
        a.OnFirst = () =>
        {
            var d = new GameObject("d").AddComponent<Relay>();
            d.Name = "d";
            d.Heard = heard;
        };
        Net.SetRoomProperties(new Dictionary<string, RoomValue> { ["first"] = 1 });
        Assert.Equal(["a first", "a second", "b second", "d second", "b first"], heard);
    }

    /// <summary>
    /// A row holds the kind to read, the wire values and the expected text, with null meaning
    /// refused. An int may be read as a float, but 1.5 is not an int, 1 is not a bool and a plain 5
    /// is not a player. Floats that are not finite are refused, also inside a vector, and so is a
    /// missing value.
    /// </summary>
    public static TheoryData<string, RoomValue[], string?> Reads() => new()
    {
        { "int", [3], "3" },
        { "int", [1.5f], null },
        { "int", [], null },
        { "float", [2], "2" },
        { "float", [1.5f], "1.5" },
        { "float", [float.NaN], null },
        { "float", [float.PositiveInfinity], null },
        { "bool", [true], "True" },
        { "bool", [1], null },
        { "text", ["x"], "x" },
        { "text", [1], null },
        { "ints", [new[] { 1, 2 }], "1,2" },
        { "ints", ["1,2"], null },
        { "vector", [new NetVector3(1, 2, 3)], "<1, 2, 3>" },
        { "vector", [new NetVector3(1, float.NaN, 3)], null },
        { "player", [RoomValue.Player(4)], "4" },
        { "player", [5], null },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void An_argument_record_reads_values_of_their_kind_and_any_other_rejects_the_call(string kind, RoomValue[] values, string? read)
    {
        // A failed read does not throw; it leaves its message in r.Error and still returns
        // something, so the text counts only if there is no error. The invariant culture keeps 1.5
        // from being written as "1,5" on some machines.
        var r = new CallReader(values);
        string got = kind switch
        {
            "int" => r.Int("v").ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => r.Float("v").ToString(System.Globalization.CultureInfo.InvariantCulture),
            "bool" => r.Bool("v").ToString(),
            "text" => r.Text("v"),
            "ints" => string.Join(",", r.Ints("v")),
            "vector" => r.Vector3("v").ToString("0", System.Globalization.CultureInfo.InvariantCulture),
            _ => r.Player("v").ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Assert.Equal(read, r.Error == null ? got : null);
        if (read == null) Assert.StartsWith("argument 1 'v' is ", r.Error);
    }

    internal readonly record struct Number(int Value) : ICallArgs<Number>
    {
        public void Write(ref CallWriter w) => w.Int(Value);
        public static Number Read(ref CallReader r) => new(r.Int("value"));
    }

    /// <summary>
    /// Holds three awkward handlers: one that throws, one whose long parameter does not fit the
    /// declared Number, and one that is marked but has no descriptor.
    /// </summary>
    private sealed class Taker : Behaviour
    {
        public static readonly CallDescriptor<Number> ThrowsCall = new(nameof(Throws), RpcTarget.All, CallAuthority.Anyone);
        public static readonly CallDescriptor<Number> TakeLongCall = new(nameof(TakeLong), RpcTarget.All, CallAuthority.Anyone);

        [RemoteCall] private void Throws(Number n) => throw new InvalidOperationException("thrown by the call");
        [RemoteCall] private void TakeLong(long v) { }
        [RemoteCall] private void Undeclared(Number n) { }
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_frame_goes_on_and_handlers_that_cannot_take_their_call_are_named()
    {
        var taker = new GameObject("taker").AddComponent<Taker>();
        // The result tells whether a handler was run, not whether it succeeded: the throwing one
        // gives true and a log line, while the two that cannot be matched to a declared call give
        // false.
        Assert.True(RemoteCallDispatcher.Dispatch(taker.gameObject, Taker.ThrowsCall.Name, [1], default, me.Room));
        Assert.Contains(log.Lines, l => l.Contains("'Throws'") && l.Contains("failed"));
        Assert.False(RemoteCallDispatcher.Dispatch(taker.gameObject, Taker.TakeLongCall.Name, [1], default, me.Room));
        Assert.Contains(log.Lines, l => l.Contains("Taker.TakeLong cannot take the declared call 'TakeLong'"));
        Assert.False(RemoteCallDispatcher.Dispatch(taker.gameObject, "Undeclared", [1], default, me.Room));
        Assert.Contains(log.Lines, l => l.Contains("Taker.Undeclared is marked callable but no call of that name is declared"));
        Frames(1);
    }
}
