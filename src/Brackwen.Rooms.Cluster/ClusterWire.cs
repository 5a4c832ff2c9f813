/*
 * Turns rooms, batches of room changes, departure notices and ticket grants into bytes and back.
 * RedisStore stores single rooms and grants under their keys and publishes the other two on the
 * changes channel, where a leading kind byte tells them apart. The bytes carry no field names or
 * version, so each reader must take the fields in exactly the order its writer put them. The Try
 * methods read everything first, close the reader with End and only then look at Ok, giving null
 * for input that fails.
 */
using Brackwen.Rooms.Protocol;
using Brackwen.Rooms.Server;

namespace Brackwen.Rooms.Cluster;

/// <summary>A room as its server publishes it for the others.</summary>
internal sealed record PublishedRoom(RoomListing Listing, bool IsVisible, double CreatedAt);

/// <summary>
/// A server's changes to its rooms, numbered in its own sequence; a full batch replaces every room
/// of the server that the receiver holds.
/// </summary>
internal sealed record RoomChanges(string ServerId, string Host, int Port, long Seq, bool Full,
    IReadOnlyList<PublishedRoom> Upserts, IReadOnlyList<string> Removed);

/// <summary>The encodings of what servers put in the store and send each other, on the room protocol's primitives.</summary>
internal static class ClusterWire
{
    private const byte ChangesKind = 1;
    private const byte GoneKind = 2;
    /// <summary>
    /// Applies to reading only; the writers here do not check what they write against it.
    /// </summary>
    private static readonly DecodeLimits Limits = new(MaxStringBytes: 4096, MaxCount: 100_000);

    public static byte[] Room(PublishedRoom room)
    {
        var w = new WireWriter(128);
        Room(w, room);
        return w.ToArray();
    }

    private static void Room(WireWriter w, PublishedRoom room)
    {
        var l = room.Listing;
        w.String(l.Name); w.Bool(l.IsOpen); w.Bool(room.IsVisible); w.Int(l.PlayerCount); w.Int(l.MaxPlayers);
        w.Properties(l.Properties); w.Double(room.CreatedAt);
    }

    /// <summary>
    /// Takes the reader by ref so that the caller's position moves on and the next room or field is
    /// read from the right place.
    /// </summary>
    private static PublishedRoom Room(ref WireReader r)
    {
        var name = r.String();
        var open = r.Bool();
        var visible = r.Bool();
        var players = r.Int();
        var max = r.Int();
        var properties = r.Properties();
        // CreatedAt is read here, last, as it was written last.
        return new PublishedRoom(new RoomListing(name, open, players, max, properties), visible, r.Double());
    }

    public static PublishedRoom? TryRoom(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data, Limits);
        var room = Room(ref r);
        r.End();
        // A room with an empty name counts as malformed, and RedisStore.Rooms leaves out what
        // comes back null.
        return r.Ok && room.Listing.Name.Length > 0 ? room : null;
    }

    public static byte[] Changes(RoomChanges c)
    {
        var w = new WireWriter(256);
        w.Byte(ChangesKind);
        // Seq travels as a double, which holds whole numbers exactly up to 2^53.
        w.String(c.ServerId); w.String(c.Host); w.Int(c.Port); w.Double(c.Seq); w.Bool(c.Full);
        w.Count(c.Upserts.Count);
        foreach (var room in c.Upserts) Room(w, room);
        w.Strings(c.Removed);
        return w.ToArray();
    }

    public static byte[] Gone(string serverId)
    {
        var w = new WireWriter(64);
        w.Byte(GoneKind);
        w.String(serverId);
        return w.ToArray();
    }

    /// <summary>A message of another server: its changes, or the id of a server that left; null when malformed.</summary>
    public static object? TryMessage(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data, Limits);
        object? message = null;
        switch (r.Byte())
        {
            case ChangesKind:
                var id = r.String();
                var host = r.String();
                var port = r.Int();
                var seq = (long)r.Double();
                var full = r.Bool();
                var count = r.Count(minElementBytes: 20);
                var upserts = new PublishedRoom[count];
                // Stops at the first failed read; the slots left null are not seen, because the Ok
                // check at the end drops the whole message.
                for (var i = 0; i < count && r.Ok; i++) upserts[i] = Room(ref r);
                // The removed names follow the last room, so Strings must run after the loop.
                message = new RoomChanges(id, host, port, seq, full, upserts, r.Strings());
                break;
            case GoneKind:
                message = r.String();
                break;
            default:
                r.Fail("unknown kind");
                break;
        }
        r.End();
        return r.Ok ? message : null;
    }

    public static byte[] Grant(TicketGrant g)
    {
        var w = new WireWriter(128);
        w.String(g.UserId); w.String(g.ServerId); w.Byte((byte)g.Mode); w.String(g.RoomName); w.Int(g.Hops);
        return w.ToArray();
    }

    public static TicketGrant? TryGrant(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data, Limits);
        // C# evaluates arguments from left to right, so these reads follow the order in Grant.
        var grant = new TicketGrant(r.String(), r.String(), (JoinMode)r.Byte(), r.String(), r.Int());
        r.End();
        // The cast accepts any byte, so a mode that JoinMode does not define is turned away here.
        return r.Ok && Enum.IsDefined(grant.Mode) ? grant : null;
    }
}
