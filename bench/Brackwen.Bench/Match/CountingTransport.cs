using Brackwen.Rooms;

namespace Brackwen.Bench.Match;

/// <summary>A client transport that counts what it sends, by kind of delivery.</summary>
internal sealed class CountingTransport(IClientTransport inner) : IClientTransport
{
    /// <summary>Bytes sent unreliably: the state stream.</summary>
    public long UnreliableBytes { get; private set; }
    public long ReliableBytes { get; private set; }

    public void Connect(string host, int port) => inner.Connect(host, port);

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.Unreliable) UnreliableBytes += data.Length;
        else ReliableBytes += data.Length;
        inner.Send(data, delivery);
    }

    public void Disconnect() => inner.Disconnect();
    public void Poll(IClientTransportHandler handler) => inner.Poll(handler);
    public void Dispose() => inner.Dispose();
}
