namespace Brackwen.Rooms.Protocol;

internal enum MessageType : byte
{
    // client to server
    Hello = 1,
    Ping = 2,
    JoinRoom = 3,
    LeaveRoom = 4,
    SetNickName = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    SetRoomFlag = 8,
    SendCall = 9,
    CreateObject = 10,
    DestroyObject = 11,
    SendStream = 12,
    RejoinRoom = 13,
    RemoveBufferedCalls = 14,
    SetLobbyFilter = 15,
    JoinRandomRoom = 16,
    LobbyAck = 17,
    TicketedJoin = 18,
    SendVoice = 19,
    SetVoiceGroups = 20,

    // server to client
    Welcome = 64,
    Pong = 65,
    Lobby = 66,
    Joined = 67,
    JoinFailed = 68,
    LeftRoom = 69,
    PlayerJoined = 70,
    PlayerLeft = 71,
    MasterChanged = 72,
    RoomPropertiesChanged = 73,
    PlayerPropertiesChanged = 74,
    RoomFlagChanged = 75,
    NickNameChanged = 76,
    CallReceived = 77,
    ObjectCreated = 78,
    ObjectDestroyed = 79,
    StreamReceived = 80,
    Refused = 81,
    PropertiesRefused = 82,
    PlayerActivity = 83,
    BufferedCallReceived = 84,
    Redirect = 85,
    VoiceReceived = 86,
}

internal abstract record Message
{
    public abstract MessageType Type { get; }
    /// <summary>Sent through the unreliable channel; everything else is reliable and ordered.</summary>
    public virtual bool Unreliable => false;
}

internal sealed record Hello(int ProtocolVersion, string GameVersion, string NickName, string UserId) : Message
{ public override MessageType Type => MessageType.Hello; }

internal sealed record Ping(double ClientTime) : Message
{ public override MessageType Type => MessageType.Ping; public override bool Unreliable => true; }

internal sealed record JoinRoom(JoinMode Mode, string RoomName, RoomOptions Options) : Message
{ public override MessageType Type => MessageType.JoinRoom; }

internal sealed record LeaveRoom : Message
{ public override MessageType Type => MessageType.LeaveRoom; }

internal sealed record SetNickName(string NickName) : Message
{ public override MessageType Type => MessageType.SetNickName; }

/// <summary>A write; with expected values (none meaning absent) it is applied only while they all hold.</summary>
internal sealed record SetRoomProperties(IReadOnlyDictionary<string, RoomValue> Properties, IReadOnlyDictionary<string, RoomValue> Expected) : Message
{
    public SetRoomProperties(IReadOnlyDictionary<string, RoomValue> properties) : this(properties, NoExpectations) { }
    public override MessageType Type => MessageType.SetRoomProperties;
    public static readonly IReadOnlyDictionary<string, RoomValue> NoExpectations = new Dictionary<string, RoomValue>();
}

internal sealed record SetPlayerProperties(int Actor, IReadOnlyDictionary<string, RoomValue> Properties, IReadOnlyDictionary<string, RoomValue> Expected) : Message
{
    public SetPlayerProperties(int actor, IReadOnlyDictionary<string, RoomValue> properties) : this(actor, properties, SetRoomProperties.NoExpectations) { }
    public override MessageType Type => MessageType.SetPlayerProperties;
}

internal sealed record SetRoomFlag(RoomFlag Flag, bool Value) : Message
{ public override MessageType Type => MessageType.SetRoomFlag; }

internal sealed record SendCall(int ViewId, string Method, CallTarget Target, IReadOnlyList<RoomValue> Args) : Message
{ public override MessageType Type => MessageType.SendCall; }

internal sealed record CreateObject(int ViewId, string Template, NetVector3 Position, NetQuaternion Rotation, IReadOnlyList<RoomValue> Data) : Message
{ public override MessageType Type => MessageType.CreateObject; }

internal sealed record DestroyObject(int ViewId) : Message
{ public override MessageType Type => MessageType.DestroyObject; }

