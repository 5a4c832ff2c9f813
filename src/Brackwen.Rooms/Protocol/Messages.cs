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

internal sealed record SetRoomProperties(IReadOnlyDictionary<string, RoomValue> Properties) : Message
{ public override MessageType Type => MessageType.SetRoomProperties; }

internal sealed record SetPlayerProperties(int Actor, IReadOnlyDictionary<string, RoomValue> Properties) : Message
{ public override MessageType Type => MessageType.SetPlayerProperties; }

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

internal sealed record Welcome(string UserId, double ServerTime, string Region, byte SendRate) : Message
{ public override MessageType Type => MessageType.Welcome; }

internal sealed record Pong(double ClientTime, double ServerTime) : Message
{ public override MessageType Type => MessageType.Pong; public override bool Unreliable => true; }

internal sealed record Lobby(int PlayersOnline, int RoomCount, IReadOnlyList<RoomListing> Rooms) : Message
{ public override MessageType Type => MessageType.Lobby; }

internal sealed record PlayerSnapshot(int Actor, string NickName, string UserId, IReadOnlyDictionary<string, RoomValue> Properties);

internal sealed record Joined(
    string RoomName, bool Created, bool IsOpen, bool IsVisible, byte MaxPlayers, bool CleanupOnLeave, bool PublishUserId,
    IReadOnlyDictionary<string, RoomValue> Properties, IReadOnlyList<string> LobbyKeys,
    int LocalActor, int MasterActor, IReadOnlyList<PlayerSnapshot> Players) : Message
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

internal sealed record RoomPropertiesChanged(int Sender, IReadOnlyDictionary<string, RoomValue> Properties) : Message
{ public override MessageType Type => MessageType.RoomPropertiesChanged; }

internal sealed record PlayerPropertiesChanged(int Sender, int Actor, IReadOnlyDictionary<string, RoomValue> Properties) : Message
{ public override MessageType Type => MessageType.PlayerPropertiesChanged; }

internal sealed record RoomFlagChanged(RoomFlag Flag, bool Value) : Message
{ public override MessageType Type => MessageType.RoomFlagChanged; }

internal sealed record NickNameChanged(int Actor, string NickName) : Message
{ public override MessageType Type => MessageType.NickNameChanged; }

internal sealed record CallReceived(int Sender, int ViewId, string Method, IReadOnlyList<RoomValue> Args) : Message
{ public override MessageType Type => MessageType.CallReceived; }

internal sealed record ObjectCreated(int Owner, int ViewId, string Template, NetVector3 Position, NetQuaternion Rotation, IReadOnlyList<RoomValue> Data) : Message
{ public override MessageType Type => MessageType.ObjectCreated; }

internal sealed record ObjectDestroyed(int ViewId) : Message
{ public override MessageType Type => MessageType.ObjectDestroyed; }

internal sealed record StreamReceived(int Sender, double SendTime, IReadOnlyList<StreamEntry> Entries) : Message
{ public override MessageType Type => MessageType.StreamReceived; public override bool Unreliable => true; }

/// <summary>A request over one of the server's limits was not carried out; the client stays connected.</summary>
internal sealed record Refused(MessageType Request, string Reason) : Message
{ public override MessageType Type => MessageType.Refused; }
