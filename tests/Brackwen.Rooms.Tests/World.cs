/*
 * Builds the simulated setting for the tests: time moves only when Tick advances the manual clock,
 * polls the server and services the clients. Run and RunUntil repeat Tick, and the helpers that
 * connect or join a client use RunUntil, so they return only once the client is ready. RawPeer
 * sits on the same network but outside the list of clients, so its own waits poll it inside the
 * condition they pass to RunUntil. No real time is waited for.
 */
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;

namespace Brackwen.Rooms.Tests;

/// <summary>A server and its clients on one in-memory network and one simulated clock.</summary>
internal sealed class World
{
    public const string Version = "v-test";
    public const double Step = 0.01;

    /// <summary>
    /// Tick services just these clients, so any RoomClient made here has to be added, or it never
    /// takes in messages.
    /// </summary>
    private readonly List<RoomClient> _clients = [];

    public World(NetworkConditions? conditions = null, ServerSettings? settings = null, int seed = 1, Func<ServerSettings, Action, IRoomDirectory>? directory = null)
    {
        // Clock is already set: property initializers run before the constructor body.
        Network = new InMemoryNetwork(Clock, conditions, seed);
        settings ??= new ServerSettings { GameVersion = Version };
        Server = directory is null
            ? new RoomServer(settings, Network.CreateServerTransport(), Clock)
            : new RoomServer(settings, Network.CreateServerTransport(), Clock, null, directory);
        Assert.True(Server.Start(RegionTable.DefaultPort));
    }

    public ManualClock Clock { get; } = new();
    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }

    /// <summary>
    /// Without a random argument the client draws from Random.Shared and differs between runs; pass
    /// a seeded one for repeatable traffic.
    /// </summary>
    public RoomClient NewClient(string nick, string? userId = null, Random? random = null)
    {
        var client = new RoomClient(Network.CreateClientTransport(), Clock) { NickName = nick, UserId = userId ?? nick, Random = random ?? Random.Shared };
        _clients.Add(client);
        return client;
    }

    /// <summary>A client whose network can be cut off for a while.</summary>
    public (RoomClient Client, InterruptibleClientTransport Network) Interruptible(string nick, string room = "room", RoomOptions? options = null)
    {
        // Passes the method itself, not its result, so the wrapper can create a new transport
        // after a cut.
        var network = new InterruptibleClientTransport(Network.CreateClientTransport, Clock);
        var client = new RoomClient(network, Clock) { NickName = nick, UserId = nick };
        _clients.Add(client);
        Assert.True(client.Connect(Version));
        Assert.True(RunUntil(() => client.IsConnected), $"{nick} did not connect");
        Assert.True(client.JoinOrCreateRoom(room, options ?? new RoomOptions()));
        Assert.True(RunUntil(() => client.InRoom), $"{nick} did not enter {room}");
        return (client, network);
    }

    public RoomClient Connected(string nick, string version = Version, string? userId = null, Random? random = null)
    {
        var client = NewClient(nick, userId, random);
        Assert.True(client.Connect(version));
        Assert.True(RunUntil(() => client.IsConnected), $"{nick} did not connect");
        return client;
    }

    public RoomClient InRoom(string nick, string room = "room", RoomOptions? options = null, Random? random = null)
    {
        var client = Connected(nick, random: random);
        Assert.True(client.JoinOrCreateRoom(room, options ?? new RoomOptions()));
        Assert.True(RunUntil(() => client.InRoom), $"{nick} did not enter {room}");
        return client;
    }

    /// <summary>A raw connection that speaks bytes, for feeding the server what no real client sends.</summary>
    public RawPeer Raw() => new(this, Network.CreateClientTransport());

    /// <summary>
    /// The server is polled before the clients, so what a client sends in one tick is handled in
    /// the next at the earliest.
    /// </summary>
    public void Tick()
    {
        Clock.Advance(Step);
        Server.Poll();
        foreach (var c in _clients) c.Service();
    }

    /// <summary>
    /// Rounds up to whole steps: 0.02 gives two ticks, 0.005 gives one and 0 gives none.
    /// </summary>
    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds; t += Step) Tick();
    }

    /// <summary>
    /// Checks before each tick, so a condition that already holds costs no simulated time, and once
    /// more after the last tick. The limit is in simulated seconds.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        for (var t = 0.0; t < maxSeconds; t += Step)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }
}

