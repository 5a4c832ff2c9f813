using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brackwen.Server;

namespace Brackwen.Bench.Relay;

/// <summary>
/// A relay server in a process of its own, so that its CPU, allocation and memory are measured apart
/// from the clients'. Ours is the shipped server executable as it ships; the bare forwarder runs under
/// that executable's runtime settings. Both print a stats line every second, which is collected here.
/// </summary>
internal sealed partial class ServerUnderTest : IDisposable
{
    private readonly Process _process;
    private readonly List<(double At, StatsLine Line)> _lines = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TaskCompletionSource<int> _port = new();

    private ServerUnderTest(Process process)
    {
        _process = process;
        new Thread(Read) { IsBackground = true, Name = "server output" }.Start();
    }

    public static ServerUnderTest? Start(string kind, int clients)
    {
        var folder = AppContext.BaseDirectory;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        if (kind == "ours")
        {
            info.ArgumentList.Add(Path.Combine(folder, "Brackwen.Server.dll"));
            foreach (var a in new[] { "--bind", "127.0.0.1", "--port", "0", "--stats-interval", "1" }) info.ArgumentList.Add(a);
            var room = (clients + 1000).ToString(CultureInfo.InvariantCulture);
            foreach (var a in new[] { "--max-clients", room, "--max-rooms", room }) info.ArgumentList.Add(a);
        }
        else
        {
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(Path.Combine(folder, "Brackwen.Server.runtimeconfig.json"));
            info.ArgumentList.Add(typeof(ServerUnderTest).Assembly.Location);
            info.ArgumentList.Add(RelayServerProcess.Name);
        }
        var server = new ServerUnderTest(Process.Start(info)!);
        if (server._port.Task.Wait(TimeSpan.FromSeconds(20))) return server;
        Console.Error.WriteLine($"{kind}: the server process did not start");
        server.Dispose();
        return null;
    }

    public int Port => _port.Task.Result;
    public double Now => _clock.Elapsed.TotalSeconds;

    public TimeSpan TotalProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The highest resident size the process has had, in megabytes.</summary>
    public double PeakMegabytes
    {
        get
        {
            _process.Refresh();
            return _process.PeakWorkingSet64 / 1e6;
        }
    }

    /// <summary>The stats lines that arrived between two moments of <see cref="Now"/>.</summary>
    public IReadOnlyList<StatsLine> Between(double from, double to)
    {
        lock (_lines) return _lines.Where(l => l.At > from && l.At <= to).Select(l => l.Line).ToList();
    }

    private void Read()
    {
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            if (!_port.Task.IsCompleted && ListeningPort().Match(line) is { Success: true } m)
                _port.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            else if (StatsLine.Find(line) is { } stats)
                lock (_lines) _lines.Add((Now, stats));
        }
    }

    [GeneratedRegex(@"(?:^ready |listening on port )(\d+)")]
    private static partial Regex ListeningPort();

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(1000))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
