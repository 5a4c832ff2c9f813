using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Brackwen.Rooms.Tests;

/// <summary>
/// A UDP hop between one client and a server on loopback: it keeps every datagram the client sent,
/// and can stop passing the server's answers on while still passing the client's datagrams.
/// </summary>
internal sealed class UdpTap : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private volatile IPEndPoint? _client;

    public UdpTap(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        new Thread(Forward) { IsBackground = true, Name = "tap to server" }.Start();
        new Thread(Answer) { IsBackground = true, Name = "tap to client" }.Start();
    }

    /// <summary>Where the client connects instead of the server.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    /// <summary>Whether the server's datagrams reach the client.</summary>
    public volatile bool PassAnswers = true;
    public ConcurrentQueue<byte[]> FromClient { get; } = new();

    private void Forward()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (true)
            {
                var n = _front.ReceiveFrom(buffer, ref from);
                _client = (IPEndPoint)from;
                FromClient.Enqueue(buffer[..n]);
                _back.SendTo(buffer.AsSpan(0, n), SocketFlags.None, _server);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private void Answer()
    {
        var buffer = new byte[2048];
        try
        {
            while (true)
            {
                var n = _back.Receive(buffer);
                if (PassAnswers && _client is { } client) _front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
