using System.Globalization;
using Brackwen.Rooms;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Lockstep;

/// <summary>How a lockstep host runs its clients and its room server.</summary>
public sealed record LockstepOptions
{
    /// <summary>The fixed step of every frame, for the host's clock and each client's own.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Seeds the in-memory network's losses and delays.</summary>
    public int Seed { get; init; } = 1;

    public NetworkConditions? Network { get; init; }

    /// <summary>
    /// Links to a room server outside the host (a real one over UDP, say): each client gets one, and
    /// the host runs no server of its own. Such a server's clock is real time, so the host is then to
    /// be stepped at the pace of its frames.
    /// </summary>
    public Func<IClientTransport>? ClientTransports { get; init; }

    public ServerSettings Server { get; init; } = new();

    /// <summary>The log of the server and of every client (whose categories carry its name).</summary>
    public ILoggerFactory Loggers { get; init; } = NullLoggerFactory.Instance;

    /// <summary>
    /// Names of assemblies every client shares besides the room service and this host. Any other
    /// assembly of ours (named "Brackwen.…") is loaded once per client.
    /// </summary>
    public IReadOnlyCollection<string> Shared { get; init; } = [];

    /// <summary>
    /// Whether the clients' contexts are unloaded when the host ends, so that host after host can
    /// run in one process without holding every client's copy of the code. Only ever run
    /// collectible clients from one thread at a time: on this runtime (10.0), collectible contexts
    /// stepped on several threads at once have had their static fields read back corrupted.
    /// Hosts on several threads side by side need contexts that stay loaded (false).
    /// </summary>
    public bool Collectible { get; init; } = true;
}

/// <summary>
/// Several whole clients in one process: each in a load context of its own, so each has its own
/// engine and game statics, all on one simulated clock and joined to one in-process room server
/// over the in-memory network. <see cref="Step"/> runs one frame of every client, in the order they
/// were added, as fast as the machine allows. Disposing ends the clients and unloads their contexts.
/// </summary>
public sealed class LockstepHost : IDisposable
{
    /// <summary>The family of assemblies a client gets its own copies of.</summary>
    public const string IsolatedPrefix = "Brackwen.";

    private readonly ManualClock clock = new();
    private readonly List<IsolatedClient> clients = new();
    private readonly List<WeakReference> unloading = new();
    private readonly HashSet<string> shared;
    private readonly ILogger log;
    private bool disposed;

    public LockstepHost(LockstepOptions? options = null)
    {
        Options = options ?? new LockstepOptions();
        if (!(Options.FrameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(options), "the frame step must be above 0");
        log = Options.Loggers.CreateLogger("Lockstep");
        if (Options.ClientTransports == null)
        {
            Network = new InMemoryNetwork(clock, Options.Network, Options.Seed);
            Server = new RoomServer(Options.Server, Network.CreateServerTransport(), clock, Options.Loggers.CreateLogger("RoomServer"));
            if (!Server.Start(RegionTable.DefaultPort)) throw new InvalidOperationException("the in-process room server did not start");
        }
        shared = [typeof(RoomServer).Assembly.GetName().Name!, typeof(LockstepHost).Assembly.GetName().Name!, .. Options.Shared];
    }

    public LockstepOptions Options { get; }
    /// <summary>The in-memory network of the host's own server; null with <see cref="LockstepOptions.ClientTransports"/>.</summary>
    public InMemoryNetwork? Network { get; }
    public RoomServer? Server { get; }
    public IClock Clock => clock;
    /// <summary>Seconds of simulated time since the host started.</summary>
    public double Now => clock.Now;
    public long FrameCount { get; private set; }
    public IReadOnlyList<IsolatedClient> Clients => clients;

    private bool Isolated(string assembly) =>
        assembly.StartsWith(IsolatedPrefix, StringComparison.Ordinal) && !shared.Contains(assembly);

    /// <summary>
    /// Starts a client whose entry is <typeparamref name="T"/>, in a context of its own; it runs
    /// its first frame at the next <see cref="Step"/>. May be called from a client's report.
    /// </summary>
    public IsolatedClient AddClient<T>(string name, int seed, string? userId = null, IReadOnlyList<string>? arguments = null) where T : ILockstepClient =>
        AddClient(typeof(T), name, seed, userId, arguments);

    /// <inheritdoc cref="AddClient{T}"/>
    public IsolatedClient AddClient(Type entry, string name, int seed, string? userId = null, IReadOnlyList<string>? arguments = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!typeof(ILockstepClient).IsAssignableFrom(entry) || entry.IsAbstract)
            throw new ArgumentException($"{entry.Name} is not a client entry (a concrete {nameof(ILockstepClient)})", nameof(entry));
        if (!Isolated(entry.Assembly.GetName().Name!))
            throw new ArgumentException($"{entry.Name} lives in an assembly every client shares; a client's entry must be isolated", nameof(entry));
        int index = clients.Count;
        userId ??= "lockstep-client-" + index.ToString(CultureInfo.InvariantCulture);
        var directory = Path.GetDirectoryName(entry.Assembly.Location);
        if (string.IsNullOrEmpty(directory)) throw new ArgumentException($"{entry.Assembly.GetName().Name} was not loaded from a file", nameof(entry));
        var context = new ClientLoadContext($"client {index} ({name})", directory, Isolated, Options.Collectible);
        var loggers = new ClientLoggerFactory(Options.Loggers, name);
        var client = new IsolatedClient(index, name, userId, seed, context, log);
        clients.Add(client);
        var instance = (ILockstepClient)Activator.CreateInstance(context.Copy(entry))!;
        client.Start(instance, new ClientStart(index, name, userId, seed, Options.FrameSeconds, clock,
            Options.ClientTransports?.Invoke() ?? Network!.CreateClientTransport(), loggers, client.Receive, arguments ?? []));
        return client;
    }

    /// <summary>One frame of time: the server handles what arrived, every running client runs a frame, the server answers.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        clock.Advance(Options.FrameSeconds);
        FrameCount++;
        Server?.Poll();
        // A client added during this loop (from a report) runs from the next step.
        for (int i = 0, n = clients.Count; i < n; i++) clients[i].Frame();
        Server?.Poll();
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of simulated time passed; whether it holds.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        double end = Now + maxSeconds;
        while (!done())
        {
            if (Now >= end - Options.FrameSeconds * 0.5) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Collects until every ended client's collectible context has been unloaded, or gives up
    /// after a few tries (something outside the context still holds one of its objects); whether all went.
    /// </summary>
    public bool WaitForUnload(int attempts = 10)
    {
        for (int i = 0; i < attempts; i++)
        {
            unloading.RemoveAll(w => !w.IsAlive);
            if (unloading.Count == 0) return true;
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        unloading.RemoveAll(w => !w.IsAlive);
        return unloading.Count == 0;
    }

    /// <summary>Ends every client (it leaves the server as a closing process would) and stops the server.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in clients)
            if (c.Dispose() is { } w) unloading.Add(w);
        Server?.Poll();
        Server?.Stop();
    }
}
