namespace Brackwen.Rooms;

/// <summary>
/// How far LiteNetLib's send thread is behind what the server handed it, from the bytes handed over
/// and the bytes it has sent since. Headers, acks and pings count as progress, so this is at most the
/// true backlog. A starved send thread holds a packet of up to a datagram's size for every message
/// waiting, so past a limit unreliable messages are dropped, as the network may drop them, until the
/// backlog has halved.
/// </summary>
internal sealed class SendBacklog(long limitBytes)
{
    private long _lastSent;

    public long Bytes { get; private set; }
    public bool Shedding { get; private set; }

    public void Queued(int bytes) => Bytes += bytes;

    /// <summary>Takes in the send thread's count of bytes sent so far.</summary>
    public void Sent(long sentSoFar)
    {
        Bytes = Math.Max(0, Bytes - (sentSoFar - _lastSent));
        _lastSent = sentSoFar;
        if (Bytes > limitBytes) Shedding = true;
        else if (Bytes <= limitBytes / 2) Shedding = false;
    }
}
