/*
 * Runs real clients against a real server over loopback UDP, in real time. UdpTests holds one
 * embedded host per test and a list of clients; its WaitFor services that list until a condition
 * holds or time runs out, and InRoom builds on it to connect and join. Bare transports are polled
 * inside the wait condition instead, with Recorder taking their events. EmbeddedServerStandbyTests
 * starts and stops its own server, to see the standby take over the port.
 */
using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms.Tests;

/// <summary>Real sockets on loopback; each waits for a condition with a bounded timeout.</summary>
public sealed class UdpTests : IDisposable
{
    /// <summary>
    /// Server and clients must agree on this string: the refusal test connects with "v0" and is
    /// turned away.
    /// </summary>
    private const string Version = "v-udp";
    private readonly RoomServerHost _host;
    private readonly List<RoomClient> _clients = [];

    public UdpTests()
    {
        // A null host means the server could not start, so the test stops here instead of timing
        // out later. Tests read the port in use from _host.Port.
        _host = RoomServerHost.StartEmbedded(0, new ServerSettings { GameVersion = Version })
            ?? throw new InvalidOperationException("no free port");
    }

    public void Dispose()
    {
        // xUnit makes a new instance for each test, so this runs after each one. Clients close
        // first, while their server is still running.
        foreach (var c in _clients) c.Dispose();
        _host.Dispose();
    }

    private RoomClient Client(string nick)
    {
        var client = new RoomClient(new LiteNetClientTransport()) { NickName = nick, UserId = nick };
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Returns whether the condition held, so callers must assert the result; a timeout does not
    /// throw.
    /// </summary>
    private bool WaitFor(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            // Only clients in _clients are serviced. One created by hand must be added to the
            // list, or it makes no progress and the wait runs out.
            foreach (var c in _clients) c.Service();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last look after the deadline, so the condition is checked at least once even with a
        // wait of zero seconds.
        return condition();
    }

    private RoomClient InRoom(string nick)
    {
        var client = Client(nick);
        Assert.True(client.Connect(Version, "127.0.0.1", _host.Port));
        Assert.True(WaitFor(() => client.IsConnected), $"{nick} did not connect: {client.State}");
        client.JoinOrCreateRoom("udp", new RoomOptions { MaxPlayers = 4 });
        Assert.True(WaitFor(() => client.InRoom), $"{nick} did not join");
        return client;
    }

    [Fact]
    public void Two_clients_meet_and_exchange_properties_calls_and_stream()
    {
        var a = InRoom("A");
        var b = InRoom("B");
        Assert.True(WaitFor(() => a.Room!.PlayerCount == 2));

        a.SetRoomProperties(new Dictionary<string, RoomValue> { ["GameStatus"] = 4 });
        // Each client sets something that the other one is checked for below, so both directions
        // cross the network.
        b.SetPlayerProperties(b.LocalPlayer!.ActorNumber, new Dictionary<string, RoomValue> { ["Team"] = 1 });
        RemoteCall? call = null;
        b.CallReceived += c => call = c;
        a.Call(100, "SetAll", CallTarget.All, 59);
        var body = a.Instantiate("Survivor", new NetVector3(1, 2, 3), NetQuaternion.Identity)!;
        a.SerializeStream += batch => batch.Add(body.ViewId, new NetVector3(4, 5, 6));
        StreamUpdate? update = null;
        b.StreamReceived += u => update = u;

        // Waits for all five effects together, because they may arrive in any order and over
        // several passes.
        Assert.True(WaitFor(() => b.Room!.Properties.ContainsKey("GameStatus")
            && a.Room!.GetPlayer(b.LocalPlayer!.ActorNumber)!.Properties.ContainsKey("Team")
            && call is not null && update is not null && b.Objects.ContainsKey(body.ViewId)));
        Assert.Equal(4, b.Room!.Properties["GameStatus"].AsInt);
        Assert.Equal((59, a.LocalPlayer!.ActorNumber), (call!.Args[0].AsInt, call.SenderActor));
        Assert.Equal(new NetVector3(4, 5, 6), update!.Values[0].AsVector3);
        Assert.True(WaitFor(() => a.Ping > 0 && b.Ping > 0, 3));
        // Loopback syncs to a few milliseconds; the margin covers a busy machine between the two reads.
        Assert.InRange(Math.Abs(a.NetworkTime - b.NetworkTime), 0, 0.05);
    }

    [Fact]
    public void A_client_whose_socket_is_closed_and_opened_again_takes_its_seat_back()
    {
        var a = InRoom("A");
        // Takes a factory instead of a finished transport, so that a new socket can be opened
        // after the cut. It runs on the system clock because the sockets do too.
        var network = new InterruptibleClientTransport(() => new LiteNetClientTransport(), SystemClock.Instance);
        var b = new RoomClient(network) { NickName = "B", UserId = "B" };
        _clients.Add(b);
        Assert.True(b.Connect(Version, "127.0.0.1", _host.Port));
        Assert.True(WaitFor(() => b.IsConnected));
        b.JoinOrCreateRoom("udp", new RoomOptions { MaxPlayers = 4 });
        Assert.True(WaitFor(() => b.InRoom && a.Room!.PlayerCount == 2));
        var actor = b.LocalPlayer!.ActorNumber;
        var body = b.Instantiate("Survivor", default, NetQuaternion.Identity)!;
        Assert.True(WaitFor(() => a.Objects.ContainsKey(body.ViewId)));
        var rejoined = false;
        b.Rejoined += () => rejoined = true;

        network.Cut(1.5);
        // The null-conditional matters: if the server had removed the player, this would be null,
        // not true, and the wait would fail.
        Assert.True(WaitFor(() => a.Room!.GetPlayer(actor)?.IsInactive == true), "the server keeps the seat, inactive");
        // Changed while B is away, so finding 55 on B afterwards shows that the rejoin brought it
        // the current state and not just its old copy.
        a.SetPlayerProperties(actor, new Dictionary<string, RoomValue> { ["PlayerHP"] = 55 });
        Assert.True(WaitFor(() => rejoined, 15), $"no rejoin: {b.State}");
        Assert.Equal(actor, b.LocalPlayer!.ActorNumber);
        Assert.Equal(55, b.LocalPlayer.Properties["PlayerHP"].AsInt);
        Assert.True(b.Objects[body.ViewId].IsMine);
        // A learns of the return through its own messages, which may come after B's Rejoined
        // event, hence another wait.
        Assert.True(WaitFor(() => a.Room!.GetPlayer(actor)?.IsInactive == false));
        // Two and not three: B took its old seat and did not join as a further player.
        Assert.Equal(2, a.Room!.PlayerCount);
    }

    [Fact]
    public void The_version_refusal_reason_arrives_over_udp()
    {
        var client = Client("Old");
        string? reason = null;
        client.ConnectFailed += r => reason = r;
        client.Connect("v0", "127.0.0.1", _host.Port);
        Assert.True(WaitFor(() => reason is not null));
        Assert.Contains("game version", reason);
    }

    [Fact]
    public void Garbage_over_udp_disconnects_only_its_sender()
    {
        var a = InRoom("A");
        var b = InRoom("B");
        var garbage = new LiteNetClientTransport();
        var handler = new Recorder();
        garbage.Connect("127.0.0.1", _host.Port);
        Assert.True(WaitFor(() => { garbage.Poll(handler); return handler.Connected; }));
        // A valid greeting goes first on the same ordered delivery, so the server has accepted the
        // peer's introduction before it meets the bytes it cannot decode.
        garbage.Send(Codec.Encode(new Hello(Codec.ProtocolVersion, Version, "g", "g")), Delivery.ReliableOrdered);
        garbage.Send(new byte[] { 6, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }, Delivery.ReliableOrdered);
        // The bare transport is not in _clients, so the condition polls it; A and B are serviced
        // in the same loop and stay connected.
        Assert.True(WaitFor(() => { garbage.Poll(handler); return handler.Reason is not null; }));
        Assert.Contains("malformed", handler.Reason);
        garbage.Dispose();

        // A property sent from A to B after the disconnection proves that the server still relays
        // for the others.
        var got = false;
        b.RoomPropertiesChanged += _ => got = true;
        a.SetRoomProperties(new Dictionary<string, RoomValue> { ["still"] = true });
        Assert.True(WaitFor(() => got));
    }

    private sealed class Recorder : IClientTransportHandler
    {
        public bool Connected;
        public string? Reason;
        public void OnConnected() => Connected = true;
        public void OnData(ReadOnlySpan<byte> data, Delivery delivery) { }
        public void OnDisconnected(string reason) => Reason = reason;
    }
}

public sealed class EmbeddedServerStandbyTests
{
    private const string Version = "v-udp";