internal sealed record SendStream(double SendTime, IReadOnlyList<StreamEntry> Entries) : Message
{ public override MessageType Type => MessageType.SendStream; public override bool Unreliable => true; }

/// <summary>Takes back a seat kept after a drop; <paramref name="LastEventSeq"/> is the last stored event this client received.</summary>
internal sealed record RejoinRoom(string RoomName, int Actor, string Token, int LastEventSeq) : Message
{ public override MessageType Type => MessageType.RejoinRoom; }

/// <summary>Removes stored calls to a view, of one method or (empty) of all: the sender's own, or any as master.</summary>
internal sealed record RemoveBufferedCalls(int ViewId, string Method) : Message
{ public override MessageType Type => MessageType.RemoveBufferedCalls; }

internal sealed record SetLobbyFilter(LobbyFilter Filter) : Message
{ public override MessageType Type => MessageType.SetLobbyFilter; }

internal sealed record JoinRandomRoom(LobbyFilter Filter) : Message
{ public override MessageType Type => MessageType.JoinRandomRoom; }

/// <summary>The client has taken in lobby update <paramref name="Seq"/>; the server sends no more than a few ahead of this.</summary>
internal sealed record LobbyAck(int Seq) : Message
{ public override MessageType Type => MessageType.LobbyAck; }

/// <summary>A join sent on to this server by another of its cluster, with the ticket that server gave the client.</summary>
internal sealed record TicketedJoin(string Ticket, JoinRoom Join) : Message
{ public override MessageType Type => MessageType.TicketedJoin; }

/// <summary>
/// One frame of the sender's voice: opaque bytes for the members who listen to <paramref name="Group"/>
/// (0: every member). The sequence number lets receivers put frames back in order and notice losses.
/// </summary>
internal sealed record SendVoice(byte Group, ushort Sequence, byte[] Payload) : Message
{ public override MessageType Type => MessageType.SendVoice; public override bool Unreliable => true; }

/// <summary>The voice groups, one bit each, whose frames this member hears besides group 0's.</summary>
internal sealed record SetVoiceGroups(uint Listen) : Message
{ public override MessageType Type => MessageType.SetVoiceGroups; }

internal sealed record Welcome(string UserId, double ServerTime, string Region, byte SendRate) : Message
{ public override MessageType Type => MessageType.Welcome; }

internal sealed record Pong(double ClientTime, double ServerTime) : Message
{ public override MessageType Type => MessageType.Pong; public override bool Unreliable => true; }

/// <summary>
/// A change of the lobby's room list: after a reset the list is exactly the upserts; otherwise the
/// removed names go and the upserts replace or join the entries of their names.
/// </summary>
internal sealed record Lobby(int Seq, int PlayersOnline, int RoomCount, bool Reset, IReadOnlyList<RoomListing> Upserts, IReadOnlyList<string> Removed) : Message
{ public override MessageType Type => MessageType.Lobby; }

internal sealed record PlayerSnapshot(int Actor, string NickName, string UserId, bool Inactive, IReadOnlyDictionary<string, RoomValue> Properties);

/// <summary>
/// The room as the server holds it. <paramref name="Token"/> lets this client take its seat back
/// after a drop; on a rejoin, <paramref name="ObjectIds"/> names every networked object still there.
/// </summary>
internal sealed record Joined(
    string RoomName, bool Created, bool Rejoined, bool IsOpen, bool IsVisible, byte MaxPlayers, bool CleanupOnLeave, bool PublishUserId,
    float PlayerTtl, float EmptyRoomTtl, PropertyPolicy Policy,
    IReadOnlyDictionary<string, RoomValue> Properties, IReadOnlyList<string> LobbyKeys,
    int LocalActor, int MasterActor, string Token, IReadOnlyList<PlayerSnapshot> Players, IReadOnlyList<int> ObjectIds) : Message
{ public override MessageType Type => MessageType.Joined; }

internal sealed record JoinFailed(bool WasCreate, JoinFailure Failure, string Reason) : Message
{ public override MessageType Type => MessageType.JoinFailed; }

