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
    /// <summary>The connection dropped in a room; the client is coming back to its seat.</summary>
    void OnConnectionLost(string reason) { }
    /// <summary>The seat is back; what was missed has arrived as changes first.</summary>
    void OnRejoinedRoom() { }
    /// <summary>The seat could not be taken back; <see cref="OnLeftRoom"/> follows.</summary>
    void OnRejoinFailed(string reason) { }
    /// <summary>Another player's connection dropped or came back (<see cref="RoomPlayer.IsInactive"/>).</summary>
    void OnPlayerActivityChanged(RoomPlayer player) { }
}
