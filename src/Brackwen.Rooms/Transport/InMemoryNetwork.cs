/*
 * Connects clients and servers inside one process by passing packets through inboxes ordered by
 * arrival time. A transport's send goes through the network's Transmit, which draws loss and delay
 * from one seeded random generator and stamps the packet with its arrival time. The receiver's
 * Poll then takes out whatever the clock has reached and calls its handler. Both ends share one
 * Link object with an open flag for each side; a Connect packet answered by an Accept opens it,
 * and a Close ends it. Handlers run only inside Poll, so a caller advances the clock and then
 * polls both sides.
 */
using System.Buffers;

namespace Brackwen.Rooms;

/// <summary>What the in-memory network does to packets. Times in seconds.</summary>
public sealed record NetworkConditions
{
    /// <summary>Chance that one transmission is lost (reliable packets are then sent again).</summary>
    public double Loss { get; init; }
    /// <summary>One-way delay.</summary>
    public double Delay { get; init; }
    /// <summary>Extra one-way delay, uniform between 0 and this.</summary>
    public double Jitter { get; init; }
    /// <summary>Chance that an unreliable packet is held back behind later ones.</summary>
    public double Reorder { get; init; }
}

/// <summary>
/// Server and clients in one process, no sockets, on an injected clock. Reliable packets survive loss
/// by simulated resending and stay in order; unreliable ones are lost, delayed and reordered.
/// Not thread-safe: the server and its clients are polled from one thread.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly IClock _clock;
    private readonly Random _random;
    private readonly Dictionary<int, InMemoryServerTransport> _servers = [];
    /// <summary>
    /// Breaks ties between packets with equal arrival times, so they leave an inbox in the order
    /// they were queued; PriorityQueue alone does not promise that.
    /// </summary>
    private long _sequence;

    /// <summary>
    /// The seed fixes the random draws: the same calls in the same order, under the same clock and
    /// conditions, meet the same losses and delays.
    /// </summary>
    public InMemoryNetwork(IClock clock, NetworkConditions? conditions = null, int seed = 1)
    {
        _clock = clock;
        _random = new Random(seed);
        Conditions = conditions ?? new NetworkConditions();
    }

    /// <summary>
    /// Can be replaced while packets are in flight; those already queued keep the arrival time they
    /// were given.
    /// </summary>
    public NetworkConditions Conditions { get; set; }
    internal double Now => _clock.Now;
    /// <summary>Packet buffers of this network alone: a pool shared with other threads may come up empty.</summary>
    internal ArrayPool<byte> Buffers { get; } = ArrayPool<byte>.Create();

    public InMemoryServerTransport CreateServerTransport() => new(this);
    public InMemoryClientTransport CreateClientTransport() => new(this);

    internal bool Bind(int port, InMemoryServerTransport server) => _servers.TryAdd(port, server);
    internal void Unbind(int port) => _servers.Remove(port);
    internal InMemoryServerTransport? Find(int port) => _servers.GetValueOrDefault(port);

    /// <summary>
    /// Counts up from 40000 past the bound ports: with 40000 and 40001 taken it gives 40002. The
    /// port is not reserved until Bind.
    /// </summary>
    internal int FreePort()
    {
        var port = 40000;
        while (_servers.ContainsKey(port)) port++;
        return port;
    }

    /// <summary>Queues a packet on one direction of a link with the conditions' loss and delays.</summary>
    internal void Transmit(Inbox to, Direction direction, Packet packet)
    {
        var c = Conditions;
        var at = Now + c.Delay + _random.NextDouble() * c.Jitter;
        if (packet.Delivery == Delivery.ReliableOrdered)
        {
            // Each lost try costs a round trip plus 20 ms: with Delay 0.05 and Jitter 0.01 that is
            // 0.14 s, so two losses add 0.28 s. After ten losses the packet arrives anyway, so
            // even a Loss of 1 ends the loop.
            var resend = 2 * (c.Delay + c.Jitter) + 0.02;
            for (var tries = 0; tries < 10 && _random.NextDouble() < c.Loss; tries++) at += resend;
            // A packet may not arrive before the reliable one sent ahead of it in this direction;
            // if it ties with that one, the sequence number keeps the order.
            at = Math.Max(at, direction.LastReliable);
            direction.LastReliable = at;
        }
        else
        {
            if (_random.NextDouble() < c.Loss)
            {
                // A lost packet never reaches a Poll, so its rented buffer has to go back here.
                packet.Release(Buffers);
                return;
            }
            // Holds the packet back by more than the longest ordinary delay: with Delay 0.05 and
            // Jitter 0.01 it waits 0.07 s more, so packets sent shortly after it can overtake it.
            if (_random.NextDouble() < c.Reorder) at += c.Delay + c.Jitter + 0.01;
        }
        to.Push(packet, at, _sequence++);
    }

    /// <summary>
    /// Skips loss and delay, for notices a client gives itself; the packet still waits for the next
    /// Poll.
    /// </summary>
    internal void DeliverNow(Inbox to, Packet packet) => to.Push(packet, Now, _sequence++);
}

