namespace Brackwen.Game;

/// <summary>
/// The menu's switch for touch mode, in its lower-left corner: on, the match shows the touch
/// controls and the mouse is one finger; the choice is stored.
/// </summary>
public sealed class TouchModeToggle : Behaviour
{
    public static readonly string[] touchControls_lang =
        ["触屏操作", "Touch controls", "Controles de toque", "Commandes tactiles", "Controles táctiles", "Сенсорное управление"];

    /// <summary>The switch's place in GUI coordinates on a screen of this size.</summary>
    public static Rect ToggleRect(int screenWidth, int screenHeight) => new(20, screenHeight - 56, 320, 36);

    protected override void OnGUI()
    {
        if (ConnectMenu.SelectMode) return;
        if (GameSettings.MenuSkin != null) GUI.skin = GameSettings.MenuSkin;
        bool on = TouchMode.enabled;
        bool wanted = GUI.Toggle(ToggleRect(Screen.width, Screen.height), on, Language.Pick(touchControls_lang));
        if (wanted != on) TouchMode.Store(wanted);
    }
}
