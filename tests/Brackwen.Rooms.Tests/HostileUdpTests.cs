/*
 * Tests the room server over real UDP sockets on loopback, with ordinary RoomClients beside a
 * UdpPeer that sends chosen messages or bytes. Host starts one server per test, InRoom, Opened and
 * Member connect to it, and WaitFor drives them all, since clients and peers make progress only
 * when serviced or polled. A UdpTap placed between a client and the server records datagrams or
 * holds back answers. What a test opens goes into the shared lists, which Dispose empties of
 * resources with the host last.
 */
using System.Net;
using System.Net.Sockets;
using Brackwen.Rooms.Protocol;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms.Tests;

/// <summary>
/// A hostile member that speaks the protocol correctly, against a server on real UDP sockets: the
/// faults these close live in the transport. Each waits for a condition with a bounded timeout.
/// </summary>
public sealed class HostileUdpTests : IDisposable
{
    private const string Version = "v-udp";
    private readonly List<RoomClient> _clients = [];
    private readonly List<UdpPeer> _peers = [];
    private readonly List<IDisposable> _others = [];
    private readonly ServerLog _log = new();
    private RoomServerHost? _host;

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var p in _peers) p.Dispose();
        foreach (var o in _others) o.Dispose();
        _host?.Dispose();
    }

    /// <summary>
    /// Starts the server on first use, with port 0 so that the system picks a free one. Later calls
    /// return the same host and ignore their settings, so a test with its own settings must call
    /// this before InRoom, Opened or Member.
    /// </summary>
    private RoomServerHost Host(ServerSettings? settings = null) =>
        _host ??= RoomServerHost.StartEmbedded(0, settings ?? new ServerSettings { GameVersion = Version }, _log) ?? throw new InvalidOperationException("no free port");

    /// <summary>
    /// Services each client and peer, then tests the condition, about every 5 ms until the deadline
    /// in real time. The condition runs many times and may have effects of its own. It is tried
    /// once more at the end, so a late success still counts.
    /// </summary>
    private bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            foreach (var c in _clients) c.Service();
            foreach (var p in _peers) p.Poll();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>
    /// Connects an ordinary client and joins it to "udp", asserting each stage. Passing a tap's
    /// port sends its traffic through that tap.
    /// </summary>
    private RoomClient InRoom(string nick, int? port = null)
    {
        var client = new RoomClient(new LiteNetClientTransport()) { NickName = nick, UserId = nick };
        _clients.Add(client);
        Assert.True(client.Connect(Version, "127.0.0.1", port ?? Host().Port));
        Assert.True(WaitFor(() => client.IsConnected), $"{nick} did not connect: {client.State}");
        client.JoinOrCreateRoom("udp", new RoomOptions { MaxPlayers = 8 });
        Assert.True(WaitFor(() => client.InRoom), $"{nick} did not join");
        return client;
    }

    /// <summary>A connection that sends what it is told, byte for byte: nothing at all unless told.</summary>
    private UdpPeer Opened()
    {
        var peer = new UdpPeer(new LiteNetClientTransport());
        _peers.Add(peer);
        peer.Transport.Connect("127.0.0.1", Host().Port);
        // Ends on a refusal as well as on success, and its result is not asserted, so callers must
        // look at Connected or Reason.
        WaitFor(() => peer.Connected || peer.Reason is not null);
        return peer;
    }

    /// <summary>A connection that sends what it is told, byte for byte, after introducing itself and joining the room.</summary>
    private UdpPeer Member(string nick)
    {
        var peer = Opened();
        Assert.True(peer.Connected, $"the raw peer did not connect: {peer.Reason}");
        // The introduction goes first and the join follows without waiting for a reply; the wait
        // below covers both.
        peer.Send(new Hello(Codec.ProtocolVersion, Version, nick, nick));
        peer.Send(new JoinRoom(JoinMode.JoinOrCreate, "udp", new RoomOptions { MaxPlayers = 8 }));
        Assert.True(WaitFor(() => peer.Received.OfType<Joined>().Any()), "the raw peer did not join");
        return peer;
    }

    /// <summary>A stream send of exactly <paramref name="length"/> bytes for an object of the sender's.</summary>
    private static byte[] StreamSend(int viewId, int length)
    {
        // Encodes once with last at 0 to measure the rest, then fills the last string up to the
        // wanted length. The further 1 makes room for the byte that the longer string adds to the
        // encoding. The caller asserts the exact total.
        RoomValue[] Values(int last) => [new string('x', 200), new string('x', 200), new string('x', 200), new string('x', 200), new string('x', last)];
        var bytes = Codec.Encode(new SendStream(1, [new StreamEntry(viewId, Values(0))]));
        return Codec.Encode(new SendStream(1, [new StreamEntry(viewId, Values(length - bytes.Length - 1))]));
    }

    public static TheoryData<int, bool> StreamSizes() => new()
    {
        // LiteNetLib carries 1,023 bytes unreliably before it has found the path's MTU; the relay adds the sender's 4.
        { 1019, true },
        { 1020, false },
    };

    [Theory]
    [MemberData(nameof(StreamSizes))]
    public void A_stream_update_the_server_takes_is_one_it_can_relay_and_a_bigger_one_is_refused_with_the_sender_kept(int length, bool relayed)
    {
        var other = InRoom("Other");
        var hostile = Member("Big");
        var actor = hostile.Received.OfType<Joined>().Single().LocalActor;
        // The id must lie in the sender's own block, or the update would fail over ownership and
        // not over size.
        var viewId = actor * ViewIds.PerActor + 1;
        hostile.Send(new CreateObject(viewId, "Survivor", default, NetQuaternion.Identity, []));
        Assert.True(WaitFor(() => other.Objects.ContainsKey(viewId)));
        StreamUpdate? update = null;
        other.StreamReceived += u => update = u;

        var send = StreamSend(viewId, length);
        Assert.Equal(length, send.Length);
        // Sent through the transport as it stands, so the length under test is exactly what goes
        // out.
        hostile.Transport.Send(send, Delivery.Unreliable);

        // Waits for any of three outcomes, so that a wrong one fails at the checks below and not
        // by timeout. With the 4 added bytes, 1019 makes 1023 and is relayed, while 1020 makes
        // 1024 and is refused.
        Assert.True(WaitFor(() => update is not null || hostile.Received.OfType<Refused>().Any() || hostile.Reason is not null), "nothing came of the update");
        Assert.Null(hostile.Reason);
        Assert.Equal(relayed, update is not null);
        if (!relayed) Assert.Contains("stream update of 1020 bytes", hostile.Received.OfType<Refused>().Single().Reason);
        Assert.True(other.IsConnected);
    }

    [Fact]
    public void A_client_leaves_out_a_stream_entry_too_big_to_relay_and_sends_the_rest()
    {
        var sender = InRoom("Sender");
        var other = InRoom("Other");
        var small = sender.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        var big = sender.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        sender.SerializeStream += batch =>
        {
            // Five strings of 250 make at least 1,250 bytes, more than one datagram can carry. The
            // entry is added before the small one, so leaving it out must not end the batch.
            batch.Add(big.ViewId, Enumerable.Repeat(RoomValue.Of(new string('x', 250)), 5).ToArray());
            batch.Add(small.ViewId, new NetVector3(1, 2, 3));
        };
        var views = new HashSet<int>();
        other.StreamReceived += u => views.Add(u.ViewId);

        Assert.True(WaitFor(() => views.Contains(small.ViewId)), "the entry that fits did not arrive");
        Assert.DoesNotContain(big.ViewId, views);
        Assert.True(sender.IsConnected);
    }

    [Fact]
    public void A_voice_frame_of_the_largest_payload_a_server_may_allow_is_relayed_whole()
    {
        // Must come before InRoom, which would otherwise start the server with default settings.
        Host(new ServerSettings { GameVersion = Version, MaxVoiceFrameBytes = Codec.MaxVoicePayloadBytes });
        var speaker = InRoom("Speaker");
        var listener = InRoom("Listener");
        var heard = new List<int>();
        listener.VoiceReceived += (_, _, _, payload) => heard.Add(payload.Length);

        // Three, as a datagram may be lost even on loopback.
        for (ushort i = 1; i <= 3; i++) Assert.True(speaker.SendVoice(0, i, new byte[Codec.MaxVoicePayloadBytes]));

        // One of the three frames is enough; those that arrive must each have the full length.
        Assert.True(WaitFor(() => heard.Count > 0, 3), "no frame arrived");
        Assert.All(heard, length => Assert.Equal(Codec.MaxVoicePayloadBytes, length));
        Assert.True(speaker.IsConnected);
    }

    [Fact]
    public void A_connect_request_replayed_from_other_ports_opens_nothing_and_new_players_still_get_in()
    {
        // Room for 4 clients is room for 20 connections.
        var host = Host(new ServerSettings { GameVersion = Version, MaxClients = 4 });
        var tap = new UdpTap(host.Port);
        _others.Add(tap);
        InRoom("Honest", tap.Port);
        // The low five bits of the first byte hold the packet property. The honest client has
        // already joined, so its connect request is among the recorded datagrams.
        var request = tap.FromClient.First(d => (d[0] & 0x1F) == ConnectRequestProperty);

        // Forty sockets are twice the 20 connections there is room for, so replays that opened
        // connections would leave no place for a new player.
        var replayers = Enumerable.Range(0, 40).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        _others.AddRange(replayers);
        foreach (var socket in replayers)
        {
            // Port 0 gives each socket a port of its own, different from the one the request was
            // first sent from.
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.SendTo(request, new IPEndPoint(IPAddress.Loopback, host.Port));
        }
        // Lets the server deal with the replays before the late player tries.
        Thread.Sleep(200);

        var late = InRoom("Late");
        Assert.Equal(2, late.Room!.PlayerCount);
    }

    public static TheoryData<string, string> AddressShares() => new()
    {
        { "open", "already has 3 connections from this address" },
        { "opening", "2 connections from this address are still opening" },
    };

    [Theory]
    [MemberData(nameof(AddressShares))]
    public void One_address_gets_only_its_share_of_connections_and_is_told_why(string kind, string reason)
    {
        // Silent connections are not sent away meanwhile, however slow the machine.
        Host(new ServerSettings { GameVersion = Version, MaxConnectionsPerAddress = 3, MaxOpeningConnectionsPerAddress = 2, HelloTimeout = 60 });
        // Open connections have introduced themselves; opening ones have sent nothing at all.
        for (var i = 0; i < (kind == "open" ? 3 : 2); i++)
            if (kind == "open") Member("M" + i);
            else Assert.True(Opened().Connected);

        // One connection beyond the share. In the open case each member has joined before the next
        // connects, so the limit of two opening connections is not what stops it.
        var refused = Opened();
        Assert.False(refused.Connected);
        Assert.True(refused.Reason!.Contains(reason), refused.Reason);
        // The client side must recognise the server's wording as a refusal, so the two have to be
        // changed together.
        Assert.Equal(ConnectFailureKind.Refused, ConnectFailures.Classify(refused.Reason));
    }

    [Fact]
    public void A_member_that_stops_acknowledging_is_dropped_with_the_reason_while_the_room_goes_on()
    {
        var host = Host(new ServerSettings { GameVersion = Version, MaxQueuedReliablePerClient = 200 });
        var talker = InRoom("Talker");
        var listener = InRoom("Listener");
        var tap = new UdpTap(host.Port);
        _others.Add(tap);
        var deaf = InRoom("Deaf", tap.Port);
        var deafActor = deaf.LocalPlayer!.ActorNumber;
        // The talker must know of the deaf member first, as the loop below takes its absence for a
        // drop.
        Assert.True(WaitFor(() => talker.Room!.PlayerCount == 3));
        var heard = 0;
        listener.CallReceived += _ => heard++;

        // Its pings still reach the server; nothing reaches it, so it acknowledges nothing.
        tap.PassAnswers = false;
        var sent = 0;
        // The condition sends a call each time it is tried, which is what fills the deaf member's
        // queue. At 5 ms or more a pass, 200 calls take at least a second of the 8 allowed.
        Assert.True(WaitFor(() =>
        {
            talker.Call(100, "SetAll", CallTarget.All, sent++);
            // True when the player is gone from the room (null) or still listed but inactive; both
            // count as dropped.
            return talker.Room!.GetPlayer(deafActor) is not { IsInactive: false };
        }, 8), "the deaf member was kept");

        Assert.Contains(_log.Lines, l => l.Contains("acknowledged nothing while 200 reliable messages waited", StringComparison.Ordinal));
        // Dropping one member must not cost the others anything: each call sent, before or after
        // the drop, reaches the listener.
        Assert.True(WaitFor(() => heard == sent), $"the listener heard {heard} of {sent} calls");
        Assert.True(talker.IsConnected && listener.IsConnected);
    }

    /// <summary>LiteNetLib's packet property of a connect request, in the low bits of its first byte.</summary>
    private const int ConnectRequestProperty = 6;

    /// <summary>A bare connection: what arrives is decoded and kept; the reason it closed, once it has.</summary>
    private sealed class UdpPeer(IClientTransport transport) : IClientTransportHandler, IDisposable
    {
        public IClientTransport Transport { get; } = transport;
        public bool Connected { get; private set; }
        public string? Reason { get; private set; }
        public List<Message> Received { get; } = [];

        public void Send(Message message) => Transport.Send(Codec.Encode(message), message.Unreliable ? Delivery.Unreliable : Delivery.ReliableOrdered);
        public void Poll() => Transport.Poll(this);
        public void Dispose() => Transport.Dispose();

        void IClientTransportHandler.OnConnected() => Connected = true;
        /// <summary>
        /// Set both when a connection is refused and when an open one is closed; Connected is not
        /// reset, so an end shows only here.
        /// </summary>
        void IClientTransportHandler.OnDisconnected(string reason) => Reason = reason;

        void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Data that does not decode is left out without a sign, so a test sees it only as a
            // message that never came.
            if (Codec.TryDecode(data, DecodeLimits.Default, out _) is { } m) Received.Add(m);
        }
    }

    /// <summary>What the server logs, kept for the tests to read.</summary>
    private sealed class ServerLog : ILogger
    {
        private readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines
        {
            // Returns a copy made under the lock, so a test can go through it while the server
            // logs on.
            get { lock (_lines) return _lines.ToArray(); }
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (_lines) _lines.Add(formatter(state, exception));
        }
    }
}
