namespace Brackwen.Game;

/// <summary>One waiting-list slot: its backing picture and its text.</summary>
public sealed record WaitingSlot(Image Backing, Text Text);

/// <summary>
/// The screens of a match scene as its builder made them: the winning, death, new-killer and escape
/// pictures, the waiting panel with its countdown and slots, the result panel with its text, the
/// spectator bar and the two warnings. The controller and the escape zones use these handles; they
/// never look the screens up by name.
/// </summary>
public sealed record MatchScreens(
    Image monster_win, Image players_survived, Image Player_Die, Image JasonLeaved, Image Survived,
    GameObject WaitUI, Text TimeWaiting, IReadOnlyList<WaitingSlot> Slots,
    GameObject MatchEnd, Text ResultText,
    GameObject SpectatorCamera, GameObject PingisHigh, GameObject TheyLeaved)
{
    /// <summary>The screens of the loaded match scene; null in a scene without them.</summary>
    public static MatchScreens? InScene() => EngineObject.FindObjectOfType<MatchScreensHolder>(includeInactive: true)?.screens;
}

/// <summary>Keeps a match scene's screens on their canvas, where the match controller finds them.</summary>
public sealed class MatchScreensHolder : Component
{
    public MatchScreens? screens;
}
