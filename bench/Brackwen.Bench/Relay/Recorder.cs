using System.Net.Sockets;
using System.Diagnostics;

namespace Brackwen.Bench.Relay;

/// <summary>
/// Deliveries and their one-way latencies, kept per worker thread so recording needs no lock, in
/// 10-microsecond buckets so that a run of any length holds the same memory.
/// </summary>
internal sealed class Recorder
{
    private const int BucketMicros = 10;
    private static readonly long Start = Stopwatch.GetTimestamp();

    /// <summary>Microseconds on a clock every client of this process shares; carried in each message.</summary>
    public static int NowMicros => (int)(Stopwatch.GetElapsedTime(Start).Ticks / 10);

    public static volatile bool Measuring;

    private readonly long[] _buckets = new long[100_000];

    public long Delivered { get; private set; }

    public void Record(int sentMicros)
    {
        if (!Measuring) return;
        Delivered++;
        var bucket = Math.Clamp((NowMicros - sentMicros) / BucketMicros, 0, _buckets.Length - 1);
        _buckets[bucket]++;
    }

    /// <summary>The latency in milliseconds below which a share <paramref name="q"/> of all recorded deliveries fell.</summary>
    public static double Percentile(IReadOnlyList<Recorder> recorders, double q)
    {
        var total = recorders.Sum(r => r.Delivered);
        var wanted = (long)Math.Ceiling(q * total);
        long seen = 0;
        for (var b = 0; b < recorders[0]._buckets.Length; b++)
        {
            foreach (var r in recorders) seen += r._buckets[b];
            if (seen >= wanted) return (b + 0.5) * BucketMicros / 1000.0;
        }
        return double.PositiveInfinity;
    }
}

internal interface IRelayClient : IDisposable
{
    bool Ready { get; }
    /// <summary>The socket replies arrive on, so that a worker sleeps until one does.</summary>
    Socket? Socket { get; }
    /// <summary>Receives, and sends what is due: a stream update at 10 per second and a call every second.</summary>
    void Pump();
}
