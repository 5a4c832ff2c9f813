using Brackwen.Rooms;
using Brackwen.Rooms.Protocol;

namespace Brackwen.Bench.Soak;

/// <summary>A connection that speaks the protocol byte for byte and keeps what it is told: the hostile member's hands.</summary>
internal sealed class RawMember : IClientTransportHandler, IDisposable
{
    private readonly LiteNetClientTransport _transport = new(manualUpdate: true);

    public RawMember(int port) => _transport.Connect("127.0.0.1", port);

    public bool Connected { get; private set; }
    public string? Reason { get; private set; }
    public bool Open => Connected && Reason is null;
    public int Actor { get; private set; }
    /// <summary>Writes and flag changes the server refused, and stream updates it refused.</summary>
    public int RefusedWrites { get; private set; }
    public int RefusedStreams { get; private set; }
    public List<Message> Received { get; } = [];

    public void Send(Message message) => Send(Codec.Encode(message), message.Unreliable ? Delivery.Unreliable : Delivery.ReliableOrdered);
    public void Send(byte[] bytes, Delivery delivery) => _transport.Send(bytes, delivery);

    public void Introduce(string nick, string gameVersion) => Send(new Hello(Codec.ProtocolVersion, gameVersion, nick, nick));

    public void Poll()
    {
        _transport.Poll(this);
        // What it is told is kept only as long as it is looked at.
        if (Received.Count > 256) Received.RemoveRange(0, Received.Count - 256);
    }

    public void Dispose() => _transport.Dispose();

    void IClientTransportHandler.OnConnected() => Connected = true;
    void IClientTransportHandler.OnDisconnected(string reason) => Reason = reason;

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (Codec.TryDecode(data, DecodeLimits.Default, out _) is not { } m) return;
        if (m is Joined joined) Actor = joined.LocalActor;
        if (m is PropertiesRefused or Refused { Request: MessageType.SetRoomFlag }) RefusedWrites++;
        if (m is Refused { Request: MessageType.SendStream }) RefusedStreams++;
        // A lobby client must acknowledge updates; this one never does, and the server holds the rest back.
        if (m is not (Lobby or StreamReceived or Pong)) Received.Add(m);
    }
}
