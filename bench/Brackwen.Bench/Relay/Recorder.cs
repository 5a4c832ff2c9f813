using System.Diagnostics;

namespace Brackwen.Bench.Relay;

/// <summary>Deliveries and their one-way latencies, kept per worker thread so recording needs no lock.</summary>
internal sealed class Recorder
{
    private static readonly long Start = Stopwatch.GetTimestamp();

    /// <summary>Microseconds on a clock every client of this process shares; carried in each message.</summary>
    public static int NowMicros => (int)(Stopwatch.GetElapsedTime(Start).Ticks / 10);

    public static volatile bool Measuring;

    public long Delivered;
    public List<int> Latencies { get; } = new(1 << 16);

    public void Record(int sentMicros)
    {
        if (!Measuring) return;
        Delivered++;
        Latencies.Add(NowMicros - sentMicros);
    }
}

internal interface IRelayClient
{
    bool Ready { get; }
    /// <summary>Receives, and sends what is due: a stream update at 10 per second and a call every second.</summary>
    void Pump();
}
