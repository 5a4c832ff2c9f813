using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Brackwen.Bench.Soak;

/// <summary>
/// A UDP hop between clients and a server on loopback that loses and delays datagrams, each direction
/// alone: a datagram is lost with <see cref="Loss"/>, else sent on after a delay drawn uniformly from
/// <see cref="Delay"/> ± <see cref="Jitter"/>, so late ones overtake. Each client gets a socket of
/// its own towards the server, so the server tells them apart as it would tell real players apart.
/// </summary>
internal sealed class LossyRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _sessions = new();
    private readonly PriorityQueue<(Socket From, IPEndPoint To, byte[] Data), long> _due = new();
    private readonly AutoResetEvent _queued = new(false);
    private readonly long _start = Environment.TickCount64;
    private volatile bool _stopped;

    public LossyRelay(int serverPort, double loss, double delay = 0.040, double jitter = 0.030)
    {
        Loss = loss;
        Delay = delay;
        Jitter = jitter;
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _front.ReceiveBufferSize = 1 << 20;
        new Thread(FromClients) { IsBackground = true, Name = "relay from clients" }.Start();
        new Thread(SendWhenDue) { IsBackground = true, Name = "relay sender" }.Start();
    }

    public double Loss { get; }
    public double Delay { get; }
    public double Jitter { get; }
    /// <summary>Where clients connect instead of the server.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;
    /// <summary>
    /// Keeps the server's reliable packets from the clients and passes the rest (its pings among them):
    /// a client that hears no reliable message acknowledges none, while its connection stays up.
    /// </summary>
    public volatile bool DropReliableAnswers;
    /// <summary>Sees every datagram a client sends, on the relay's thread.</summary>
    public Action<byte[]>? FromClient { get; set; }

    public long Relayed => Interlocked.Read(ref _relayed);
    public long Lost => Interlocked.Read(ref _lost);
    private long _relayed, _lost;

    private void FromClients()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            int n;
            try { n = _front.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            var client = (IPEndPoint)from;
            FromClient?.Invoke(buffer[..n]);
            var back = _sessions.GetOrAdd(client, Open);
            Schedule(back, _server, buffer.AsSpan(0, n));
        }
    }

    /// <summary>A client's own socket towards the server, and the thread that carries the server's answers back.</summary>
    private Socket Open(IPEndPoint client)
    {
        var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.ReceiveBufferSize = 1 << 20;
        var endPoint = new IPEndPoint(client.Address, client.Port);
        new Thread(() => FromServer(back, endPoint)) { IsBackground = true, Name = "relay from server" }.Start();
        return back;
    }

    private void FromServer(Socket back, IPEndPoint client)
    {
        var buffer = new byte[2048];
        // A client gone quiet for a while has left: its socket and thread go.
        back.ReceiveTimeout = 60_000;
        while (!_stopped)
        {
            int n;
            try { n = back.Receive(buffer); }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
            {
                if (_sessions.TryRemove(client, out _)) back.Dispose();
                return;
            }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            var answer = DropReliableAnswers ? WithoutReliable(buffer.AsSpan(0, n)) : buffer.AsSpan(0, n);
            if (!answer.IsEmpty) Schedule(_front, client, answer);
        }
    }

    // LiteNetLib's packet properties, in the low bits of a packet's first byte.
    private const int Channeled = 1, ReliableMerged = 2, Merged = 13;

    /// <summary>A datagram of LiteNetLib's without its reliable packets: a merged one is taken apart and put together again.</summary>
    private static ReadOnlySpan<byte> WithoutReliable(ReadOnlySpan<byte> datagram)
    {
        static bool Reliable(ReadOnlySpan<byte> packet) => (packet[0] & 0x1F) is Channeled or ReliableMerged;
        if ((datagram[0] & 0x1F) != Merged) return Reliable(datagram) ? default : datagram;
        var kept = new List<byte> { datagram[0] };
        for (var at = 1; at + 2 <= datagram.Length;)
        {
            int size = datagram[at] | datagram[at + 1] << 8;
            if (size == 0 || at + 2 + size > datagram.Length) break;
            var packet = datagram.Slice(at + 2, size);
            if (!Reliable(packet)) kept.AddRange(datagram.Slice(at, 2 + size));
            at += 2 + size;
        }
        return kept.Count > 1 ? kept.ToArray() : default;
    }

    private void Schedule(Socket from, IPEndPoint to, ReadOnlySpan<byte> data)
    {
        if (Random.Shared.NextDouble() < Loss)
        {
            Interlocked.Increment(ref _lost);
            return;
        }
        var delay = Delay + (Random.Shared.NextDouble() * 2 - 1) * Jitter;
        var at = Environment.TickCount64 - _start + (long)(Math.Max(0, delay) * 1000);
        lock (_due) _due.Enqueue((from, to, data.ToArray()), at);
        _queued.Set();
    }

    private void SendWhenDue()
    {
        while (!_stopped)
        {
            int wait;
            while (true)
            {
                (Socket From, IPEndPoint To, byte[] Data) next;
                lock (_due)
                {
                    if (!_due.TryPeek(out next, out var at)) { wait = 50; break; }
                    var now = Environment.TickCount64 - _start;
                    if (at > now) { wait = (int)(at - now); break; }
                    _due.Dequeue();
                }
                try { next.From.SendTo(next.Data, next.To); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                Interlocked.Increment(ref _relayed);
            }
            _queued.WaitOne(wait);
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _queued.Set();
        _front.Dispose();
        foreach (var s in _sessions.Values) s.Dispose();
    }
}
