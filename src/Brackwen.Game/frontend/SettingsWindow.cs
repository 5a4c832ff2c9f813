namespace Brackwen.Game;

/// <summary>
/// A window of the player's settings drawn by the immediate GUI in the middle of the screen: a red
/// title, a close button that hands back to its owner, and rows of a label and small buttons.
/// Its owner draws it while it is the open window (the menu's options and controls windows).
/// </summary>
public abstract class SettingsWindow : Behaviour
{
    /// <summary>What the close button does: the owner's way back to its main view.</summary>
    public Action? closed;
    public AudioSource? clickSource;
    public AudioClip? click;

    private GUI.WindowFunction? contents;

    protected abstract int WindowId { get; }
    protected abstract Vector2 Size { get; }
    protected abstract string[] Title_lang { get; }
    protected abstract void DrawRows();

    /// <summary>The window's place on the screen now.</summary>
    public Rect Place => new((Screen.width - Size.X) / 2, (Screen.height - Size.Y) / 2, Size.X, Size.Y);

    public void Draw() => GUI.Window(WindowId, Place, contents ??= DrawContents, "");

    private void DrawContents(int id)
    {
        GUI.color = Color.red;
        GUI.Label(new Rect(15, 0, Size.X - 60, 35), Language.Pick(Title_lang));
        GUI.color = Color.white;
        if (ConnectMenu.CloseButton(new Rect(Size.X - 30, 5, 25, 25)))
        {
            Click();
            Close();
        }
        DrawRows();
    }

    /// <summary>Leaves the window for its owner's main view.</summary>
    public virtual void Close() => closed?.Invoke();

    protected void Click() => clickSource?.PlayOneShot(click);

    /// <summary>A row's label at the left.</summary>
    protected static void RowLabel(float y, string text, float width = 230)
    {
        GUI.color = Color.red;
        FittedStyle.Label(new Rect(20, y, width, 30), text, OneLineStyle.Of(GUI.skin.label));
        GUI.color = Color.white;
    }

    /// <summary>A value between a lower and a raising button; -1, 0 or 1 for the button pressed.</summary>
    protected int Stepper(float x, float y, string value, bool canLower, bool canRaise, string lower = "-", string raise = "+")
    {
        int step = 0;
        GUI.enabled = canLower;
        if (GUI.Button(new Rect(x, y, 36, 30), lower)) step = -1;
        GUI.enabled = true;
        GUI.Label(new Rect(x + 40, y, 150, 30), value, GameSettings.createRoomOptionsStyle);
        GUI.enabled = canRaise;
        if (GUI.Button(new Rect(x + 194, y, 36, 30), raise)) step = 1;
        GUI.enabled = true;
        if (step != 0) Click();
        return step;
    }
}
