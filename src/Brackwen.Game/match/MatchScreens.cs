namespace Brackwen.Game;

/// <summary>One waiting-list slot: its backing picture and its text.</summary>
public sealed record WaitingSlot(Image Backing, Text Text);

/// <summary>
/// The screens of a match scene as its builder made them: the winning, death, new-killer and escape
/// pictures, the waiting panel with its countdown and slots, the result panel with its text, the
/// spectator bar, the two warnings and the shop prompt. The controller, the escape zones and the
/// local player use these handles; they never look the screens up by name.
/// </summary>
public sealed record MatchScreens(
    Image monster_win, Image players_survived, Image Player_Die, Image JasonLeaved, Image Survived,
    GameObject WaitUI, Text TimeWaiting, IReadOnlyList<WaitingSlot> Slots,
    GameObject MatchEnd, Text ResultText,
    GameObject SpectatorCamera, GameObject PingisHigh, GameObject TheyLeaved)
{
    /// <summary>The shop prompt's backing and text, shown while the local player stands in a buy spot; a scene may have none.</summary>
    public Image? buyimg { get; init; }
    public Text? buytxt { get; init; }

    /// <summary>The screens of the loaded match scene; null in a scene without them.</summary>
    public static MatchScreens? InScene() => EngineObject.FindObjectOfType<MatchScreensHolder>(includeInactive: true)?.screens;
}

/// <summary>Keeps a match scene's screens on their canvas, where the match controller finds them.</summary>
public sealed class MatchScreensHolder : Component
{
    public MatchScreens? screens;
}
