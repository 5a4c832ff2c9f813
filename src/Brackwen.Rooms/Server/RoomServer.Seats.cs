/*
 * Holds seats for players whose connection dropped, gives up those that time out and lets their
 * owners take them back. KeepSeat moves a member from the room's Members to Inactive; SweepSeats,
 * run from Poll, vacates seats or closes rooms whose time has passed; Rejoin checks user id and
 * token and moves the member back under its new connection. The user id of a kept seat stays in
 * _userIds throughout, and _roomsWithInactive tells the sweep which rooms to visit.
 */
using System.Security.Cryptography;
using System.Text;
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;
using Microsoft.Extensions.Logging;

namespace Brackwen.Rooms;

/// <summary>Seats kept for players whose connection dropped, and their rejoining.</summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// Rooms with at least one kept seat. KeepSeat adds to it; the sweep, Rejoin and CloseRoom take
    /// out a room once its last kept seat is gone.
    /// </summary>
    private readonly HashSet<ServerRoom> _roomsWithInactive = [];

    /// <summary>Keeps the dropped peer's seat, inactive, when its room keeps seats; false when it does not.</summary>
    private bool KeepSeat(Peer peer)
    {
        if (peer.Room is not { PlayerTtl: > 0 } room || peer.Member is not { } member) return false;
        peer.Room = null;
        peer.Member = null;
        // The member leaves Members before the broadcast below, so nothing is sent to the dead
        // connection.
        room.Members.Remove(member.Actor);
        room.Inactive.Add(member.Actor, member);
        member.InactiveSince = Now;
        _roomsWithInactive.Add(room);
        _logger.LogInformation("{Nick} (actor {Actor}) dropped out of room {Room}; the seat is kept for {Ttl} s",
            peer.NickName, member.Actor, room.Name, room.PlayerTtl);
        Broadcast(room, new PlayerActivity(member.Actor, Active: false));
        // The empty time starts with the last active player. The master is then left as it is,
        // since nobody is there to lead or to be told.
        if (room.Members.Count == 0) room.EmptySince = Now;
        else if (room.MasterActor == member.Actor) HandOverMaster(room);
        return true;
    }

    /// <summary>Gives up the seats whose time-out passed, and the rooms nobody came back to.</summary>
    private void SweepSeats(double now)
    {
        if (_roomsWithInactive.Count == 0) return;
        // A copy is walked because closing a room or emptying its seats removes it from the set.
        foreach (var room in _roomsWithInactive.ToArray())
        {
            // An empty room past its time closes with all its kept seats, even those whose own
            // time has not run out.
            if (room.Members.Count == 0 && now - room.EmptySince >= room.EmptyRoomTtl)
            {
                _logger.LogInformation("Room {Room} had no active player for {Ttl} s", room.Name, room.EmptyRoomTtl);
                CloseRoom(room);
                continue;
            }
            // A seat kept 60 seconds for a player who dropped at 100 goes in the first sweep at or
            // after 160. The copy allows removal inside the loop.
            foreach (var seat in room.Inactive.Values.Where(m => now - m.InactiveSince >= room.PlayerTtl).ToArray())
            {
                // Taken out first because Vacate decides by the remaining seat count whether to
                // close the room.
                room.Inactive.Remove(seat.Actor);
                _userIds.Remove(seat.UserId);
                _logger.LogInformation("{Nick} (actor {Actor}) did not come back to room {Room} within {Ttl} s",
                    seat.Peer.NickName, seat.Actor, room.Name, room.PlayerTtl);
                Vacate(room, seat);
                // Vacate has closed the room with its last seat, so there is nothing left to give
                // up.
                if (room.SeatCount == 0) break;
            }
            if (room.Inactive.Count == 0) _roomsWithInactive.Remove(room);
        }
    }

    private string? Rejoin(Peer peer, RejoinRoom m)
    {
        string? Refuse(JoinFailure failure, string reason)
        {
            Send(peer, new JoinFailed(false, failure, reason));
            _logger.LogInformation("Client {Connection} ({Nick}) could not rejoin room {Room}: {Reason}", peer.Connection, peer.NickName, m.RoomName, reason);
            return null;
        }

        if (peer.Room is not null) return Refuse(JoinFailure.InvalidRequest, "already in a room");
        if (_rooms.Find(m.RoomName) is not { } room)
        {
            // Asked on another server of a cluster than the room's own: the seat is lost only once the room lives nowhere.
            if (_rooms.Elsewhere(m.RoomName) is not null || !_rooms.CoversService)
            {
                Send(peer, new Refused(MessageType.RejoinRoom, $"the room \"{m.RoomName}\" is not on this server"));
                _logger.LogInformation("Client {Connection} ({Nick}) asked to rejoin room {Room}, which is not on this server", peer.Connection, peer.NickName, m.RoomName);
                return null;
            }
            return Refuse(JoinFailure.SeatLost, $"the room \"{m.RoomName}\" is gone");
        }
        if (room.Seat(m.Actor) is not { } member)
            return Refuse(JoinFailure.SeatLost, $"actor {m.Actor} no longer has a seat in the room: it left or did not come back in time");
        // Both must match: the id the client asked for, not the suffixed one it may have got, and
        // the token sent when the seat was first taken.
        if (member.UserId != peer.RequestedUserId || !SameToken(member.Token, m.Token))
            return Refuse(JoinFailure.SeatLost, $"the seat of actor {m.Actor} belongs to another player");

        if (room.Members.Remove(m.Actor))
        {
            // The player's old connection has not been found dead yet; the new one takes over.
            var old = member.Peer;
            // Cleared before Kick, whose Drop would otherwise leave the room and vacate the very
            // seat that is being taken over.
            old.Room = null;
            old.Member = null;
            Kick(old, "another connection of this player took its seat");
        }
        else room.Inactive.Remove(m.Actor);
        if (room.Inactive.Count == 0) _roomsWithInactive.Remove(room);

        // The new connection may hold a stand-by id, as ann-2 while the seat still held ann; that
        // one is freed and the seat's own is taken. This must follow the Kick above, which removes
        // the old connection's id from the set.
        _userIds.Remove(peer.UserId);
        peer.UserId = member.UserId;
        _userIds.Add(peer.UserId);
        member.Peer = peer;
        room.Members.Add(member.Actor, member);
        peer.Room = room;
        peer.Member = member;
        peer.Lobby = null;
        room.EmptySince = double.NaN;
        // The recorded master may be away; the returning player then leads. It learns so from
        // Joined, which is why only the others get MasterChanged.
        if (!room.Members.ContainsKey(room.MasterActor))
        {
            room.MasterActor = member.Actor;
            Broadcast(room, new MasterChanged(member.Actor), except: peer);
        }
        SendJoined(peer, room, member, created: false, rejoined: true);
        // Only events newer than the last one the client saw are replayed: with a last number of
        // 12 and stored events 9, 12 and 15, it gets 15.
        foreach (var cached in room.Cache)
            if (cached.Seq > m.LastEventSeq) SendEncoded(peer, cached.Encoded, Delivery.ReliableOrdered);
        Broadcast(room, new PlayerActivity(member.Actor, Active: true), except: peer);
        _logger.LogInformation("{Nick} rejoined room {Room} as actor {Actor}", peer.NickName, room.Name, member.Actor);
        return null;
    }

    /// <summary>
    /// The time taken does not depend on where the tokens differ, so it gives away nothing about
    /// how much of a guess was right. Tokens of different length compare as unequal.
    /// </summary>
    private static bool SameToken(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));

    private string? RemoveStoredCalls(Peer peer, RemoveBufferedCalls m)
    {
        if (m.ViewId <= 0) return $"view id {m.ViewId} is invalid";
        if (_validator.Text("method name", m.Method, _settings.MaxMethodNameLength, allowEmpty: true) is { } problem)
            return Judge(peer, MessageType.RemoveBufferedCalls, problem);
        var room = peer.Room!;
        var actor = peer.Member!.Actor;
        var master = room.MasterActor == actor;
        // An empty method name matches the calls of every method on the view. The master removes
        // anyone's stored calls, others only their own, and creation events stay in place.
        room.RemoveCached(e => !e.IsCreation && e.ViewId == m.ViewId && (m.Method.Length == 0 || e.Method == m.Method) && (master || e.Sender == actor));
        return null;
    }
}
