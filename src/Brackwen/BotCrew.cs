using System.Collections.Concurrent;
using System.Diagnostics;
using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen;

/// <summary>
/// The bot processes this process started: each is this program run with --bot against the same
/// room server. They start one after another, each once the room of the one before is listed, so
/// that Quick Game brings them all into one room. Their reports arrive on their standard output;
/// their standard input stays open until they are told to end. Disposing ends them all.
/// </summary>
internal sealed class BotCrew : IDisposable
{
    /// <summary>A bot that has not reported its room within this time no longer holds up the next.</summary>
    private static readonly TimeSpan ReadyWait = TimeSpan.FromSeconds(30);
    /// <summary>After the first end report, how long the other bots get to report theirs.</summary>
    private static readonly TimeSpan AgreementWait = TimeSpan.FromSeconds(5);

    private readonly int count;
    private readonly string server;
    private readonly ConnectionDrop? drop;
    private readonly List<Member> members = new();
    private readonly ConcurrentQueue<(Member, BotReport)> reports = new();
    private readonly Stopwatch sinceLastStart = new();
    private bool disposed;

    private sealed record Member(string Name, Process Process)
    {
        public bool Ready;
        public BotReport? End;
        public string? Killer;
    }

    /// <param name="drop">A cut of the first bot's connection in its match, to see the match survive it.</param>
    public BotCrew(int count, string server, ConnectionDrop? drop = null)
    {
        this.count = count;
        this.server = server;
        this.drop = drop;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>
    /// Takes the reports that arrived and starts the next bot when it may: the first as soon as
    /// <paramref name="mayStart"/>, each later one once the one before it is in its room.
    /// </summary>
    public void Poll(bool mayStart)
    {
        while (reports.TryDequeue(out var item))
        {
            var (m, r) = item;
            switch (r.Kind)
            {
                case BotReportKind.Ready: m.Ready = true; break;
                case BotReportKind.Killer: m.Killer = r.KillerId; break;
                case BotReportKind.End: m.End ??= r; break;
            }
        }
        if (!mayStart || disposed || members.Count >= count) return;
        bool previousIn = members.Count == 0 || members[^1].Ready || sinceLastStart.Elapsed > ReadyWait;
        if (previousIn) StartNext();
    }

    private void StartNext()
    {
        var name = BotNames.For(members.Count);
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The same runtime and program as this process, never through a shell.
        var host = Environment.ProcessPath;
        var program = typeof(BotCrew).Assembly.Location;
        if (host != null && Path.GetFileNameWithoutExtension(host) == "dotnet") start.FileName = host;
        else start.FileName = "dotnet";
        start.ArgumentList.Add(program);
        foreach (var a in (string[])["--bot", "--server", server, "--bot-name", name, "--parent-pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(a);
        if (members.Count == 0 && drop != null)
            foreach (var a in drop.Arguments()) start.ArgumentList.Add(a);

        Process p;
        try
        {
            p = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"could not start bot {name}: {e.Message}");
            disposed = true;
            return;
        }
        var m = new Member(name, p);
        members.Add(m);
        sinceLastStart.Restart();
        p.OutputDataReceived += (_, e) => OnLine(m, e.Data);
        p.ErrorDataReceived += (_, e) => Forward(m, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Log.Info($"started bot {name} (process {p.Id})");
    }

    private void OnLine(Member m, string? line)
    {
        if (BotReport.Parse(line) is { } r) reports.Enqueue((m, r));
        else Forward(m, line);
    }

    // A bot's log reaches this process's error output when it warns or fails, or always with --verbose.
    private static void Forward(Member m, string? line)
    {
        if (string.IsNullOrEmpty(line)) return;
        bool notable = line.Contains("warn:", StringComparison.Ordinal) || line.Contains("fail:", StringComparison.Ordinal)
            || line.Contains("crit:", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal);
        if (notable || Log.Factory.CreateLogger("Bots").IsEnabled(Microsoft.Extensions.Logging.LogLevel.Debug))
            Console.Error.WriteLine($"[{m.Name}] {line}");
    }

    /// <summary>
    /// Runs the crew until the first match ends, prints its result and each bot's view of it, and
    /// returns the exit code: 0 for a match that every reporting bot saw end alike.
    /// </summary>
    public int RunUntilMatchEnds(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan? firstEnd = null;
        while (true)
        {
            Poll(mayStart: true);
            if (disposed) return Fail(1, "bot processes could not be started");
            var ended = members.Where(m => m.End != null).ToList();
            if (ended.Count > 0)
            {
                firstEnd ??= clock.Elapsed;
                bool allIn = members.All(m => m.End != null || m.Process.HasExited);
                if (allIn || clock.Elapsed - firstEnd > AgreementWait) return Conclude(ended);
            }
            else if (members.Count == count && members.All(m => m.Process.HasExited))
                return Fail(1, "every bot process ended before a match did");
            else if (clock.Elapsed > timeout)
                return Fail(1, $"no match ended within {timeout.TotalSeconds:0} s (--match-timeout); {members.Count(m => m.Ready)} of {count} bots reached a room, "
                    + $"{members.Count(m => m.Killer != null)} saw a killer picked");
            Thread.Sleep(50);
        }
    }

    private int Conclude(List<Member> ended)
    {
        foreach (var m in ended) Console.Out.WriteLine($"{m.Name}: {m.End!.Format()}");
        var first = ended[0].End!;
        var disagree = ended.Where(m => m.End!.KillerWon != first.KillerWon || m.End.KillerId != first.KillerId).Select(m => m.Name).ToList();
        if (disagree.Count > 0) return Fail(3, $"the bots disagree about the match: {string.Join(", ", disagree)} saw it end otherwise than {ended[0].Name}");
        Console.Out.WriteLine(first.ResultLine());
        Console.Out.Flush();
        return 0;
    }

    private static int Fail(int code, string message)
    {
        Console.Error.WriteLine("error: " + message);
        return code;
    }

    /// <summary>Closes every bot's input (they end by themselves), then ends the ones still running.</summary>
    public void Dispose()
    {
        if (members.Count == 0) { disposed = true; return; }
        lock (members)
        {
            disposed = true;
            foreach (var m in members)
            {
                try { m.Process.StandardInput.Close(); }
                catch (Exception e) when (e is IOException or InvalidOperationException) { }
            }
            foreach (var m in members)
            {
                try
                {
                    if (!m.Process.WaitForExit(3000)) m.Process.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
            members.Clear();
        }
    }
}