internal enum PacketKind : byte { Connect, Accept, Data, Close }

/// <summary>
/// One packet in flight. A data packet's bytes are rented from its network's pool and go back once the
/// receiver's handler has read them (handlers get a span and may not keep it), so traffic allocates nothing.
/// </summary>
internal readonly record struct Packet(Link Link, PacketKind Kind, byte[] Buffer, int Length, Delivery Delivery, string Reason = "")
{
    public static Packet Control(Link link, PacketKind kind, string reason = "") => new(link, kind, [], 0, Delivery.ReliableOrdered, reason);

    public static Packet Data(Link link, ReadOnlySpan<byte> data, Delivery delivery, ArrayPool<byte> buffers)
    {
        var buffer = buffers.Rent(data.Length);
        data.CopyTo(buffer);
        return new(link, PacketKind.Data, buffer, data.Length, delivery);
    }

    /// <summary>
    /// Cut to Length because a rented buffer may be longer than the data asked for.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

    public void Release(ArrayPool<byte> buffers)
    {
        // Control packets carry an empty array that was not rented, so only data buffers are
        // returned. Call this once per packet, since the pool may hand the buffer out again.
        if (Kind == PacketKind.Data) buffers.Return(Buffer);
    }
}

internal sealed class Direction
{
    public double LastReliable;
}

internal sealed class Inbox
{
    private readonly PriorityQueue<Packet, (double At, long Sequence)> _queue = new();

    public void Push(Packet packet, double at, long sequence) => _queue.Enqueue(packet, (at, sequence));

    public bool TryTake(double now, out Packet packet)
    {
        if (_queue.TryPeek(out packet, out var when) && when.At <= now)
        {
            _queue.Dequeue();
            return true;
        }
        packet = default;
        return false;
    }
}

internal sealed class Link(int id, InMemoryServerTransport server, InMemoryClientTransport client)
{
    public int Id { get; } = id;
    public InMemoryServerTransport Server { get; } = server;
    public InMemoryClientTransport Client { get; } = client;
    public Direction ToServer { get; } = new();
    public Direction ToClient { get; } = new();
    /// <summary>
    /// False until the server polls the Connect packet, whereas the client's side counts as open
    /// from the start.
    /// </summary>
    public bool ServerOpen { get; set; }
    public bool ClientOpen { get; set; } = true;
}

