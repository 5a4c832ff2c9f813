namespace Brackwen.Rooms;

/// <summary>
/// A client transport that can be cut off for a while, as a tunnel or a lost signal cuts a phone
/// off: the connection's socket is closed at once, and every connection attempt fails until the
/// outage is over. For tests, and for a developer who wants to see a match survive a drop.
/// </summary>
public sealed class InterruptibleClientTransport(Func<IClientTransport> create, IClock clock) : IClientTransport
{
    private const string Unreachable = "the network is unreachable";

    private IClientTransport _inner = create();
    private double _downUntil = double.NegativeInfinity;
    private string? _failure;

    public bool IsDown => clock.Now < _downUntil;

    /// <summary>Drops the connection now and keeps the network away for <paramref name="seconds"/>.</summary>
    public void Cut(double seconds)
    {
        _downUntil = clock.Now + seconds;
        _inner.Dispose();
        _inner = create();
        _failure = "the connection was cut";
    }

    public void Connect(string host, int port)
    {
        if (IsDown) _failure = Unreachable;
        else _inner.Connect(host, port);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!IsDown) _inner.Send(data, delivery);
    }

    public void Disconnect() => _inner.Disconnect();

    public void Poll(IClientTransportHandler handler)
    {
        if (_failure is { } failure)
        {
            _failure = null;
            handler.OnDisconnected(failure);
            return;
        }
        _inner.Poll(handler);
    }

    public void Dispose() => _inner.Dispose();
}
