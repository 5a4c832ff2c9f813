using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms;

/// <summary>The lobby's room list, kept from the server's changes; its filter; and the random join.</summary>
public sealed partial class RoomClient
{
    private readonly List<RoomListing> _lobbyRooms = [];

    /// <summary>Which rooms the lobby list shows; the server sends the list anew when it changes.</summary>
    public LobbyFilter LobbyFilter
    {
        get => _lobbyFilter;
        set
        {
            _lobbyFilter = value ?? LobbyFilter.All;
            if (IsConnected) Send(new SetLobbyFilter(_lobbyFilter));
        }
    }
    private LobbyFilter _lobbyFilter = LobbyFilter.All;

    /// <summary>
    /// Joins a room drawn at random from the open rooms with a free seat that match the filter; with
    /// none, the join failure handler runs with <see cref="JoinFailure.NotFound"/>.
    /// </summary>
    public bool JoinRandomRoom(LobbyFilter? filter = null)
    {
        if (Room is not null || _joining) return false;
        if (State != ClientState.Connected)
        {
            RaiseJoinFailed(false, JoinFailure.NotConnected, "not connected to the room service");
            return false;
        }
        Send(new JoinRandomRoom(filter ?? LobbyFilter.All));
        _joinRequest = null;
        _joining = true;
        return true;
    }

    private void ApplyLobby(Lobby m)
    {
        if (m.Reset) _lobbyRooms.Clear();
        if (m.Removed.Count > 0)
        {
            var removed = m.Removed.ToHashSet(StringComparer.Ordinal);
            _lobbyRooms.RemoveAll(r => removed.Contains(r.Name));
        }
        foreach (var room in m.Upserts)
        {
            var at = _lobbyRooms.FindIndex(r => r.Name == room.Name);
            if (at >= 0) _lobbyRooms[at] = room;
            else _lobbyRooms.Add(room);
        }
        // A new list each time: whoever holds the last one keeps it as it was.
        RoomList = [.. _lobbyRooms];
        PlayersOnline = m.PlayersOnline;
        RoomCount = m.RoomCount;
        Raise(LobbyChanged);
    }
}
