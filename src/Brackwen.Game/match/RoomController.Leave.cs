namespace Brackwen.Game;

public partial class RoomController
{
    /// <summary>
    /// Leaves the room for the menu: the room-left handler clears the scene and loads the menu.
    /// Without a room to leave (the connection went), the menu loads at once.
    /// </summary>
    public void LeaveRoom()
    {
        if (leavingRoom) return;
        leavingRoom = true;
        if (!Net.LeaveRoom()) OnLeftRoom();
    }

    private readonly StuckRoomWatch stuckWatch = new();

    /// <summary>
    /// A room Quick Game chose whose master never picks a killer is a trap: this client leaves it,
    /// passes it over for a while, and the menu presses Quick Game again.
    /// </summary>
    private void LeaveIfStuck()
    {
        if (!QuickGame.InQuickRoom || leavingRoom || Net.room is not { } room) return;
        if (!stuckWatch.Stuck(Time.time, !string.IsNullOrEmpty(you_are_monster), Net.isMasterClient, room.MasterActorNumber, Net.playerList.Count)) return;
        Log.Warning($"the master of room \"{room.Name}\" picked no killer within {CountdownSeconds + StuckRoomWatch.Margin:0} s; Quick Game tries another room");
        QuickGame.Avoid(room.Name, Time.realtimeSinceStartup);
        QuickGame.InQuickRoom = false;
        QuickGame.RetryPending = true;
        GameSettings.errorText = Language.Pick(QuickGame.StuckRoom_lang);
        LeaveRoom();
    }

    /// <summary>A panel the player works with the pointer is up (the waiting panel, the result panel): the cursor stays free.</summary>
    public bool PointerPanelUp =>
        (MatchEnd && MatchEnd!.activeInHierarchy) || (WaitUI && WaitUI!.activeInHierarchy && currentGameStatus == GameStatuses.Waiting);

    /// <summary>
    /// What a match leaves in class-level state that the next one in this process must not inherit:
    /// the round-end flags (a room left during the winning picture keeps them up), the ways out,
    /// the rescue and the shared control requests.
    /// </summary>
    private static void ForgetLastMatch()
    {
        MatchStartAgain = false;
        MatchStartAgainSpawn = false;
        EscapeWaysUI.ResetWays();
        GameSettings.PoliceArrived = false;
        GameSettings.mobileRepairing = false;
        GameSettings.moveDirection = Vector2.Zero;
        GameSettings.lookDirection = Vector2.Zero;
        GameSettings.mobileFiring = false;
        GameSettings.mobileReloading = false;
        GameSettings.mobileAiming = false;
        GameSettings.mobileJumping = false;
        GameSettings.mobileCrouching = false;
    }
}
