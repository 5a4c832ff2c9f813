using System.Diagnostics;
using System.Net.Sockets;

namespace Brackwen.Bench.Relay;

/// <summary>
/// One thread serving a share of the benchmark's clients. It sleeps in their sockets and pumps a
/// client as soon as a reply reaches it, so a delivery is seen when it lands; every client is pumped
/// on a short period as well, for its sends and its transport's timers.
/// </summary>
internal sealed class ClientWorker
{
    private const double PeriodSeconds = 0.01;
    private readonly IReadOnlyList<IRelayClient> _clients;
    private readonly Thread _thread;
    private volatile bool _running = true;

    public ClientWorker(IReadOnlyList<IRelayClient> clients)
    {
        _clients = clients;
        _thread = new Thread(Run) { IsBackground = true, Name = "bench clients" };
        _thread.Start();
    }

    public void Stop()
    {
        _running = false;
        _thread.Join();
    }

    private void Run()
    {
        var owners = new Dictionary<Socket, IRelayClient>();
        var readable = new List<Socket>(_clients.Count);
        var clock = Stopwatch.StartNew();
        var nextRound = 0.0;
        while (_running)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now >= nextRound)
            {
                nextRound = now + PeriodSeconds;
                foreach (var c in _clients)
                {
                    c.Pump();
                    if (c.Socket is { } s) owners.TryAdd(s, c);
                }
                continue;
            }
            readable.Clear();
            readable.AddRange(owners.Keys);
            if (readable.Count == 0)
            {
                Thread.Sleep(1);
                continue;
            }
            Socket.Select(readable, null, null, Math.Max(1, (int)((nextRound - now) * 1e6)));
            foreach (var s in readable) owners[s].Pump();
        }
    }
}
