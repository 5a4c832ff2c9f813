using Brackwen.Rooms;

namespace Brackwen.Engine;

/// <summary>
/// Room-service handlers a behaviour may implement; the session calls them on every running
/// behaviour that does, between frames (or inside the call, for the caller's own changes).
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToServer() { }
    void OnConnectFailed(string reason) { }
    void OnDisconnected(string reason) { }
    void OnLobbyChanged() { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(JoinFailure failure, string message) { }
    void OnCreateRoomFailed(JoinFailure failure, string message) { }
    void OnLeftRoom() { }
    void OnPlayerJoined(RoomPlayer player) { }
    void OnPlayerLeft(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, RoomValue> changed) { }
    void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, RoomValue> changed) { }
}
