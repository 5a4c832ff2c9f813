using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>The host clock as the room service reads it.</summary>
public sealed class HostClockAdapter(IHostClock clock) : IClock
{
    public double Now => clock.Now;
}

/// <summary>
/// A room server and its clients on an in-memory network that runs on the host clock, pumped by
/// the frame loop before the world's own client. Tests and benchmarks play the other players with
/// its extra clients (scripted peers).
/// </summary>
public sealed class InProcessRoomService
{
    private readonly List<RoomClient> peers = new();

    /// <param name="pumpEachFrame">False leaves <see cref="Pump"/> to the caller, between frames (a benchmark that measures the client alone).</param>
    public InProcessRoomService(GameHost host, string gameVersion, NetworkConditions? conditions = null, int seed = 1, bool pumpEachFrame = true)
    {
        Clock = new HostClockAdapter(host.Clock);
        GameVersion = gameVersion;
        Network = new InMemoryNetwork(Clock, conditions, seed);
        Server = new RoomServer(new ServerSettings { GameVersion = gameVersion }, Network.CreateServerTransport(), Clock);
        if (!Server.Start(RegionTable.DefaultPort)) throw new InvalidOperationException("the in-process room server did not start");
        // Subscribed before the session's own pump, so the server answers within the same frame.
        if (pumpEachFrame) host.World.Hooks.NetworkDelivery += Pump;
        host.World.Module<NetworkSession>();
    }

    public IClock Clock { get; }
    public string GameVersion { get; }
    public InMemoryNetwork Network { get; }
    public RoomServer Server { get; }
    public IReadOnlyList<RoomClient> Peers => peers;

    /// <summary>A client for this world's session (the client under test).</summary>
    public RoomClient NewClient(string nick, string userId) =>
        new(Network.CreateClientTransport(), Clock) { NickName = nick, UserId = userId };

    /// <summary>Another player, pumped every frame alongside the server.</summary>
    public RoomClient NewPeer(string nick, string userId)
    {
        var c = NewClient(nick, userId);
        peers.Add(c);
        return c;
    }

    public void RemovePeer(RoomClient peer)
    {
        peers.Remove(peer);
        peer.Dispose();
    }

    /// <summary>Lets the server and the peers handle what has arrived and send what they have.</summary>
    public void Pump()
    {
        Server.Poll();
        foreach (var p in peers.ToArray()) p.Service();
        Server.Poll();
    }
}
