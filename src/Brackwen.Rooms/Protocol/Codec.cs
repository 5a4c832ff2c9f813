/*
 * Turns room messages into bytes and back, with a hand-written layout that the writing and reading
 * halves must share field by field. Encoding goes through one type switch; decoding reads the type
 * byte, builds the matching message and lets Ended decide whether the result counts. Frequent
 * traffic (pings, pongs, voice, streams, calls) also has paths that skip the message object, and
 * these must produce and accept the same bytes as the general ones. Nothing is kept between calls:
 * position and failure live in the writer or reader handed along. A layout change therefore
 * touches a writer, its reader, any message-free twin and ProtocolVersion.
 */
using System.Runtime.CompilerServices;

namespace Brackwen.Rooms.Protocol;

/// <summary>The explicit binary codec: one type byte, then the fields in declaration order.</summary>
internal static class Codec
{
    /// <summary>Version of this wire format; unrelated to any game's version.</summary>
    public const int ProtocolVersion = 7;

    /// <summary>What relaying a stream send adds to it: the sender's actor number.</summary>
    public const int StreamRelayGrowth = 4;

    /// <summary>The longest stream send the server can relay as one unreliable message.</summary>
    public const int MaxStreamSendBytes = Datagrams.MaxUnreliableBytes - StreamRelayGrowth;

    /// <summary>What a relayed voice frame holds besides its payload: type, speaker, group, sequence and the payload's length.</summary>
    public const int VoiceRelayHeaderBytes = 1 + 4 + 1 + 2 + 2;

    /// <summary>
    /// The most bytes one voice frame may carry on the wire: as many as the relay can carry in one
    /// unreliable message. Servers set a lower limit of their own.
    /// </summary>
    public const int MaxVoicePayloadBytes = Datagrams.MaxUnreliableBytes - VoiceRelayHeaderBytes;

