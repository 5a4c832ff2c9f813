using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Brackwen.Rooms;

namespace Brackwen.Server;

/// <summary>
/// One interval of a server's work as its stats line prints it: traffic, what the whole process
/// allocated per inbound message, its managed heap and its resident size, and the share of the interval its collections paused it.
/// The relay benchmark reads the same lines back, so the format and its parser live together here.
/// </summary>
public readonly partial record struct StatsLine(
    int Rooms, int Players, double MessagesIn, double BytesIn, double MessagesOut, double BytesOut,
    double AllocatedPerMessage, double HeapMegabytes, double RssMegabytes, double PausedPercent)
{
    public const string Template =
        "stats rooms={Rooms} players={Players} in={MessagesIn:F0} msg/s {BytesIn:F0} B/s out={MessagesOut:F0} msg/s {BytesOut:F0} B/s " +
        "alloc={Allocated:F0} B/msg heap={Heap:F0} MB rss={Rss:F0} MB gc-paused={Paused:F1} %";

    public object[] Arguments =>
        [Rooms, Players, MessagesIn, BytesIn, MessagesOut, BytesOut, AllocatedPerMessage, HeapMegabytes, RssMegabytes, PausedPercent];

    /// <summary>The stats in a line of a server's output, or null when the line holds none.</summary>
    public static StatsLine? Find(string text)
    {
        var m = Pattern().Match(text);
        if (!m.Success) return null;
        double D(string name) => double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
        return new StatsLine((int)D("rooms"), (int)D("players"), D("in"), D("inb"), D("out"), D("outb"),
            D("alloc"), D("heap"), D("rss"), D("paused"));
    }

    [GeneratedRegex(@"stats rooms=(?<rooms>\d+) players=(?<players>\d+) in=(?<in>[\d.]+) msg/s (?<inb>[\d.]+) B/s out=(?<out>[\d.]+) msg/s (?<outb>[\d.]+) B/s alloc=(?<alloc>[\d.]+) B/msg heap=(?<heap>[\d.]+) MB rss=(?<rss>[\d.]+) MB gc-paused=(?<paused>[\d.]+) %")]
    private static partial Regex Pattern();
}

/// <summary>Turns the server's counters and the process's allocation, memory and pauses into one line per interval.</summary>
public sealed class StatsMeter(Func<ServerStats> read)
{
    private ServerStats _before = read();
    private long _allocated = GC.GetTotalAllocatedBytes();
    private TimeSpan _paused = GC.GetTotalPauseDuration();
    private long _at = Stopwatch.GetTimestamp();

    public StatsLine Next()
    {
        var now = read();
        var allocated = GC.GetTotalAllocatedBytes();
        var paused = GC.GetTotalPauseDuration();
        var seconds = Math.Max(Stopwatch.GetElapsedTime(_at).TotalSeconds, 1e-3);
        var messagesIn = now.MessagesIn - _before.MessagesIn;
        var line = new StatsLine(now.Rooms, now.Players,
            messagesIn / seconds, (now.BytesIn - _before.BytesIn) / seconds,
            (now.MessagesOut - _before.MessagesOut) / seconds, (now.BytesOut - _before.BytesOut) / seconds,
            messagesIn > 0 ? (allocated - _allocated) / (double)messagesIn : 0,
            GC.GetTotalMemory(forceFullCollection: false) / 1e6, Environment.WorkingSet / 1e6,
            100 * (paused - _paused).TotalSeconds / seconds);
        _before = now;
        _allocated = allocated;
        _paused = paused;
        _at = Stopwatch.GetTimestamp();
        return line;
    }
}
