namespace Brackwen.Rooms;

public enum Delivery : byte
{
    /// <summary>Delivered once, in send order.</summary>
    ReliableOrdered,
    /// <summary>May be lost, duplicated by nothing, reordered.</summary>
    Unreliable,
}

/// <summary>What every transport carries.</summary>
public static class Datagrams
{
    /// <summary>
    /// The largest unreliable message every transport delivers whole: LiteNetLib's limit before it has
    /// found a path's MTU, 1,024 bytes less its header byte. A bigger one is dropped, never sent in part.
    /// </summary>
    public const int MaxUnreliableBytes = 1023;
}

/// <summary>Receives the events of a server transport, on the thread that calls <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportHandler
{
    void OnConnected(int connection);
    void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery);
    void OnDisconnected(int connection, string reason);
}

/// <summary>The server side of a transport. Connection ids are never reused.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; false when the port cannot be bound. Port 0 picks a free one.</summary>
    bool Start(int port);
    int Port { get; }
    void Poll(IServerTransportHandler handler);
    /// <summary>Blocks until something may have arrived for <see cref="Poll"/>, or the timeout passes.</summary>
    void Wait(TimeSpan timeout);
    /// <summary>Ends the <see cref="Wait"/> under way, or the next one, at once: work came from elsewhere than the network. Any thread.</summary>
    void Wake();
    void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Closes a connection, telling the client why. No further events come for it.</summary>
    void Disconnect(int connection, string reason);
    void Stop();
}

public interface IClientTransportHandler
{
    void OnConnected();
    void OnData(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>The connection ended or could not be made; the reason is meant for people.</summary>
    void OnDisconnected(string reason);
}

/// <summary>The client side of a transport: one connection at a time.</summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port);
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Closes the connection; <see cref="IClientTransportHandler.OnDisconnected"/> follows on a later poll.</summary>
    void Disconnect();
    void Poll(IClientTransportHandler handler);
}
