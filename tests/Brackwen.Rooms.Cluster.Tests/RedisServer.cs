/*
 * Runs a real redis-server process that cluster tests reach through Url. Start looks for the
 * executable, picks a port and launches it, and hands the server over only once it has replied to
 * a PING. Kill and Restart keep the same port and folder, so a client holding Url can live through
 * a crash and a return. Dispose ends the process and removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brackwen.Rooms.Cluster.Tests;

/// <summary>
/// A redis-server of the test's own, on a free port in a folder of its own, keeping nothing on
/// disk. A machine without redis-server skips the test that asked for one, saying why.
/// </summary>
internal sealed class RedisServer : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brackwen-redis-").FullName;
    private Process? _process;

    private RedisServer(int port) => Port = port;

    public int Port { get; }
    public string Url => $"redis://127.0.0.1:{Port}";

    public static RedisServer Start()
    {
        var path = Find();
        if (path is null)
            Assert.Skip("redis-server is not installed (apt-get install redis-server, or run .ci/run, which installs it): the cluster tests need a real one");
        var redis = new RedisServer(FreeTcpPort());
        // Launch gives null on success and otherwise the problem in words. Dispose comes before
        // the skip because Assert.Skip throws, and the caller would never get an object to
        // dispose.
        if (redis.Launch(path) is { } problem)
        {
            redis.Dispose();
            Assert.Skip($"redis-server could not be started: {problem}");
        }
        return redis;
    }

    /// <summary>Stops it at once, as a crash would: nothing it held survives.</summary>
    public void Kill()
    {
        if (_process is not { HasExited: false } p) return;
        p.Kill();
        // Waiting lets the process give up its port before Restart binds the same one.
        p.WaitForExit(5000);
        _process = null;
    }

    /// <summary>Starts it again on the same port, empty.</summary>
    public void Restart()
    {
        Kill();
        Assert.Null(Launch(Find()!));
    }

    private string? Launch(string path)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _folder, "--protected-mode", "yes" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start);
        if (process is null) return "the process did not start";
        // The handlers discard the output, but it must still be read: a full pipe would block the
        // server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Set before the wait below, so that Dispose can still stop a process that never answered.
        _process = process;
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited) return $"it exited with code {process.ExitCode}";
            if (Answers()) return null;
            Thread.Sleep(20);
        }
        return "it did not answer within 10 s";
    }

    private bool Answers()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, Port);
            var stream = tcp.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var read = stream.Read(buffer);
            // A ready server replies +PONG; an error reply starts with a minus sign and counts as
            // not ready yet.
            return read > 0 && buffer[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/bin").Append("/usr/local/bin"))
        {
            var candidate = Path.Combine(dir, "redis-server");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static int FreeTcpPort()
    {
        // Port 0 makes the system choose a free port; the listener closes on return so that
        // redis-server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Kill();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
