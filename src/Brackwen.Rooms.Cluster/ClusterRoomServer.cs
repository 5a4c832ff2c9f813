using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Rooms.Cluster;

/// <summary>Makes room servers that are one service with the other servers of their region.</summary>
public static class ClusterRoomServer
{
    /// <summary>A room server whose rooms, lobby and names are shared through the cluster's Redis.</summary>
    public static RoomServer Create(ServerSettings settings, IServerTransport transport, IClock clock, ClusterOptions options, ILogger? logger = null)
    {
        if (options.Validate() is { } problem) throw new ArgumentException(problem, nameof(options));
        var log = logger ?? NullLogger.Instance;
        return new RoomServer(settings, transport, clock, log, (s, wake) => new ClusterDirectory(s, options, log, wake));
    }
}
