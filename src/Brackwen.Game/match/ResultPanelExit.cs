namespace Brackwen.Game;

/// <summary>The result panel's way out: Escape or its button leaves the room for the menu, as the panel says.</summary>
public sealed class ResultPanelExit : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Leave();
    }

    /// <summary>The panel's "Back to the menu" button.</summary>
    public void Leave()
    {
        if (GameSettings.rc is { } rc && rc) rc.LeaveRoom();
    }
}