    /// <summary>
    /// Gives the caller an array of its own by running the other overload on a new writer. Where a
    /// writer is already at hand, passing it to that overload saves this writer and the array.
    /// </summary>
    public static byte[] Encode(Message message)
    {
        var writer = new WireWriter();
        Encode(message, writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Appends to the writer without clearing it, so anything the writer already holds stays in
    /// front of the message. The order of the calls in each case is the wire order, and Read must
    /// take the fields back in exactly that order.
    /// </summary>
    public static void Encode(Message message, WireWriter w)
    {
        // The type byte goes first because Peek and the decoders choose by it. It is written
        // before the switch, so when a message has no case and the default throws, the writer has
        // already gained that one byte.
        w.Byte((byte)message.Type);
        switch (message)
        {
            // The protocol version directly follows the type byte, ahead of the strings, so its
            // position does not depend on the length of any other field.
            case Hello m: w.Int(m.ProtocolVersion); w.String(m.GameVersion); w.String(m.NickName); w.String(m.UserId); break;
            case Ping m: PingBody(w, m.ClientTime); break;
            case JoinRoom m: Join(w, m); break;
            case TicketedJoin m: w.String(m.Ticket); Join(w, m.Join); break;
            case Redirect m: w.String(m.Host); w.Int(m.Port); w.String(m.Ticket); w.Byte((byte)m.Mode); w.String(m.RoomName); break;
            // Neither message has fields, so the type byte is the whole packet, and Read builds
            // both without reading further.
            case LeaveRoom or LeftRoom: break;
            case SetNickName m: w.String(m.NickName); break;
            case SetRoomProperties m: w.Properties(m.Properties); w.Expected(m.Expected); break;
            case SetPlayerProperties m: w.Int(m.Actor); w.Properties(m.Properties); w.Expected(m.Expected); break;
            case RejoinRoom m: w.String(m.RoomName); w.Int(m.Actor); w.String(m.Token); w.Int(m.LastEventSeq); break;
            case RemoveBufferedCalls m: w.Int(m.ViewId); w.String(m.Method); break;
            case SetLobbyFilter m: Filter(w, m.Filter); break;
            case JoinRandomRoom m: Filter(w, m.Filter); break;
            case LobbyAck m: w.Int(m.Seq); break;
            case SendVoice m: VoiceBody(w, m.Group, m.Sequence, m.Payload); break;
            case SetVoiceGroups m: w.UInt(m.Listen); break;
            case VoiceReceived m: w.Int(m.Sender); VoiceBody(w, m.Group, m.Sequence, m.Payload); break;
            case SetRoomFlag m: w.Byte((byte)m.Flag); w.Bool(m.Value); break;
            case SendCall m: w.Int(m.ViewId); w.String(m.Method); w.Byte((byte)m.Target); w.Values(m.Args); break;
            case CreateObject m: w.Int(m.ViewId); w.String(m.Template); w.Vector(m.Position); w.Quaternion(m.Rotation); w.Values(m.Data); break;
            case DestroyObject m: w.Int(m.ViewId); break;
            case SendStream m: w.Double(m.SendTime); Entries(w, m.Entries); break;
            case Welcome m: w.String(m.UserId); w.Double(m.ServerTime); w.String(m.Region); w.Byte(m.SendRate); break;
            case Pong m: PongBody(w, m.ClientTime, m.ServerTime); break;
            // Upserts are written as a count and then that many listings, with the removed names
            // after them. The reader cannot find the names without walking through the listings,
            // so Listing and the loop in Read must agree on the length of each entry.
            case Lobby m:
                w.Int(m.Seq);
                w.Int(m.PlayersOnline);
                w.Int(m.RoomCount);
                w.Bool(m.Reset);
                w.Count(m.Upserts.Count);
                foreach (var r in m.Upserts) Listing(w, r);
                w.Strings(m.Removed);
                break;
            // The longest layout here, and one with runs of neighbouring fields of the same type:
            // four bools, then two more, two floats and two ints. Swapping two of these on one
            // side would still decode without an error and merely exchange their meanings, so
            // compare this case with its twin in Read whenever either changes.
            case Joined m:
                w.String(m.RoomName); w.Bool(m.Created); w.Bool(m.Rejoined); w.Bool(m.IsOpen); w.Bool(m.IsVisible); w.Byte(m.MaxPlayers);
                w.Bool(m.CleanupOnLeave); w.Bool(m.PublishUserId);
                w.Float(m.PlayerTtl); w.Float(m.EmptyRoomTtl); Policy(w, m.Policy);
                w.Properties(m.Properties); w.Strings(m.LobbyKeys);
                w.Int(m.LocalActor); w.Int(m.MasterActor); w.String(m.Token);
                w.Count(m.Players.Count);
                foreach (var p in m.Players) Player(w, p);
                w.Ints(m.ObjectIds);
                break;
            case JoinFailed m: w.Bool(m.WasCreate); w.Byte((byte)m.Failure); w.String(m.Reason); break;
            case PlayerJoined m: Player(w, m.Player); break;
            case PlayerLeft m: w.Int(m.Actor); break;
            case MasterChanged m: w.Int(m.Actor); break;
            case RoomPropertiesChanged m: w.Int(m.Sender); w.Bool(m.Checked); w.Properties(m.Properties); break;
            case PlayerPropertiesChanged m: w.Int(m.Sender); w.Bool(m.Checked); w.Int(m.Actor); w.Properties(m.Properties); break;
            case PropertiesRefused m: w.Int(m.Actor); w.Bool(m.Checked); w.String(m.Reason); w.Strings(m.Keys); w.Properties(m.Current); break;
            case PlayerActivity m: w.Int(m.Actor); w.Bool(m.Active); break;
            case BufferedCallReceived m: w.Int(m.Seq); w.Int(m.Sender); w.Int(m.ViewId); w.String(m.Method); w.Values(m.Args); w.Bool(m.SentByMaster); break;
            case RoomFlagChanged m: w.Byte((byte)m.Flag); w.Bool(m.Value); break;
            case NickNameChanged m: w.Int(m.Actor); w.String(m.NickName); break;
            case CallReceived m: w.Int(m.Sender); w.Int(m.ViewId); w.String(m.Method); w.Values(m.Args); break;
            case ObjectCreated m: w.Int(m.Seq); w.Int(m.Owner); w.Int(m.ViewId); w.String(m.Template); w.Vector(m.Position); w.Quaternion(m.Rotation); w.Values(m.Data); break;
            case ObjectDestroyed m: w.Int(m.ViewId); break;
            case StreamReceived m: w.Int(m.Sender); w.Double(m.SendTime); Entries(w, m.Entries); break;
            case Refused m: w.Byte((byte)m.Request); w.String(m.Reason); break;
            // Reached when a message type was added without a case here. It throws, unlike
            // decoding, because an unknown message on this side is a programming mistake and not
            // bad input from the network.
            default: throw new ArgumentException($"no encoding for {message.GetType().Name}", nameof(message));
        }
    }

    /// <summary>A ping, encoded without a message object (sent every second).</summary>
    public static void EncodePing(WireWriter w, double clientTime)
    {
        w.Byte((byte)MessageType.Ping);
        PingBody(w, clientTime);
    }

    /// <summary>
    /// Shared by EncodePing and the general switch, so the two ways of sending a ping cannot drift
    /// apart.
    /// </summary>
    private static void PingBody(WireWriter w, double clientTime) => w.Double(clientTime);

    /// <summary>The start of a stream send holding <paramref name="count"/> entries, each written by <see cref="EncodeStreamEntry"/>.</summary>
    public static void EncodeSendStreamHeader(WireWriter w, double sendTime, int count)
    {
        // The count is written before any entry exists, so the caller must know it beforehand and
        // then write exactly that many entries. With fewer, the decoder would run out of data;
        // with more, bytes would be left behind the last entry.
        w.Byte((byte)MessageType.SendStream);
        w.Double(sendTime);
        w.Count(count);
    }

    /// <summary>
    /// Must give the same bytes as one pass of the loop in Entries, since the same reader takes
    /// both. The layout is equal in sent and relayed streams, so an entry can follow either header.
    /// </summary>
    public static void EncodeStreamEntry(WireWriter w, int viewId, ReadOnlySpan<RoomValue> values)
    {
        w.Int(viewId);
        w.Values(values);
    }

    /// <summary>
    /// Serves both JoinRoom and TicketedJoin; the latter only puts its ticket in front. A new room
    /// option has to be added here and at the same place in the reading Join, or the fields after
    /// it shift.
    /// </summary>
    private static void Join(WireWriter w, JoinRoom m)
    {
        w.Byte((byte)m.Mode);
        w.String(m.RoomName);
        w.Byte(m.Options.MaxPlayers);
        w.Bool(m.Options.IsOpen);
        w.Bool(m.Options.IsVisible);
        w.Bool(m.Options.CleanupOnLeave);
        w.Bool(m.Options.PublishUserId);
        w.Properties(m.Options.InitialProperties);
        w.Strings(m.Options.LobbyKeys);
        // The options hold doubles but the wire carries floats, so the other side gets the nearest
        // float: 0.1 arrives as about 0.1000000015, while whole seconds such as 30 arrive exactly.
        w.Float((float)m.Options.PlayerTtl);
        w.Float((float)m.Options.EmptyRoomTtl);
        Policy(w, m.Options.Policy);
        CallLimits(w, m.Options.CallLimits);
    }

    private static void Player(WireWriter w, PlayerSnapshot p)
    {
        w.Int(p.Actor); w.String(p.NickName); w.String(p.UserId); w.Bool(p.Inactive); w.Properties(p.Properties);
    }

    /// <summary>
    /// Also measured by ListingSize, so a field added here is counted there by itself. The minimum
    /// entry size in the Lobby case of Read is a separate number and has to be adjusted by hand.
    /// </summary>
    private static void Listing(WireWriter w, RoomListing r)
    {
        w.String(r.Name); w.Bool(r.IsOpen); w.Int(r.PlayerCount); w.Int(r.MaxPlayers); w.Properties(r.Properties);
    }

    private static void CallLimits(WireWriter w, IReadOnlyList<CallRateLimit> limits)
    {
        w.Count(limits.Count);
        foreach (var l in limits)
        {
            w.String(l.Method);
            w.Int(l.Burst);
            w.Float((float)l.PerSecond);
        }
    }

    private static void Policy(WireWriter w, PropertyPolicy p)
    {
        w.Strings(p.MasterRoomKeys);
        w.Strings(p.OwnPlayerKeys);
        // Each reset is a whole property set, so the list is a count followed by that many sets.
        // Their order is kept, and an empty set still takes its place as an entry.
        w.Count(p.OwnPlayerResets.Count);
        foreach (var reset in p.OwnPlayerResets) w.Properties(reset);
    }

    private static void Filter(WireWriter w, LobbyFilter f)
    {
        w.Properties(f.Properties);
        w.Bool(f.OpenOnly);
        w.Bool(f.NotFull);
    }

    /// <summary>The encoded size of one lobby entry, for keeping listings within their cap.</summary>
    public static int ListingSize(RoomListing r)
    {
        // The size is found by really encoding the listing into a throwaway writer, so it cannot
        // disagree with what Lobby sends. It covers the entry alone, without the type byte or the
        // count in front of the list, and costs an allocation per call.
        var w = new WireWriter(64);
        Listing(w, r);
        return w.Length;
    }

    private static void Entries(WireWriter w, IReadOnlyList<StreamEntry> entries)
    {
        w.Count(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            w.Int(entries[i].ViewId);
            w.Values(entries[i].Values);
        }
    }

    /// <summary>Decodes one message; any fault gives null and a reason, never an exception.</summary>
    public static Message? TryDecode(ReadOnlySpan<byte> data, DecodeLimits limits, out string? error)
    {
        // Read may hand back a message built from fields that failed to decode, because a fault is
        // noted in the reader and does not stop the constructor calls. The message is therefore
        // released only after Ended has confirmed that the reader is still good.
        var r = new WireReader(data, limits);
        var message = Read(ref r);
        return Ended(ref r, out error) ? message : null;
    }

    /// <summary>The type of an encoded message, to pick a decoder; null for an empty packet.</summary>
    public static MessageType? Peek(ReadOnlySpan<byte> data) => data.IsEmpty ? null : (MessageType)data[0];

    /// <summary>Decodes a state-stream message into kept storage, under the guarantees of <see cref="TryDecode"/>.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, DecodeLimits limits, ReceivedStream into, out string? error)
    {
        var r = new WireReader(data, limits);
        // A wrong type is recorded but does not return early: the body is still read, and Ended
        // then reports the failure. What the target holds after a false result has no meaning, so
        // use it only when the result is true.
        if ((MessageType)r.Byte() != MessageType.StreamReceived) r.Fail("not a stream message");
        into.Read(ref r);
        return Ended(ref r, out error);
    }

    /// <summary>Decodes a client's stream send into kept storage, as <see cref="TryDecode(ReadOnlySpan{byte}, DecodeLimits, out string?)"/> would.</summary>
    public static bool TryDecodeSend(ReadOnlySpan<byte> data, DecodeLimits limits, ReceivedStream into, out string? error)
    {
        var r = new WireReader(data, limits);
        // Sent and relayed streams differ in layout, as the relayed one has the sender's actor
        // number before the send time. Hence the separate type check and ReadSend here, where the
        // relayed form uses Read.
        if ((MessageType)r.Byte() != MessageType.SendStream) r.Fail("not a stream send");
        into.ReadSend(ref r);
        return Ended(ref r, out error);
    }

    /// <summary>Decodes a client's remote call into kept storage, as <see cref="TryDecode(ReadOnlySpan{byte}, DecodeLimits, out string?)"/> would.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, DecodeLimits limits, ReceivedCall into, out string? error)
    {
        var r = new WireReader(data, limits);
        if ((MessageType)r.Byte() != MessageType.SendCall) r.Fail("not a remote call");
        into.Read(ref r);
        return Ended(ref r, out error);
    }

    /// <summary>Decodes a ping without a message object (each client sends one every second).</summary>
    public static bool TryDecodePing(ReadOnlySpan<byte> data, out double clientTime, out string? error)
    {
        // The default limits will do because the body is a single double, with no string or list
        // whose length a caller might want to bound.
        var r = new WireReader(data, DecodeLimits.Default);
        if ((MessageType)r.Byte() != MessageType.Ping) r.Fail("not a ping");
        // Assigned even when the type was wrong or the data too short, because an out parameter
        // must be set; the value counts only if the method returns true.
        clientTime = r.Double();
        return Ended(ref r, out error);
    }

    /// <summary>
    /// The common last step of the decoders. End must run before Error and Ok are read, so that a
    /// fault it records reaches both the reason and the result. The reader is passed by reference,
    /// as a copy would take that fault with it.
    /// </summary>
    private static bool Ended(ref WireReader r, out string? error)
    {
        r.End();
        error = r.Error;
        return r.Ok;
    }

    /// <summary>A pong, encoded without a message object.</summary>
    public static void EncodePong(WireWriter w, double clientTime, double serverTime)
    {
        w.Byte((byte)MessageType.Pong);
        PongBody(w, clientTime, serverTime);
    }

    /// <summary>
    /// Client time goes first and server time second. Both are doubles, so a swap on one side would
    /// pass decoding unnoticed and upset the clock estimate made from them.
    /// </summary>
    private static void PongBody(WireWriter w, double clientTime, double serverTime)
    {
        w.Double(clientTime);
        w.Double(serverTime);
    }

    /// <summary>A relayed call, encoded without a message object from the method name's UTF-8 bytes as they came.</summary>
    public static void EncodeCallReceived(WireWriter w, int sender, int viewId, ReadOnlySpan<byte> method, ReadOnlySpan<RoomValue> args)
    {
        w.Byte((byte)MessageType.CallReceived);
        w.Int(sender);
        w.Int(viewId);
        // The name is passed on as bytes, which spares decoding it to a string and encoding it
        // again. It has to come out in the same form as a string written by w.String, because the
        // general decoder reads this field with r.String.
        w.Utf8String(method);
        w.Values(args);
    }

    /// <summary>The start of a relayed stream update holding <paramref name="count"/> entries, each written by <see cref="EncodeStreamEntry"/>.</summary>
    public static void EncodeStreamReceivedHeader(WireWriter w, int sender, double sendTime, int count)
    {
        // Differs from the send header by the sender's four-byte actor number, which is the growth
        // StreamRelayGrowth sets aside. Another field added here needs that constant raised, or a
        // stream send of the maximum size would no longer fit once relayed.
        w.Byte((byte)MessageType.StreamReceived);
        w.Int(sender);
        w.Double(sendTime);
        w.Count(count);
    }

    /// <summary>A client's voice frame, encoded without a message object.</summary>
    public static void EncodeSendVoice(WireWriter w, byte group, ushort sequence, ReadOnlySpan<byte> payload)
    {
        w.Byte((byte)MessageType.SendVoice);
        VoiceBody(w, group, sequence, payload);
    }

    /// <summary>A relayed voice frame, encoded without a message object.</summary>
    public static void EncodeVoiceReceived(WireWriter w, int sender, byte group, ushort sequence, ReadOnlySpan<byte> payload)
    {
        w.Byte((byte)MessageType.VoiceReceived);
        w.Int(sender);
        VoiceBody(w, group, sequence, payload);
    }

    /// <summary>
    /// Written by both voice directions; the relayed one has the speaker in front. With a 20-byte
    /// payload a sent frame is 1 + 1 + 2 + 2 + 20 = 26 bytes and a relayed one 30, the 4 extra
    /// being the speaker. VoiceRelayHeaderBytes must follow any change made here.
    /// </summary>
    private static void VoiceBody(WireWriter w, byte group, ushort sequence, ReadOnlySpan<byte> payload)
    {
        w.Byte(group);
        w.UShort(sequence);
        w.Blob(payload);
    }

    /// <summary>
    /// Tuple elements are evaluated left to right, which makes this the wire order. The payload
    /// comes back as a range, not as bytes, so nothing is copied. The cap is the one for relayed
    /// frames in both directions, so a frame accepted from a client still fits after the speaker is
    /// added.
    /// </summary>
    private static (byte Group, ushort Sequence, Range Payload) ReadVoice(ref WireReader r) => (r.Byte(), r.UShort(), r.Blob(MaxVoicePayloadBytes));

    /// <summary>Decodes a client's voice frame without a message object; the payload is located in <paramref name="data"/>.</summary>
    public static bool TryDecodeSendVoice(ReadOnlySpan<byte> data, out byte group, out ushort sequence, out Range payload, out string? error)
    {
        var r = new WireReader(data, DecodeLimits.Default);
        if ((MessageType)r.Byte() != MessageType.SendVoice) r.Fail("not a voice frame");
        (group, sequence, payload) = ReadVoice(ref r);
        return Ended(ref r, out error);
    }

    /// <summary>Decodes a relayed voice frame without a message object; the payload is located in <paramref name="data"/>.</summary>
    public static bool TryDecodeVoiceReceived(ReadOnlySpan<byte> data, out int sender, out byte group, out ushort sequence, out Range payload, out string? error)
    {
        var r = new WireReader(data, DecodeLimits.Default);
        if ((MessageType)r.Byte() != MessageType.VoiceReceived) r.Fail("not a relayed voice frame");
        sender = r.Int();
        (group, sequence, payload) = ReadVoice(ref r);
        return Ended(ref r, out error);
    }

    /// <summary>Decodes a pong without a message object (one arrives every second).</summary>
    public static bool TryDecodePong(ReadOnlySpan<byte> data, out double clientTime, out double serverTime, out string? error)
    {
        var r = new WireReader(data, DecodeLimits.Default);
        if ((MessageType)r.Byte() != MessageType.Pong) r.Fail("not a pong");
        (clientTime, serverTime) = PongBody(ref r);
        return Ended(ref r, out error);
    }

    private static (double ClientTime, double ServerTime) PongBody(ref WireReader r) => (r.Double(), r.Double());

    /// <summary>
    /// Relies on C# evaluating constructor arguments from left to right: the order of the r calls
    /// in a line is the order of the fields on the wire. Reordering a message's constructor
    /// parameters therefore means reading into locals first, or changing the encoder as well.
    /// </summary>
    private static Message? Read(ref WireReader r)
    {
        var type = (MessageType)r.Byte();
        // An empty packet fails on its first byte. Leaving here keeps the switch from acting on a
        // type that was never received.
        if (!r.Ok) return null;
        switch (type)
        {
            case MessageType.Hello: return new Hello(r.Int(), r.String(), r.String(), r.String());
            case MessageType.Ping: return new Ping(r.Double());
            case MessageType.JoinRoom: return Join(ref r);
            case MessageType.TicketedJoin: return new TicketedJoin(r.String(), Join(ref r));
            case MessageType.Redirect: return new Redirect(r.String(), r.Int(), r.String(), Enum<JoinMode>(ref r, 2), r.String());
            case MessageType.LeaveRoom: return new LeaveRoom();
            case MessageType.SetNickName: return new SetNickName(r.String());
            case MessageType.SetRoomProperties: return new SetRoomProperties(r.Properties(), r.Expected());
            case MessageType.SetPlayerProperties: return new SetPlayerProperties(r.Int(), r.Properties(), r.Expected());
            case MessageType.RejoinRoom: return new RejoinRoom(r.String(), r.Int(), r.String(), r.Int());
            case MessageType.RemoveBufferedCalls: return new RemoveBufferedCalls(r.Int(), r.String());
            case MessageType.SetLobbyFilter: return new SetLobbyFilter(Filter(ref r));
            case MessageType.JoinRandomRoom: return new JoinRandomRoom(Filter(ref r));
            case MessageType.LobbyAck: return new LobbyAck(r.Int());
            case MessageType.SendVoice:
                var (sentGroup, sentSeq, sent) = ReadVoice(ref r);
                // The range may be used only while the reader is good, so a failed read gives an
                // empty payload in a message that TryDecode then drops. ToArray is needed because
                // the message can outlive the buffer it was decoded from.
                return new SendVoice(sentGroup, sentSeq, r.Ok ? r.Slice(sent).ToArray() : []);
            case MessageType.SetVoiceGroups: return new SetVoiceGroups(r.UInt());
            case MessageType.VoiceReceived:
                var speaker = r.Int();
                var (heardGroup, heardSeq, heard) = ReadVoice(ref r);
                return new VoiceReceived(speaker, heardGroup, heardSeq, r.Ok ? r.Slice(heard).ToArray() : []);
            case MessageType.SetRoomFlag: return new SetRoomFlag(Enum<RoomFlag>(ref r, 1), r.Bool());
            case MessageType.SendCall: return new SendCall(r.Int(), r.String(), Target(ref r), r.Values());
            case MessageType.CreateObject: return new CreateObject(r.Int(), r.String(), r.Vector(), r.Quaternion(), r.Values());
            case MessageType.DestroyObject: return new DestroyObject(r.Int());
            case MessageType.SendStream: return new SendStream(r.Double(), Entries(ref r));
            case MessageType.Welcome: return new Welcome(r.String(), r.Double(), r.String(), r.Byte());
            case MessageType.Pong:
                var (clientTime, serverTime) = PongBody(ref r);
                return new Pong(clientTime, serverTime);
            case MessageType.Lobby:
                var seq = r.Int();
                var online = r.Int();
                var roomCount = r.Int();
                var reset = r.Bool();
                // The smallest listing is 11 bytes: 1 for an empty name, 1 for the bool, 4 + 4 for
                // the two ints and 1 for an empty property set. The array below is sized from this
                // count before any listing is read, so keep the minimum in step with Listing.
                var count = r.Count(minElementBytes: 11);
                var rooms = new RoomListing[count];
                // Stops at the first fault instead of going through the rest of the claimed count.
                // The entries left null do not get out, since TryDecode discards the message.
                for (var i = 0; i < count && r.Ok; i++)
                    rooms[i] = new RoomListing(r.String(), r.Bool(), r.Int(), r.Int(), r.Properties());
                return new Lobby(seq, online, roomCount, reset, rooms, r.Strings());
            case MessageType.Joined:
                var roomName = r.String();
                var created = r.Bool();
                var rejoined = r.Bool();
                var open = r.Bool();
                var visible = r.Bool();
                var max = r.Byte();
                var cleanup = r.Bool();
                var publish = r.Bool();
                var playerTtl = r.Float();
                var emptyTtl = r.Float();
                var policy = Policy(ref r);
                var props = r.Properties();
                var keys = r.Strings();
                var local = r.Int();
                var master = r.Int();
                var token = r.String();
                // The smallest player is 4 bytes of actor number, 1 each for two empty strings, 1
                // for the bool and 1 for an empty property set: 8 in total.
                var playerCount = r.Count(minElementBytes: 8);
                var players = new PlayerSnapshot[playerCount];
                for (var i = 0; i < playerCount && r.Ok; i++) players[i] = Player(ref r);
                return new Joined(roomName, created, rejoined, open, visible, max, cleanup, publish, playerTtl, emptyTtl, policy,
                    props, keys, local, master, token, players, r.Ints());
            // Failure codes run from 1 to 8, so a zero byte is refused here, unlike in the other
            // enums, whose range starts at 0.
            case MessageType.JoinFailed: return new JoinFailed(r.Bool(), Enum<JoinFailure>(ref r, 8, min: 1), r.String());
            case MessageType.LeftRoom: return new LeftRoom();
            case MessageType.PlayerJoined: return new PlayerJoined(Player(ref r));
            case MessageType.PlayerLeft: return new PlayerLeft(r.Int());
            case MessageType.MasterChanged: return new MasterChanged(r.Int());
            case MessageType.RoomPropertiesChanged: return new RoomPropertiesChanged(r.Int(), r.Bool(), r.Properties());
            case MessageType.PlayerPropertiesChanged: return new PlayerPropertiesChanged(r.Int(), r.Bool(), r.Int(), r.Properties());
            case MessageType.PropertiesRefused: return new PropertiesRefused(r.Int(), r.Bool(), r.String(), r.Strings(), r.Properties());
            case MessageType.PlayerActivity: return new PlayerActivity(r.Int(), r.Bool());
            case MessageType.BufferedCallReceived: return new BufferedCallReceived(r.Int(), r.Int(), r.Int(), r.String(), r.Values(), r.Bool());
            case MessageType.RoomFlagChanged: return new RoomFlagChanged(Enum<RoomFlag>(ref r, 1), r.Bool());
            case MessageType.NickNameChanged: return new NickNameChanged(r.Int(), r.String());
            case MessageType.CallReceived: return new CallReceived(r.Int(), r.Int(), r.String(), r.Values());
            case MessageType.ObjectCreated: return new ObjectCreated(r.Int(), r.Int(), r.Int(), r.String(), r.Vector(), r.Quaternion(), r.Values());
            case MessageType.ObjectDestroyed: return new ObjectDestroyed(r.Int());
            case MessageType.StreamReceived: return new StreamReceived(r.Int(), r.Double(), Entries(ref r));
            case MessageType.Refused: return new Refused((MessageType)r.Byte(), r.String());
            default:
                // Data from the network is answered with a recorded reason and not an exception,
                // which is what TryDecode promises its callers.
                r.Fail($"unknown message type {(byte)type}");
                return null;
        }
    }

    private static JoinRoom Join(ref WireReader r)
    {
        var mode = Enum<JoinMode>(ref r, 2);
        var name = r.String();
        // Object initialisers run in the order they are written, so the assignments below form the
        // wire order and must match the writing Join line by line. Sorting them by name, harmless
        // elsewhere, would break decoding.
        var options = new RoomOptions
        {
            MaxPlayers = r.Byte(),
            IsOpen = r.Bool(),
            IsVisible = r.Bool(),
            CleanupOnLeave = r.Bool(),
            PublishUserId = r.Bool(),
            InitialProperties = r.Properties(),
            LobbyKeys = r.Strings(),
            PlayerTtl = r.Float(),
            EmptyRoomTtl = r.Float(),
            Policy = Policy(ref r),
            CallLimits = CallLimits(ref r),
        };
        return new JoinRoom(mode, name, options);
    }

    private static PlayerSnapshot Player(ref WireReader r) => new(r.Int(), r.String(), r.String(), r.Bool(), r.Properties());

    private static CallRateLimit[] CallLimits(ref WireReader r)
    {
        // The smallest entry is 9 bytes: 1 for an empty method name, 4 for the burst and 4 for the
        // rate as a float.
        var limits = new CallRateLimit[r.Count(minElementBytes: 9)];
        for (int i = 0; i < limits.Length; i++) limits[i] = new CallRateLimit(r.String(), r.Int(), r.Float());
        return limits;
    }

    private static PropertyPolicy Policy(ref WireReader r)
    {
        var master = r.Strings();
        var own = r.Strings();
        // An empty property set takes one byte, hence the minimum of 1. Three resets that are all
        // empty need just three bytes after the count.
        var resets = new IReadOnlyDictionary<string, RoomValue>[r.Count(minElementBytes: 1)];
        for (var i = 0; i < resets.Length && r.Ok; i++) resets[i] = r.Properties();
        return new() { MasterRoomKeys = master, OwnPlayerKeys = own, OwnPlayerResets = resets };
    }

    private static LobbyFilter Filter(ref WireReader r) => new() { Properties = r.Properties(), OpenOnly = r.Bool(), NotFull = r.Bool() };

    private static StreamEntry[] Entries(ref WireReader r)
    {
        // The smallest entry is a four-byte view id and one byte for an empty value list, 5 in
        // total. This reads both the sent and the relayed form, as they differ only before the
        // entries.
        var count = r.Count(minElementBytes: 5);
        var entries = new StreamEntry[count];
        for (var i = 0; i < count && r.Ok; i++) entries[i] = new StreamEntry(r.Int(), r.Values());
        return entries;
    }

    /// <summary>The target of a remote call, read by the message decoder and the relay's alike.</summary>
    internal static CallTarget Target(ref WireReader r) => Enum<CallTarget>(ref r, 3);

    /// <summary>A byte-sized enum; the cast is a reinterpretation, with no box even in unoptimised code.</summary>
    private static T Enum<T>(ref WireReader r, byte max, byte min = 0) where T : struct, Enum
    {
        // The bounds are inclusive and given by each caller: with a maximum of 2, byte 2 passes
        // and byte 3 fails as out of range. An enum that gains a member needs the maximum raised
        // at its call sites, or the new value is refused. A refused byte is still cast and
        // returned; the recorded failure is what makes the decoders reject the message. T must be
        // backed by a byte, since BitCast throws when the sizes differ.
        var b = r.Byte();
        if (b < min || b > max) r.Fail($"{typeof(T).Name} {b} out of range");
        return Unsafe.BitCast<byte, T>(b);
    }
}
