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
    public ServerRoom? Room { get; set; }
    public Member? Member { get; set; }
    public bool InLobby => Introduced && Room is null;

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
