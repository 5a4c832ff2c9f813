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
    private readonly List<string> _watched = [];
    private readonly Dictionary<string, int> _seen = [];

    private ServerUnderTest(Process process)
    {
        _process = process;
        new Thread(Read) { IsBackground = true, Name = "server output" }.Start();
    }

    /// <param name="extra">More of the shipped server's options (ours only).</param>
    public static ServerUnderTest? Start(string kind, int clients, IReadOnlyList<string>? extra = null)
    {
        var folder = AppContext.BaseDirectory;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        if (kind == "ours")
        {
            info.ArgumentList.Add(Path.Combine(folder, "Brackwen.Server.dll"));
            foreach (var a in new[] { "--bind", "127.0.0.1", "--port", "0", "--stats-interval", "1" }) info.ArgumentList.Add(a);
            var room = (clients + 1000).ToString(CultureInfo.InvariantCulture);
            // Every benchmark client comes from this machine's one address.
            foreach (var a in new[] { "--max-clients", room, "--max-rooms", room, "--max-per-address", room, "--max-opening-per-address", room }) info.ArgumentList.Add(a);
            foreach (var a in extra ?? []) info.ArgumentList.Add(a);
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

    /// <summary>From now on, counts the lines of the server's log that hold <paramref name="text"/>.</summary>
    public void Watch(string text)
    {
        lock (_seen) _watched.Add(text);
    }

    /// <summary>The lines holding a watched text so far.</summary>
    public int Seen(string text)
    {
        lock (_seen) return _seen.GetValueOrDefault(text);
    }

    /// <summary>The last stats line the server printed.</summary>
    public StatsLine? Latest
    {
        get { lock (_lines) return _lines.Count == 0 ? null : _lines[^1].Line; }
    }

    public bool Exited => _process.HasExited;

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
            else
                lock (_seen)
                    foreach (var text in _watched)
                        if (line.Contains(text, StringComparison.Ordinal)) _seen[text] = _seen.GetValueOrDefault(text) + 1;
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
