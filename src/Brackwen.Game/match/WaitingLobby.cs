namespace Brackwen.Game;

/// <summary>
/// The waiting panel's own controls: while a player waits alone it says that the match needs one
/// more player, and while seats are free the master can add bots and take out the ones it added.
/// </summary>
public sealed class WaitingLobby : Behaviour
{
    /// <summary>The line in the countdown's place, shown while the player is alone.</summary>
    public Text? hint;
    public GameObject? addButton;
    public GameObject? removeButton;

    private (int Language, int Coming, bool Offer) shown = (-1, -1, false);

    protected override void Update()
    {
        var rc = GameSettings.rc;
        bool waiting = rc && rc!.doneSetup && rc.currentGameStatus == GameStatuses.Waiting;
        addButton?.SetActive(waiting && RoomBots.CanAdd(rc!));
        removeButton?.SetActive(waiting && RoomBots.CanRemove(rc!));
        bool alone = waiting && rc!.teamAPlayers.Count <= 1;
        RoomController.Show(hint, alone);
        if (alone && hint) ShowHint(RoomBots.OnTheirWay, RoomBots.CanAdd(rc!));
    }

    private void ShowHint(int coming, bool offer)
    {
        var key = (Language.Index, coming, offer);
        if (key == shown) return;
        shown = key;
        var text = Language.Pick(MatchTexts.needOneMore_lang);
        if (coming > 0) text += "\n" + Language.Pick(MatchTexts.botsComing_lang) + coming.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (offer) text += "\n" + Language.Pick(MatchTexts.offerBots_lang);
        hint!.text = text;
    }

    /// <summary>The "Add bot" button.</summary>
    public void AddBot()
    {
        if (GameSettings.rc is { } rc && rc) RoomBots.Add(rc);
    }

    /// <summary>The "Remove bot" button.</summary>
    public void RemoveBot()
    {
        if (GameSettings.rc is { } rc && rc) RoomBots.Remove(rc);
    }
}
