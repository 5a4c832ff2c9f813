using Brackwen.Rooms;

namespace Brackwen.Fuzz;

/// <summary>
/// A client that connects and then receives the input's frames as if from its server, one
/// service pass each: whatever a server sends, the client must not fail.
/// </summary>
internal static class ClientTarget
{
    public static void Run(byte[] input)
    {
        var clock = new ManualClock();
        var transport = new ScriptedTransport(Frames.Split(input));
        var client = new RoomClient(transport, clock, logger: FaultLogger.Instance) { NickName = "Ann", UserId = "ann" };
        client.Connect(ServerTarget.Version, "server", 1);
        while (transport.Open && transport.Remaining > 0)
        {
            clock.Advance(0.01);
            client.Service();
        }
        client.Dispose();
    }

    /// <summary>Connects at once, then hands over one frame a poll.</summary>
    private sealed class ScriptedTransport(IEnumerable<(byte[] Bytes, Delivery Delivery)> frames) : IClientTransport
    {
        private readonly Queue<(byte[] Bytes, Delivery Delivery)> _frames = new(frames);
        private bool _connected;

        public bool Open { get; private set; }
        public int Remaining => _frames.Count;

        public void Connect(string host, int port) => Open = true;
        public void Send(ReadOnlySpan<byte> data, Delivery delivery) { }
        public void Disconnect() => Open = false;

        public void Poll(IClientTransportHandler handler)
        {
            if (!Open) return;
            if (!_connected)
            {
                _connected = true;
                handler.OnConnected();
            }
            if (_frames.TryDequeue(out var frame)) handler.OnData(frame.Bytes, frame.Delivery);
            if (!Open) handler.OnDisconnected("disconnected");
        }

        public void Dispose() => Open = false;
    }
}
