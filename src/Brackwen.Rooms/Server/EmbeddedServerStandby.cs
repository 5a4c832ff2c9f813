using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackwen.Rooms;

/// <summary>
/// Stands by for a port that another process's embedded server holds. A second game on one machine
/// plays on the first one's server; when the first quits, nobody would be left to reconnect to.
/// When the client's connection ends and the port has come free, this starts an embedded server on
/// it, so the client's next attempt finds one.
/// </summary>
public sealed class EmbeddedServerStandby : IDisposable
{
    private readonly RoomClient _client;
    private readonly int _port;
    private readonly ServerSettings? _settings;
    private readonly ILogger _logger;

    public EmbeddedServerStandby(RoomClient client, int port, ServerSettings? settings = null, ILogger? logger = null)
    {
        _client = client;
        _port = port;
        _settings = settings;
        _logger = logger ?? NullLogger.Instance;
        client.Disconnected += OnConnectionEnded;
        client.ConnectFailed += OnConnectionEnded;
    }

    /// <summary>The server this started, once it has taken over the port.</summary>
    public RoomServerHost? Host { get; private set; }

    private void OnConnectionEnded(string reason)
    {
        if (Host != null) return;
        // Still taken: the server is there (it dropped only this client) or another process took it first.
        Host = RoomServerHost.StartEmbedded(_port, _settings, _logger);
        if (Host != null)
            _logger.LogWarning("The room server on port {Port} that this game played on has gone ({Reason}); this game now runs its own there", _port, reason);
    }

    public void Dispose()
    {
        _client.Disconnected -= OnConnectionEnded;
        _client.ConnectFailed -= OnConnectionEnded;
        Host?.Stop();
    }
}
