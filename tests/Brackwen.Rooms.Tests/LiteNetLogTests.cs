/*
 * Tests how LiteNetLib's log lines are limited and passed to an ILogger. The first class feeds
 * LiteNetLog directly under a ManualClock, which makes its periods exact. The second sends bad
 * datagrams to a real transport and checks that the lines reach the routed logger and not standard
 * output. Both read the result from LineLogger, which collects level and text under a lock.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Rooms.Tests;

public sealed class LiteNetLogTests
{
    [Fact]
    public void A_flood_of_lines_is_cut_to_a_few_a_period_and_the_rest_is_counted()
    {
        var lines = new LineLogger();
        var clock = new ManualClock();
        var log = new LiteNetLog(lines, clock);

        for (int i = 0; i < 1000; i++) log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        Assert.Equal(LiteNetLog.LinesPerPeriod, lines.Count);
        Assert.All(lines.Entries, e => Assert.Equal((LogLevel.Error, "[NM] DataReceived: bad!"), e));

        // Exactly one full period is enough to open the next.
        clock.Advance(LiteNetLog.PeriodSeconds);
        log.WriteNet(NetLogLevel.Warning, "peer {0} sent {1} bytes", "10.0.0.1", 5);
        // Without arguments the text is not treated as a format, so its braces survive.
        log.WriteNet(NetLogLevel.Info, "no {arguments} here");
        // A malformed format must not throw out of the logger: the text is kept as it is, with the
        // argument after it.
        log.WriteNet(NetLogLevel.Trace, "bad {format", 1);
        // The count of dropped lines comes first, before the line that opened the new period. The
        // levels map one by one, with Trace becoming Debug.
        Assert.Equal(
            [
                (LogLevel.Warning, $"{1000 - LiteNetLog.LinesPerPeriod} more lines were not logged (at most {LiteNetLog.LinesPerPeriod} every {LiteNetLog.PeriodSeconds:0} s)"),
                (LogLevel.Warning, "peer 10.0.0.1 sent 5 bytes"),
                (LogLevel.Information, "no {arguments} here"),
                (LogLevel.Debug, "bad {format 1"),
            ],
            lines.Entries.Skip(LiteNetLog.LinesPerPeriod));
    }
}

/// <summary>Alone, because LiteNetLib's logger and standard output are the process's.</summary>
[CollectionDefinition(nameof(ProcessWideOutput), DisableParallelization = true)]
public sealed class ProcessWideOutput;

[Collection(nameof(ProcessWideOutput))]
public sealed class LiteNetLogRoutingTests
{
    [Fact]
    public void Bad_datagrams_at_the_server_reach_our_log_a_few_lines_only_and_none_reach_standard_output()
    {
        var lines = new LineLogger();
        // Kept so that the finally block can put it back. Standard output and the log route belong
        // to the whole process, and later tests would otherwise write into this one's.
        var stdout = Console.Out;
        var captured = new StringWriter();
        using var transport = new LiteNetServerTransport(IPAddress.Loopback);
        Assert.True(transport.Start(0));
        LiteNetLog.Route(lines);
        Console.SetOut(captured);
        try
        {
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var target = new IPEndPoint(IPAddress.Loopback, transport.Port);
            var handler = new IgnoringHandler();
            for (int i = 0; i < 500; i++)
            {
                // Packet kinds past the last that LiteNetLib knows fail its check of every datagram.
                udp.Send([0x1F, (byte)i, 0xFF, 0xFF], target);
                // Polls now and then during the flood, as a server would, and not only after it.
                if (i % 50 == 0) transport.Poll(handler);
            }
            // The lines need not be there when the sending ends, so this waits up to 5 s for the
            // first.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (lines.Count == 0 && DateTime.UtcNow < deadline)
            {
                transport.Poll(handler);
                Thread.Sleep(10);
            }
            // Leaves time for surplus lines to arrive, without which the upper bound below would
            // be tested too early.
            Thread.Sleep(100);
        }
        finally
        {
            Console.SetOut(stdout);
            LiteNetLog.Route(NullLogger.Instance);
        }
        Assert.Contains(lines.Entries, e => e.Text.Contains("DataReceived"));
        // The flood may straddle the start of a period: two periods' lines and one count at most.
        Assert.InRange(lines.Count, 1, 2 * LiteNetLog.LinesPerPeriod + 1);
        Assert.DoesNotContain("DataReceived", captured.ToString());
    }

    /// <summary>
    /// The transport needs a handler to be polled; what it reports does not matter here, only what
    /// is logged.
    /// </summary>
    private sealed class IgnoringHandler : IServerTransportHandler
    {
        public void OnConnected(int connection) { }
        public void OnDisconnected(int connection, string reason) { }
        public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery) { }
    }
}

/// <summary>Keeps what is logged, from any thread.</summary>
internal sealed class LineLogger : ILogger
{
    private readonly List<(LogLevel Level, string Text)> _entries = [];

    public List<(LogLevel Level, string Text)> Entries
    {
        // Hands out a copy, so callers can enumerate it while other threads go on logging.
        get { lock (_entries) return [.. _entries]; }
    }

    public int Count
    {
        get { lock (_entries) return _entries.Count; }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries) _entries.Add((logLevel, formatter(state, exception)));
    }
}
