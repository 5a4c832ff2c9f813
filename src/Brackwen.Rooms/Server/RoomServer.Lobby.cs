/*
 * Keeps the room lists of clients in the lobby up to date and serves their filter and random-join
 * requests. EnterLobby gives a peer a fresh view and its first update; from then on Poll calls
 * PushLobby, which sends to the views whose seen version is behind LobbyVersion and which are not
 * waiting on acknowledgements or their interval. JoinRandom draws from the same listings that the
 * lobby shows.
 */
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;

namespace Brackwen.Rooms;

/// <summary>The lobby: each client in it is sent the changes of its filtered, capped room list, paced by its acknowledgements.</summary>
public sealed partial class RoomServer
{
    /// <summary>Shortest gap between two passes over the lobby's clients, in seconds.</summary>
    private const double LobbyPassInterval = 0.05;

    /// <summary>
    /// Working storage lent to each view's Next in turn; this works because the views are handled
    /// one after another on the polling thread.
    /// </summary>
    private readonly HashSet<string> _lobbyScratch = new(StringComparer.Ordinal);
    private readonly Random _random = new();
    private int _countsVersion;
    private double _lastLobbyPass = double.NegativeInfinity;

    /// <summary>The players online or the count of rooms changed.</summary>
    private void CountsChanged() => _countsVersion++;

    /// <summary>
    /// Puts the directory's version in the upper 32 bits and the counts' version in the lower, so a
    /// change of either gives a new value: versions 3 and 5 make 3 * 2^32 + 5. The cast to uint
    /// keeps a negative count version from overwriting the upper half with its sign.
    /// </summary>
    private long LobbyVersion => ((long)_rooms.Version << 32) | (uint)_countsVersion;

    private void EnterLobby(Peer peer)
    {
        if (peer.Closed || !peer.InLobby) return;
        // A new view starts from nothing, and the filter kept on the peer has to be put on it
        // before the first update is made.
        peer.Lobby = new LobbyView();
        if (!ReferenceEquals(peer.LobbyFilter, LobbyFilter.All)) peer.Lobby.UseFilter(peer.LobbyFilter);
        PushLobbyTo(peer, Now, _rooms.Listings());
    }

    private void PushLobby(double now)
    {
        if (now - _lastLobbyPass < LobbyPassInterval) return;
        _lastLobbyPass = now;
        var version = LobbyVersion;
        IReadOnlyList<ListedRoom>? listings = null;
        foreach (var peer in _peers.Values)
        {
            if (peer.Lobby is not { } view || view.SeenVersion == version) continue;
            // A skipped view is left untouched, so it still counts as behind and is looked at
            // again in the next pass.
            if (view.InFlight >= _settings.MaxLobbyUpdatesInFlight || now - view.LastSent < _settings.LobbyInterval) continue;
            // The listings are fetched for the first client that needs them and shared by the rest
            // of the pass.
            PushLobbyTo(peer, now, listings ??= _rooms.Listings());
        }
    }

    private void PushLobbyTo(Peer peer, double now, IReadOnlyList<ListedRoom> listings)
    {
        var update = peer.Lobby!.Next(listings, LobbyVersion, _rooms.ServicePlayers(_introduced), _rooms.ServiceRoomCount, _settings.MaxLobbyRooms,
            _settings.MaxLobbyUpdateBytes, _lobbyScratch, now);
        if (update is not null) Send(peer, update);
    }

    private string? AcknowledgeLobby(Peer peer, LobbyAck m)
    {
        peer.Lobby?.Acknowledge(m.Seq);
        return null;
    }

    private string? FilterLobby(Peer peer, SetLobbyFilter m)
    {
        if (_validator.Properties(m.Filter.Properties, null) is { } problem) return Judge(peer, MessageType.SetLobbyFilter, problem);
        // Stored on the peer even while it is in a room and has no view; EnterLobby applies it
        // when the peer comes back.
        peer.LobbyFilter = m.Filter;
        peer.Lobby?.UseFilter(m.Filter);
        return null;
    }

    /// <summary>Joins a room drawn uniformly from the open, visible rooms with a free seat that match the filter.</summary>
    private string? JoinRandom(Peer peer, JoinRandomRoom m)
    {
        if (_validator.Properties(m.Filter.Properties, null) is { } problem) return Judge(peer, MessageType.JoinRandomRoom, problem);
        if (peer.Room is not null || peer.Joining)
        {
            Send(peer, new JoinFailed(false, JoinFailure.InvalidRequest, peer.Room is null ? "a join is already under way" : "already in a room"));
            return null;
        }
        // Both conditions are forced on whatever the client sent, so a closed or full room is not
        // drawn. Listings already leaves out hidden rooms.
        var filter = m.Filter with { OpenOnly = true, NotFull = true };
        var candidates = _rooms.Listings().Where(r => filter.Matches(r.Listing)).ToArray();
        if (candidates.Length == 0)
        {
            Send(peer, new JoinFailed(false, JoinFailure.NotFound, "no open room with a free seat matches"));
            return null;
        }
        var chosen = candidates[_random.Next(candidates.Length)].Listing.Name;
        if (_rooms.Find(chosen) is null && _rooms.Elsewhere(chosen) is { } there)
        {
            Redirect(peer, JoinMode.JoinOnly, chosen, there, hops: 0);
            return null;
        }
        // The listing is only a snapshot, so the room itself is asked once more before the peer
        // enters.
        if (_rooms.Find(chosen) is not { } room || !room.IsOpen || room.IsFull)
        {
            Send(peer, new JoinFailed(false, JoinFailure.NotFound, "no open room with a free seat matches"));
            return null;
        }
        Enter(peer, room, created: false);
        return null;
    }
}
