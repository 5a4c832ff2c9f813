using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Rooms;

/// <summary>Runs a <see cref="RoomServer"/> on its own thread: the standalone server and the game's embedded one.</summary>
public sealed class RoomServerHost : IDisposable
{
    private static readonly TimeSpan TimerPeriod = TimeSpan.FromMilliseconds(50);
    private readonly Thread _thread;
    private readonly ILogger _logger;
    private volatile bool _stopping;

    private RoomServerHost(RoomServer server, ILogger logger)
    {
        Server = server;
        _logger = logger;
        _thread = new Thread(Run) { IsBackground = true, Name = "room server" };
    }

    public RoomServer Server { get; }
    public int Port => Server.Port;

    /// <summary>Starts the server on <paramref name="port"/> and polls it on a new thread; null when the port is taken.</summary>
    public static RoomServerHost? Start(RoomServer server, int port, ILogger? logger = null)
    {
        if (!server.Start(port)) return null;
        var host = new RoomServerHost(server, logger ?? NullLogger.Instance);
        host._thread.Start();
        return host;
    }

    /// <summary>
    /// A server for this machine only, on 127.0.0.1, as the game embeds it; null when the port is
    /// taken. A game finding the port taken plays on the server already there, which is no fault:
    /// the port is tried with a plain socket first, so that no failed bind is logged for it.
    /// </summary>
    public static RoomServerHost? StartEmbedded(int port = RegionTable.DefaultPort, ServerSettings? settings = null, ILogger? logger = null)
    {
        if (PortTaken(IPAddress.Loopback, port)) return null;
        settings ??= new ServerSettings();
        return Start(new RoomServer(settings, new LiteNetServerTransport(IPAddress.Loopback, settings.Connections), SystemClock.Instance, logger), port, logger);
    }

    /// <summary>Whether a UDP socket cannot be bound to this address and port now.</summary>
    public static bool PortTaken(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
        {
            return true;
        }
    }

    private void Run()
    {
        while (!_stopping)
        {
            try
            {
                Server.Poll();
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Room server poll failed");
            }
            // Wakes as soon as a message arrives; the timeout only bounds how late the timers run.
            Server.Wait(TimerPeriod);
        }
    }

    public void Stop()
    {
        if (_stopping) return;
        _stopping = true;
        _thread.Join();
        Server.Stop();
    }

    public void Dispose() => Stop();
}
