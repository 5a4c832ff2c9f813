namespace Brackwen.Rooms.Server;

/// <summary>One connection as the server sees it.</summary>
internal sealed class Peer(int connection, double connectedAt, int messagesPerSecond)
{
    private double _tokens = messagesPerSecond;
    private double _lastRefill = connectedAt;

    public int Connection { get; } = connection;
    public double ConnectedAt { get; } = connectedAt;
    public bool Introduced { get; set; }
    public bool Closed { get; set; }
    public string NickName { get; set; } = "";
    public string UserId { get; set; } = "";
    /// <summary>The user id the client asked for, before any suffix that kept it unique.</summary>
    public string RequestedUserId { get; set; } = "";
    public ServerRoom? Room { get; set; }
    public Member? Member { get; set; }
    public bool InLobby => Introduced && Room is null;
    /// <summary>A join waits for the directory (a name claim, a ticket); no second one starts meanwhile.</summary>
    public bool Joining { get; set; }
    /// <summary>What this peer's lobby list holds; null while it is in a room.</summary>
    public LobbyView? Lobby { get; set; }
    /// <summary>The rooms its lobby list shows, kept while it is in a room for when it comes back.</summary>
    public LobbyFilter LobbyFilter { get; set; } = LobbyFilter.All;

    /// <summary>A token bucket holding one second's worth of messages.</summary>
    public bool TakeMessageToken(double now)
    {
        _tokens = Math.Min(messagesPerSecond, _tokens + (now - _lastRefill) * messagesPerSecond);
        _lastRefill = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