public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    private readonly Dictionary<int, Link> _links = [];
    private int _nextId = 1;

    internal InMemoryServerTransport(InMemoryNetwork network) => _network = network;

    internal Inbox Inbox { get; } = new();
    public int Port { get; private set; }
    public bool IsRunning { get; private set; }

    /// <summary>
    /// Port 0 picks a free port. Gives false, changing nothing, when already running or when
    /// another server holds the port.
    /// </summary>
    public bool Start(int port)
    {
        if (IsRunning) return false;
        var chosen = port == 0 ? _network.FreePort() : port;
        if (!_network.Bind(chosen, this)) return false;
        Port = chosen;
        IsRunning = true;
        return true;
    }

    internal Link Accept(InMemoryClientTransport client) => new(_nextId++, this, client);

    public void Poll(IServerTransportHandler handler)
    {
        while (Inbox.TryTake(_network.Now, out var packet))
        {
            var link = packet.Link;
            switch (packet.Kind)
            {
                case PacketKind.Connect when IsRunning:
                    link.ServerOpen = true;
                    _links.Add(link.Id, link);
                    // The link is registered and the Accept queued before the handler runs, so the
                    // handler can already send, and its reliable messages arrive after the Accept.
                    _network.Transmit(link.Client.Inbox, link.ToClient, Packet.Control(link, PacketKind.Accept));
                    handler.OnConnected(link.Id);
                    break;
                // Data still in flight when the link closed matches no case and is only released.
                case PacketKind.Data when link.ServerOpen:
                    handler.OnData(link.Id, packet.Bytes, packet.Delivery);
                    break;
                case PacketKind.Close when link.ServerOpen:
                    link.ServerOpen = false;
                    _links.Remove(link.Id);
                    handler.OnDisconnected(link.Id, packet.Reason);
                    break;
            }
            packet.Release(_network.Buffers);
        }
    }

    /// <summary>Returns at once: packets arrive as the shared clock moves, not while a thread waits.</summary>
    public void Wait(TimeSpan timeout) { }

    public void Wake() { }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_links.TryGetValue(connection, out var link))
            _network.Transmit(link.Client.Inbox, link.ToClient, Packet.Data(link, data, delivery, _network.Buffers));
    }

    /// <summary>
    /// The server's own handler gets no OnDisconnected for this; only the client is told. An
    /// unknown or already closed connection is ignored.
    /// </summary>
    public void Disconnect(int connection, string reason)
    {
        if (!_links.Remove(connection, out var link)) return;
        link.ServerOpen = false;
        _network.Transmit(link.Client.Inbox, link.ToClient, Packet.Control(link, PacketKind.Close, reason));
    }

    public void Stop()
    {
        if (!IsRunning) return;
        // Iterates over a copy of the ids because Disconnect removes entries from the dictionary.
        foreach (var id in _links.Keys.ToList()) Disconnect(id, "the server stopped");
        _network.Unbind(Port);
        IsRunning = false;
    }

    public void Dispose() => Stop();
}

public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private Link? _link;
    private bool _accepted;

    internal InMemoryClientTransport(InMemoryNetwork network) => _network = network;

    internal Inbox Inbox { get; } = new();

    public void Connect(string host, int port)
    {
        if (_link is not null) throw new InvalidOperationException("already connected");
        var server = _network.Find(port);
        if (server is null || !server.IsRunning)
        {
            // Failure is reported through OnDisconnected at the next Poll, not by an exception.
            // This link has no server, which Disconnect must check for.
            var dead = new Link(0, null!, this);
            _link = dead;
            _network.DeliverNow(Inbox, Packet.Control(dead, PacketKind.Close, $"no server at {host}:{port}"));
            return;
        }
        _link = server.Accept(this);
        _accepted = false;
        _network.Transmit(server.Inbox, _link.ToServer, Packet.Control(_link, PacketKind.Connect));
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Data sent before the Accept has been polled is dropped silently, not queued.
        if (_link is { ClientOpen: true } link && _accepted)
            _network.Transmit(link.Server.Inbox, link.ToServer, Packet.Data(link, data, delivery, _network.Buffers));
    }

    public void Disconnect()
    {
        if (_link is not { ClientOpen: true } link) return;
        link.ClientOpen = false;
        if (link.Server is not null)
            _network.Transmit(link.Server.Inbox, link.ToServer, Packet.Control(link, PacketKind.Close, "the client disconnected"));
        // The link stays set until Poll handles this notice, so a Connect before then throws.
        _network.DeliverNow(Inbox, Packet.Control(link, PacketKind.Close, "disconnected"));
    }

    public void Poll(IClientTransportHandler handler)
    {
        while (Inbox.TryTake(_network.Now, out var packet))
        {
            // Packets of an earlier link may still arrive after a reconnect; they are released
            // without reaching the handler.
            if (packet.Link == _link)
                switch (packet.Kind)
                {
                    case PacketKind.Accept when _link.ClientOpen:
                        _accepted = true;
                        handler.OnConnected();
                        break;
                    case PacketKind.Data when _link.ClientOpen:
                        handler.OnData(packet.Bytes, packet.Delivery);
                        break;
                    // Needs no ClientOpen check, because Disconnect clears that flag before its
                    // own notice arrives. The link is cleared before the handler runs, so the
                    // handler may call Connect again.
                    case PacketKind.Close:
                        _link = null;
                        _accepted = false;
                        handler.OnDisconnected(packet.Reason);
                        break;
                }
            packet.Release(_network.Buffers);
        }
    }

    public void Dispose() => Disconnect();
}
