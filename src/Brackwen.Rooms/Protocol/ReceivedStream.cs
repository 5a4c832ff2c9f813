namespace Brackwen.Rooms.Protocol;

/// <summary>
/// A state-stream message decoded into storage that is kept and refilled: the stream arrives many
/// times a second, and its values are only read while they are delivered (by the client) or
/// relayed (by the server, from a client's send, which names no sender).
/// </summary>
internal sealed class ReceivedStream
{
    private readonly List<(int ViewId, int Start, int Count)> _entries = [];
    private RoomValue[] _values = new RoomValue[64];
    private int _used;

    public int Sender { get; private set; }
    public double SendTime { get; private set; }
    public int Count => _entries.Count;

    public int ViewId(int entry) => _entries[entry].ViewId;

    public ReadOnlySpan<RoomValue> Values(int entry)
    {
        var (_, start, count) = _entries[entry];
        return _values.AsSpan(start, count);
    }

    /// <summary>Reads a server's stream message after its type byte, replacing what was held.</summary>
    public void Read(ref WireReader r)
    {
        Sender = r.Int();
        ReadTimeAndEntries(ref r);
    }

    /// <summary>Reads a client's stream send after its type byte, replacing what was held.</summary>
    public void ReadSend(ref WireReader r)
    {
        Sender = 0;
        ReadTimeAndEntries(ref r);
    }

    private void ReadTimeAndEntries(ref WireReader r)
    {
        _entries.Clear();
        _used = 0;
        SendTime = r.Double();
        var count = r.Count(minElementBytes: 5);
        for (var i = 0; i < count && r.Ok; i++)
        {
            var viewId = r.Int();
            var n = r.ValueCount();
            if (_used + n > _values.Length) Array.Resize(ref _values, Math.Max(_values.Length * 2, _used + n));
            r.ReadValues(_values.AsSpan(_used, n));
            _entries.Add((viewId, _used, n));
            _used += n;
        }
    }
}
