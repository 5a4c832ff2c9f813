using Brackwen.Rooms;
using Brackwen.Rooms.Protocol;

namespace Brackwen.Fuzz;

/// <summary>
/// A fresh server with an honest member in a match-like room, and one more connection whose
/// datagrams are the input's frames. The server must handle every one without a fault of its own,
/// and a message it turns away must cost the sender its connection, never the server its state.
/// </summary>
internal static class ServerTarget
{
    public const string Version = "fuzz";
    public const int Honest = 1;
    public const int Fuzzed = 2;

    public static readonly RoomOptions Options = new()
    {
        MaxPlayers = 7,
        InitialProperties = new Dictionary<string, RoomValue> { ["MapName"] = "Ravenmoor", ["GameMode"] = "FFA" },
        LobbyKeys = ["MapName", "GameMode"],
        Policy = new PropertyPolicy
        {
            MasterRoomKeys = ["GameStatus"], OwnPlayerKeys = ["Team"],
            OwnPlayerResets = [new Dictionary<string, RoomValue> { ["PlayerHP"] = -1, ["AmAlive"] = 0 }],
        },
        CallLimits = [new CallRateLimit("SendChatRemote", 4, 0.5)],
    };

    public static void Run(byte[] input)
    {
        var clock = new ManualClock();
        var transport = new SilentServerTransport();
        var server = new RoomServer(new ServerSettings { GameVersion = Version }, transport, clock, FaultLogger.Instance);
        server.Start(1);
        IServerTransportHandler handler = server;
        handler.OnConnected(Honest);
        handler.OnData(Honest, Codec.Encode(new Hello(Codec.ProtocolVersion, Version, "Ann", "ann")), Delivery.ReliableOrdered);
        handler.OnData(Honest, Codec.Encode(new JoinRoom(JoinMode.JoinOrCreate, "room", Options)), Delivery.ReliableOrdered);
        handler.OnConnected(Fuzzed);
        foreach (var (bytes, delivery) in Frames.Split(input))
        {
            if (transport.Closed.Contains(Fuzzed)) break;
            clock.Advance(0.01);
            handler.OnData(Fuzzed, bytes, delivery);
            server.Poll();
        }
        if (transport.Closed.Contains(Honest)) throw new FuzzFault("the honest member lost its connection to another client's messages");
        server.Stop();
    }

    /// <summary>Takes what the server sends and forgets it; remembers which connections it closed.</summary>
    private sealed class SilentServerTransport : IServerTransport
    {
        public HashSet<int> Closed { get; } = [];
        public int Port => 1;
        public bool Start(int port) => true;
        public void Poll(IServerTransportHandler handler) { }
        public void Wait(TimeSpan timeout) { }
        public void Wake() { }
        public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery) { }
        public void Disconnect(int connection, string reason) => Closed.Add(connection);
        public void Stop() { }
        public void Dispose() { }
    }
}
