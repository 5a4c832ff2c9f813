/*
 * Starts a real Redis, room servers and clients on loopback, and takes them all down again in
 * Dispose. A test makes servers first, then clients on their ports, and moves everything along
 * through WaitUntil, which services the clients on the test's own thread. Servers run by
 * themselves and are observed through their log lines, which are gathered in one shared queue, and
 * through their room counts. Server, ServerProcess, Client and InRoom return only when the thing
 * they made is ready, and fail the test otherwise.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms.Cluster.Tests;

/// <summary>
/// Redis, the cluster's servers (in this process, each on its own thread, or as processes of their
/// own) and clients, all on loopback. Waits are bounded by deadlines; nothing here is timed.
/// </summary>
internal sealed class ClusterRig : IDisposable
{
    public const string Version = "v-cluster";
    /// <summary>Short, so that a dead server leaves quickly.</summary>
    public const double Ttl = 2;

    private readonly List<RoomServerHost> _hosts = [];
    private readonly List<Process> _processes = [];
    /// <summary>
    /// WaitUntil services the clients in this list, and Dispose closes them. A client made outside
    /// the rig has to be driven by its test.
    /// </summary>
    private readonly List<RoomClient> _clients = [];

    public ClusterRig() => Redis = RedisServer.Start();

    public RedisServer Redis { get; }
    /// <summary>
    /// Server threads and process output callbacks write here while the test thread reads, hence
    /// the concurrent queue.
    /// </summary>
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>
    /// Names must differ within one rig: the wait looks for "name: Joined the cluster", and a
    /// second server of the same name would be satisfied by the first one's line.
    /// </summary>
    public ServerHandle Server(string name)
    {
        var port = FreeUdpPort();
        var options = new ClusterOptions { Store = Redis.Url, PublicHost = "127.0.0.1", PublicPort = port, Region = "test", Ttl = Ttl, OutageLogInterval = 1 };
        var logger = new ListLogger(name, Log);
        var server = ClusterRoomServer.Create(new ServerSettings { GameVersion = Version }, new LiteNetServerTransport(IPAddress.Loopback), SystemClock.Instance, options, logger);
        var host = RoomServerHost.Start(server, port, logger) ?? throw new InvalidOperationException($"port {port} is taken");
        _hosts.Add(host);
        var handle = new ServerHandle(name, port, host.Server);
        Assert.True(WaitUntil(() => LogHas($"{name}: Joined the cluster")), $"{name} did not join the cluster");
        return handle;
    }

    /// <summary>A server in a process of its own (the shipped executable), for killing.</summary>
    public (Process Process, int Port) ServerProcess()
    {
        var port = FreeUdpPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The values match those that Server passes in code, so both kinds of server join the same
        // cluster. The time-to-live is written in the invariant culture, so that a local decimal
        // comma cannot get into the argument.
        foreach (var a in new[] { ServerExecutable(), "--port", port.ToString(), "--bind", "127.0.0.1", "--cluster", Redis.Url, "--public-address", $"127.0.0.1:{port}",
                     "--region", "test", "--cluster-ttl", Ttl.ToString(System.Globalization.CultureInfo.InvariantCulture), "--game-version", Version })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Both streams have to be read all the time, since a full pipe would block the child. Data
        // is null when a stream ends.
        process.OutputDataReceived += (_, e) => { if (e.Data is { } line) Log.Enqueue("process: " + line); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) Log.Enqueue("process: " + line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _processes.Add(process);
        Assert.True(WaitUntil(() => LogHas("process:") && Log.Any(l => l.StartsWith("process:") && l.Contains("Joined the cluster")), 30),
            "the server process did not join the cluster:\n" + string.Join("\n", Log));
        return (process, port);
    }

    /// <summary>
    /// The nickname also serves as the user id. The client returned is already connected, so
    /// handlers that a test adds afterwards do not see the first connection.
    /// </summary>
    public RoomClient Client(string nick, int port, LobbyFilter? filter = null, IClientTransport? transport = null)
    {
        var client = new RoomClient(transport ?? new LiteNetClientTransport()) { NickName = nick, UserId = nick };
        if (filter is not null) client.LobbyFilter = filter;
        _clients.Add(client);
        Assert.True(client.Connect(Version, "127.0.0.1", port));
        // A server process just started may still be too slow for the first attempt on a busy machine.
        bool Connected()
        {
            // The condition has a side effect: whenever it finds the client failed, it starts a
            // new attempt, until the 20 seconds are over.
            if (client.State == ClientState.Failed) client.Connect(Version, "127.0.0.1", port);
            return client.IsConnected;
        }
        Assert.True(WaitUntil(Connected, 20),
            $"{nick} did not connect to {port} ({client.State}):\n{string.Join("\n", Log.TakeLast(20))}");
        return client;
    }

    public RoomClient InRoom(string nick, int port, string room, RoomOptions? options = null)
    {
        // The first caller for a name makes the room and later callers join it, on whichever
        // server it lives.
        var client = Client(nick, port);
        Assert.True(client.JoinOrCreateRoom(room, options ?? Visible));
        Assert.True(WaitUntil(() => client.InRoom), $"{nick} did not enter {room}");
        return client;
    }

    /// <summary>
    /// Builds a new object on each read, so tests can change a copy freely. Only keys named in
    /// LobbyKeys are meant for the lobby's list.
    /// </summary>
    public static RoomOptions Visible => new() { MaxPlayers = 7, LobbyKeys = ["MapName"], InitialProperties = new Dictionary<string, RoomValue> { ["MapName"] = "Ravenmoor" } };

    public bool LogHas(string text) => Log.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Serves every client until the condition holds or the time runs out.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 10)
    {
        // The clients are serviced before each check, so the condition sees fresh state. A last
        // check after the deadline catches a result that came during the final sleep.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in _clients) c.Service();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    public static bool Lists(RoomClient client, string room) => client.RoomList.Any(r => r.Name == room);

    private static string ServerExecutable()
    {
        // The server is taken from the same build configuration as the tests. The loop climbs from
        // the output directory until it finds the solution file.
        var configuration = typeof(ClusterRig).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackwen.slnx")))
                return Path.Combine(dir.FullName, "src", "Brackwen.Server", "bin", configuration, "net10.0", "Brackwen.Server.dll");
        throw new DirectoryNotFoundException("no Brackwen.slnx above the tests");
    }

    private static int FreeUdpPort()
    {
        // Port 0 lets the system choose. The socket closes on return, so the port is free but not
        // reserved, and Server still has to handle a taken one.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        // Clients go first and Redis last, so that the servers still have their store while they
        // stop.
        foreach (var c in _clients) c.Dispose();
        foreach (var h in _hosts) h.Stop();
        foreach (var p in _processes)
        {
            // A test may have killed the process itself.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Redis.Dispose();
    }
}

internal sealed record ServerHandle(string Name, int Port, RoomServer Server)
{
    public int Rooms => Server.Stats.Rooms;
}

/// <summary>Keeps what a server logs, prefixed with its name, so that tests can read it.</summary>
internal sealed class ListLogger(string name, ConcurrentQueue<string> lines) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// A text that a test waits for must be logged at Information or above, or it never reaches the
    /// queue.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel)) lines.Enqueue($"{name}: {formatter(state, exception)}");
    }
}
