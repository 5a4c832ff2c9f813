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
}
