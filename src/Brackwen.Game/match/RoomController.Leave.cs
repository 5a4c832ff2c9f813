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
