/*
 * Starts the benchmark's child processes on loopback ports, reports when they are usable and stops
 * them again. StartRedis has to succeed before StartServers, because the servers are given
 * RedisUrl on their command line. Both return null on success or a text saying what went wrong,
 * and whatever was started by then stays recorded for Dispose. Output handlers run on other
 * threads: they signal that a server has joined and print its warnings until Quiet is set.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Brackwen.Bench.Cluster;

/// <summary>The processes of the cluster benchmark: Redis (unless one runs already) and the shipped room server executables.</summary>
internal sealed class ClusterProcesses : IDisposable
{
    /// <summary>
    /// Process.Kill ends a process on Unix without letting it clean up, so the polite signal is
    /// sent through libc.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);
    private const int SigTerm = 15;

    private readonly List<Process> _servers = [];
    /// <summary>
    /// Null when an existing Redis is used, which Dispose then leaves running; the same goes for
    /// the folder.
    /// </summary>
    private Process? _redis;
    private string? _redisFolder;

    public string RedisUrl { get; private set; } = "";
    /// <summary>Set once the results are out: what the servers say while they stop comes after them unprinted.</summary>
    public volatile bool Quiet;
    public IReadOnlyList<Process> Servers => _servers;
    /// <summary>
    /// In the order the servers were started; the benchmark deals its clients over these.
    /// </summary>
    public List<int> Ports { get; } = [];

    /// <summary>Uses the Redis at <paramref name="url"/> when given or on 6379 when it answers; otherwise starts one.</summary>
    public string? StartRedis(string? url)
    {
        // A given address is taken without trying it, so a wrong one shows only when the servers
        // fail to join.
        if (url is not null)
        {
            RedisUrl = url;
            return null;
        }
        if (Answers(6379))
        {
            RedisUrl = "redis://127.0.0.1:6379";
            Console.WriteLine("redis: using the one on 127.0.0.1:6379");
            return null;
        }
        var port = FreeTcpPort();
        _redisFolder = Directory.CreateTempSubdirectory("brackwen-bench-redis-").FullName;
        var start = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
        // Listens on loopback only, keeps no append-only log, and works in a temporary folder that
        // Dispose deletes.
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _redisFolder })
            start.ArgumentList.Add(a);
        try
        {
            _redis = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"redis-server cannot be started ({e.Message}); install it (apt-get install redis-server) or pass --redis URL";
        }
        // The output is read and dropped, since a redirected pipe that nobody empties fills up and
        // blocks the writer.
        _redis!.OutputDataReceived += (_, _) => { };
        _redis.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        // Asks every 20 ms for up to 10 s, and gives up at once when the process has ended.
        while (!Answers(port))
        {
            if (clock.Elapsed.TotalSeconds > 10 || _redis.HasExited) return "redis-server did not answer";
            Thread.Sleep(20);
        }
        RedisUrl = $"redis://127.0.0.1:{port}";
        Console.WriteLine($"redis: started on 127.0.0.1:{port}");
        return null;
    }

    /// <summary>Starts the servers and waits until each has joined the cluster.</summary>
    public string? StartServers(int count, int maxClients, string region)
    {
        var dll = ServerExecutable();
        if (!File.Exists(dll)) return $"the server is not built at {dll}";
        // Counts one signal per server, so the wait below ends when the last has joined.
        var joined = new CountdownEvent(count);
        for (var i = 0; i < count; i++)
        {
            // A UDP port, as the clients reach the servers through LiteNet.
            var port = FreeUdpPort();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The same limit is passed for clients and for rooms.
            foreach (var a in new[] { "exec", dll, "--port", port.ToString(), "--bind", "127.0.0.1", "--cluster", RedisUrl, "--public-address", $"127.0.0.1:{port}",
                         "--region", region, "--max-clients", maxClients.ToString(), "--max-rooms", maxClients.ToString(), "--stats-interval", "10" })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            // Declared inside the loop, so each server has its own. The exchange lets only the
            // first matching line signal; a repeated one would otherwise stand in for a server
            // that has not joined.
            var signalled = 0;
            process.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream.
                if (e.Data is not { } line) return;
                if (line.Contains("Joined the cluster", StringComparison.Ordinal) && Interlocked.Exchange(ref signalled, 1) == 0) joined.Signal();
                if (!Quiet && (line.Contains("warn", StringComparison.Ordinal) || line.Contains("fail", StringComparison.Ordinal))) Console.WriteLine($"server {port}: {line}");
            };
            process.ErrorDataReceived += (_, e) => { if (!Quiet && e.Data is { } line) Console.WriteLine($"server {port}: {line}"); };
            // Reading starts only after the handlers are attached, so no early line is missed.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Recorded before the wait, so Dispose also stops the servers when some never join.
            _servers.Add(process);
            Ports.Add(port);
        }
        // The 30 s are shared by all servers, not granted to each.
        return joined.Wait(TimeSpan.FromSeconds(30)) ? null : "not every server joined the cluster within 30 s";
    }

    /// <summary>
    /// User and kernel time of all servers since they started; callers subtract two readings.
    /// </summary>
    public TimeSpan ServerCpu()
    {
        var total = TimeSpan.Zero;
        foreach (var p in _servers)
        {
            // Process caches its figures, and without this a second reading could repeat the
            // first.
            p.Refresh();
            total += p.TotalProcessorTime;
        }
        return total;
    }

    /// <summary>The shipped server, copied beside this benchmark as the relay benchmark runs it.</summary>
    private static string ServerExecutable() => Path.Combine(AppContext.BaseDirectory, "Brackwen.Server.dll");

    /// <summary>
    /// Sends an inline PING and looks for the plus sign that opens Redis's +PONG. An error reply
    /// opens with a minus, so a Redis that demands a password counts as not answering, as does a
    /// refused connection.
    /// </summary>
    private static bool Answers(int port)
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, port);
            tcp.GetStream().Write("PING\r\n"u8);
            var buffer = new byte[8];
            return tcp.GetStream().Read(buffer) > 0 && buffer[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Port 0 lets the system choose; the listener is closed on return so that the new process can
    /// bind the port.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Servers go first, while Redis is still there for them to leave the cluster through.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _servers)
        {
            try
            {
                // Stopped as an operator stops them, so that they leave the cluster at once.
                if (!p.HasExited) Signal(p.Id, SigTerm);
                // Each server gets 5 s to end by itself before it is killed.
                if (!p.WaitForExit(5000)) p.Kill();
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (_redis is { HasExited: false }) _redis.Kill();
        // Redis must have ended before its working folder is deleted.
        _redis?.WaitForExit(5000);
        if (_redisFolder is not null) Directory.Delete(_redisFolder, recursive: true);
    }
}