internal sealed record LeftRoom : Message
{ public override MessageType Type => MessageType.LeftRoom; }

internal sealed record PlayerJoined(PlayerSnapshot Player) : Message
{ public override MessageType Type => MessageType.PlayerJoined; }

internal sealed record PlayerLeft(int Actor) : Message
{ public override MessageType Type => MessageType.PlayerLeft; }

internal sealed record MasterChanged(int Actor) : Message
{ public override MessageType Type => MessageType.MasterChanged; }

/// <summary>A write as applied; <paramref name="Checked"/> marks a write with expected values, which its writer applies only now.</summary>
internal sealed record RoomPropertiesChanged(int Sender, bool Checked, IReadOnlyDictionary<string, RoomValue> Properties) : Message
{ public override MessageType Type => MessageType.RoomPropertiesChanged; }

internal sealed record PlayerPropertiesChanged(int Sender, bool Checked, int Actor, IReadOnlyDictionary<string, RoomValue> Properties) : Message
{ public override MessageType Type => MessageType.PlayerPropertiesChanged; }

/// <summary>
/// To the writer only: its write of the room's (actor 0) or a player's properties changed nothing.
/// <paramref name="Keys"/> are the keys it wrote or expected; <paramref name="Current"/> holds those that are present.
/// </summary>
internal sealed record PropertiesRefused(int Actor, bool Checked, string Reason, IReadOnlyList<string> Keys, IReadOnlyDictionary<string, RoomValue> Current) : Message
{ public override MessageType Type => MessageType.PropertiesRefused; }

/// <summary>A member's connection dropped (inactive, its seat kept) or it came back.</summary>
internal sealed record PlayerActivity(int Actor, bool Active) : Message
{ public override MessageType Type => MessageType.PlayerActivity; }

internal sealed record RoomFlagChanged(RoomFlag Flag, bool Value) : Message
{ public override MessageType Type => MessageType.RoomFlagChanged; }

internal sealed record NickNameChanged(int Actor, string NickName) : Message
{ public override MessageType Type => MessageType.NickNameChanged; }

internal sealed record CallReceived(int Sender, int ViewId, string Method, IReadOnlyList<RoomValue> Args) : Message
{ public override MessageType Type => MessageType.CallReceived; }

/// <summary>A stored call, numbered in the room's sequence of stored events.</summary>
internal sealed record BufferedCallReceived(int Seq, int Sender, int ViewId, string Method, IReadOnlyList<RoomValue> Args) : Message
{ public override MessageType Type => MessageType.BufferedCallReceived; }

internal sealed record ObjectCreated(int Seq, int Owner, int ViewId, string Template, NetVector3 Position, NetQuaternion Rotation, IReadOnlyList<RoomValue> Data) : Message
{ public override MessageType Type => MessageType.ObjectCreated; }

internal sealed record ObjectDestroyed(int ViewId) : Message
{ public override MessageType Type => MessageType.ObjectDestroyed; }

internal sealed record StreamReceived(int Sender, double SendTime, IReadOnlyList<StreamEntry> Entries) : Message
{ public override MessageType Type => MessageType.StreamReceived; public override bool Unreliable => true; }

/// <summary>
/// The join goes on at another server of the cluster: the client connects there and asks again with
/// <paramref name="Ticket"/>, for the room <paramref name="RoomName"/> in <paramref name="Mode"/>.
/// </summary>
internal sealed record Redirect(string Host, int Port, string Ticket, JoinMode Mode, string RoomName) : Message
{ public override MessageType Type => MessageType.Redirect; }

internal sealed record VoiceReceived(int Sender, byte Group, ushort Sequence, byte[] Payload) : Message
{ public override MessageType Type => MessageType.VoiceReceived; public override bool Unreliable => true; }

/// <summary>A request over one of the server's limits was not carried out; the client stays connected.</summary>
internal sealed record Refused(MessageType Request, string Reason) : Message
{ public override MessageType Type => MessageType.Refused; }