    /// <summary>
    /// Services this one client and nothing else. The test never drives the standby, which was
    /// handed the client when it was built.
    /// </summary>
    private static bool WaitFor(RoomClient client, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !condition())
        {
            client.Service();
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void When_the_server_another_game_embedded_goes_away_the_standby_serves_its_port_and_the_client_gets_back_in()
    {
        var settings = new ServerSettings { GameVersion = Version };
        var first = RoomServerHost.StartEmbedded(0, settings) ?? throw new InvalidOperationException("no free port");
        int port = first.Port;
        using var client = new RoomClient(new LiteNetClientTransport()) { NickName = "second", UserId = "second" };
        // Using declarations are disposed in reverse order, so the standby goes before the client
        // it was given.
        using var standby = new EmbeddedServerStandby(client, port, settings);
        Assert.True(client.Connect(Version, "127.0.0.1", port));
        Assert.True(WaitFor(client, () => client.IsConnected));
        Assert.Null(standby.Host); // the port is the other game's

        first.Stop();
        // Waiting past Disconnecting lets the client's state settle. The host is asserted next
        // with no further wait, so the standby must have taken the port by then.
        Assert.True(WaitFor(client, () => !client.IsConnected && client.State != ClientState.Disconnecting), "the end of the connection went unnoticed");
        Assert.NotNull(standby.Host);
        Assert.Equal(port, standby.Host!.Port);

        // The client is told to connect again to the same port, now served by the standby's host.
        Assert.True(client.Connect(Version, "127.0.0.1", port));
        Assert.True(WaitFor(client, () => client.IsConnected), $"no way back in: {client.State}");
    }
}
