using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen;

/// <summary>
/// The bot processes this process started: each is this program run with --bot against the same
/// room server, given one room that it joins and never leaves for another. Their reports arrive on
/// their standard output; their standard input stays open until they are told to end, and one
/// that is still running a while later is killed. Disposing ends them all.
/// </summary>
internal sealed class BotCrew : IBotLauncher, IDisposable
{
    /// <summary>A bot told to end that still runs after this long is killed.</summary>
    private static readonly TimeSpan EndGrace = TimeSpan.FromSeconds(5);
    /// <summary>Bots alone: how long the first bot gets to make the room the others join.</summary>
    private static readonly TimeSpan RoomWait = TimeSpan.FromSeconds(60);
    /// <summary>After the first end report, how long the other bots get to report theirs.</summary>
    private static readonly TimeSpan AgreementWait = TimeSpan.FromSeconds(5);

    private readonly string server;
    private readonly ConnectionDrop? drop;
    private readonly List<Member> members = new();
    private readonly ConcurrentQueue<(Member, BotReport)> reports = new();
    private int named;
    private bool broken;
    private bool disposed;

    private sealed class Member(string name, Process process, string room)
    {
        public string Name { get; } = name;
        public Process Process { get; } = process;
        public string Room { get; } = room;
        public bool Ready;
        public bool Refused;
        public BotReport? End;
        public string? Killer;
        public Stopwatch? Ending;

        public bool Exited
        {
            get
            {
                try { return Process.HasExited; }
                catch (InvalidOperationException) { return true; }
            }
        }

        /// <summary>Still one of the room's bots: not told to end, not turned away, not gone.</summary>
        public bool Running => Ending == null && !Refused && !Exited;
    }

    /// <param name="drop">A cut of the connection of the bot that makes the room, in its match, to see the match survive it.</param>
    public BotCrew(string server, ConnectionDrop? drop = null)
    {
        this.server = server;
        this.drop = drop;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    public bool Start(string room) => StartBot(room, create: false) != null;

    public bool EndOne(string room)
    {
        var m = members.LastOrDefault(x => x.Room == room && x.Running);
        if (m == null) return false;
        Retire(m);
        return true;
    }

    public void EndAllBut(string? room)
    {
        foreach (var m in members)
            if (m.Room != room && m.Running) Retire(m);
    }

    public int Running(string room) => members.Count(m => m.Room == room && m.Running);

    public int OnTheirWay(string room) => members.Count(m => m.Room == room && m.Running && !m.Ready);

    /// <summary>Takes the reports that arrived, kills bots that overstay their end, and forgets ended ones.</summary>
    public void Poll()
    {
        while (reports.TryDequeue(out var item))
        {
            var (m, r) = item;
            switch (r.Kind)
            {
                case BotReportKind.Ready: m.Ready = true; break;
                case BotReportKind.Killer: m.Killer = r.KillerId; break;
                case BotReportKind.End: m.End ??= r; break;
                case BotReportKind.Refused:
                    m.Refused = true;
                    Log.Info($"bot {m.Name} stays out of room \"{m.Room}\": {r.Reason}");
                    break;
            }
        }
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            if (m.Ending == null) continue;
            if (m.Exited)
            {
                m.Process.Dispose();
                members.RemoveAt(i);
            }
            else if (m.Ending.Elapsed > EndGrace) Kill(m);
        }
    }

    private Member? StartBot(string room, bool create)
    {
        if (broken || disposed) return null;
        var name = BotNames.For(named++);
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
        foreach (var a in (string[])["--bot", "--server", server, "--bot-name", name, BotClient.RoomArgument, room,
                     "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(a);
        if (create) start.ArgumentList.Add(BotClient.CreateRoomArgument);
        if (create && drop != null)
            foreach (var a in drop.Arguments()) start.ArgumentList.Add(a);

        Process p;
        try
        {
            p = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"could not start bot {name}: {e.Message}");
            broken = true;
            return null;
        }
        var m = new Member(name, p, room);
        members.Add(m);
        p.OutputDataReceived += (_, e) => OnLine(m, e.Data);
        p.ErrorDataReceived += (_, e) => Forward(m, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Log.Info($"started bot {name} for room \"{room}\" (process {p.Id})");
        return m;
    }

    /// <summary>Closes the bot's input: it leaves its room and ends by itself; <see cref="Poll"/> kills it if it does not.</summary>
    private static void Retire(Member m)
    {
        m.Ending = Stopwatch.StartNew();
        try { m.Process.StandardInput.Close(); }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
    }

    private static void Kill(Member m)
    {
        try { m.Process.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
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
    /// Bots alone: the first makes a room, the others join it, and the crew runs until the first match
    /// ends; it prints the result and each bot's view of it, and returns the exit code: 0 for a match
    /// that every reporting bot saw end alike.
    /// </summary>
    /// <param name="part">Told apart from the rooms of this process's other crews by this, when given.</param>
    public int RunUntilMatchEnds(int count, TimeSpan timeout, string? part = null)
    {
        var room = "Bots " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + (part == null ? "" : ", " + part);
        var clock = Stopwatch.StartNew();
        var first = StartBot(room, create: true);
        if (first == null) return Fail(1, "bot processes could not be started");
        TimeSpan? firstEnd = null;
        while (true)
        {
            Poll();
            // The others join only a room that exists: they follow once the first is in it.
            if (members.Count < count && (first.Ready || clock.Elapsed > RoomWait))
                while (members.Count < count && StartBot(room, create: false) != null) { }
            if (broken) return Fail(1, "bot processes could not be started");
            var ended = members.Where(m => m.End != null).ToList();
            if (ended.Count > 0)
            {
                firstEnd ??= clock.Elapsed;
                bool allIn = members.All(m => m.End != null || m.Exited);
                if (allIn || clock.Elapsed - firstEnd > AgreementWait) return Conclude(ended);
            }
            else if (members.Count == count && members.All(m => m.Exited))
                return Fail(1, "every bot process ended before a match did");
            else if (clock.Elapsed > timeout)
                return Fail(1, $"no match ended within {timeout.TotalSeconds:0} s (--match-timeout); {members.Count(m => m.Ready)} of {count} bots reached a room, "
                    + $"{members.Count(m => m.Killer != null)} saw a killer picked");
            Thread.Sleep(50);
        }
    }

    private static int Conclude(List<Member> ended)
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
        lock (members)
        {
            if (disposed) return;
            disposed = true;
            foreach (var m in members) Retire(m);
            foreach (var m in members)
            {
                try
                {
                    if (!m.Process.WaitForExit(3000)) Kill(m);
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
            members.Clear();
        }
    }
}
