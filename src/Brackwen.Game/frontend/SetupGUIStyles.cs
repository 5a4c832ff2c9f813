/*
 * Awake runs Apply, which settles the skins and close pictures first and then builds styles from
 * them into the static fields of GameSettings. Other GUI code reads those fields, as
 * SettingsWindow.Stepper does with createRoomOptionsStyle, so this has to run before such code
 * draws. Text makes the red styles that start from nothing but the skin's font; the rest mostly
 * copy a style of the skin.
 */
namespace Brackwen.Game;

/// <summary>
/// Fills the shared skins and text styles of the immediate-mode GUI from the two skins and the two
/// close-button pictures of its scene; pieces the scene leaves empty come from the game's own skins.
/// </summary>
public sealed class SetupGUIStyles : Behaviour
{
    public GUISkin? guiSkin;
    public GUISkin? menuSkin;
    public Texture2D? closeIcon;
    public Texture2D? closeIconHover;

    protected override void Awake() => Apply();

    /// <summary>
    /// A repeat call builds new style objects but keeps the skins and pictures already chosen,
    /// because only null fields are filled.
    /// </summary>
    public void Apply()
    {
        var game = guiSkin ??= GameSkins.Game;
        menuSkin ??= GameSkins.Menu;
        closeIcon ??= GameSkins.CloseIcon;
        closeIconHover ??= GameSkins.CloseIconHover;

        GameSettings.guiSkin = game;
        GameSettings.MenuSkin = menuSkin;
        GameSettings.headerStyle = Text(game, 35, TextAnchor.MiddleCenter);
        GameSettings.closeButtonStyle = new GUIStyle();
        GameSettings.closeButtonStyle.normal.background = closeIcon;
        GameSettings.closeButtonStyle.hover.background = closeIconHover;

        // Takes its size from the skin's label and its background from the skin's scroll view, so
        // it follows a change of skin.
        var headers = Text(game, game.label.fontSize, TextAnchor.MiddleLeft);
        headers.normal.background = game.scrollView.normal.background;
        headers.padding = new RectOffset(7, 7, 7, 7);
        GameSettings.roomBrowserHeadersStyle = headers;

        // Copying the label style lets the alignment change here without altering the skin's own
        // label.
        GameSettings.createRoomOptionsStyle = new GUIStyle(game.label) { alignment = TextAnchor.MiddleCenter };
        GameSettings.timeStyle = Text(game, 22, TextAnchor.UpperCenter);

        var final = new GUIStyle { fontSize = 15, alignment = TextAnchor.UpperCenter, padding = new RectOffset(15, 15, 15, 15) };
        final.normal.textColor = Color.red;
        final.normal.background = game.box.normal.background;
        GameSettings.finalScreenStyle = final;

        GameSettings.hudInfoStyle = Text(game, 22, TextAnchor.LowerLeft);
        // Copies hudInfoStyle, so it must come after that assignment; only the corner differs,
        // right instead of left.
        GameSettings.weaponInfoStyle = new GUIStyle(GameSettings.hudInfoStyle) { alignment = TextAnchor.LowerRight };
        GameSettings.keyPressStyle = new GUIStyle(game.label) { alignment = TextAnchor.MiddleCenter };
        GameSettings.buyMenuButtonStyle = new GUIStyle(game.button) { alignment = TextAnchor.MiddleLeft, padding = new RectOffset(7, 7, 7, 7) };
        GameSettings.actionReportStyle = new GUIStyle(game.label) { alignment = TextAnchor.UpperRight };
    }

    /// <summary>A new style in the skin's font with red text.</summary>
    private static GUIStyle Text(GUISkin skin, int fontSize, TextAnchor alignment)
    {
        var s = new GUIStyle { font = skin.font, fontSize = fontSize, alignment = alignment };
        s.normal.textColor = Color.red;
        return s;
    }
}
