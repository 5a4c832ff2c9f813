/*
 * Takes requests to join or create a room by name, with or without a redirect ticket. Join checks
 * the request and redeems a ticket if one came along; Route then looks for the room here and
 * elsewhere and ends in JoinExisting, CreateRoom, Redirect or FailJoin. Redeeming, claiming and
 * issuing tickets answer through callbacks that run at once or in a later poll, so peer.Joining is
 * set before each of these calls and cleared first thing in the callback. The callbacks look again
 * at what may have changed meanwhile: whether the peer closed and, after a claim, whether the room
 * exists by now.
 */
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms;

/// <summary>
/// Joining and creating rooms by name. A room found on another server of the service is joined
/// there: the client is redirected with a ticket. A new room is made on the server the directory
/// places it on, under a name claimed for the whole service.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>Redirects one join may take; past them the service is still settling where the room lives.</summary>
    private const int MaxRedirects = 3;

    /// <summary>
    /// Null means the request was dealt with, be it by success, refusal or a wait for the
    /// directory; a returned text makes Receive disconnect the client.
    /// </summary>
    private string? Join(Peer peer, JoinRoom m, string? ticket)
    {
        var create = m.Mode != JoinMode.JoinOnly;
        if (peer.Room is not null) return FailJoin(peer, m.RoomName, JoinFailure.InvalidRequest, "already in a room", create);
        if (peer.Joining) return FailJoin(peer, m.RoomName, JoinFailure.InvalidRequest, "a join is already under way", create);
        // The chain stops at the first problem. The room name may be empty, which lets Route
        // generate one for a new room; a ticket that is given may not.
        var problem = _validator.Text("room name", m.RoomName, _settings.MaxRoomNameLength, allowEmpty: true)
            ?? _validator.Properties(m.Options.InitialProperties, null) ?? _validator.Keys(m.Options.LobbyKeys)
            ?? _validator.Policy(m.Options.Policy)
            ?? _validator.CallLimits(m.Options.CallLimits)
            ?? (ticket is null ? null : _validator.Text("ticket", ticket, 64, allowEmpty: false));
        // A value over a limit fails only this join and the client stays; any other problem is
        // returned and costs it the connection.
        if (problem is { } p) return p.OverLimit ? FailJoin(peer, m.RoomName, JoinFailure.InvalidRequest, p.Reason, create) : p.Reason;
        if (ticket is null)
        {
            Route(peer, m, placed: false, hops: 0);
            return null;
        }
        // Set before the call because the callback may run inside it, as LocalRoomDirectory's
        // does; set afterwards, the flag would stay true and block every later join of this peer.
        peer.Joining = true;
        _rooms.Redeem(ticket, grant =>
        {
            peer.Joining = false;
            // The client may have gone while the ticket was checked; entering a closed peer into a
            // room would leave a member that nobody removes, since Drop runs only once.
            if (peer.Closed) return;
            // A ticket is good for the one user and the one request it was issued for.
            if (grant is null || grant.UserId != peer.RequestedUserId || grant.Mode != m.Mode || grant.RoomName != m.RoomName)
            {
                _logger.LogWarning("Client {Connection} ({Nick}) showed a redirect ticket that is forged, used, expired or not its own",
                    peer.Connection, peer.NickName);
                FailJoin(peer, m.RoomName, JoinFailure.InvalidRequest, "the redirect ticket is not valid: forged, used, expired or another player's", create);
                return;
            }
            // The hop count travels in the ticket, so the redirect limit holds across servers that
            // share no other state about this request.
            Route(peer, m, placed: true, hops: grant.Hops);
        });
        return null;
    }

    /// <summary>
    /// Joins the room here, sends the client to the server that holds it, or makes it. A
    /// <paramref name="placed"/> request was sent here to make the room and is not placed again.
    /// </summary>
    private void Route(Peer peer, JoinRoom m, bool placed, int hops)
    {
        var create = m.Mode != JoinMode.JoinOnly;
        if (_rooms.Find(m.RoomName) is { } room)
        {
            JoinExisting(peer, m, room);
            return;
        }
        // Only a name not found here is looked up elsewhere, so a local room wins over what the
        // directory says of other servers.
        if (_rooms.Elsewhere(m.RoomName) is { } there)
        {
            if (m.Mode == JoinMode.CreateOnly) FailJoin(peer, m.RoomName, JoinFailure.AlreadyExists, $"a room named \"{m.RoomName}\" exists", true);
            else Redirect(peer, m.Mode, m.RoomName, there, hops);
            return;
        }
        if (!create)
        {
            FailJoin(peer, m.RoomName, JoinFailure.NotFound, $"no room named \"{m.RoomName}\"", false);
            return;
        }
        if (m.Options.LobbyKeys.Count > _settings.MaxLobbyKeys)
        {
            FailJoin(peer, m.RoomName, JoinFailure.InvalidRequest, $"a room may list at most {_settings.MaxLobbyKeys} keys in the lobby", true);
            return;
        }
        if (m.Options.PlayerTtl is < 0 || m.Options.PlayerTtl > _settings.MaxSeatTtl || m.Options.EmptyRoomTtl is < 0 || m.Options.EmptyRoomTtl > _settings.MaxSeatTtl)
        {
            FailJoin(peer, m.RoomName, JoinFailure.InvalidRequest, $"a seat or an empty room may be kept 0 to {_settings.MaxSeatTtl} seconds", true);
            return;
        }
        var seats = MaxPlayersOf(m.Options);
        // The limits on lobby keys and times come before this, so a bad request is refused here
        // rather than sent on. A request that was already placed skips the question, or two
        // servers could each name the other and pass the client back and forth.
        if (!placed && _rooms.Placement(_introduced, seats) is { } better)
        {
            Redirect(peer, m.Mode, m.RoomName, better, hops);
            return;
        }
        // Checked before the name is claimed, to spare a claim that could not be used; CreateRoom
        // checks again because other rooms may be made during the wait.
        if (_rooms.Count >= _settings.MaxRooms)
        {
            FailJoin(peer, m.RoomName, JoinFailure.TooManyRooms, "the server has no room for another room", true);
            return;
        }
        var name = m.RoomName.Length > 0 ? m.RoomName : GeneratedRoomName();
        peer.Joining = true;
        _rooms.Claim(name, claim =>
        {
            peer.Joining = false;
            if (peer.Closed)
            {
                // Nobody is left to make the room, so a name that was taken is given back, unless
                // a room here bears it by now.
                if (claim.Outcome == ClaimOutcome.Taken && _rooms.Find(name) is null) _rooms.Release(name);
                return;
            }
            // This comes before the outcome is read: a room that stands here under the name is
            // joined even if the claim failed or named another holder.
            if (_rooms.Find(name) is { } made)
            {
                // Another client made it while the name was being claimed.
                JoinExisting(peer, m, made);
                return;
            }
            if (claim.Outcome == ClaimOutcome.Failed)
            {
                FailJoin(peer, name, JoinFailure.InvalidRequest, "the service could not check the room's name just now; try again", create);
                return;
            }
            if (claim is { Outcome: ClaimOutcome.HeldElsewhere, Holder: { } holder })
            {
                if (m.Mode == JoinMode.CreateOnly) FailJoin(peer, name, JoinFailure.AlreadyExists, $"a room named \"{name}\" exists", true);
                else Redirect(peer, m.Mode, name, holder, hops);
                return;
            }
            // Taken and Unavailable both lead here; a shared directory that is out of reach does
            // not stop the room from being made.
            CreateRoom(peer, m, name, seats);
        });
    }

    /// <summary>
    /// The order decides the answer: CreateOnly hears that the room exists even when it is also
    /// closed or full.
    /// </summary>
    private void JoinExisting(Peer peer, JoinRoom m, ServerRoom room)
    {
        if (m.Mode == JoinMode.CreateOnly) FailJoin(peer, room.Name, JoinFailure.AlreadyExists, $"a room named \"{room.Name}\" exists", true);
        else if (!room.IsOpen) FailJoin(peer, room.Name, JoinFailure.Closed, "the room is closed", false);
        else if (room.IsFull) FailJoin(peer, room.Name, JoinFailure.Full, "the room is full", false);
        else Enter(peer, room, created: false);
    }

    private void CreateRoom(Peer peer, JoinRoom m, string name, byte seats)
    {
        if (_rooms.Count >= _settings.MaxRooms)
        {
            // The claim came before this second count, so the name must be given up along with the
            // room.
            _rooms.Release(name);
            FailJoin(peer, name, JoinFailure.TooManyRooms, "the server has no room for another room", true);
            return;
        }
        var room = new ServerRoom(name, m.Options, seats);
        // Add throws on a name already in use; Route's look-up just before the call rules that
        // out. The room must be in the directory before Enter, which reports its listing as
        // changed.
        _rooms.Add(room);
        _roomCount = _rooms.Count;
        CountsChanged();
        _logger.LogInformation("Room {Room} created by {Nick} for {MaxPlayers} players", name, peer.NickName, seats);
        Enter(peer, room, created: true);
    }

    /// <summary>
    /// Zero asks for the server's maximum, and more than the maximum is cut down to it: with a
    /// maximum of 20, requests for 0, 8 and 50 seats give 20, 8 and 20.
    /// </summary>
    private byte MaxPlayersOf(RoomOptions options) =>
        options.MaxPlayers == 0 || options.MaxPlayers > _settings.MaxPlayersPerRoom ? (byte)_settings.MaxPlayersPerRoom : options.MaxPlayers;

    private string GeneratedRoomName()
    {
        string name;
        // The counter rises on every try and never goes back, so names of closed rooms are not
        // handed out again. If a client made Room-3 itself, Room-2 is followed by Room-4.
        do name = $"{_rooms.GeneratedNamePrefix}{++_generatedNames}";
        while (_rooms.Find(name) is not null);
        return name;
    }

    /// <summary>Sends the client on to <paramref name="to"/> with a ticket for this one request.</summary>
    private void Redirect(Peer peer, JoinMode mode, string roomName, ServerAddress to, int hops)
    {
        var create = mode != JoinMode.JoinOnly;
        // A first redirect comes with 0 hops and issues a ticket with 1; requests arriving with 1
        // and 2 may still be sent on, and one arriving with 3 fails here.
        if (hops >= MaxRedirects)
        {
            FailJoin(peer, roomName, JoinFailure.NotFound, "the service could not settle which server holds the room; try again", create);
            return;
        }
        peer.Joining = true;
        // The grant holds the user id given out here, suffix included, and Join compares it with
        // the id the client asks for at the other server; the client must therefore introduce
        // itself there by this id.
        _rooms.Ticket(new TicketGrant(peer.UserId, to.ServerId, mode, roomName, hops + 1), ticket =>
        {
            peer.Joining = false;
            if (peer.Closed) return;
            if (ticket is null)
            {
                FailJoin(peer, roomName, JoinFailure.NotFound, $"the server of room \"{roomName}\" cannot be reached now", create);
                return;
            }
            Send(peer, new Redirect(to.Host, to.Port, ticket, mode, roomName));
            _logger.LogInformation("Client {Connection} ({Nick}) sent to {Server} for room {Room}", peer.Connection, peer.NickName, to, roomName);
        });
    }

    /// <summary>
    /// Returns null so that callers can return its result directly and the client stays connected.
    /// </summary>
    private string? FailJoin(Peer peer, string roomName, JoinFailure failure, string reason, bool wasCreate)
    {
        Send(peer, new JoinFailed(wasCreate, failure, reason));
        _logger.LogInformation("Client {Connection} ({Nick}) refused room {Room}: {Reason}", peer.Connection, peer.NickName, roomName, reason);
        return null;
    }
}
