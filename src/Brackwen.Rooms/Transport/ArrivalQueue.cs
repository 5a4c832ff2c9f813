using System.Runtime.InteropServices;

namespace Brackwen.Rooms;

internal enum ArrivalKind : byte { Connected, Data, Disconnected }

/// <summary>One event of a transport's own threads, waiting for the thread that polls.</summary>
internal readonly record struct Arrival<TSource>(ArrivalKind Kind, int Connection, TSource? Source, int Start, int Length, Delivery Delivery, string? Reason);

/// <summary>
/// What a transport's own threads received, handed in arrival order to the one thread that polls.
/// Payloads are copied into byte arenas that are kept and swapped with the poller's, so steady traffic
/// allocates nothing. When the poller falls far behind, unreliable data is dropped, as the network may
/// drop it, rather than this process's memory growing without bound; reliable data and connection
/// events are always kept.
/// </summary>
internal sealed class ArrivalQueue<TSource> where TSource : class
{
    private readonly object _lock = new();
    private readonly ManualResetEventSlim _arrived = new();
    private readonly int _maxBytes;
    private readonly int _maxCount;
    private List<Arrival<TSource>> _queued = [], _taken = [];
    private byte[] _queuedBytes, _takenBytes;
    private int _queuedUsed;
    private long _dropped;

    public ArrivalQueue(int maxBytes = 8 << 20, int maxCount = 1 << 16)
    {
        _maxBytes = maxBytes;
        _maxCount = maxCount;
        _queuedBytes = new byte[64 << 10];
        _takenBytes = new byte[64 << 10];
    }

    /// <summary>Unreliable messages dropped because the poller was behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Connected(int connection, TSource source) => Add(new(ArrivalKind.Connected, connection, source, 0, 0, default, null), default);

    public void Data(int connection, ReadOnlySpan<byte> data, Delivery delivery) =>
        Add(new(ArrivalKind.Data, connection, null, 0, data.Length, delivery, null), data);

    public void Disconnected(int connection, string reason) => Add(new(ArrivalKind.Disconnected, connection, null, 0, 0, default, reason), default);

    private void Add(Arrival<TSource> arrival, ReadOnlySpan<byte> data)
    {
        lock (_lock)
        {
            if (arrival.Delivery == Delivery.Unreliable && arrival.Kind == ArrivalKind.Data
                && (_queued.Count >= _maxCount || _queuedUsed + data.Length > _maxBytes))
            {
                _dropped++;
                return;
            }
            if (_queuedUsed + data.Length > _queuedBytes.Length)
                Array.Resize(ref _queuedBytes, Math.Max(_queuedBytes.Length * 2, _queuedUsed + data.Length));
            data.CopyTo(_queuedBytes.AsSpan(_queuedUsed));
            _queued.Add(arrival with { Start = _queuedUsed });
            _queuedUsed += data.Length;
            if (_queued.Count == 1) _arrived.Set();
        }
    }

    /// <summary>Blocks until something is queued or the timeout passes.</summary>
    public void Wait(TimeSpan timeout) => _arrived.Wait(timeout);

    /// <summary>Lets the next <see cref="Wait"/> return at once, as an arrival would.</summary>
    public void Wake() => _arrived.Set();

    /// <summary>Everything queued so far, in order; valid until the next call, which only the same thread makes.</summary>
    public Batch Take()
    {
        lock (_lock)
        {
            (_queued, _taken) = (_taken, _queued);
            (_queuedBytes, _takenBytes) = (_takenBytes, _queuedBytes);
            _queued.Clear();
            _queuedUsed = 0;
            _arrived.Reset();
        }
        return new Batch(CollectionsMarshal.AsSpan(_taken), _takenBytes);
    }

    public readonly ref struct Batch(ReadOnlySpan<Arrival<TSource>> arrivals, byte[] bytes)
    {
        public ReadOnlySpan<Arrival<TSource>> Arrivals { get; } = arrivals;
        public ReadOnlySpan<byte> Data(in Arrival<TSource> arrival) => bytes.AsSpan(arrival.Start, arrival.Length);
    }
}
