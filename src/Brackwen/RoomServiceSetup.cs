using Brackwen.Engine;
using Brackwen.Game;
using Brackwen.Rooms;
using Microsoft.Extensions.Logging;

namespace Brackwen;

/// <summary>
/// Starts the embedded room server (unless another server is named) and gives the world its
/// room-service client, with a user id that stays the same across runs.
/// </summary>
internal sealed class RoomServiceSetup : IDisposable
{
    private const string UserIdKey = "RoomServiceUserId";

    private RoomServiceSetup(RoomServerHost? embedded, RoomClient client, EmbeddedServerStandby? standby, InterruptibleClientTransport? network)
    {
        embeddedAtStart = embedded;
        Client = client;
        this.standby = standby;
        Network = network;
    }

    private readonly RoomServerHost? embeddedAtStart;
    private readonly EmbeddedServerStandby? standby;

    /// <summary>This process's room server: started at once, or later in place of another process's that went away.</summary>
    public RoomServerHost? Embedded => embeddedAtStart ?? standby?.Host;
    public RoomClient Client { get; }
    /// <summary>The client's network when it was asked to be one that can be cut off.</summary>
    public InterruptibleClientTransport? Network { get; }

    /// <summary>Null when the options are unusable; the reason is logged.</summary>
    /// <param name="interruptible">Give the client a network that can be cut off (a developer's drop test).</param>
    public static RoomServiceSetup? Start(string? server, int port, string? regionsFile, ILoggerFactory loggers, bool interruptible = false)
    {
        var log = loggers.CreateLogger("Rooms");
        RegionTable regions;
        RoomServerHost? embedded = null;
        var settings = new ServerSettings { GameVersion = GameVersion.Value };
        if (server != null)
        {
            if (!RegionTable.TryParseAddress(server, out var host, out var serverPort))
            {
                log.LogError("--server {Server} is not of the form host:port", server);
                return null;
            }
            regions = RegionTable.AllAt(host, serverPort);
        }
        else
        {
            embedded = RoomServerHost.StartEmbedded(port, settings, loggers.CreateLogger("RoomServer"));
            if (embedded == null)
                log.LogInformation("port {Port} is taken; joining the room server already running there", port);
            else
                log.LogInformation("embedded room server on 127.0.0.1:{Port}", port);
            regions = RegionTable.AllAt(RegionTable.DefaultHost, port);
        }
        if (regionsFile != null)
        {
            if (!regions.TryApplyFile(regionsFile, out var applied, out var error))
            {
                log.LogError("region table {File}: {Error}", regionsFile, error);
                embedded?.Stop();
                return null;
            }
            regions = applied;
        }
        var network = interruptible ? new InterruptibleClientTransport(() => new LiteNetClientTransport(), SystemClock.Instance) : null;
        var client = new RoomClient(network ?? (IClientTransport)new LiteNetClientTransport(), SystemClock.Instance, regions, log)
        {
            UserId = StableUserId(),
            NickName = ConnectMenu.NickNameFor(SettingsStore.GetString(SettingsKeys.PlayerName, "")),
        };
        World.Current.Module<NetworkSession>().Use(client);
        // Playing on another game's embedded server: when that game quits, this one serves the port.
        var standby = server == null && embedded == null && regionsFile == null
            ? new EmbeddedServerStandby(client, port, settings, loggers.CreateLogger("RoomServer"))
            : null;
        return new RoomServiceSetup(embedded, client, standby, network);
    }

    private static string StableUserId()
    {
        var id = SettingsStore.GetString(UserIdKey, "");
        if (id.Length is >= 8 and <= 64) return id;
        id = Guid.NewGuid().ToString("N");
        SettingsStore.SetString(UserIdKey, id);
        SettingsStore.Save();
        return id;
    }

    public void Dispose()
    {
        Client.Disconnect();
        // A moment for the leave to reach the server, so that it keeps no seat for a player who quit.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            Client.Service();
            if (Client.State != ClientState.Disconnecting) break;
            Thread.Sleep(5);
        }
        while (waited.Elapsed.TotalSeconds < RoomClient.LeaveBeforeCloseTimeout);
        Client.Dispose();
        embeddedAtStart?.Stop();
        standby?.Dispose();
    }
}