internal sealed class RawPeer : IClientTransportHandler
{
    private readonly World _world;
    private readonly IClientTransport _transport;

    public RawPeer(World world, IClientTransport transport)
    {
        _world = world;
        _transport = transport;
        _transport.Connect("mem", RegionTable.DefaultPort);
        // The constructor returns only when the connection is open, so a RawPeer can send at once.
        Assert.True(world.RunUntil(() => { Poll(); return IsOpen; }));
    }

    public bool IsOpen { get; private set; }
    public string? DisconnectReason { get; private set; }
    public List<Message> Received { get; } = [];
    public long BytesReceived { get; private set; }

    public void Send(byte[] bytes, Delivery delivery = Delivery.ReliableOrdered) => _transport.Send(bytes, delivery);
    /// <summary>
    /// The message itself decides its delivery here, while raw bytes go reliable and ordered unless
    /// the caller says otherwise.
    /// </summary>
    public void Send(Message message) => Send(Codec.Encode(message), message.Unreliable ? Delivery.Unreliable : Delivery.ReliableOrdered);

    public void Introduce(string nick, string version = World.Version, string? userId = null)
    {
        Send(new Hello(Codec.ProtocolVersion, version, nick, userId ?? nick));
        // A closed connection ends the wait too, so a refused greeting does not fail here and the
        // test can look at DisconnectReason.
        Assert.True(_world.RunUntil(() => { Poll(); return Received.OfType<Welcome>().Any() || !IsOpen; }));
    }

    public int JoinRoom(string room)
    {
        Send(new JoinRoom(JoinMode.JoinOrCreate, room, new RoomOptions()));
        Assert.True(_world.RunUntil(() => { Poll(); return Received.OfType<Joined>().Any(); }));
        // Single throws if a second Joined has been received, so call this once per peer.
        return Received.OfType<Joined>().Single().LocalActor;
    }

    /// <summary>Runs the world, taking in what arrives, until the condition holds.</summary>
    public bool WaitFor(Func<bool> condition, double maxSeconds = 5) => _world.RunUntil(() => { Poll(); return condition(); }, maxSeconds);

    /// <summary>Runs the world until a message of this kind arrives (null when none does, or the connection ends first).</summary>
    public T? WaitFor<T>(double maxSeconds = 5) where T : Message
    {
        // Received is never emptied, so a message of this kind that came earlier ends the wait at
        // once, and the first one is returned, not the latest.
        _world.RunUntil(() => { Poll(); return Received.OfType<T>().Any() || !IsOpen; }, maxSeconds);
        return Received.OfType<T>().FirstOrDefault();
    }

    /// <summary>Runs the world until the server has dropped this connection.</summary>
    public bool WaitClosed(double maxSeconds = 5) => _world.RunUntil(() => { Poll(); return !IsOpen; }, maxSeconds);

    /// <summary>
    /// Hands waiting events to the handlers below. IsOpen, Received and DisconnectReason change
    /// only through this call, which is why each wait makes it first.
    /// </summary>
    public void Poll() => _transport.Poll(this);

    void IClientTransportHandler.OnConnected() => IsOpen = true;

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery)
    {
        BytesReceived += data.Length;
        // Data that does not decode still counts in BytesReceived but leaves no entry in Received.
        if (Codec.TryDecode(data, DecodeLimits.Default, out _) is { } m) Received.Add(m);
    }

    void IClientTransportHandler.OnDisconnected(string reason)
    {
        IsOpen = false;
        DisconnectReason = reason;
    }
}
