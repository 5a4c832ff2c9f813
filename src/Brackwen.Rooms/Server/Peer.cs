namespace Brackwen.Rooms.Server;

/// <summary>One connection as the server sees it.</summary>
internal sealed class Peer(int connection, double connectedAt, int messagesPerSecond, double voiceFramesPerSecond = 50, int voiceBurstFrames = 10)
{
    /// <summary>One second's worth of messages.</summary>
    private readonly TokenBucket _messages = new(messagesPerSecond, messagesPerSecond, connectedAt);
    private readonly TokenBucket _voice = new(voiceFramesPerSecond, voiceBurstFrames, connectedAt);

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

    public bool TakeMessageToken(double now) => _messages.Take(now);

    /// <summary>False while the speaker sends frames faster than voice runs; a short burst passes.</summary>
    public bool TakeVoiceToken(double now) => _voice.Take(now);

    /// <summary>When this peer was last told that a voice frame was dropped; such notices come at most once a second.</summary>
    public double VoiceRefusedAt { get; set; } = double.NegativeInfinity;

    /// <summary>Voice frames dropped for being too large or too frequent.</summary>
    public long VoiceFramesDropped { get; set; }
}
