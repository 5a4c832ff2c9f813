namespace Brackwen.Game;

/// <summary>One stored chat message as the HUD shows it.</summary>
public sealed class ChatMessage
{
    /// <summary>The team-chat marker drawn before the sender, or empty for a public message.</summary>
    public string isTeamChat = "";
    public string senderName = "";
    public Color senderTeamColor = Color.white;
    public string text = "";
    /// <summary>Seconds the message still shows while the chat is closed.</summary>
    public float timer;
}

/// <summary>
/// What the HUD reads of the match chat on the controller's object: its messages (message 0 on the
/// lowest chat line), whether it is open for typing, and whether the player muted it. The chat raises
/// <see cref="GameSettings.updateChatMessages"/> whenever any of these change.
/// </summary>
public interface IChatFeed
{
    IReadOnlyList<ChatMessage> messages { get; }
    bool isTyping { get; }
    bool IsChatMuted { get; }
}
