using Brackwen.Lockstep;
using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>
/// A world that runs as one client of a lockstep host, inside the client's own load context: a
/// simulated session on the host's frame step, with its own in-memory settings store, seeded random
/// numbers, scripted input and the host's log, and a room-service client on the link the host gave
/// it. The game says what the client starts with in <see cref="Boot"/>.
/// </summary>
public abstract class LockstepWorld : ILockstepClient
{
    private SimulatedSession? session;
    private RoomClient? client;

    protected SimulatedSession Session => session ?? throw new InvalidOperationException("the client has not started");
    protected RoomClient Client => client ?? throw new InvalidOperationException("the client has not started");

    public void Start(ClientStart start)
    {
        Log.Factory = start.Loggers;
        session = SimulatedSession.Start(start.FrameSeconds, start.Seed);
        client = new RoomClient(start.Transport, start.Clock, logger: start.Loggers.CreateLogger("Rooms"))
        {
            UserId = start.UserId,
            NickName = start.Name,
            Random = new Random(start.Seed),
        };
        session.World.Module<NetworkSession>().Use(client);
        Boot(start);
    }

    /// <summary>The client's own start-up, after its session and room-service client exist.</summary>
    protected abstract void Boot(ClientStart start);

    public bool Frame()
    {
        var host = Session.Host;
        if (host.StopRequested || Application.QuitRequested) return false;
        host.RunFrame();
        return true;
    }

    /// <summary>Ends as a process does: the quitting handlers run and the client leaves the server.</summary>
    public void Dispose()
    {
        if (session == null) return;
        Application.RaiseQuitting();
        client?.Disconnect();
        client?.Service();
        client?.Dispose();
        session.World.Module<NetworkSession>().Use(null);
        session = null;
        client = null;
        GC.SuppressFinalize(this);
    }
}
