namespace Brackwen.Game;

/// <summary>
/// The overlay's panels as the match scene's builder made them: the in-match menu with its
/// microphone button and coin labels, the tutorial with its key lists and the killer's text (which
/// name the keys as bound, and are left out in touch mode), and the three notices. The overlay uses these handles; it never looks
/// the panels up by name.
/// </summary>
public sealed record OverlayScreens(
    GameObject menu, Image MIC, Text MICSTAUTs, IReadOnlyList<Text> RewardCoins,
    GameObject tutorial, Text KeysHead, Text KeyActions, Text KeyNames, Text KillerText,
    GameObject GENFIXEDUI, Text HowMuchFixed, GameObject PoliceUI, GameObject GateUI)
{
    /// <summary>The panels of the loaded match scene; null in a scene without them.</summary>
    public static OverlayScreens? InScene() => EngineObject.FindObjectOfType<OverlayScreensHolder>(includeInactive: true)?.screens;
}

/// <summary>Keeps a match scene's overlay panels on their canvas, where the overlay finds them.</summary>
public sealed class OverlayScreensHolder : Component
{
    public OverlayScreens? screens;
}
