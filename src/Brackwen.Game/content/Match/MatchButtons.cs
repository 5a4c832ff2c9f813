namespace Brackwen.Game;

/// <summary>
/// The controls on the match's panels: the waiting panel's hint and bot buttons, and the result
/// panel's way back to the menu. Sizes are reference pixels of the match canvas.
/// </summary>
internal static class MatchButtons
{
    private static readonly Vector2 ButtonSize = new(220f, 64f);

    /// <summary>The waiting panel's lobby: a hint in the countdown's place and two buttons along its foot.</summary>
    public static void AddWaitingLobby(Transform panel)
    {
        var lobby = panel.gameObject.AddComponent<WaitingLobby>();
        // Below the title and above the first slot, whatever the language's length.
        lobby.hint = Ui.Label(panel.gameObject, "LobbyHint", "", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(490f, 100f), 22, Ui.Bone,
            TextAnchor.UpperCenter);
        lobby.addButton = Ui.Localized(Ui.Button(panel.gameObject, "AddBot", "", new Vector2(0.5f, 0f), new Vector2(-122f, 56f), ButtonSize, lobby.AddBot, 26),
            MatchTexts.addBot_lang).transform.parent!.gameObject;
        lobby.removeButton = Ui.Localized(Ui.Button(panel.gameObject, "RemoveBot", "", new Vector2(0.5f, 0f), new Vector2(122f, 56f), ButtonSize, lobby.RemoveBot, 26),
            MatchTexts.removeBot_lang).transform.parent!.gameObject;
        lobby.addButton.SetActive(false);
        lobby.removeButton.SetActive(false);
    }

    /// <summary>The result panel's "Back to the menu" above its Escape hint, and Escape itself.</summary>
    public static void AddResultExit(Transform panel)
    {
        var exit = panel.gameObject.AddComponent<ResultPanelExit>();
        Ui.Localized(Ui.Button(panel.gameObject, "BackToMenu", "", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(360f, 64f), exit.Leave, 28),
            MatchTexts.backToMenu_lang);
    }
}
